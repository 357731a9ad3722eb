using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// Drag pager of the world or difficulty pages: a drag longer than <see cref="MinDragNum"/> turns one page, a tap
/// turns one page right; pages wrap at both ends.
/// </summary>
public class InputWorldBg : Behaviour, IBeginDragHandler, IEndDragHandler, IPointerClickHandler
{
    public float MinDragNum = 50f;
    public float[] BeginPos = new float[2];
    public GameObject? WordStageWin;
    public Button? LeftStageButton;
    public Button? RightStageButton;

    private WorldStageWinManager? Manager => WordStageWin?.GetComponent<WorldStageWinManager>();

    public void PlayLeft() => Turn(-1);
    public void PlayRight() => Turn(1);

    private void Turn(int step)
    {
        var m = Manager;
        if (m != null) m.Turn(GameObject, step);
        else Log.Warning("翻页没有关卡界面");
    }

    public int SetIndex(int index, int MaxIndex) => WorldStageWinManager.SetIndex(index, MaxIndex);

    public void OnBeginDrag(PointerEventData e)
    {
        Log.Info("鼠标开始滑动");
        BeginPos[0] = e.Position.X;
        BeginPos[1] = e.Position.Y;
    }

    public void OnEndDrag(PointerEventData e)
    {
        Log.Info(BeginPos[0].ToString(CultureInfo.InvariantCulture));
        Log.Info(e.Position.X.ToString(CultureInfo.InvariantCulture));
        float dx = e.Position.X - BeginPos[0];
        if (dx < -MinDragNum) PlayLeft();
        else if (dx > MinDragNum) PlayRight();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Dragging) return;
        PlayRight();
    }
}
