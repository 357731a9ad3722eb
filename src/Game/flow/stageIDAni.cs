using Engine;
using Engine.Tweens;
using Engine.UI;
using Game.Fight;

namespace Game.Flow;

/// <summary>The stage title: "Stage", "Hard", "Nightmare" or "King" with world and stage, typed over 3 s.</summary>
public class stageIDAni : Behaviour
{
    public string text = "";
    public string stageName = "";
    public bool autoName = true;

    protected override void Start()
    {
        if (autoName)
        {
            stageName = StageFlowServices.ActiveSceneName();
            text = Title(stageName, gameConfig._stageLv, text);
        }
        else text = stageName;
        var label = GetComponent<Label>();
        if (label != null) label.TweenText(text, 3f, true);
    }

    /// <summary>The title of a stage scene name at a difficulty; another difficulty or name keeps the old text.</summary>
    public static string Title(string sceneName, int stageLv, string old)
    {
        var prefix = stageLv switch { 1 => "Stage ", 2 => "Hard ", 3 => "Nightmare ", 4 => "King ", _ => null };
        if (prefix == null) return old;
        var parts = sceneName.Split('-', '_');
        if (parts.Length < 2 || parts[0].Length < 5) return old;
        return prefix + parts[0].Substring(5) + "-" + parts[1];
    }
}
