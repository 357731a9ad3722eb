/*
 * Checks that controllers and behaviour trees described in JSON reach running components. The
 * first class writes files into a temporary content folder and gives components a resource path,
 * while the second loads a whole prefab from text and instantiates it twice. Both then run frames
 * of 0.125 s and confirm that the description may be shared but the running state is separate for
 * each object. Since the lookups are static, the first class resets them before and after every
 * test.
 */
using Engine.Animation;
using Engine.BehaviourTrees;
using Engine.Hosting;
using Engine.Tests.BehaviourTrees;
using Engine.Tests.Core;

namespace Engine.Tests.Animation;

/// <summary>Controllers and trees kept in their own content files, found by resource path.</summary>
[Collection("Sequential")]
public sealed class MotionFilesTests : WorldTest
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new(0.125f);

    public MotionFilesTests()
    {
        // These holders are static and outlive a test, so they are reset before ContentRoot is
        // pointed at this test's folder.
        Resources.ResetForTests();
        Resources.ContentRoot = _dir.Path;
        AnimatorControllers.ResetForTests();
        TreeBuilder.ResetForTests();
        Directory.CreateDirectory(_dir.File("Animators"));
        Directory.CreateDirectory(_dir.File("Trees"));
    }

    public override void Dispose()
    {
        // The static holders are reset before the folder is deleted, and the base class tears down
        // last.
        AnimatorControllers.ResetForTests();
        TreeBuilder.ResetForTests();
        Resources.ResetForTests();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// "CardPoint" defaults to 1 rather than 0, so reading it back proves that the default came
    /// from the file. The scale reaches 0 at 0.25, the same moment the end event is due.
    /// </summary>
    private const string BossController = """
    {
      "Parameters": [ { "Name": "dis", "Type": "Bool" }, { "Name": "CardPoint", "Type": "Int", "Default": 1 } ],
      "States": [
        { "Name": "Idle", "Transitions": [ { "To": "Dis", "Conditions": [ { "Parameter": "dis", "Mode": "If" } ] } ] },
        { "Name": "Dis", "Clip": { "Name": "dis", "Length": 0.25,
            "Tracks": [ { "Property": "scale.x", "Curve": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 0.25, "Value": 0 } ], "Interpolation": "Linear" } } ],
            "Events": [ { "Time": 0.25, "Function": "shakeMode_disappearOver" } ] } }
      ]
    }
    """;

    [Fact]
    public void Animators_share_a_controller_file_and_keep_their_own_state()
    {
        File.WriteAllText(_dir.File("Animators/Boss.json"), BossController);
        var a = new GameObject("a");
        var handlers = a.AddComponent<SkillHandlers>();
        var animA = a.AddComponent<Animator>();
        animA.ControllerPath = "Animators/Boss";
        var b = new GameObject("b");
        var animB = b.AddComponent<Animator>();
        animB.ControllerPath = "Animators/Boss";

        _host.RunFrame();
        // The parsed controller is one shared object, while each animator has its own Runtime on
        // top of it.
        Assert.Same(animA.Runtime!.Controller, animB.Runtime!.Controller);
        Assert.Equal(1, animA.GetInteger("CardPoint"));
        animA.SetBool("dis", true);
        // The first frame enters Dis at time 0 and the next two bring it to 0.25, so the scale is
        // 0 and the end event has been raised. The other animator's bool was not set, so it stays
        // in Idle.
        _host.RunFrames(3);
        Assert.Equal("Dis", animA.CurrentStateName);
        Assert.Equal("Idle", animB.CurrentStateName);
        Assert.Equal(0f, a.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "disappear over" }, handlers.Calls);
    }

    [Fact]
    public void A_tree_file_builds_a_fresh_tree_for_every_agent()
    {
        File.WriteAllText(_dir.File("Trees/climb.json"), """
        { "Variables": [ { "Name": "height", "Type": "float" } ],
          "Root": { "Type": "ClimbTask", "Fields": [ { "Field": "Height", "Variable": "height" } ] } }
        """);
        // ClimbTask raises its object by one unit per frame. The first owner runs 2 + 1 = 3 frames
        // and the second only the last one, so heights of 3 and 1 show that progress is not
        // shared.
        var one = new GameObject("one").AddComponent<BehaviourTreeOwner>();
        one.TreePath = "Trees/climb";
        _host.RunFrames(2);
        var two = new GameObject("two").AddComponent<BehaviourTreeOwner>();
        two.TreePath = "Trees/climb";
        _host.RunFrames(1);
        Assert.Equal(3f, one.Transform.Position.Y, 4);
        Assert.Equal(1f, two.Transform.Position.Y, 4);
        Assert.NotSame(one.Runtime!.Root, two.Runtime!.Root);
    }

    [Fact]
    public void Missing_or_broken_files_are_logged_and_the_game_runs_on()
    {
        // The JSON stops in the middle of an array, so the file is found but cannot be parsed. The
        // tree path below names a file that does not exist, which covers the other kind of
        // failure.
        File.WriteAllText(_dir.File("Animators/Broken.json"), "{ \"States\": [ ");
        var anim = new GameObject("x").AddComponent<Animator>();
        anim.ControllerPath = "Animators/Broken";
        var owner = new GameObject("y").AddComponent<BehaviourTreeOwner>();
        owner.TreePath = "Trees/none";
        _host.RunFrames(3);
        // Without a usable controller no runtime is created, and the three frames still complete.
        // The tree error must name the object, so the faulty one can be found.
        Assert.Null(anim.Runtime);
        Assert.Contains(Errors, e => e.Contains("Animators/Broken"));
        Assert.Contains(Errors, e => e.Contains("y") && e.Contains("no tree"));
    }
}

