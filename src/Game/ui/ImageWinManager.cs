/*
 * Shows one picture in a popup: OpenWin wraps the sprite in a Pending request, ApplyContent puts
 * it in the holder, and OnFullyHidden switches the object off and empties the holder.
 */
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>The picture window: shows one picture; the holder is emptied once it has faded out.</summary>
public sealed class ImageWinManager : PopupWindow
{
    public Image? Image;

    public void OpenWin(Engine.Rendering.Sprite? sprite) => RequestOpen(new Pending { Picture = sprite });

    protected override void ApplyContent(Pending p)
    {
        // A null picture is assigned too, which clears the previous one.
        if (Image != null) Image.Sprite = p.Picture;
    }

    protected override string? DefaultLog(int slot) => slot switch
    {
        (int)Slot.Open => "openImageWin",
        (int)Slot.Enter => "enterImageWin",
        (int)Slot.Close => "closeImageWin",
        _ => null,
    };

    protected override void OnFullyHidden()
    {
        GameObject.SetActive(false);
        if (Image != null) Image.Sprite = null;
    }
}
