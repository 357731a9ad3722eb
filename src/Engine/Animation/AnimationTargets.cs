using Engine.Rendering;

namespace Engine.Animation;

/// <summary>Something showing a sprite that animations may swap: sprite renderers and UI images implement it.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}

/// <summary>Named renderer properties ("_color", "_Mtime") that animations may set: renderers implement it.</summary>
public interface IRendererProperties
{
    void SetFloat(string name, float value);
    float GetFloat(string name);
    void SetColor(string name, Color value);
    Color GetColor(string name);
}
