using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Game.Flow;

/// <summary>The pager of the five main-screen pages: tab toggles and swipes choose the page.</summary>
public sealed class InputWinManager : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float[] pageArray = { 0f, 0.25f, 0.5f, 0.75f, 1f };
    public float targetHorizontalPosition;
    public bool isDrag;
    public Toggle?[] toggleArray = new Toggle?[5];
    public float MinOffset = 0.3f;
    public float MinDragSpeed = 3f;
    public Vector2 StartPos, EndPos;
    public float DragSpeed;
    public float _index;
    public int index;
    public List<GameObject> ListWin = new();
    public bool isSetting;
    public AudioClip? ButtonSeffect;
    /// <summary>The tab bar that shows a page when its tab has no toggle (the main screen's tabs are buttons).</summary>
    public ListStartTitleManager? ListStartTitleManager;

    /// <summary>
    /// The page after a swipe of <paramref name="distance"/> screen widths (positive to the left) lasting
    /// <paramref name="duration"/> seconds: one page on when far or fast enough, clamped at both ends.
    /// </summary>
    public static int PageAfterSwipe(int index, float distance, float duration, float minOffset, float minSpeed)
    {
        float speed = duration > 0f ? distance / duration : (distance > 0f ? float.PositiveInfinity : distance < 0f ? float.NegativeInfinity : 0f);
        if (distance >= minOffset || speed >= minSpeed) return Math.Min(index + 1, 4);
        if (distance <= -minOffset || speed <= -minSpeed) return Math.Max(index - 1, 0);
        return index;
    }

    public void OnBeginDrag(Vector2 pointer) { isDrag = true; StartPos = pointer; }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => OnBeginDrag(e.Position);
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag();
    void IEndDragHandler.OnEndDrag(PointerEventData e) => OnEndDrag(e.Position, Screen.Width);

    public void OnDrag() => _index += Time.DeltaTime;

    public void OnEndDrag(Vector2 pointer, float screenWidth)
    {
        EndPos = pointer;
        float distance = screenWidth > 0f ? (StartPos.X - EndPos.X) / screenWidth : 0f;
        DragSpeed = _index > 0f ? distance / _index : 0f;
        index = PageAfterSwipe(index, distance, _index, MinOffset, MinDragSpeed);
        _index = 0f;
        isDrag = false;
        targetHorizontalPosition = pageArray[index];
        var t = toggleArray.Length > index ? toggleArray[index] : null;
        if (t != null) t.IsOn = true;
        else if (ListStartTitleManager != null && !ListStartTitleManager.IsGone) ListStartTitleManager.OnClickStartTitle(index);
    }

    public void ToPage1(bool isOn) => ToPage(1, isOn);
    public void ToPage2(bool isOn) => ToPage(2, isOn);
    public void ToPage3(bool isOn) => ToPage(3, isOn);
    public void ToPage4(bool isOn) => ToPage(4, isOn);
    public void ToPage5(bool isOn) => ToPage(5, isOn);

    private void ToPage(int n, bool isOn)
    {
        if (!isOn) return;
        var fx = Camera.Main?.GetComponent<AudioSource>();
        if (fx != null && fx.Volume != 0f && ButtonSeffect != null) fx.PlayOneShot(ButtonSeffect);
        index = n - 1;
        isSetting = true;
        targetHorizontalPosition = pageArray[n - 1];
        if (n == 4) AnimatorEvent();
        if (ListWin.Count >= n && ListWin[n - 1] != null)
        {
            var g = ListWin[n - 1].GetComponent<CanvasGroup>();
            if (g != null) g.Alpha = 1f;
        }
    }

    /// <summary>Resets the challenge list of page 4 to its start (the challenge window is reached by name).</summary>
    public void AnimatorEvent()
    {
        Log.Info("标记：第四弹窗初始化事件执行");
        var list = ListWin.Count >= 4 ? ListWin[3]?.GetComponentInChildren<BattleStageWinManager>(true)?.ListBattleButtonTf as RectTransform : null;
        // The list is moved only inside a scroll view, which clamps it back to its first row; a list that is not
        // scrolled stays where it is, since moving it would take it off the page.
        if (list is null || (list.Parent?.GameObject.GetComponent<ScrollView>() ?? list.Parent?.Parent?.GameObject.GetComponent<ScrollView>()) is null) return;
        list.AnchoredPosition = new Vector2(list.AnchoredPosition.X, -2000f);
    }
}
