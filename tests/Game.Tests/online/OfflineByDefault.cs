using System.Runtime.CompilerServices;

namespace Game.Tests.Online;

/// <summary>
/// The game's tests never reach a cloud service by accident: unless a test installs a client of its own, the
/// cloud is turned off and every call fails at once, as the game does with the cloud off.
/// </summary>
internal static class OfflineByDefault
{
    [ModuleInitializer]
    internal static void Init() => Environment.SetEnvironmentVariable("GAME_CLOUD_URL", "off");
}
