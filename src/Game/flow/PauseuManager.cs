/*
 * Drives the pause window of a fight: it shows the plane's description, changes the control
 * settings and resumes, restarts or leaves the fight. UpdateWin refreshes the window from the
 * fight state and UserConfig, and must run each time the pooled window is reused. The side buttons
 * and the slider write back to UserConfig, while the HUD and ControllerIndex take the change at
 * once. Continue goes through the HUD's pause method; restart and quit open a loading overlay
 * through StageFlowServices.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;
using Game.Fight;

namespace Game.Flow;

/// <summary>
/// The pause window: continue, restart and quit, the flying plane's description, the side of the skill and change
/// buttons, and the touch-drag sensitivity. A pooled scene object (name "PAUSEUI"), not a pop-up.
/// </summary>
public class PauseuManager : Behaviour, IPauseWindow
{
    public Button? ReStartGameButton;
    public int planId;
    public Label? Button1Text, Button2Text, Button3Text;
    public GameObject? LeftButtionBianKuang, RightButtionBianKuang;
    /// <summary>
    /// This field and the two below are looked up in the scene by FindScene instead of being saved
    /// with the window.
    /// </summary>
    [NonSerialized] public GameObject? mainUI;
    [NonSerialized] public GameObject? MainCamera;
    [NonSerialized] public gameConfig? gameConfig;
    public Label? PlanText;
    public Slider? InputValueSlider;
    public GameObject? WinMask;
    public Label? InputValueText;
    public GameObject? LoadScene;

    public const string BasePlaneText = "基础飞机\n技能说明:持续3秒的快速射击";

    protected override void Awake() => FindScene();

    private void FindScene()
    {
        mainUI = GameObject.FindWithTag(Tags.MainUICanvas);
        MainCamera = Camera.Main?.GameObject;
        gameConfig = MainCamera?.GetComponent<gameConfig>();
    }

    protected override void Start()
    {
        // Only stage type 4100 can restart, matching the cases in ReStartGame; an unknown type
        // leaves the button as the scene set it.
        if (ReStartGameButton == null) return;
        var type = ScenceConfig.StageType;
        if (type == "4100") ReStartGameButton.Interactable = true;
        else if (type == "4101" || type == "4102") ReStartGameButton.Interactable = false;
    }

    private stageUI? Hud()
    {
        // The window is pooled and may outlast the canvas it found, so a canvas that is gone is
        // looked up again by tag.
        if (mainUI == null || mainUI.IsGone) mainUI = GameObject.FindWithTag(Tags.MainUICanvas);
        return mainUI?.GetComponentInChildren<stageUI>(true);
    }

    /// <summary>Refreshes the window from the fight state and the save; works on an inactive (pooled) window too.</summary>
    public void UpdateWin()
    {
        // Continue, restart and quit leave the mask on, so it has to come off before the window is
        // used again.
        if (WinMask != null) WinMask.SetActive(false);
        var own = GetComponent<AudioSource>();
        if (own != null) own.Volume = UserConfig.Music2;
        // Passes the present id as the fallback, so an unreadable template name keeps it; no
        // player config gives 0.
        planId = PlaneIdOf(global::Game.Fight.gameConfig.m_PlayerConfig?.tmpPendakString, planId);
        if (Button1Text != null) Button1Text.Text = LanguageConfig.GetTranslate("继续游戏");
        if (Button2Text != null) Button2Text.Text = LanguageConfig.GetTranslate("重新开始");
        if (Button3Text != null) Button3Text.Text = LanguageConfig.GetTranslate("退出战斗");
        if (PlanText != null)
        {
            // Id 0 stands for the basic plane, which gets the fixed text instead of a table
            // lookup.
            if (planId != 0)
            {
                var name = AllConfig.GetItemName(planId);
                PlanText.Text = AllConfig.GetPlanText(name) + "\n" + AllConfig.GetPlanSkillText(name);
            }
            else PlanText.Text = BasePlaneText;
        }
        // Runs the button handlers so that the frames and the HUD match the saved side; a value
        // other than 1 or 2 moves nothing.
        var side = UserConfig.WinType2;
        if (side == 2) OnClickRightButton();
        else if (side == 1) OnClickLeftButton();
        if (InputValueSlider != null) InputValueSlider.Value = UserConfig.InputValue;
    }

    /// <summary>
    /// The plane id from a template name: "Red_3" gives 1103; none, "normal_1" or "normal_x" give 0; any other
    /// first part leaves the previous id.
    /// </summary>
    public static int PlaneIdOf(string? templateName, int previous)
    {
        if (string.IsNullOrEmpty(templateName) || templateName == "normal_1") return 0;
        var parts = templateName.Split('_');
        if (parts[0] == "normal") return 0;
        // The prefix and number are joined as text, not added: "Gre_12" becomes "12012" and so id
        // 12012.
        var head = parts[0] switch { "Red" => "110", "Gre" => "120", "Blu" => "130", "Yel" => "140", _ => null };
        if (head == null || parts.Length < 2) return previous;
        // A second part that is not a number, as in "Red_x", keeps the previous id.
        return int.TryParse(head + parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : previous;
    }

    /// <summary>
    /// Mirrors the HUD only while the skill button is right of centre, so pressing twice does not
    /// flip it back. The choice is stored even when no HUD is found.
    /// </summary>
    public void OnClickLeftButton()
    {
        if (LeftButtionBianKuang != null) LeftButtionBianKuang.SetActive(true);
        if (RightButtionBianKuang != null) RightButtionBianKuang.SetActive(false);
        var hud = Hud();
        if (hud?.SkillObj != null && hud.SkillObj.LocalPosition.X > 0f) Mirror(hud);
        UserConfig.WinType2 = 1;
    }

    /// <summary>
    /// The counterpart for the right side: it mirrors only from a negative X. At exactly 0 neither
    /// handler moves anything.
    /// </summary>
    public void OnClickRightButton()
    {
        if (LeftButtionBianKuang != null) LeftButtionBianKuang.SetActive(false);
        if (RightButtionBianKuang != null) RightButtionBianKuang.SetActive(true);
        var hud = Hud();
        if (hud?.SkillObj != null && hud.SkillObj.LocalPosition.X < 0f) Mirror(hud);
        UserConfig.WinType2 = 2;
    }

    /// <summary>
    /// Flips both buttons around the centre of their parent, so X 250 becomes -250 while Y stays
    /// and Z is set to 0. The callers test SkillObj alone, so the two buttons are expected to sit
    /// on the same side.
    /// </summary>
    private static void Mirror(stageUI hud)
    {
        foreach (var t in new[] { hud.SkillObj, hud.pendakSkillObj })
        {
            if (t == null) continue;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(-p.X, p.Y, 0f);
        }
    }

    /// <summary>Continue: mask the window and resume through the HUD (which returns the window to the pool).</summary>
    public void PauseuButton()
    {
        // Set before the HUD call and left on; the next UpdateWin clears it.
        if (WinMask != null) WinMask.SetActive(true);
        var hud = Hud();
        if (hud != null) hud.pause();
        else Log.Error("暂停界面：找不到战斗界面 stageUI");
    }

    public void ReStartGame()
    {
        switch (ScenceConfig.StageType)
        {
            case "4100":
                if (WinMask != null) WinMask.SetActive(true);
                Log.Info("重新启动关卡");
                // Time scale is global and would carry over into the reloaded scene, so it is put
                // back before the overlay opens.
                Time.TimeScale = 1f;
                // The fight is left paused behind the overlay; the next scene's set-up clears the pause.
                StageFlowServices.OpenLoadingOverlay(LoadScene, StageFlowServices.ActiveSceneName());
                break;
            case "4101": Log.Info("街机模式无法重新启动关卡"); break;
            case "4102": Log.Info("深渊模式无法重新启动关卡"); break;
        }
    }

    public void ReturnMainWin()
    {
        if (WinMask != null) WinMask.SetActive(true);
        var cam = Camera.Main;
        if (cam != null)
        {
            var own = cam.GetComponent<AudioSource>();
            if (own != null) own.Volume = 0f;
            // Mutes the sources on the camera's first two children as well, or fewer if it has
            // fewer children.
            for (var k = 0; k < 2 && k < cam.Transform.ChildCount; k++)
            {
                var s = cam.Transform.GetChild(k).GameObject.GetComponent<AudioSource>();
                if (s != null) s.Volume = 0f;
            }
        }
        // Resumes the fight through the HUD before the main screen is loaded, unlike a restart,
        // which leaves it paused.
        PauseuButton();
        StageFlowServices.OpenLoadingOverlay(LoadScene, "MainWin");
    }

    /// <summary>
    /// With a maximum of 10, a value of 7 shows offset 2, stores 7 and sets the drag factor to 1.2.
    /// The middle of the slider gives factor 1.
    /// </summary>
    public void SetInputValue(float value)
    {
        // Without a slider the maximum counts as 0, so the offset equals the value itself.
        var max = InputValueSlider != null ? InputValueSlider.MaxValue : 0f;
        var offset = value - max / 2f;
        if (InputValueText != null)
            InputValueText.Text = "<< <<    " + offset.ToString(CultureInfo.InvariantCulture) + "    >> >>";
        // The save holds a whole number, with halves rounded away from zero (2.5 becomes 3), while
        // the drag factor below uses the unrounded value.
        UserConfig.InputValue = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        ControllerIndex.DragSensitivity = Sensitivity(value, max);
    }

    /// <summary>The drag factor of a slider value: (value − max / 2) × 0.1 + 1.</summary>
    public static float Sensitivity(float value, float max) => (value - max / 2f) * 0.1f + 1f;
}
