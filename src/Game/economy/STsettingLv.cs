using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Economy;

/// <summary>One cell of an upgrade bar: its picture per tier (tier 0 at level 0).</summary>
public sealed class STsettingLv : Behaviour
{
    public List<Sprite> ListLvTitleBg = new();

    public void SetLvTilte(int index)
    {
        var image = GetComponent<Image>();
        if (image is null || ListLvTitleBg.Count == 0) return;
        image.Sprite = ListLvTitleBg[Math.Clamp(index, 0, ListLvTitleBg.Count - 1)];
    }
}