/// <summary>The motion components written in a prefab file, as the content loader reads them.</summary>
[Collection("Sequential")]
public sealed class MotionContentTests : WorldTest
{
    /// <summary>
    /// The "ref" names a child that appears later in the text, so it can be resolved only once the
    /// children are known. The animator moves the barrel along x and the tree moves it along y, so
    /// both act on one object without overwriting each other.
    /// </summary>
    private const string Prefab = """
    {
      "name": "boss",
      "components": [
        { "type": "SkillHandlers" },
        { "type": "Animator", "fields": { "Speed": 2, "Controller": {
            "Parameters": [ { "Name": "isSkill", "Type": "Bool" } ],
            "States": [
              { "Name": "Idle", "Transitions": [ { "To": "Skill", "Conditions": [ { "Parameter": "isSkill" } ] } ] },
              { "Name": "Skill", "Clip": { "Length": 1, "Loop": true,
                  "Tracks": [ { "Path": "Barrel", "Property": "position.x",
                                "Curve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 1, "Value": 4 } ], "Interpolation": "Linear" } } ],
                  "Events": [ { "Time": 0, "Function": "m_SkillOn" } ] } }
            ] } } },
        { "type": "BehaviourTreeOwner", "fields": {
            "RestartWhenComplete": true,
            "Objects": [ { "Name": "barrel", "Value": { "ref": "Barrel" } } ],
            "Tree": {
              "Variables": [ { "Name": "height", "Type": "float" } ],
              "Root": { "Type": "ClimbTask", "Fields": [ { "Field": "Target", "Variable": "barrel" }, { "Field": "Height", "Variable": "height" } ] } } } }
      ],
      "children": [ { "name": "Barrel" } ]
    }
    """;

    [Fact]
    public void A_prefab_with_an_animator_and_a_tree_loads_and_every_copy_runs_its_own()
    {
        var problems = new List<string>();
        // Loading reports through the problems list instead of throwing, so the list is checked as
        // well as the returned template.
        var template = Engine.Content.ContentLoader.LoadPrefabText(Prefab, "boss.json", problems);
        Assert.Empty(problems);
        Assert.NotNull(template);
        var host = new HeadlessHost(0.125f);
        var a = GameObject.Instantiate(template!);
        var b = GameObject.Instantiate(template!);
        // Set before any frame has run, so the first frame already leaves Idle and the second is
        // the one that advances the Skill clip.
        a.GetComponent<Animator>()!.SetBool("isSkill", true);
        host.RunFrames(2);
        var barrelA = a.Transform.Find("Barrel")!;
        var barrelB = b.Transform.Find("Barrel")!;
        Assert.Equal(1f, barrelA.LocalPosition.X, 3); // 0.125 s at speed 2 in Skill
        Assert.Equal(0f, barrelB.LocalPosition.X);
        Assert.Equal(new[] { "on" }, a.GetComponent<SkillHandlers>()!.Calls);
        // One unit per frame from ClimbTask over two frames, untouched by the animator's track on
        // x.
        Assert.Equal(2f, barrelA.LocalPosition.Y, 4);
        // The reference must point to this copy's own Barrel, not to the one in the template or in
        // the other copy.
        Assert.Same(barrelB.GameObject, b.GetComponent<BehaviourTreeOwner>()!.Runtime!.GetVariable<SharedObject>("barrel")!.Value);
        Assert.Empty(Errors);
    }
}
