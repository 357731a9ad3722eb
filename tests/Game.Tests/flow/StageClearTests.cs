/*
 * Checks what follows a won fight: the star rating, the scene-name rules, the booking of coins,
 * stars and unlocks, and the move to the next stage. The booking cases build a FlowKit, seed the
 * static record, then call Clear, which puts a stageClear object into the fight and runs the clock
 * until the results window exists. The asserts then read UserConfig, gameConfig and the clearUI
 * that Clear returns. Seeding belongs before Clear, because the booking compares the new result
 * with what is stored. The arcade end and the credits have their own components and run without
 * Clear.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Data;
using Game.Fight;
using Game.Flow;

namespace Game.Tests.Flow;

/// <summary>
/// xUnit runs the classes of one collection one after another. The cases write static state such as
/// UserConfig, gameConfig and ScenceConfig, so parallel runs would overwrite each other's records.
/// </summary>
[Collection("Sequential")]
public class StageClearTests
{
    /// <summary>
    /// One star is the floor, even for 0 gems, and a threshold counts as reached at equality. With
    /// thresholds 300 and 100 the third becomes 300 as well, so 250 gems rate 1 and 300 gems jump
    /// straight to 3; no count gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 400, 1)]
    [InlineData(199, 200, 400, 1)]
    [InlineData(200, 200, 400, 2)] // exactly at the second hint
    [InlineData(399, 200, 400, 2)]
    [InlineData(400, 200, 400, 3)] // exactly at the third hint
    [InlineData(9999, 200, 400, 3)]
    [InlineData(0, -1, -1, 1)]     // text hints (read as −1) are out of reach, not free stars
    [InlineData(500, 200, -1, 2)]
    [InlineData(250, 300, 100, 1)] // a third hint below the second is lifted to it
    [InlineData(300, 300, 100, 3)]
    public void Star_rating(int gems, int t2, int t3, int stars) => Assert.Equal(stars, stageClear.Rate(gems, t2, t3));

    /// <summary>
    /// The difficulty suffix is accepted but not returned, and the world may have two digits:
    /// stage12-2_U gives 12 and 2. For a refused name the out values are left unchecked, so callers
    /// must look at the result first.
    /// </summary>
    [Theory]
    [InlineData("stage1-1", true, 1, 1)]
    [InlineData("stage3-5_H", true, 3, 5)]
    [InlineData("stage12-2_U", true, 12, 2)]
    [InlineData("abyss", false, 0, 0)]
    [InlineData("TestStage", false, 0, 0)]
    public void Stage_scene_names(string name, bool ok, int w, int s)
    {
        Assert.Equal(ok, stageClear.ParseStageName(name, out var world, out var stage));
        if (ok) { Assert.Equal(w, world); Assert.Equal(s, stage); }
    }

    /// <summary>
    /// The reverse of ParseStageName: difficulty 1 adds no suffix, 2 adds _H, 3 adds _N and 4 adds
    /// _U.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4, "stage1-1_U")]
    [InlineData(2, 3, 2, "stage2-3_H")]
    [InlineData(8, 5, 3, "stage8-5_N")]
    [InlineData(1, 2, 1, "stage1-2")]
    public void Scene_name_family(int w, int s, int d, string name) => Assert.Equal(name, clearUI.SceneName(w, s, d));

    /// <summary>Brings the clear object into the fight and runs past the 5 s to the results.</summary>
    private static (stageClear clear, clearUI results) Clear(FlowKit kit, int gems)
    {
        // Both the rating and the coins booked come from this count, so it is set before the clear
        // object exists.
        gameConfig.gemScore = gems;
        var template = new GameObject("clearUI");
        var r = template.AddComponent<clearUI>();
        foreach (var n in new[] { "s1", "s2", "s3" }) FlowKit.Widget<Image>(template, n);
        r.star1 = template.Transform.Find("s1")!.GameObject;
        r.star2 = template.Transform.Find("s2")!.GameObject;
        r.star3 = template.Transform.Find("s3")!.GameObject;
        r.starImg = Sprites.White;
        r.JinBiText = FlowKit.Widget<Label>(template, "gems");
        r.ArrStarText = new[] { FlowKit.Widget<Label>(template, "h1"), FlowKit.Widget<Label>(template, "h2"), FlowKit.Widget<Label>(template, "h3") };
        // The lookup by name after the run misses inactive objects, so hiding the template makes
        // that lookup prove that the window was really shown.
        template.SetActive(false);
        var go = new GameObject("stageClear");
        var c = go.AddComponent<stageClear>();
        c.stageclearUI = template;
        kit.Host.RunFrame();
        // A single frame is enough to enter clear mode with superTime on. The arcade end differs
        // here: it sets clearMode but leaves superTime off.
        Assert.True(kit.Fight.clearMode && kit.Fight.superTime);
        kit.Host.RunSeconds(5.1f);
        var shown = GameObject.Find("clearUI");
        Assert.NotNull(shown);
        return (c, shown!.GetComponent<clearUI>()!);
    }

    /// <summary>
    /// A stored stage index of -1 means locked, 0 open but not yet cleared, and 1 to 3 the stars
    /// earned. Here 1-1 goes from 0 to 3, so the star total rises by 3, and the 400 gems are added
    /// to the 10 coins already owned.
    /// </summary>
    [Fact]
    public void First_clear_books_coins_count_stars_and_opens_the_next_stage_by_its_star_cost()
    {
        using var kit = new FlowKit();
        UserConfig.JinBi = 10;
        var stars = UserConfig.Star;
        Assert.Equal(0, UserConfig.GetStageIndex(1, 1, 1));
        Assert.Equal(-1, UserConfig.GetStageIndex(1, 2, 1));
        var (c, r) = Clear(kit, 400);
        Assert.Equal(3, gameConfig.getStar);
        Assert.Equal(10 + 400, UserConfig.JinBi);
        Assert.Equal(1, UserConfig.GetStageEndNum(1, 1, 1));
        Assert.Equal(3, UserConfig.GetStageIndex(1, 1, 1));
        Assert.Equal(stars + 3, UserConfig.Star);
        // The cost is compared with the star total after the booking, so the three new stars
        // already count towards it. Reading the cost from the table keeps the assert valid whether
        // or not the total is enough.
        var cost = int.Parse(AllConfig.GetStageIndex(1, 2, 1, "所需消耗"));
        Assert.Equal(UserConfig.Star >= cost ? 0 : -1, UserConfig.GetStageIndex(1, 2, 1));
        Assert.Contains("给星星:3个", kit.Lines);
        // The results show the new rating, the gems and the three conditions.
        Assert.Same(r.starImg, r.star3!.GetComponent<Image>()!.Sprite);
        Assert.Equal(AllConfig.SetTitleNum(400, 5), r.JinBiText!.Text);
        Assert.Equal(AllConfig.GetStageTishi(1, 1, 1, 2), r.ArrStarText[1]!.Text);
        Assert.Equal(1f, Time.TimeScale);
        // The booking is stored in the save, not only in memory.
        var stored = Game.Tests.Data.DataTestKit.StoredSave();
        UserConfig.Reload();
        Assert.Equal(3, UserConfig.GetStageIndex(1, 1, 1));
        _ = stored; _ = c;
    }

    /// <summary>
    /// The stored rating is the best one so far. Ten gems rate one star, the stored 3 stays and the
    /// star total gains nothing, while the clear count (4 to 5) and the coins (0 to 10) grow
    /// regardless of the rating.
    /// </summary>
    [Fact]
    public void A_lower_replay_keeps_the_stars_but_counts_the_clear_and_the_coins()
    {
        using var kit = new FlowKit();
        UserConfig.SetStageIndex(1, 1, 1, 3);
        UserConfig.SetStageEndNum(1, 1, 1, 4);
        var stars = UserConfig.Star;
        UserConfig.JinBi = 0;
        Clear(kit, 10);
        Assert.Equal(1, gameConfig.getStar);
        Assert.Equal(3, UserConfig.GetStageIndex(1, 1, 1));
        Assert.Equal(stars, UserConfig.Star);
        Assert.Equal(5, UserConfig.GetStageEndNum(1, 1, 1));
        Assert.Equal(10, UserConfig.JinBi);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)] // Nightmare and King clears of a last stage open nothing
    [InlineData(4, false)]
    public void Last_stage_of_a_world_opens_the_next_world_and_difficulty_only_up_to_hard(int d, bool opens)
    {
        using var kit = new FlowKit(world: 1, stage: 5, difficulty: d);
        // The scene name has to carry the same difficulty as the record, because the stage being
        // booked is taken from the scene name.
        kit.SceneName = clearUI.SceneName(1, 5, d);
        // Plenty of stars and combat power leave the difficulty as the one condition that can
        // decide the outcome.
        UserConfig.Star = 10_000;
        UserConfig.HpLv = 10; // combat power enough for the next world
        // All of world 1 is first marked as cleared so that prerequisites inside it hold. The
        // stage under test then goes back to open and the two candidates to locked, or the asserts
        // would read leftovers of this loop. King has no higher difficulty, hence the d < 4
        // guards.
        for (var s = 1; s <= 5; s++) for (var dd = 1; dd <= 4; dd++) UserConfig.SetStageIndex(1, s, dd, 3);
        UserConfig.SetStageIndex(1, 5, d, 0);
        if (d < 4) UserConfig.SetStageIndex(1, 1, d + 1, -1);
        UserConfig.SetStageIndex(2, 1, d, -1);
        if (d > 1) UserConfig.SetStageIndex(2, 1, d - 1, 3); // its prerequisite, the lower difficulty
        Clear(kit, 0);
        Assert.Equal(opens ? 0 : -1, UserConfig.GetStageIndex(2, 1, d));
        if (d < 4) Assert.Equal(opens ? 0 : -1, UserConfig.GetStageIndex(1, 1, d + 1));
    }

    /// <summary>
    /// A stored -1 must not serve as the base of the gain: one star over locked adds 1 - 0 = 1 to
    /// the total, not 1 - (-1) = 2.
    /// </summary>
    [Fact]
    public void A_stage_cleared_while_stored_locked_books_its_stars_from_zero()
    {
        using var kit = new FlowKit(world: 1, stage: 2);
        kit.SceneName = "stage1-2";
        UserConfig.SetStageIndex(1, 2, 1, -1);
        var stars = UserConfig.Star;
        Clear(kit, 0);
        Assert.Equal(1, UserConfig.GetStageIndex(1, 2, 1));
        Assert.Equal(stars + 1, UserConfig.Star);
    }

    [Fact]
    public void Next_stage_writes_the_record_fades_and_loads_the_stage_after_1_5_s()
    {
        using var kit = new FlowKit(difficulty: 4);
        kit.SceneName = "stage1-1_U";
        UserConfig.Star = 10_000;
        // King 1-1 is open and about to be cleared; the two Nightmare records are lower-difficulty
        // clears, so King 1-2 can open once this clear is booked.
        UserConfig.SetStageIndex(1, 1, 4, 0);
        UserConfig.SetStageIndex(1, 1, 3, 3);
        UserConfig.SetStageIndex(1, 2, 3, 3); // the King 1-2 prerequisite
        var (_, r) = Clear(kit, 400);
        Assert.Equal(0, UserConfig.GetStageIndex(1, 2, 4)); // opened by the clear
        // Read after the clear and before NextStage, so the difference of one below belongs to the
        // start of 1-2 alone.
        var starts = UserConfig.GetStageStartNum(1, 2, 4);
        r.NextStage();
        Assert.Equal(2, ScenceConfig.StageIndex);
        Assert.Equal(4, ScenceConfig.Difficulty);
        Assert.Equal(3, ScenceConfig.StartWinIndex);
        Assert.Equal(starts + 1, UserConfig.GetStageStartNum(1, 2, 4));
        // 1.4 s is still inside the 1.5 s wait and 1.6 s in total is past it, which pins the delay
        // from both sides.
        kit.Host.RunSeconds(1.4f);
        Assert.Empty(kit.Loads);
        kit.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "stage1-2_U" }, kit.Loads);
    }

    /// <summary>
    /// King 8-5 is the last stage at the highest difficulty, so there is no next one to offer. No
    /// frame runs between the presses and the assert, so the load has to be requested by the
    /// notice's handler itself.
    /// </summary>
    [Fact]
    public void Next_stage_refusals_show_their_notice_and_go_back_to_the_main_screen()
    {
        using var kit = new FlowKit(world: 8, stage: 5, difficulty: 4);
        kit.SceneName = "stage8-5_U";
        var (_, r) = Clear(kit, 0);
        r.NextStage();
        Assert.Equal(new[] { "您全部通关王者模式，正在为您返回主界面" }, kit.Notices);
        kit.NoticeHandlers[0]!();
        kit.NoticeHandlers[0]!(); // a second press does not open a second overlay
        Assert.Equal(new[] { "MainWin" }, kit.Loads);
    }

    [Theory]
    [InlineData(0L, true, "stars")]
    [InlineData(10_000L, false, "locked")]  // the prerequisite is met but the stage is still locked
    [InlineData(10_000L, true, null)]
    public void Next_stage_gates(long stars, bool nextOpen, string? refusal)
    {
        using var kit = new FlowKit(world: 1, stage: 3);
        kit.SceneName = "stage1-3";
        var (_, r) = Clear(kit, 0);
        // Stars and lock are set after Clear because the clear books stars and may open 1-4
        // itself, which would overwrite values set earlier. Each refusal case then breaks one gate
        // and leaves the other satisfied.
        UserConfig.Star = stars;
        UserConfig.SetStageIndex(1, 4, 1, nextOpen ? 0 : -1);
        r.NextStage();
        var cost = int.Parse(AllConfig.GetStageIndex(1, 4, 1, "所需消耗"));
        // The notice puts the stars owned before the slash and the cost after it, so the 0 here is
        // the star count of this case.
        if (refusal == "stars") Assert.Equal(new[] { "下一关需要0/" + cost + "颗星星才能解锁，正在返回主界面" }, kit.Notices);
        else if (refusal == "locked") Assert.Equal(new[] { "下一关解锁条件未满足，正在返回主界面" }, kit.Notices);
        else { Assert.Empty(kit.Notices); Assert.Equal("stage1-4", r.NextStageScenceName); }
    }

    [Fact]
    public void Arcade_end_fades_and_loads_its_next_scene_after_7_s_without_booking()
    {
        using var kit = new FlowKit("4101");
        // Taken before the arcade end runs; the equal value at the end shows that this path adds
        // no coins.
        var coins = UserConfig.JinBi;
        var a = new GameObject("arcClear").AddComponent<arcClear>();
        a.nextStageName = "arcade2";
        kit.Host.RunFrame();
        Assert.True(kit.Fight.clearMode);
        Assert.False(kit.Fight.superTime);
        // The load is bracketed around 7 s: nothing at 6.8 s, one load at 7.2 s.
        kit.Host.RunSeconds(6.8f);
        Assert.Empty(kit.Loads);
        kit.Host.RunSeconds(0.4f);
        Assert.Equal(new[] { "arcade2" }, kit.Loads);
        Assert.Equal(coins, UserConfig.JinBi);
    }

    [Fact]
    public void Credits_remove_the_named_enemies_bring_the_clear_object_and_switch_the_music_5_s_after_silence()
    {
        using var kit = new FlowKit();
        var music = kit.Camera.GetComponent<Engine.Audio.AudioSource>()!;
        music.Volume = 0.1f;
        var e1 = new GameObject("e1");
        var clearTemplate = new GameObject("ClearObj");
        clearTemplate.SetActive(false);
        var credits = new GameObject("STAFF").AddComponent<STAFF>();
        credits.enemy1 = e1; // enemy2 and enemy3 absent
        credits.clear = clearTemplate;
        credits.music = Engine.Audio.AudioClips.Get("gem");
        kit.Host.RunFrame();
        Assert.True(e1.IsGone);
        Assert.Equal(new System.Numerics.Vector3(0, 112, 0), GameObject.Find("ClearObj")!.Transform.Position);
        // The music starts at 0.1 and has to be silent within this half second, while the old clip
        // is still set.
        kit.Host.RunSeconds(0.5f);
        Assert.True(music.Volume <= 0.001f);
        kit.Host.RunSeconds(4.5f);
        // 5.0 s have passed since the start, yet the clip must not have changed: the five seconds
        // count from silence, not from the first frame. One second later the new clip plays at the
        // player's music volume and the component has removed itself.
        Assert.NotSame(credits.music, music.Clip);
        kit.Host.RunSeconds(1f);
        Assert.Same(credits.music, music.Clip);
        Assert.Equal(UserConfig.Music1, music.Volume, 3);
        Assert.True(credits.IsGone);
    }

    [Fact]
    public void Rating_booking_and_results_name_the_stage_being_played_even_with_a_stale_record()
    {
        // The record says world 0, stage 0 while the scene is stage1-1. Rating, booking and the
        // indices on the results window all have to follow the scene name; 250 gems lie between
        // 200 and 400 and give two stars.
        using var kit = new FlowKit(stageType: "4100", world: 0, stage: 0, difficulty: 1);
        kit.SceneName = "stage1-1"; // the record still names no stage (a first battle writes none)
        var stars = UserConfig.Star;
        var (_, r) = Clear(kit, 250);
        Assert.Equal(2, gameConfig.getStar); // rated on 1-1's hints (200 and 400), not on a stage the record lacks
        Assert.Equal(2, UserConfig.GetStageIndex(1, 1, 1));
        Assert.Equal(stars + 2, UserConfig.Star);
        Assert.Equal((1, 1, 1), (r.WorldIndex, r.StageIndex, r.DifficultyIndex));
    }
}
