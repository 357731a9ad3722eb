namespace Engine.Tweens;

/// <summary>Something with a colour that tweens and animations may set: sprite renderers, UI images and labels.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity 0..1 that tweens and animations may set: canvas groups, faders.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
