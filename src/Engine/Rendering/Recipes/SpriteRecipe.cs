using System.Numerics;

namespace Engine.Rendering.Recipes;

/// <summary>One layer of a recipe: a shape, its fill and an outline drawn inside its edge.</summary>
public sealed class RecipeLayer
{
    public required RecipeShape Shape { get; init; }
    public Paint? Fill { get; init; }
    public Color32 OutlineColor { get; init; }
    /// <summary>Width of the outline band, measured inward from the edge; 0 for none.</summary>
    public float OutlineWidth { get; init; }
    public float Opacity { get; init; } = 1f;
}

/// <summary>A sprite drawn at start: a canvas size, pivot, pixels per unit and layers bottom to top.</summary>
public sealed class SpriteRecipe
{
    public required string Name { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    public List<RecipeLayer> Layers { get; } = new();
}
