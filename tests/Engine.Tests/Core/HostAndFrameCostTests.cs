/*
 * Runs frames on a headless host and checks what game code can read afterwards: input edges,
 * scaled and real time, frame counts and allocated bytes. The input tests feed the host first and
 * then run a frame, since the asserted state is what that frame made of the feeds. World, Time and
 * Input are reached statically, so the classes share one test collection and xUnit does not run
 * them in parallel.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// Load for the allocation test: a repeating call, a coroutine that alternates a bare yield with a
/// timed wait, and the three update hooks.
/// </summary>
public sealed class Busy : Behaviour
{
    public int Frames;
    /// <summary>
    /// Reused on each pass of Loop; a new wait per pass would allocate and break the zero count.
    /// </summary>
    private readonly WaitForSeconds _wait = new(0.05f);
    protected override void Start() { InvokeRepeating(nameof(Tick), 0f, 0.1f); StartCoroutine(Loop()); }
    protected override void Update() => Frames++;
    protected override void FixedUpdate() { }
    protected override void LateUpdate() { }
    public void Tick() { }
    private IEnumerator Loop() { while (true) { yield return null; yield return _wait; } }
}

public sealed class NullSystem : IFrameSystem { }

[Collection("Sequential")]
public sealed class HostAndFrameCostTests : WorldTest
{
    [Fact]
    public void Injected_pointer_and_keys_become_presses_holds_and_releases_frame_by_frame()
    {
        Host.PointerPress(new Vector2(10, 20));
        Host.KeyPress(Key.Left);
        Host.RunFrame();
        Assert.True(Input.PointerDown && Input.PointerHeld && !Input.PointerUp);
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.True(Input.GetKeyDown(Key.Left) && Input.GetKey(Key.Left));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Assert.True(Input.AnyKeyDown);

        Host.PointerMove(new Vector2(15, 18));
        Host.KeyPress(Key.D);
        Host.RunFrame();
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        // (15, 18) - (10, 20) = (5, -2), measured from the previous frame's position.
        Assert.Equal(new Vector2(5, -2), Input.PointerDelta);
        Assert.False(Input.GetKeyDown(Key.Left));
        // Left is still held and D now pulls the other way, so -1 + 1 = 0.
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));

        Host.PointerRelease();
        Host.KeyPress(Key.Escape);
        Host.KeyRelease(Key.Left);
        Host.RunFrame();
        Assert.True(Input.PointerUp && !Input.PointerHeld);
        Assert.True(Input.BackPressed);
        Assert.True(Input.GetKeyUp(Key.Left));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_tap_between_two_frames_is_still_seen()
    {
        Input.FeedPointer(true, new Vector2(3, 3));
        // Both feeds land before one frame, so the press must survive the release that follows it.
        Input.FeedPointer(false, new Vector2(3, 3));
        Host.RunFrame();
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerUp);
    }

    [Fact]
    public void Time_scale_slows_frame_time_but_not_real_time()
    {
        Time.TimeScale = 0.5f;
        Host.RunFrames(10);
        // Ten frames of 0.02 s make 0.2 s of real time, and half of that at scale 0.5.
        Assert.Equal(0.1f, Time.Now, 4);
        Assert.Equal(0.2f, Time.UnscaledNow, 4);
        Assert.Equal(0.01f, Time.DeltaTime, 5);
        Assert.Equal(10, Time.FrameCount);
        // A negative scale is not taken; the 0.5 set earlier stands.
        Time.TimeScale = -1f;
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (var i = 0; i < 2000; i++) new GameObject("o" + i).AddComponent<Busy>();
        var system = new NullSystem();
        World.AddSystem(system);
        try
        {
            Host.RunFrames(20); // let lists settle and every routine and call get going
            var allocated = AllocationMeter.Quietest(() =>
            {
                Host.RunFrames(50);
            });
            Assert.Equal(0, allocated);
        }
        finally { World.RemoveSystem(system); }
    }
}

[Collection("Sequential")]
public class HeadlessSecondsTests
{
    /// <summary>
    /// Part frames round up: 0.51 / 0.02 = 25.5 gives 26. As floats, 1.2f / 0.02f comes out just
    /// above 60, so a bare ceiling would give 61 where 60 is expected.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1.2f, 60)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(0.02f, 0.51f, 26)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.02f, 0f, 0)]
    public void Running_seconds_runs_the_whole_number_of_frames_that_covers_them(float frame, float seconds, int frames)
    {
        // There is no WorldTest base here, so the test resets the world itself, before and after.
        World.ResetForTests();
        try
        {
            var host = new Engine.Hosting.HeadlessHost(frame);
            var before = Time.FrameCount;
            host.RunSeconds(seconds);
            Assert.Equal(frames, Time.FrameCount - before);
        }
        finally { World.ResetForTests(); }
    }
}
