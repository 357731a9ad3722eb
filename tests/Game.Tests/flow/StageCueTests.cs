/*
 * Checks the cues around a fight: the stage title, the boss warning with its music switch, the
 * arcade switch, the background that darkens and scrolls, and the pop hammer. The title is a plain
 * function; the other cases build a FlowKit, put one component on a bare object, advance the kit's
 * clock and read the component's fields. The components react to static gameConfig values such as
 * Skilling, playerHp and _stageLv, which the cases set before or between the runs.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Data;
using Game.Fight;
using Game.Flow;

namespace Game.Tests.Flow;

[Collection("Sequential")]
public class StageCueTests
{
    /// <summary>
    /// World and stage come from the scene name, the leading word from lv. Both have to be usable:
    /// lv 5 with a good name, or the name abyss with a good lv, returns the text passed in.
    /// </summary>
    [Theory]
    [InlineData("stage1-1", 1, "Stage 1-1")]
    [InlineData("stage3-4_H", 2, "Hard 3-4")]
    [InlineData("stage2-5_N", 3, "Nightmare 2-5")]
    [InlineData("stage8-1_U", 4, "King 8-1")]
    [InlineData("stage1-1", 5, "old")] // a difficulty outside 1..4 keeps the scene's text
    [InlineData("abyss", 1, "old")]
    public void Stage_title(string scene, int lv, string title) => Assert.Equal(title, stageIDAni.Title(scene, lv, "old"));

    [Theory]
    [InlineData(50f, true)]
    [InlineData(0f, false)] // no HP left: no warning display, but the music still switches
    public void Boss_warning_shows_below_y_10_and_switches_the_music(float hp, bool shown)
    {
        using var kit = new FlowKit();
        var music = kit.Camera.GetComponent<AudioSource>()!;
        music.Volume = 0.2f;
        var display = new GameObject("WarnDisplay");
        display.SetActive(false);
        var go = new GameObject("warning");
        go.Transform.Position = new Vector3(0, 12, 0);
        var w = go.AddComponent<warningUI>();
        w.UIobj = display;
        w.changeAudio = AudioClips.Get("hit");
        // Turned off because the case moves the object itself, from y 12 to y 9, to cross the
        // trigger height at a known moment.
        w.isCtrlMove = false;
        kit.Host.RunFrames(5);
        Assert.False(w.insmode); // above y 10 nothing happens
        gameConfig.playerHp = hp;
        go.Transform.Position = new Vector3(0, 9, 0);
        // From 0.2 at 0.05 per 0.1 s the music needs about 0.4 s to fall silent, so half a second
        // is enough.
        kit.Host.RunSeconds(0.5f);
        Assert.Equal(shown, GameObject.Find("WarnDisplay") != null);
        Assert.True(music.Volume <= 0.001f); // 0.05 per 0.1 s
        // By 2.7 s after the trigger the new clip plays at the player's volume and the warning
        // object is gone, with or without the display.
        kit.Host.RunSeconds(2.2f);
        Assert.Equal(UserConfig.Music1, music.Volume, 3);
        Assert.Same(w.changeAudio, music.Clip);
        Assert.True(go.IsGone);
    }

    [Fact]
    public void Arcade_switch_turns_arcade_on_after_one_second()
    {
        using var kit = new FlowKit();
        new GameObject("arc").AddComponent<arcModeOn>();
        kit.Host.RunSeconds(0.9f);
        Assert.False(gameConfig.arcMode);
        kit.Host.RunSeconds(0.2f);
        Assert.True(gameConfig.arcMode);
    }

    [Fact]
    public void Background_darkens_to_0_3_while_the_skill_runs_and_lightens_after()
    {
        using var kit = new FlowKit();
        var go = new GameObject("bg");
        var sr = go.AddComponent<SpriteRenderer>();
        var b = go.AddComponent<bank>();
        kit.Host.RunFrames(3);
        Assert.Equal(1f, b.screenColor);
        gameConfig.Skilling = true;
        kit.Host.RunSeconds(0.3f);
        // Darkening is gradual: after 0.3 s the value is on its way from 1 to the floor of 0.3.
        // checkBlack turns true at the floor and false again once the background is light.
        Assert.InRange(b.screenColor, 0.6f, 0.85f);
        kit.Host.RunSeconds(1f);
        Assert.Equal(0.3f, b.screenColor, 4);
        Assert.True(b.checkBlack);
        Assert.Equal(0.3f, sr.Color.R, 4);
        gameConfig.Skilling = false;
        kit.Host.RunSeconds(1.2f);
        Assert.Equal(1f, b.screenColor, 4);
        Assert.False(b.checkBlack);
        Assert.Equal(1f, sr.Color.G, 4);
    }

    [Fact]
    public void A_skill_that_ends_while_darkening_takes_the_floor_at_once_and_lightens_from_there()
    {
        using var kit = new FlowKit();
        // This object has no SpriteRenderer, and screenColor is still worked out. The upper bound
        // of 0.41 after 0.1 s leaves room for the first lightening steps above 0.3.
        var b = new GameObject("bg").AddComponent<bank>();
        gameConfig.Skilling = true;
        kit.Host.RunSeconds(0.15f);
        Assert.True(b.screenColor > 0.3f);
        gameConfig.Skilling = false;
        kit.Host.RunSeconds(0.1f);
        Assert.InRange(b.screenColor, 0.3f, 0.41f); // dropped to the floor, lightening from there
        kit.Host.RunSeconds(1.5f);
        Assert.Equal(1f, b.screenColor, 4);
    }

    [Fact]
    public void Looping_background_stands_still_while_paused_and_wraps_at_its_length()
    {
        using var kit = new FlowKit();
        var b = new GameObject("bg").AddComponent<bank>();
        b.speed = 10f;
        b.imageLong = 24f;
        kit.Host.RunSeconds(1f);
        var y = b.Transform.Position.Y;
        Assert.InRange(y, -24f, 0f);
        // pause is a toggle: this call stops the background, the same call below lets it move
        // again. The exact comparison in between allows no drift at all.
        kit.Hud.pause();
        kit.Host.RunSeconds(1f);
        Assert.Equal(y, b.Transform.Position.Y);
        kit.Hud.pause();
        kit.Host.RunSeconds(2f);
        Assert.InRange(b.Transform.Position.Y, -24f, 0f);
        Assert.NotEqual(y, b.Transform.Position.Y);
    }

    /// <summary>
    /// value is the x target and value2 the height that releases the jump. From x 2 the target is 3
    /// to 5 on difficulty 1, but -8 to -5 on King, across the centre.
    /// </summary>
    [Theory]
    [InlineData(1, 2f, 3f, 5f, 4f, 9f)]
    [InlineData(1, -2f, -5f, -3f, 4f, 9f)]
    [InlineData(4, 2f, -8f, -5f, 10f, 15f)] // King jumps the other way
    [InlineData(4, -2f, 5f, 8f, 10f, 15f)]
    public void Pop_hammer_targets_by_difficulty(int lv, float x, float vMin, float vMax, float hMin, float hMax)
    {
        using var kit = new FlowKit();
        gameConfig._stageLv = lv;
        var go = new GameObject("hammer");
        go.Transform.Position = new Vector3(x, 30, 0);
        var h = go.AddComponent<stageSpecialComponent>();
        kit.Host.RunFrame();
        Assert.InRange(h.value, vMin, vMax);
        Assert.InRange(h.value2, hMin, hMax);
        // One unit below the lowest possible value2, so the jump is released whichever height was
        // picked. The assert then asks only that the hammer has come closer to its target.
        go.Transform.Position = new Vector3(x, hMin - 1f, 0);
        kit.Host.RunSeconds(1.2f);
        Assert.True(MathF.Abs(go.Transform.Position.X - h.value) < MathF.Abs(x - h.value));
    }
}
