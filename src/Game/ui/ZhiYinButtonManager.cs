/*
 * Replaces the hint markers on the guide window's anchors with those of the tapped answer, then
 * closes the guide. The guide window fills the id and tip lists when it creates the button; an id
 * is an index into that window's anchor list. OnClickHelpButton clears the anchors, places one
 * marker per usable id and hands its object's name to CloseByAnswer.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>An answer button of the guide: places hint markers on the main screen's anchors and closes the guide.</summary>
public sealed class ZhiYinButtonManager : Behaviour
{
    public Label? ButtonText;
    public List<string> ListButtonTips = new();
    public List<int> ListButtonID = new();
    /// <summary>The hint-marker template (carries a <see cref="ZhiYinTitleManager"/>).</summary>
    public GameObject? ZhiYinTitle;
    public ZhiYinWinManager? ZhiYinWinManager;

    public void OnClickHelpButton()
    {
        var win = ZhiYinWinManager;
        if (win is null || win.IsGone) { Log.Error("ZhiYinButtonManager: no guide window"); return; }
        var anchors = win.ListZhiYinTitleID;
        // Clears the whole anchor list, so markers from an earlier answer go even where this one
        // places none.
        for (int a = 0; a < anchors.Count; a++)
            if (anchors[a] is { IsGone: false } anchor) DestroyChildren(anchor);
        for (int i = 0; i < ListButtonID.Count; i++)
        {
            int index = ListButtonID[i];
            if (index < 0 || index >= anchors.Count || anchors[index] is not { IsGone: false } anchor)
            {
                Log.Error("ZhiYinButtonManager: no anchor " + index.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            // When an id occurs twice in the list, this removes the marker just placed, so the
            // later entry wins.
            DestroyChildren(anchor);
            if (ZhiYinTitle is null) { Log.Error("ZhiYinButtonManager: no marker template"); continue; }
            var marker = GameObject.Instantiate(ZhiYinTitle, anchor.Transform);
            marker.Transform.LocalScale = System.Numerics.Vector3.One;
            marker.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            marker.SetActive(true);
            // Tips pair with ids by position; an id beyond the tip list gets "", and its marker
            // then shows no toast when tapped.
            if (marker.GetComponent<ZhiYinTitleManager>() is { } m) m.TitleTips = i < ListButtonTips.Count ? ListButtonTips[i] : "";
        }
        win.CloseByAnswer(GameObject.Name);
    }

    private static void DestroyChildren(GameObject anchor)
    {
        var t = anchor.Transform;
        // Walking forward relies on Destroy not shrinking ChildCount at once; otherwise every
        // second child would be passed over.
        for (int c = 0; c < t.ChildCount; c++) GameObject.Destroy(t.GetChild(c).GameObject);
    }
}
