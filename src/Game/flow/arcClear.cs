using System.Collections;
using System.Globalization;
using Engine;
using Game.Data;
using Game.Fight;

namespace Game.Flow;

/// <summary>
/// The end of an arcade stage: clear mode, the music fades, 5 s later a fade to black and the next scene. The last
/// scene of the chain goes back to the main screen.
/// </summary>
public class arcClear : Behaviour
{
    public float j;
    public string nextStageName = "";
    [NonSerialized] public gameConfig? GameConfig;
    private MusicFade fade;

    protected override void Start()
    {
        GameConfig = gameConfig.Main;
        if (GameConfig != null) GameConfig.clearMode = true;
        StartCoroutine(Routine());
    }

    protected override void Update() { fade.Step(Time.DeltaTime); j = fade.j; }

    private IEnumerator Routine()
    {
        yield return new WaitForSeconds(5f);
        Camera.Main?.GameObject.SendMessage("fadeOut");
        yield return new WaitForSeconds(2f);
        if (nextStageName == "MainWin") EndOfChain();
        // The next scene's HUD starts at speed 1, so the clock does too.
        Time.TimeScale = 1f;
        if (nextStageName.Length > 0) StageFlowServices.LoadScene(nextStageName);
        else Log.Error("arcClear: 没有下一关的场景名");
    }

    /// <summary>
    /// A run that reaches the end of the chain pays its gems as coins, as a game over in arcade mode would, and
    /// leaves arcade mode; without this a finished run would lose everything it collected.
    /// </summary>
    private static void EndOfChain()
    {
        UserConfig.JinBi += gameConfig.gemScore;
        Log.Info("街机模式通关，获得金币：" + gameConfig.gemScore.ToString(CultureInfo.InvariantCulture));
        gameConfig.arcMode = false;
    }
}
