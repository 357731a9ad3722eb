using System.Globalization;
using Engine;
using Game.Data;
using Game.Fight;

namespace Game.Enemies;

/// <summary>
/// A wave banner: it drifts down its facing and, once below y 10, shows its panel with the wave text (or its
/// own text translated), credits the arcade score and removes itself.
/// </summary>
public class tipsUI : Behaviour
{
    public string tipsText = "";
    public GameObject? pannalObj;
    public bool waveMode = true;

    private static readonly string[] One = new string[1];

    protected override void Update()
    {
        var up = Transform.Up;
        Transform.Position -= up * Time.DeltaTime;
        if (Transform.Position.Y >= 10f) return;
        if (pannalObj != null && !pannalObj.IsGone) ObjectPool.GetInstance().GetObj(pannalObj);
        var label = GameObject.Find("tipsText")?.GetComponent<Engine.UI.Label>();
        if (label != null)
        {
            if (waveMode)
            {
                One[0] = tipsText;
                label.Text = LanguageConfig.GetTranslate("第几波", One);
            }
            else label.Text = LanguageConfig.GetTranslate(tipsText);
        }
        if (gameConfig.arcMode)
        {
            if (int.TryParse(tipsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) gameConfig.gemScore += n * 10 - 10;
            else Log.Error("tipsUI: 波次文字不是整数 \"" + tipsText + "\"");
        }
        GameObject.Destroy(GameObject);
    }
}
