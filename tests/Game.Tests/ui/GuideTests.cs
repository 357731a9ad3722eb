/*
 * Checks the guide window from table row to screen: which row an id selects, how pages and answer
 * buttons are shown, and what pressing an answer does to the markers placed on other objects. Each
 * test builds a Rig, optionally with its own guide rows made by Row, then opens a guide and calls
 * the window's methods directly. The rig must receive its rows at construction, because they are
 * put into the configuration source before the tables load. Fades advance only when the kit runs
 * frames, so checks that depend on a finished fade wait for them.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Data;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The guide's table lookups, paging, answers and hint markers.</summary>
[Collection("Sequential")]
public class GuideTests
{
    /// <summary>
    /// Holds one complete guide window with its templates and five anchor objects. Without rows it
    /// uses the configuration as supplied, which some tests need for ids 98001 and 98002.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly WindowTestKit Kit;
        public readonly ZhiYinWinManager Win;
        public readonly List<GameObject> Anchors = new();

        public Rig(params JsonObject[] rows)
        {
            // Loading is postponed so that the replaced guide table is in place when LoadAll runs
            // further down.
            Kit = new WindowTestKit(loadRecords: false);
            if (rows.Length > 0)
            {
                var tables = DataTestKit.Source("GameConfig");
                var list = new JsonArray();
                // A JSON node can belong to one parent only, so the rows passed in must be newly
                // built for each rig.
                foreach (var r in rows) list.Add(r);
                tables["指引类"] = list;
                Kit.Data.Template("GameConfig", tables);
            }
            // The stub names each sprite after the requested path, which lets tests read from the
            // sprite's name which picture was asked for.
            DataServices.LoadPicture = path => TestSprites.Make(path);
            Kit.Data.LoadAll();
            Kit.MakeToast();

            var go = new GameObject("ZhiYinWin", typeof(RectTransform));
            go.AddComponent<CanvasGroup>();
            Win = go.AddComponent<ZhiYinWinManager>();
            Win.WinImage = WindowTestKit.Child(go, "Picture").AddComponent<Image>();
            Win.WinText = WindowTestKit.Child(go, "Text").AddComponent<Label>();
            Win.TitleText = WindowTestKit.Child(go, "Title").AddComponent<Label>();
            Win.ImageButton = WindowTestKit.Child(go, "Paging");
            Win.ListZhiYinButton = WindowTestKit.Child(go, "Buttons");

            var templates = new GameObject("Templates", typeof(RectTransform));
            // The marker and button below are patterns to be copied; under an inactive parent they
            // do not run themselves.
            templates.SetActive(false);
            var marker = WindowTestKit.Child(templates, "ZhiYinTitle");
            marker.AddComponent<ZhiYinTitleManager>().TitlePos = new System.Numerics.Vector3(30, 40, 0);
            var button = WindowTestKit.Child(templates, "ZhiYinButton");
            var b = button.AddComponent<ZhiYinButtonManager>();
            b.ButtonText = WindowTestKit.Child(button, "Label").AddComponent<Label>();
            b.ZhiYinTitle = marker;
            Win.ZhiYinButton = button;

            var screen = new GameObject("Screen", typeof(RectTransform));
            // The position in this list is the number that a row's button indices refer to, so
            // index 2 means Anchor2.
            for (int i = 0; i < 5; i++) { var a = WindowTestKit.Child(screen, "Anchor" + i); Anchors.Add(a); Win.ListZhiYinTitleID.Add(a); }
            go.SetActive(false);
        }

        /// <summary>
        /// Returns the live markers under one anchor. The pattern skips children without the
        /// component as well as markers already destroyed.
        /// </summary>
        public List<ZhiYinTitleManager> Markers(int anchor)
        {
            var list = new List<ZhiYinTitleManager>();
            var t = Anchors[anchor].Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.GetComponent<ZhiYinTitleManager>() is { IsGone: false } m) list.Add(m);
            return list;
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Builds one guide row with all three button groups present. Groups beyond those given get an
    /// empty text and empty arrays, so a row with one button still has the fields for buttons 2 and
    /// 3.
    /// </summary>
    private static JsonObject Row(int id, string[] pictures, string[] texts, params (string text, int[] idx, string[] tips)[] buttons)
    {
        var row = new JsonObject
        {
            ["指引ID"] = id, ["标题"] = "T" + id,
            ["图片合集"] = new JsonArray(pictures.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
            ["文案合集"] = new JsonArray(texts.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
        };
        for (int n = 1; n <= 3; n++)
        {
            // Column names count from 1 and the array from 0, hence the shift by one.
            var (text, idx, tips) = n <= buttons.Length ? buttons[n - 1] : ("", Array.Empty<int>(), Array.Empty<string>());
            row["按钮" + n + "文案"] = text;
            row["按钮" + n + "索引"] = new JsonArray(idx.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
            row["按钮" + n + "提示"] = new JsonArray(tips.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());
        }
        return row;
    }

    /// <summary>
    /// Leaves a gap in the middle of a row's buttons, which leaving out trailing arguments cannot
    /// do.
    /// </summary>
    private static readonly (string, int[], string[]) NoButton = ("", Array.Empty<int>(), Array.Empty<string>());
    /// <summary>
    /// Gives each anchor index its own tip, so Button("b", 0, 1) carries tip0 and tip1 and a test
    /// can tell which index produced a marker.
    /// </summary>
    private static (string, int[], string[]) Button(string t, params int[] idx) => (t, idx, idx.Select(i => "tip" + i).ToArray());

    public static TheoryData<int, bool, string> Shapes => new()
    {
        { 1, false, "b1,b2,b3" }, // one picture, three texts: no paging, three answers
        { 2, true, "b1" },        // second answer empty: one answer whatever the third holds
        { 3, true, "" },          // first answer empty: none
    };

    /// <summary>
    /// Creates new rows on each call, since a row that already sits in one rig's table cannot be
    /// added to another.
    /// </summary>
    private static JsonObject[] ShapeRows() => new[]
    {
        Row(1, new[] { "p1" }, new[] { "t1", "t2", "t3" }, Button("b1", 0), Button("b2", 1), Button("b3", 2)),
        Row(2, new[] { "p1", "p2", "p3" }, new[] { "t1" }, Button("b1", 0), NoButton, Button("b3", 2)),
        Row(3, new[] { "p1", "p2" }, new[] { "t1", "t2", "t3" }, NoButton, Button("b2", 1), NoButton),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void A_guide_shows_paging_only_when_it_has_not_exactly_one_picture_and_its_leading_answers(int id, bool paging, string answers)
    {
        using var rig = new Rig(ShapeRows());
        rig.Win.LoadingWinManager(id);
        rig.Kit.Frames(1);
        Assert.Equal("T" + id, rig.Win.TitleText!.Text);
        Assert.Equal(paging, rig.Win.ImageButton!.ActiveSelf);
        Assert.Equal(answers, string.Join(",", rig.Win.Answers().Select(a => a.ButtonText!.Text)));
        Assert.Equal("ZhiYinImage/p1", rig.Win.WinImage!.Sprite!.Name);
        Assert.Equal("t1", rig.Win.WinText!.Text);
    }

    /// <summary>
    /// The number of pages is the longer of the two lists. Guide 2 has 3 pictures and 1 text, so
    /// three steps forward return to page 0 and one step back lands on p3, with t1 throughout.
    /// Guide 3 has 2 pictures and 3 texts, so page index 2 exists and shows t3 beside the last
    /// picture, p2.
    /// </summary>
    [Theory]
    [InlineData(2, "next", "ZhiYinImage/p2", "t1")]
    [InlineData(2, "next,next,next", "ZhiYinImage/p1", "t1")]
    [InlineData(2, "up", "ZhiYinImage/p3", "t1")]
    [InlineData(3, "next,next", "ZhiYinImage/p2", "t3")]
    [InlineData(3, "up", "ZhiYinImage/p2", "t3")]
    public void Paging_wraps_at_both_ends_and_a_page_beyond_a_list_shows_its_last_entry(int id, string steps, string picture, string text)
    {
        using var rig = new Rig(ShapeRows());
        rig.Win.OpenGuide(id);
        foreach (var s in steps.Split(',')) if (s == "next") rig.Win.NextImage(); else rig.Win.UpImage();
        Assert.Equal(picture, rig.Win.WinImage!.Sprite!.Name);
        Assert.Equal(text, rig.Win.WinText!.Text);
    }

    [Fact]
    public void OpenEvent_runs_at_the_opening_and_again_when_the_fade_in_completes()
    {
        using var rig = new Rig();
        rig.Win.LoadingWinManager(98002);
        Assert.Equal(1, rig.Kit.CountLines("openZhiYinWin"));
        Assert.True(rig.Kit.Logged("打开指引界面：98002"));
        // The fade-in takes 16 frames, and its completion writes the second line.
        rig.Kit.Frames(16);
        Assert.Equal(2, rig.Kit.CountLines("openZhiYinWin"));
        // The id is not a row number: it is first turned into an index, and the index then selects
        // the title.
        Assert.Equal(AllConfig.GetZhiYinTitle(AllConfig.ZhiYinIDFindIndex(98002)), rig.Win.TitleText!.Text);
    }

    [Fact]
    public void An_answer_places_one_marker_per_anchor_clears_earlier_markers_and_closes_the_guide()
    {
        using var rig = new Rig(
            Row(1, new[] { "p" }, new[] { "t" }, Button("first", 0, 1)),
            Row(2, new[] { "p" }, new[] { "t" }, ("second", new[] { 2, 2 }, new[] { "x", "y" })));
        rig.Win.OpenGuide(1);
        rig.Kit.Frames(1);
        // The button names anchors 0 and 1, so one press places two markers, with tip0 and tip1.
        rig.Win.Answers()[0].OnClickHelpButton();
        rig.Kit.Frames(1);
        Assert.Single(rig.Markers(0));
        Assert.Equal("tip1", rig.Markers(1)[0].TitleTips);
        Assert.False(rig.Win.isOpenWin);
        Assert.True(rig.Kit.Logged("关闭指引界面，被点击按钮：ZhiYinButton"));
        // The position comes from the marker template's TitlePos, applied relative to the anchor.
        Assert.Equal(new System.Numerics.Vector3(30, 40, 0), rig.Markers(0)[0].Transform.LocalPosition);

        // Lets the first guide finish fading out before the second one opens.
        rig.Kit.Frames(20);
        rig.Win.OpenGuide(2);
        rig.Kit.Frames(1);
        rig.Win.Answers()[0].OnClickHelpButton();
        rig.Kit.Frames(1);
        // The second answer names anchor 2 alone, yet the markers on 0 and 1 are gone: an answer
        // clears every earlier marker, not just those on the anchors it reuses.
        Assert.Empty(rig.Markers(0));
        Assert.Empty(rig.Markers(1));
        var twice = Assert.Single(rig.Markers(2)); // an anchor named twice keeps the marker placed last
        Assert.Equal("y", twice.TitleTips);
    }

    [Fact]
    public void Leaving_through_an_answer_still_runs_the_callers_close_handler()
    {
        using var rig = new Rig();
        // The flag is cleared first so that the true checked below can come only from the close
        // handler.
        UserConfig.SetZhiYinIsRead(98001, false);
        rig.Win.LoadingWinManager(98001);
        rig.Win.SetCloseEvent(() => { UserConfig.SetZhiYinIsRead(98001, true); rig.Win.CloseWin(); });
        rig.Kit.Frames(1);
        rig.Win.Answers()[0].OnClickHelpButton();
        // No frame runs between the press and this check, so the handler must be called within the
        // press itself.
        Assert.True(UserConfig.GetZhiYinIsRead(98001));
        Assert.False(rig.Win.isOpenWin);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("看这里", true)]
    public void A_tapped_marker_plays_its_sound_shows_its_tip_if_any_and_goes(string tip, bool toast)
    {
        using var rig = new Rig();
        // This backend keeps a list of played clips, which makes the sound observable without a
        // device.
        var backend = new NullAudioBackend();
        AudioSystem.Backend = backend;
        var go = WindowTestKit.Child(rig.Anchors[0], "Marker");
        var m = go.AddComponent<ZhiYinTitleManager>();
        m.TitleTips = tip;
        m.AudioClip = AudioClips.Get("hit");
        m.DestroyThis();
        rig.Kit.Frames(1);
        Assert.True(go.IsGone);
        Assert.Contains(backend.Played, p => p.Clip == "hit");
        Assert.Equal(toast, rig.Kit.Main.Toast!.isOpenWin);
        if (toast) Assert.Equal(tip, rig.Kit.Main.Toast.Text!.Text);
        // The audio backend is static state shared with other tests, so it is reset after use.
        AudioSystem.ResetForTests();
    }

    [Fact]
    public void A_row_without_pictures_shows_its_title_on_an_empty_page_instead_of_the_previous_guide()
    {
        using var rig = new Rig(
            Row(1, new[] { "p1", "p2" }, new[] { "t1" }, Button("b1", 0)),
            Row(2, Array.Empty<string>(), new[] { "t" }, Button("b", 0)));
        // Opening a complete guide with paging first leaves a title, picture, text and answer
        // behind, so anything the second guide fails to clear would show up below.
        rig.Win.OpenGuide(1);
        rig.Kit.Frames(1);
        rig.Win.OpenGuide(2);
        rig.Kit.Frames(1);
        Assert.True(rig.Kit.Logged("指引必须一张贴图且一个说明"));
        Assert.Equal("T2", rig.Win.TitleText!.Text);
        Assert.Null(rig.Win.WinImage!.Sprite);
        Assert.Equal("", rig.Win.WinText!.Text);
        Assert.Empty(rig.Win.Answers());
        Assert.False(rig.Win.ImageButton!.ActiveSelf);
        rig.Win.NextImage(); // nothing to page
        // With zero pages the index stays at 0 instead of being wrapped over an empty range.
        Assert.Equal(0, rig.Win.WinImageIndex);
    }

    [Fact]
    public void An_unknown_guide_id_logs_an_error_and_closes_instead_of_reading_row_zero()
    {
        using var rig = new Rig();
        rig.Win.OpenGuide(12345);
        Assert.Contains(rig.Kit.Errors, e => e.Contains("指引不存在：12345"));
        // The window counts as closed immediately, but its object stays active until the fade-out
        // has run, hence the 20 frames before the last check.
        Assert.False(rig.Win.isOpenWin);
        rig.Kit.Frames(20);
        Assert.False(rig.Win.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_page_picture_opens_in_the_picture_window_and_the_confirm_label_translates()
    {
        using var rig = new Rig();
        var pictures = WindowTestKit.Make<ImageWinManager>("Pictures");
        rig.Kit.Main.Picture = pictures;
        // The rig leaves this label unset, so only this test supplies one for the translation.
        rig.Win.Button1Text = WindowTestKit.Child(rig.Win.GameObject, "Ok").AddComponent<Label>();
        rig.Win.OpenGuide(98002);
        rig.Win.OnClickImage();
        Assert.Same(rig.Win.WinImage!.Sprite, pictures.Image!.Sprite);
        rig.Win.UpdateTranslate();
        Assert.Equal(LanguageConfig.GetTranslate("我明白了"), rig.Win.Button1Text.Text);
    }
}
