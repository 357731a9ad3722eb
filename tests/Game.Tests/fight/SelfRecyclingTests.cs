/*
 * Checks the two components that end their own object after a wait. RecycleSelf hands a pooled
 * effect back and may put a follow-up object in its place; destorySelf destroys its object, or
 * with desMusic set fades the camera's music instead. The tests set the wait, run the kit's host
 * for simulated seconds and look at the state just before and after the expected moment.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Game.Fight;

namespace Game.Tests.Fight;

[Collection("Sequential")]
public class SelfRecyclingTests
{
    /// <summary>
    /// Built inactive, so the wait runs on the pooled copy and not on the template.
    /// </summary>
    private static GameObject Effect(float time, GameObject? follow = null)
    {
        var t = new GameObject("hitFx");
        t.SetActive(false);
        var r = t.AddComponent<RecycleSelf>();
        r.RecycleTime = time;
        r.obj = follow;
        return t;
    }

    [Fact]
    public void A_pooled_effect_returns_once_per_activation_and_a_quick_reuse_waits_afresh()
    {
        using var kit = new FightTestKit();
        var pool = ObjectPool.GetInstance();
        var template = Effect(3f);
        var fx = pool.GetObj(template, Vector3.Zero);
        kit.Host.RunSeconds(1f);
        // Returned early by other code and handed out again at once: the old wait must not return it at 3 s.
        pool.RecycleObj(fx);
        Assert.Same(fx, pool.GetObj(template, Vector3.Zero));
        // 3.5 seconds since the first activation but only 2.5 since the second, so it must still
        // be active. The next 0.6 make 3.1 and end the new wait.
        kit.Host.RunSeconds(2.5f);
        Assert.True(fx.ActiveSelf);
        kit.Host.RunSeconds(0.6f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(1, pool.FreeCount("hitFx"));
    }

    [Fact]
    public void The_follow_up_appears_exactly_where_the_effect_was()
    {
        using var kit = new FightTestKit();
        var follow = new GameObject("smoke");
        follow.SetActive(false);
        var fx = ObjectPool.GetInstance().GetObj(Effect(0.5f, follow), new Vector3(2, -3, 0));
        // Turned after it was handed out, so the follow-up must read the pose when the effect
        // ends.
        fx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        kit.Host.RunSeconds(0.6f);
        GameObject? smoke = null;
        // The follow-up's template is also named "smoke" but inactive, so the active flag singles
        // out the copy.
        foreach (var go in Engine.Scenes.SceneManager.ActiveScene.Roots)
            if (go.Name == "smoke" && go.ActiveSelf) smoke = go;
        Assert.NotNull(smoke);
        Assert.Equal(new Vector3(2, -3, 0), smoke!.Transform.Position);
        Assert.Equal(0.7f, smoke.Transform.EulerAngles.Z * MathF.PI / 180f, 3);
    }

    [Fact]
    public void Music_fade_lowers_the_volume_to_zero_in_twenty_steps_and_keeps_the_object()
    {
        using var kit = new FightTestKit();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var music = cam.AddComponent<AudioSource>();
        music.Volume = 1f;
        var fader = new GameObject("fader").AddComponent<destorySelf>();
        fader.desMusic = true;
        kit.Host.RunSeconds(1.02f);
        // A step of 0.05 each time the timer has reached 0.1 s: at 50 frames a second that is every fifth or
        // sixth frame (the float timer may fall just short of 0.1 after five).
        Assert.InRange(music.Volume, 0.5f, 0.65f);
        // Twenty times the volume must be a whole number, which shows that only full steps of 0.05
        // were taken.
        Assert.Equal(0f, MathF.Round(music.Volume * 20f) - music.Volume * 20f, 3);
        // Twenty steps of at most six frames at 0.02 s take 2.4 seconds, and 2.62 have now passed.
        kit.Host.RunSeconds(1.6f);
        Assert.Equal(0f, music.Volume);
        Assert.False(fader.IsGone);
    }

    [Fact]
    public void Without_a_follow_up_the_object_is_destroyed_its_wait_after_its_first_frame()
    {
        using var kit = new FightTestKit();
        var d = new GameObject("boom").AddComponent<destorySelf>();
        d.waitTime = 0.2f;
        kit.Host.RunSeconds(0.1f);
        Assert.False(d.IsGone);
        // This brings the total to 0.3 seconds, past the 0.2 of waiting plus the first frame.
        kit.Host.RunSeconds(0.2f);
        Assert.True(d.GameObject.IsGone);
    }
}
