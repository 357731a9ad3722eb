using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// A plane picture swiper of the launch window: one picture of its list at a time, turned by its arrows, a drag
/// or a tap. The picture object takes the picture's name; nothing else reads the swiper.
/// </summary>
public sealed class InputSetPlayerPlan : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public float MinDragNum = 60f;
    public float[] BeginPos = new float[2];
    public List<Sprite> ListPlan = new();
    /// <summary>The raw position; drags may push it past either end, the picture wraps.</summary>
    public int index;
    public Button? LeftButton, RightButton;

    protected override void Start() => Show();

    public void OnBeginDrag(PointerEventData e)
    {
        Log.Info("鼠标开始滑动");
        BeginPos[0] = e.Position.X;
        BeginPos[1] = e.Position.Y;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        Log.Info(BeginPos[0].ToString(CultureInfo.InvariantCulture) + " " + e.Position.X.ToString(CultureInfo.InvariantCulture));
        float dx = e.Position.X - BeginPos[0];
        if (dx < -MinDragNum) PlayLeft();
        else if (dx > MinDragNum) PlayRight();
    }

    // A tap (a press without a drag) turns one step on, as on the stage pagers.
    public void OnPointerClick(PointerEventData e)
    {
        if (!e.Dragging) PlayRight();
    }

    public void PlayLeft() { index -= 1; Show(); }
    public void PlayRight() { index += 1; Show(); }

    /// <summary>A raw position brought into 0..count−1.</summary>
    public static int Wrap(int i, int count) => count <= 0 ? 0 : ((i % count) + count) % count;

    private void Show()
    {
        int n = ListPlan.Count;
        if (n > 0 && Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0).GameObject;
            var sprite = ListPlan[Wrap(index, n)];
            if (child.GetComponent<Image>() is { } image) image.Sprite = sprite;
            child.Name = sprite.Name;
        }
        if (n < 2)
        {
            if (LeftButton != null) LeftButton.Interactable = false;
            if (RightButton != null) RightButton.Interactable = false;
        }
        else if (index < n - 1)
        {
            if (LeftButton != null) LeftButton.Interactable = index > 0;
            if (RightButton != null) RightButton.Interactable = true;
        }
        else
        {
            if (LeftButton != null) LeftButton.Interactable = true;
            if (RightButton != null) RightButton.Interactable = false;
        }
    }
}
