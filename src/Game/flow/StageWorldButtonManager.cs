using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow;

/// <summary>One world button: the world picture, its name and its lock overlay.</summary>
public sealed class StageWorldButtonManager : Behaviour
{
    public GameObject? LockBg;
    public Image? ButtonImage;
    public Label? NameText;

    /// <summary>The world's name under its picture.</summary>
    public string WorldName
    {
        get => NameText?.Text ?? "";
        set { if (NameText != null) NameText.Text = value; }
    }

    public bool Lock
    {
        get => LockBg != null && LockBg.ActiveInHierarchy;
        set => LockBg?.SetActive(value);
    }

    public Sprite? Bg
    {
        get => ButtonImage?.Sprite;
        set { if (ButtonImage != null) ButtonImage.Sprite = value; }
    }
}
