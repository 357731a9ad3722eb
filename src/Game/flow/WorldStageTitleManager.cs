/*
 * Ties a stage button to the stored stage value and the unlock rules. WorldStageWinManager pushes
 * the stored value into TitleType, whose setter picks the lights. A click works out world, stage
 * and difficulty from the open pages and the button's own place, then follows the code
 * AllConfig.isUnlock returns for them: 1 to 5 explain what stands in the way, 0 opens the stage or
 * its launch window. The click ends with a refresh of the game UI.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>One stage button: its look follows the stage's stored value; a click explains, unlocks or launches.</summary>
public sealed class WorldStageTitleManager : Behaviour
{
    public Label? CloseLight;
    public GameObject? YellowLight;
    public GameObject? GreenLight;
    [SerializeField] private int titleType;
    public TextWinManager? TextWinManager;

    /// <summary>-1 locked, 0 open, 1 to 3 stars; other values are stored but leave the look as it is.</summary>
    public int TitleType
    {
        get => titleType;
        set
        {
            titleType = value;
            if (value < -1 || value > 3) return;
            CloseLight?.GameObject.SetActive(value == -1);
            YellowLight?.SetActive(value >= 0);
            GreenLight?.SetActive(value >= 1);
            // Below 1 the whole GreenLight group is already off, so its stars can stay as they
            // are. A value of 2 shows children 0 and 1 and hides child 2.
            if (value < 1 || GreenLight == null) return;
            for (int i = 0; i < 3 && i < GreenLight.Transform.ChildCount; i++)
                GreenLight.Transform.GetChild(i).GameObject.SetActive(i < value);
        }
    }

    public static string DifficultyIndexToString(int index) => index switch
    {
        1 => StageSelectServices.Tr("简单"),
        2 => StageSelectServices.Tr("困难"),
        3 => StageSelectServices.Tr("噩梦"),
        4 => StageSelectServices.Tr("王者"),
        _ => "",
    };

    public void OnClickStageButton(WorldStageWinManager Manager)
    {
        ArgumentNullException.ThrowIfNull(Manager);
        int w = Manager.GetWorldIndex() + 1;
        // The button's order among its siblings is its stage number, so reordering the buttons
        // changes which stage each one launches.
        int s = Transform.SiblingIndex + 1;
        int d = Manager.GetDifficultyIndex() + 1;
        int need = Json.ToInt(AllConfig.GetStageIndex(w, s, d, "所需消耗"));
        string cell = AllConfig.GetStageIndex(w, s, d, "解锁关卡");
        string[] parts = cell.Split('-');
        var show = StageSelectServices.ShowMessage;
        switch (AllConfig.isUnlock(w, s, d))
        {
            case 5: show(TextWinManager, StageSelectServices.Tr(cell), null); break;
            case 4: show(TextWinManager, StageSelectServices.Tr("未开放关卡"), null); break;
            case 1:
                show(TextWinManager, StageSelectServices.Tr("星星缺少提示", need.ToString(CultureInfo.InvariantCulture)), () => GuideThenClose(98008));
                break;
            case 2:
                // A cell of 1-5-2 fills the message with 1, 5 and the name of difficulty 2; a
                // missing second or third part becomes empty text.
                show(TextWinManager, StageSelectServices.Tr("关卡未解锁提示", parts[0], parts.Length > 1 ? parts[1] : "",
                    DifficultyIndexToString(parts.Length > 2 ? Json.ToInt(parts[2]) : 0)), null);
                break;
            case 3:
                show(TextWinManager, StageSelectServices.Tr("战力不足提示", AllConfig.GetStageIndex(w, s, d, "战力需求")), () => GuideThenClose(98010));
                break;
            // This click only stores the unlock; launching needs a later click, after TitleType
            // has been raised from -1.
            case 0 when TitleType == -1:
                UserConfig.SetStageIndex(w, s, d, 0);
                show(TextWinManager, "关卡解锁成功", null);
                break;
            case 0:
                ScenceConfig.StageType = "4100";
                var launch = Manager.StartStageWin != null ? Manager.StartStageWin.GetComponent<StartStageWinManager>() : null;
                if (launch != null) launch.OpenWin(w, s, d, TitleType);
                else Log.Error("没有备战窗口");
                break;
        }
        StageSelectServices.UpdateGameUI();
    }

    private void GuideThenClose(int id)
    {
        StageSelectServices.GuideOnce(id);
        TextWinManager?.CloseWin();
    }
}
