/*
 * Checks scene loading as seen from a running frame loop: when a requested scene takes over, what
 * an asynchronous load reports on the way, and how an unknown name ends. It also covers how the
 * main camera is chosen and how it maps the screen to the world. The fixture constructor registers
 * scenes A and B, whose factories build one recorded object each, so the order of life-cycle calls
 * can be read from the shared Recorder.Journal. Tests ask SceneManager for a load, advance time
 * through Host and then assert. Loader's coroutines watch a load from inside the loop.
 */
using System.Collections;
using Engine.Scenes;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

public sealed class Loader : Behaviour
{
    public readonly List<string> Seen = new();
    public SceneLoad? Load;

    /// <summary>
    /// Polls once per frame, noting the progress and then giving up the frame. The load is also
    /// kept in Load, so a test can inspect it after the routine has ended.
    /// </summary>
    public IEnumerator LoadAndWait(string scene)
    {
        Load = SceneManager.LoadSceneAsync(scene);
        while (!Load.IsDone)
        {
            Seen.Add($"{Load.Progress:0.0}");
            yield return null;
        }
        Seen.Add("done");
    }

    /// <summary>
    /// Yields the load itself instead of polling, so the routine resumes only when the load has
    /// finished and the name it notes is the new scene's.
    /// </summary>
    public IEnumerator YieldTheLoad(string scene)
    {
        yield return SceneManager.LoadSceneAsync(scene);
        Seen.Add("after " + SceneManager.ActiveSceneName);
    }
}

[Collection("Sequential")]
public sealed class SceneTests : WorldTest
{
    public SceneTests()
    {
        // The journal is static, so entries left by an earlier test would shift the expected order
        // and indexes.
        Recorder.Journal.Clear();
        SceneManager.Register("A", _ => new List<GameObject> { Make("a-obj") });
        SceneManager.Register("B", _ => new List<GameObject> { Make("b-obj") });
    }

    private static GameObject Make(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void A_synchronous_load_switches_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        SceneManager.LoadScene("A");
        Host.RunFrame();
        var service = new GameObject("service") { Tag = "Advertisement" };
        // Without this the object would go with scene A. It carries no Recorder, so it adds
        // nothing to the journal.
        GameObject.DontDestroyOnLoad(service);
        var a = GameObject.Find("a-obj")!;
        // Drops A's own waking entries, so the list below begins with the frame that performs the
        // switch.
        Recorder.Journal.Clear();

        SceneManager.LoadScene("B");
        // LoadScene only files the request; the active name stays the same until the frame has
        // run.
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Host.RunFrame();
        Assert.Equal("B", SceneManager.ActiveSceneName);
        Assert.True(a.IsGone);
        Assert.Same(service, GameObject.FindWithTag("Advertisement"));
        // The old scene runs its whole frame, then goes; the new one wakes at the switch and starts next frame.
        Assert.Equal(new[]
        {
            "a-obj.Start", "a-obj.FixedUpdate", "a-obj.Update", "a-obj.LateUpdate", "a-obj.OnDisable", "a-obj.OnDestroy",
            "b-obj.Awake", "b-obj.OnEnable",
        }, Recorder.Journal);
        Host.RunFrame();
        // The two frames' entries run on: six from a-obj and two from b-obj fill indexes 0 to 7,
        // so 8 is the first of the new frame.
        Assert.Equal("b-obj.Start", Recorder.Journal[8]);
    }

