using Engine;
using Engine.Rendering;
using Game.Fight;

namespace Game.Stage;

/// <summary>
/// The stage's background: its children are tiles stacked upward, each <see cref="TileHeight"/> tall; they move
/// down at <see cref="Speed"/> and a tile that has left the bottom goes back on top. While the skill runs the
/// tiles dim to <see cref="SkillTint"/>.
/// </summary>
public class ScrollingBackground : Behaviour
{
    public float Speed = 1.5f;
    public float TileHeight = 20.36f;
    public Color NormalTint = Color.White;
    public Color SkillTint = new(0.55f, 0.55f, 0.65f, 1f);

    private SpriteRenderer?[] tiles = Array.Empty<SpriteRenderer?>();
    private bool dimmed;

    protected override void Start()
    {
        var t = Transform;
        tiles = new SpriteRenderer?[t.ChildCount];
        for (var i = 0; i < tiles.Length; i++) tiles[i] = t.GetChild(i).GameObject.GetComponent<SpriteRenderer>();
        dimmed = false;
        Tint(NormalTint);
    }

    protected override void Update()
    {
        var t = Transform;
        var n = t.ChildCount;
        if (n == 0 || TileHeight <= 0) return;
        var dy = Speed * Time.DeltaTime;
        for (var i = 0; i < n; i++)
        {
            var tile = t.GetChild(i);
            var p = tile.LocalPosition;
            p.Y -= dy;
            // Past the bottom by a whole tile: back on top of the stack.
            if (p.Y <= -TileHeight) p.Y += TileHeight * n;
            tile.LocalPosition = p;
        }
        if (gameConfig.Skilling != dimmed)
        {
            dimmed = gameConfig.Skilling;
            Tint(dimmed ? SkillTint : NormalTint);
        }
    }

    private void Tint(Color c)
    {
        for (var i = 0; i < tiles.Length; i++)
            if (tiles[i] is { IsGone: false } r) r.Color = c;
    }
}
