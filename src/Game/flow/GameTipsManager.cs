using Engine;
using Game.Data;

namespace Game.Flow;

/// <summary>Rest reminder: every 30 minutes of play a message on the main screen with the minutes played.</summary>
public sealed class GameTipsManager : Behaviour
{
    public float tipsTime;
    public float WaitAdTime = 1800f;
    public float AllTime;

    private static readonly string[] Minutes = new string[1];

    protected override void Update() => Tick(Time.DeltaTime);

    public void Tick(float dt)
    {
        tipsTime += dt;
        if (tipsTime <= WaitAdTime) return;
        // Only the main screen carries the registry; elsewhere the time keeps growing and the reminder waits.
        var registry = StartGameManager.Current();
        if (registry is null) return;
        AllTime += tipsTime;
        Minutes[0] = ((int)Math.Floor(AllTime / 60f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var win = registry.TextWinManager;
        if (win != null && !win.IsGone) win.OpenWin(LanguageConfig.GetTranslate("作息提示", Minutes));
        else Log.Warning("No message window for the rest reminder");
        tipsTime = 0f;
    }
}