    /// <summary>Notes each slot it runs with the active scene's name; asks for a load from its first FrameStart.</summary>
    private sealed class SlotProbe : IFrameSystem
    {
        public readonly List<string> Seen = new();
        public string? LoadOnFrameStart;
        public void FrameStart()
        {
            Seen.Add("FrameStart " + SceneManager.ActiveSceneName);
            // Cleared after the request, so the second frame does not ask again.
            if (LoadOnFrameStart != null) { SceneManager.LoadScene(LoadOnFrameStart); LoadOnFrameStart = null; }
        }
        public void Late() => Seen.Add("Late " + SceneManager.ActiveSceneName);
        public void BeforeDraw() => Seen.Add("BeforeDraw " + SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_load_asked_in_the_first_slot_of_a_frame_switches_between_the_late_slot_and_drawing()
    {
        // The switch joins the frame on the first load; asked from inside a slot, every system still runs it once.
        World.RemoveSystem(SceneSwitchSystem.Instance);
        var probe = new SlotProbe { LoadOnFrameStart = "A" };
        World.AddSystem(probe);
        try
        {
            Host.RunFrames(2);
            Assert.Equal(new[]
            {
                "FrameStart Untitled", "Late Untitled", "BeforeDraw A",
                "FrameStart A", "Late A", "BeforeDraw A",
            }, probe.Seen);
        }
        finally { World.RemoveSystem(probe); }
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_activates_when_done()
    {
        var loader = new GameObject("loader");
        // The coroutine lives on this object, which must outlast the switch or "done" would not be
        // noted.
        GameObject.DontDestroyOnLoad(loader);
        var l = loader.AddComponent<Loader>();
        l.StartCoroutine(l.LoadAndWait("A"));
        Assert.Equal("Untitled", SceneManager.ActiveSceneName);
        // Frame 3 notes "done"; the fourth frame must add nothing.
        Host.RunFrames(4);
        // Seen at the start, in frame 1 (built at that frame's end), in frame 2 (switched at its end), then done.
        Assert.Equal(new[] { "0.0", "0.0", "0.9", "done" }, l.Seen);
        Assert.Equal("A", SceneManager.ActiveSceneName);
        Assert.True(l.Load!.IsDone);
        Assert.Equal(1f, l.Load.Progress);
        Assert.NotNull(GameObject.Find("a-obj"));
    }

    [Fact]
    public void An_asynchronous_load_can_be_held_at_nine_tenths_and_yielded_by_a_routine()
    {
        var load = SceneManager.LoadSceneAsync("B");
        // Set before any frame runs, since a load left alone would activate at the end of the
        // second.
        load.AllowSceneActivation = false;
        Host.RunFrames(3);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Null(GameObject.Find("b-obj"));
        load.AllowSceneActivation = true;
        Host.RunFrame();
        Assert.True(load.IsDone);
        Assert.Equal("B", SceneManager.ActiveSceneName);

        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        var l = keeper.AddComponent<Loader>();
        l.StartCoroutine(l.YieldTheLoad("A"));
        Host.RunFrames(4);
        Assert.Equal(new[] { "after A" }, l.Seen);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_ends_its_load_as_failed()
    {
        SceneManager.LoadScene("nowhere");
        var load = SceneManager.LoadSceneAsync("nowhere");
        Host.RunFrame();
        Assert.Equal("Untitled", SceneManager.ActiveSceneName);
        // A failed load also counts as done, so a loop waiting on IsDone ends; Failed tells the
        // two outcomes apart.
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        // One error for the synchronous request and one for the asynchronous.
        Assert.Equal(2, Errors.Count(e => e.Contains("nowhere")));
    }

    [Fact]
    public void The_main_camera_is_the_enabled_camera_tagged_MainCamera()
    {
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = main.AddComponent<Camera>();
        Assert.Same(cam, Camera.Main);
        main.SetActive(false);
        // With the tagged camera inactive there is no fallback to the untagged one.
        Assert.Null(Camera.Main);
        main.SetActive(true);
        Assert.Same(cam, Camera.Main);
        Assert.NotSame(other, Camera.Main);

        // The view is OrthographicSize high, scaled to the screen's aspect, centred on the camera.
        cam.OrthographicSize = 10f;
        main.Transform.Position = new System.Numerics.Vector3(1, 2, -10);
        var topRight = cam.ScreenToWorld(new System.Numerics.Vector3(Screen.Width, Screen.Height, 10));
        // The camera stands at (1, 2), so the top edge is at 2 + 10 = 12 and the right edge is 10
        // times the aspect from x = 1. Starting the product from 10f keeps the ratio fractional.
        Assert.Equal(1 + 10f * Screen.Width / Screen.Height, topRight.X, 4);
        Assert.Equal(12f, topRight.Y, 4);
        var back = cam.WorldToScreen(topRight);
        Assert.Equal(Screen.Width, back.X, 2);
    }
}
