using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>A challenge mode as the launch window takes it (filled by the challenge list).</summary>
public sealed class BattleButtonManager : Behaviour
{
    public Label? ButtonNameText;
    public Image? ButtonBgImage;
    public Label? ButtonTipsText;
    public string ButtonTips = "";
    public string BattleTips = "";
    public string InvokeName = "";
    public string SceneName = "";
    public int TypeID;
    public int LockBattleLv;
    public int LockStarLv;
    public GameObject? ButtonMask;
    public GameObject? ButtonBg;
    public Engine.Audio.AudioClip? AudioClip;
    /// <summary>The launch window this button opens; the registry's when the list was not given one.</summary>
    public StartStageWinManager? StartStageWin;

    /// <summary>Open when both the combat power and the stars suffice; a star need beyond reach hides the whole button look.</summary>
    public void ApplyLock()
    {
        if (UserConfig.BattleLv >= LockBattleLv && UserConfig.Star >= LockStarLv) { ButtonMask?.SetActive(false); return; }
        ButtonMask?.SetActive(true);
        if (LockStarLv > 45 * AllConfig.GetWorkCount())
        {
            ButtonBg?.SetActive(false);
            ButtonMask?.SetActive(false);
        }
    }

    public void StartBattle()
    {
        var fx = Camera.Main?.GetComponent<Engine.Audio.AudioSource>();
        if (fx != null && AudioClip != null) fx.PlayOneShot(AudioClip);
        if (ButtonMask != null && ButtonMask.ActiveSelf)
        {
            StageSelectServices.ShowMessage(StartGameManager.Current()?.TextWinManager, ButtonTips, null);
            return;
        }
        ScenceConfig.StageType = TypeID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var win = StartStageWin != null && !StartStageWin.IsGone ? StartStageWin : StartGameManager.Current()?.StartStageWinManager;
        if (win != null) win.OpenBattleWin(this);
        else Log.Error("没有备战窗口");
    }
}
