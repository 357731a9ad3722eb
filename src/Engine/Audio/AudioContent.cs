using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// Lets content files name sounds: a clip field holds the recipe name ("hit", or "Sounds/hit"). A name with no
/// recipe behind it is a content problem, reported by the loader and failed by the content check.
/// </summary>
internal static class AudioContent
{
    // Registered when the engine assembly loads, so every content load (and the content check) can read sounds.
#pragma warning disable CA2255 // the engine is this application's own library; the reader must exist before any load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentValues.Register(typeof(AudioClip), Read);

    private static object? Read(JsonElement json, Type type, ContentReadContext context)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.String)
        {
            context.Error($"a sound is named by a text, got {json.ValueKind}");
            return null;
        }
        var name = json.GetString() ?? "";
        if (name.Length == 0) return null;
        if (name.StartsWith(AudioClips.Folder + "/", StringComparison.Ordinal)) name = name[(AudioClips.Folder.Length + 1)..];
        var clip = AudioClips.Get(name);
        if (clip == null) context.Error($"missing sound \"{name}\" (no recipe {AudioClips.Folder}/{name})");
        return clip;
    }
}
