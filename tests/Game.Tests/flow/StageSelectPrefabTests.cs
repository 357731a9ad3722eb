/*
 * Drives the shipped stage-select prefabs the way a player does, by pressing their own Button
 * components. Spawn points the resource loader at the content folder beside the test binaries and
 * clones a prefab; the cases put the clones under a Canvas and let a frame run so that the tab
 * sets itself up. SelectKit supplies fresh records and collects messages and scene loads, which
 * the asserts read after the presses.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using Game.Data;
using Game.Flow;

namespace Game.Tests.Flow;

/// <summary>The stage-select prefabs load cleanly and their buttons reach the tab and the launch window.</summary>
[Collection("Sequential")]
public class StageSelectPrefabTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static GameObject Spawn(string name)
    {
        // ContentRoot is static, so it is set before each load instead of relying on an earlier
        // case having done it.
        Resources.ContentRoot = ContentRoot;
        var template = Prefabs.Load("Prefabs/StageSelect/" + name);
        Assert.True(template != null, "prefab does not load: " + name);
        return GameObject.Instantiate(template!);
    }

    [Fact]
    public void Prefabs_load_without_a_problem()
    {
        using var kit = new SelectKit();
        // The checker goes over the whole content root; problems that do not mention stage select
        // in either spelling are filtered out and do not fail this case.
        var problems = ContentChecker.CheckContentRoot(ContentRoot)
            .Where(p => p.Contains("StageSelect", StringComparison.Ordinal) || p.Contains("stageselect", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_tap_on_the_first_stage_opens_the_launch_window_and_play_starts_the_stage()
    {
        using var kit = new SelectKit();
        // The start looks its scene up among the registered names; without this entry it would
        // load MainWin instead of stage1-1.
        kit.Registered.Add("stage1-1");
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var tabGo = Spawn("WorldStageWin");
        var launchGo = Spawn("StartStageWin");
        tabGo.Transform.SetParent(canvas.Transform, false);
        launchGo.Transform.SetParent(canvas.Transform, false);
        var tab = tabGo.GetComponent<WorldStageWinManager>()!;
        // The tab and the launch window are separate prefabs, so the link between the two clones
        // has to be made by hand before a stage button is pressed.
        tab.StartStageWin = launchGo;
        Assert.False(launchGo.ActiveSelf);
        kit.Host.RunFrame();                              // first frame: page restore and reward set-up
        Assert.Equal(5, tab.ListWorldStageTitle.Count);
        Assert.Equal(AllConfig.GetWorldCount(), tab.WorldStageButton!.Transform.ChildCount);

        tabGo.Transform.Find("Stages/Stage1")!.GameObject.GetComponent<Button>()!.Press();
        var win = launchGo.GetComponent<StartStageWinManager>()!;
        // On failure the last 15 messages and log lines are printed, since a refused press leaves
        // its reason there.
        Assert.True(launchGo.ActiveSelf, string.Join("\n", kit.Messages.Concat(kit.Lines).TakeLast(15)));
        Assert.Equal("1-1", win.UpTitleText!.Text);
        kit.Host.RunFrames(30);
        launchGo.Transform.Find("Panel/Play")!.GameObject.GetComponent<Button>()!.Press();
        kit.Host.RunFrame();
        Assert.Equal(new[] { "stage1-1" }, kit.Loads);
        Assert.Equal(3, ScenceConfig.StartWinIndex);
    }

    [Fact]
    public void Each_world_page_shows_its_own_picture_and_its_name_from_the_stage_table()
    {
        using var kit = new SelectKit();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var tabGo = Spawn("WorldStageWin");
        tabGo.Transform.SetParent(canvas.Transform, false);
        var tab = tabGo.GetComponent<WorldStageWinManager>()!;
        kit.Host.RunFrame();
        // Names go into a set, so its size equals the world count only if no two worlds share a
        // picture.
        var pictures = new HashSet<string>();
        for (var w = 1; w <= AllConfig.GetWorldCount(); w++)
        {
            // Pages count from 0 while the stage table counts worlds from 1, hence w - 1 for the
            // page and w for the table.
            Assert.Equal(w - 1, tab.GetWorldIndex());
            var button = tab.WorldStageButton!.Transform.GetChild(w - 1).GameObject.GetComponent<StageWorldButtonManager>()!;
            Assert.Equal(AllConfig.GetStageTishi(w, 1, 1, 1), button.WorldName);
            Assert.StartsWith("世界" + w, button.WorldName);
            Assert.NotNull(button.Bg);
            pictures.Add(button.Bg!.Name);
            tabGo.Transform.Find("WorldRight")!.GameObject.GetComponent<Button>()!.Press();
            kit.Host.RunFrame();
        }
        Assert.Equal(AllConfig.GetWorldCount(), pictures.Count);
    }
}
