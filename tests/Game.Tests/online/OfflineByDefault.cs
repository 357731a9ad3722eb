using System.Runtime.CompilerServices;

namespace Game.Tests.Online;

/// <summary>
/// The game's tests never reach a cloud service by accident: unless a test points the client elsewhere, it talks
/// to the discard port of loopback, where nothing listens, so every call fails at once as with no service running.
/// </summary>
internal static class OfflineByDefault
{
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable("GAME_CLOUD_URL", "http://127.0.0.1:9");
}
