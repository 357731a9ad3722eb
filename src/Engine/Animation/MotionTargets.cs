/*
 * Looks up, for one game object, what an animation can write as colour, alpha, sprite or renderer
 * properties. Each lookup tries its candidates in a fixed order, takes the first one present and
 * answers null when there is none. Where the match is an engine component, it is wrapped in a
 * private adapter that holds just that component and forwards reads and writes to it. The adapters
 * keep no values of their own, and the lookups share no state.
 */
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// Finds what animation tracks write on an object: a component implementing the motion interfaces first,
/// else the engine's own renderers and UI parts (sprite renderer, image, label, canvas group) through
/// small adapters made once per track.
/// </summary>
internal static class MotionTargets
{
    public static IColorTarget? Color(GameObject go)
    {
        // The interface is asked for first, so a custom component on the object takes the writes
        // even when a sprite renderer sits beside it.
        if (go.GetComponent<IColorTarget>() is { } c) return c;
        // Order matters on an object with both: the sprite renderer is taken and the graphic is
        // left untouched.
        if (go.GetComponent<SpriteRenderer>() is { } sr) return new SpriteRendererColor(sr);
        if (go.GetComponent<Graphic>() is { } g) return new GraphicColor(g);
        return null;
    }

    public static IAlphaTarget? Alpha(GameObject go)
    {
        if (go.GetComponent<IAlphaTarget>() is { } a) return a;
        // A canvas group is the one engine component accepted here. An object with just a sprite
        // renderer or a graphic gets null, though Color would find a target on it.
        if (go.GetComponent<CanvasGroup>() is { } cg) return new GroupAlpha(cg);
        return null;
    }

    public static ISpriteTarget? Sprite(GameObject go)
    {
        if (go.GetComponent<ISpriteTarget>() is { } s) return s;
        if (go.GetComponent<SpriteRenderer>() is { } sr) return new SpriteRendererSprite(sr);
        if (go.GetComponent<Image>() is { } img) return new ImageSprite(img);
        return null;
    }

    public static IRendererProperties? Properties(GameObject go)
    {
        if (go.GetComponent<IRendererProperties>() is { } p) return p;
        if (go.GetComponent<Renderer>() is { } r) return new RendererProperties(r);
        return null;
    }

    /// <summary>
    /// Reads go to the live component, so a colour set elsewhere is seen at the next get.
    /// </summary>
    private sealed class SpriteRendererColor(SpriteRenderer r) : IColorTarget
    {
        public Engine.Color Color { get => r.Color; set => r.Color = value; }
    }

    private sealed class GraphicColor(Graphic g) : IColorTarget
    {
        public Engine.Color Color { get => g.Color; set => g.Color = value; }
    }

    private sealed class GroupAlpha(CanvasGroup g) : IAlphaTarget
    {
        public float Alpha { get => g.Alpha; set => g.Alpha = value; }
    }

    private sealed class SpriteRendererSprite(SpriteRenderer r) : ISpriteTarget
    {
        public Engine.Rendering.Sprite? Sprite { get => r.Sprite; set => r.Sprite = value; }
    }

    private sealed class ImageSprite(Image i) : ISpriteTarget
    {
        public Engine.Rendering.Sprite? Sprite { get => i.Sprite; set => i.Sprite = value; }
    }

    private sealed class RendererProperties(Renderer r) : IRendererProperties
    {
        public void SetFloat(string name, float value) => r.SetFloat(name, value);
        public float GetFloat(string name) => r.GetFloat(name);
        public void SetColor(string name, Engine.Color value) => r.SetColor(name, value);
        public Engine.Color GetColor(string name) => r.GetColor(name);
    }
}
