/*
 * Builds the challenge buttons from the table and keeps their locks current. LoadWin throws away
 * the old buttons and makes new ones, filling each from its row; UpdateWin only re-checks the
 * locks of those that LoadWin stored in _buttons.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;

namespace Game.Flow;

/// <summary>The challenge list: one button per row of the challenge table.</summary>
public sealed class BattleStageWinManager : Behaviour
{
    public List<Sprite?> ListButtonBg = new();
    public Transform? ListBattleButtonTf;
    public GameObject? BattleButton;
    public StartStageWinManager? StartStageWin;
    private readonly List<BattleButtonManager> _buttons = new();

    protected override void Start() => LoadWin();

    public void LoadWin()
    {
        if (ListBattleButtonTf == null || BattleButton == null) { Log.Warning("挑战列表没有按钮模板"); return; }
        // Counts down so that the remaining indexes stay valid even if a child leaves the list at
        // once.
        for (int i = ListBattleButtonTf.ChildCount - 1; i >= 0; i--) GameObject.Destroy(ListBattleButtonTf.GetChild(i).GameObject);
        _buttons.Clear();
        for (int r = 1; r <= AllConfig.GetBattleCount(); r++)
        {
            var copy = GameObject.Instantiate(BattleButton, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, ListBattleButtonTf);
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            copy.SetActive(true);
            var m = copy.GetComponent<BattleButtonManager>();
            // A template without the manager still leaves its copy in the list, but it gets no
            // data and UpdateWin won't reach it.
            if (m == null) continue;
            if (m.ButtonNameText != null) m.ButtonNameText.Text = AllConfig.GetBattleDate(r, "模式名");
            // Rows count from 1 and sprites from 0, so row 1 takes sprite 0. A missing or null
            // sprite leaves the template's picture.
            if (m.ButtonBgImage != null && r - 1 < ListButtonBg.Count && ListButtonBg[r - 1] != null) m.ButtonBgImage.Sprite = ListButtonBg[r - 1];
            m.ButtonTips = AllConfig.GetBattleDate(r, "解锁提示");
            if (m.ButtonTipsText != null) m.ButtonTipsText.Text = m.ButtonTips;
            m.BattleTips = AllConfig.GetBattleDate(r, "玩法提示");
            m.InvokeName = AllConfig.GetBattleDate(r, "函数名");
            m.LockBattleLv = Json.ToInt(AllConfig.GetBattleDate(r, "解锁战力"));
            m.LockStarLv = Json.ToInt(AllConfig.GetBattleDate(r, "解锁星级"));
            m.SceneName = AllConfig.GetBattleDate(r, "场景名");
            m.TypeID = Json.ToInt(AllConfig.GetBattleDate(r, "ID"));
            m.StartStageWin = StartStageWin;
            // Must follow the two lock values above, which it compares with the user's combat
            // power and stars.
            m.ApplyLock();
            _buttons.Add(m);
        }
        // The list is as tall as its buttons, so a scroll view around it can show them all.
        if (ListBattleButtonTf is Engine.UI.RectTransform list && BattleButton.Transform is Engine.UI.RectTransform one)
            list.SetSizeWithCurrentAnchors(Engine.UI.RectAxis.Vertical, one.Height * AllConfig.GetBattleCount());
    }

    public void UpdateWin()
    {
        // Cheaper than a rebuild when only the user's power or stars have changed; buttons
        // destroyed since then are skipped.
        for (int i = 0; i < _buttons.Count; i++) if (!_buttons[i].IsGone) _buttons[i].ApplyLock();
    }

    /// <summary>The buttons the last rebuild made.</summary>
    public IReadOnlyList<BattleButtonManager> Buttons => _buttons;
}
