using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>How content files name sprites: a field of type <see cref="Sprite"/> is its recipe name (or null).</summary>
internal static class RenderingContent
{
    // Registered when the engine assembly loads, so every content load (and the content check) can read sprites.
#pragma warning disable CA2255 // the engine is this application's own library; the reader must exist before any load
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentValues.Register<Sprite>(ReadSprite);

    private static Sprite? ReadSprite(JsonElement json, ContentReadContext ctx)
    {
        if (json.ValueKind == JsonValueKind.Null) return null;
        if (json.ValueKind != JsonValueKind.String)
        {
            ctx.Error($"{ctx.Where}: a sprite is given by its name, got {json.ValueKind}");
            return null;
        }
        var name = json.GetString() ?? "";
        if (name.Length == 0) return null;
        var sprite = Sprites.Get(name);
        if (sprite == null) ctx.Error($"{ctx.Where}: missing sprite \"{name}\"");
        return sprite;
    }
}
