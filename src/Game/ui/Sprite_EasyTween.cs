/*
 * Shows step n as a sprite on the object's Image; Inside(n) counts from one, so 1 picks Sprite[0].
 */
using Engine.Rendering;
using Engine.UI;

namespace Game.UI;

public sealed class Sprite_EasyTween : FrameEasyTween
{
    public List<Sprite?> Sprite = new();

    protected override int Count => Sprite.Count;

    protected override void Show(int n)
    {
        if (Count == 0) return;
        if (GetComponent<Image>() is { } img) img.Sprite = Sprite[Inside(n) - 1];
    }
}
