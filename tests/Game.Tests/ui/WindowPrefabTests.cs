/*
 * Tests the window prefabs as they are shipped, so that a wrong path, a missing reference or a
 * badly sliced picture in the JSON shows up here. Spawn loads a prefab from the content folder
 * beside the test binaries and returns an instance; ButtonAt finds a button in it, and pressing
 * that runs the prefab's own wiring into the window code. The tests then step the kit's clock and
 * check log lines, flags and texts. Spawn sets the static Resources.ContentRoot, one reason these
 * tests must not run in parallel with others.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The window prefabs load cleanly and their buttons reach the window operations they name.</summary>
[Collection("Sequential")]
public class WindowPrefabTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Sets the content root before loading, so a test that calls this first needs no further
    /// setup. A prefab that does not load fails the test by name here, instead of as a null
    /// reference later. The caller gets an instance and not the template, so its changes go to its
    /// own copy.
    /// </summary>
    private static GameObject Spawn(string name)
    {
        Resources.ContentRoot = ContentRoot;
        var template = Prefabs.Load("Prefabs/UI/" + name);
        Assert.True(template != null, "prefab does not load: " + name);
        return GameObject.Instantiate(template!);
    }

    /// <summary>
    /// The path is relative to root, and "." means root itself, for entries whose button sits on
    /// their top object. A wrong path or a missing Button ends in a null reference, which fails the
    /// test.
    /// </summary>
    private static Button ButtonAt(GameObject root, string path) =>
        root.Transform.Find(path)!.GameObject.GetComponent<Button>()!;

    [Fact]
    public void Every_window_prefab_loads_without_a_problem()
    {
        using var kit = new WindowTestKit();
        // The checker goes through the whole content root; only problems under Prefabs/UI/ count
        // here.
        var problems = ContentChecker.CheckContentRoot(ContentRoot).Where(p => p.StartsWith("Prefabs/UI/", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Without a lower bound, an empty or uncopied folder would have no problems and pass.
        Assert.True(Directory.GetFiles(Path.Combine(ContentRoot, "Prefabs", "UI"), "*.json").Length >= 15);
    }

    // A sliced button stretches only its middle rows: the light-to-dark gradient must lie there, or every button
    // shows a flat face with the whole gradient squeezed into thin top and bottom edges.
    [Fact]
    public void The_button_picture_keeps_its_gradient_in_the_rows_its_slicing_stretches()
    {
        using var kit = new WindowTestKit();
        var yes = Spawn("BoolTextWin").Transform.Find("Panel/Yes")!.GameObject.GetComponent<Image>()!;
        Assert.Equal("ui/button", yes.SpriteName);
        // The border comes from the prefab and the pixels from the recipe, so a change to either
        // one alone is caught.
        int border = (int)yes.SliceBorder;
        var recipe = Engine.Rendering.Recipes.RecipeParser.Parse(File.ReadAllText(Path.Combine(ContentRoot, "Art", "windows.json")), "windows.json")
            .Single(r => r.Name == "ui/button");
        var px = Engine.Rendering.Recipes.RecipeRasterizer.Rasterize(recipe);
        int w = recipe.Width, h = recipe.Height;
        float Grey(int row) => px[(row * w + w / 2) * 4 + 2]; // the blue channel falls the most, ff to d8
        // Reads the centre column, away from the rounded corners, and leaves out the outermost row
        // at each end. The middle runs from the first row inside the top border to the last one
        // above the bottom border. With a fall of 39 levels (ff to d8), at least 36 of them must
        // lie there to reach nine tenths.
        float whole = Grey(1) - Grey(h - 2), middle = Grey(border) - Grey(h - 1 - border);
        Assert.True(whole > 0, "no light-to-dark gradient");
        Assert.True(middle >= 0.9f * whole, $"the stretched middle carries {middle} of the gradient's {whole}");
    }

    // The rounded window pictures stretched whole turned every panel into a bulging blob; they are drawn in nine
    // slices whose border holds the rounded corner (the recipes' corners are 20 and 10 pixels).
    [Theory]
    [InlineData("ui/panel", 20)]
    [InlineData("ui/button", 10)]
    public void Every_prefab_draws_the_rounded_window_pictures_sliced_around_their_corners(string sprite, int corner)
    {
        using var kit = new WindowTestKit();
        Resources.ContentRoot = ContentRoot;
        var root = Path.Combine(ContentRoot, "Prefabs");
        var wrong = new List<string>();
        int seen = 0;
        var images = new List<Image>();
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // Turns a file path into the name Prefabs.Load expects: relative to the content root,
            // without the five characters of ".json" and with forward slashes on every platform.
            var name = Path.GetRelativePath(ContentRoot, file)[..^5].Replace('\\', '/');
            var template = Prefabs.Load(name);
            // Files that do not load as prefabs are passed over; this test judges only the
            // pictures it can reach.
            if (template == null) continue;
            template.GetComponentsInChildren(images, true);
            foreach (var img in images)
            {
                if (img.SpriteName != sprite) continue;
                seen++;
                var half = Math.Min(img.Sprite!.Rect.Width, img.Sprite.Rect.Height) / 2f;
                // The border must cover the corner, or part of the curve gets stretched. It must
                // also stay within half the shorter side, or opposite borders overlap: a picture
                // 40 pixels high allows 20 at most. Offenders are gathered so that one run reports
                // them all.
                if (img.Type != ImageType.Sliced || img.SliceBorder < corner || img.SliceBorder > half)
                    wrong.Add($"{name}: {img.GameObject.Name} {img.Type} {img.SliceBorder}");
            }
        }
        // Guards against a renamed sprite, which would match no image and so leave nothing to be
        // wrong.
        Assert.True(seen > 10, "too few images of " + sprite + " found: " + seen);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("TextWin", "Panel/Confirm", "enterTextWin")]
    [InlineData("TextWin", "Panel/Close", "closeTextWin")]
    [InlineData("BoolTextWin", "Panel/Yes", "yesBoolTextWin")]
    [InlineData("BoolTextWin", "Panel/No", "noBoolTextWin")]
    [InlineData("ButtonTextWin", "Panel/Close", "closeTextWin")]
    [InlineData("LongTextWin", "Panel/Close", "closeTextWin")]
    public void A_message_prefab_starts_hidden_shows_its_text_and_its_buttons_close_it(string prefab, string button, string log)
    {
        using var kit = new WindowTestKit();
        var go = Spawn(prefab);
        Assert.False(go.ActiveSelf);
        var win = go.GetComponent<PopupWindow>()!;
        // The cases go by component type. ButtonTextWinManager derives from BoolTextWinManager, so
        // it needs no case of its own.
        switch (win)
        {
            case TextWinManager t: t.OpenWin("hello"); Assert.Equal("hello", t.Text!.Text); break;
            case BoolTextWinManager b: b.OpenWin("hello"); Assert.Equal("hello", b.Text!.Text); break;
            case LongTextWinManager l: l.OpenWin("Title", "hello"); Assert.Equal("hello", l.Text!.Text); break;
        }
        kit.Frames(16);
        // Presses the prefab's own button, so the log line proves that the JSON wiring reaches the
        // right handler. The 16 frames after it cover the whole fade-out.
        ButtonAt(go, button).Press();
        Assert.True(kit.Logged(log));
        kit.Frames(16);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void The_window_canvas_carries_the_shared_windows_and_a_tap_on_a_button_reaches_the_window()
    {
        using var kit = new WindowTestKit();
        var canvas = Spawn("WindowCanvas");
        Assert.NotNull(canvas.GetComponent<Canvas>());
        // The true argument includes inactive objects, which is needed because the windows start
        // hidden.
        var text = canvas.GetComponentInChildren<TextWinManager>(true)!;
        Assert.NotNull(canvas.GetComponentInChildren<TextTitleWinManager>(true));
        Assert.NotNull(canvas.GetComponentInChildren<LoadingWinManager>(true));
        Assert.NotNull(canvas.GetComponentInChildren<ZhiYinWinManager>(true));
        Assert.NotNull(canvas.GetComponentInChildren<OnclickMask>(true));
        text.OpenWin("tap OK");
        kit.Frames(16);
        // The confirm button sits 200 left and 220 below the centre of the 1080x1920 canvas; the screen is half that.
        kit.Host.Tap(new System.Numerics.Vector2(270 - 100, 480 - 110));
        // The tap goes in through the host as screen input and is handled as frames run. Unlike
        // Press, it also depends on the canvas scaling and on nothing covering the button.
        kit.Frames(2);
        Assert.True(kit.Logged("enterTextWin"));
        Assert.False(text.isOpenWin);
    }

    [Fact]
    public void The_toast_and_curtain_prefabs_work_as_windows()
    {
        using var kit = new WindowTestKit();
        var toast = Spawn("TextTitleWin").GetComponent<TextTitleWinManager>()!;
        toast.OpenWin("hi");
        // Fade-in, the default hold of 1.5 s and fade-out. The closing frame already counts as the
        // first fade-out step, so one frame is to spare.
        kit.Frames(16 + 48 + 16);
        Assert.False(toast.GameObject.ActiveSelf);

        var curtain = Spawn("LoadingWin").GetComponent<LoadingWinManager>()!;
        int ends = 0;
        curtain.OpenWin(() => ends++, "x");
        Assert.Equal("Tips：x", curtain.TitleText!.Text);
        // Leaves room for a 16-frame fade and a look time of half a second, with one frame to
        // spare.
        kit.Frames(16 + 17);
        Assert.Equal(1, ends);
        curtain.SetCloseButton(true);
        // Showing the close button must also start its colour tween; an ended one would mean the
        // button appeared without it.
        Assert.False(curtain.CloseButtonObj!.GetComponent<Color_EasyTween>()!.isEnd);
    }

    [Fact]
    public void The_guide_prefab_builds_answer_buttons_from_its_template_and_pages()
    {
        using var kit = new WindowTestKit();
        var go = Spawn("ZhiYinWin");
        var win = go.GetComponent<ZhiYinWinManager>()!;
        var anchor = WindowTestKit.Child(new GameObject("Screen", typeof(RectTransform)), "Anchor");
        // The same anchor fills all five slots, so whichever one the guide picks, its result lands
        // under this object and can be counted there.
        for (int i = 0; i < 5; i++) win.ListZhiYinTitleID.Add(anchor);
        // Despite its name, this is a method of the guide window that starts a guide, not the
        // curtain class.
        win.LoadingWinManager(98002);
        kit.Frames(1);
        Assert.True(win.ImageButton!.ActiveSelf);
        var answers = win.Answers();
        Assert.Equal(2, answers.Count);
        ButtonAt(go, "Panel/Paging/Next").Press();
        Assert.Equal(1, win.WinImageIndex);
        // Answering has two effects, both checked below: one child appears under the anchor, and
        // the guide's flag is cleared.
        ButtonAt(answers[0].GameObject, ".").Press();
        kit.Frames(1);
        Assert.Equal(1, anchor.Transform.ChildCount);
        Assert.False(win.isOpenWin);
    }

    [Fact]
    public void Guide_pictures_come_from_the_games_own_art_when_no_resource_answers()
    {
        using var kit = new WindowTestKit();
        var win = Spawn("ZhiYinWin").GetComponent<ZhiYinWinManager>()!;
        // Clears the static sprite registry, so that the pictures have to come from the game's own
        // art and not from an earlier load. The reset at the end keeps them from reaching later
        // tests.
        Engine.Rendering.Sprites.Reset();
        win.OpenGuide(98002);
        Assert.Equal(2, win.ListWinImage.Count);
        Assert.Equal("ZhiYinImage/guide_draw_1", win.WinImage!.Sprite!.Name);
        win.NextImage();
        Assert.Equal("ZhiYinImage/guide_draw_2", win.WinImage.Sprite!.Name);
        Engine.Rendering.Sprites.Reset();
    }

    [Fact]
    public void The_settings_menu_prefab_opens_its_language_and_settings_windows_and_its_settings_reach_the_message_window()
    {
        using var kit = new WindowTestKit();
        kit.MakeToast();
        var go = Spawn("SettingWin");
        var menu = go.GetComponent<SettingWinManager>()!;
        Assert.Same(go.Transform.Find("SetLanguageWin")!.GameObject.GetComponent<SetLanguageWin>(), menu.SetLanguageWin);
        ButtonAt(go, "Language").Press();
        Assert.True(menu.SetLanguageWin!.isOpenWin);
        kit.Frames(17);
        // The entries are built under ListLanguage once the window has opened, so they are counted
        // after the 17 frames and not right after the press.
        Assert.Equal(4, menu.SetLanguageWin.ListLanguage!.Transform.ChildCount);

        ButtonAt(go, "Settings").Press();
        var settings = go.Transform.Find("SetGameWin")!.GameObject.GetComponent<SetGameWinManager>()!;
        Assert.True(settings.isOpenWin);
        // The settings window must use the menu's own message window; a separate or missing one
        // would break its quit message.
        Assert.Same(menu.TextWinManager, settings.textWinManager);
        settings.UpdateTranslate();
        Assert.Equal(Game.Data.LanguageConfig.GetTranslate("退出游戏"), settings.Button4TitleText!.Text);

        ButtonAt(go, "Credits").Press();
        Assert.Equal(Game.Data.AllConfig.About, menu.LongTextWinManager!.Text!.Text);
    }

    [Fact]
    public void A_language_entry_from_the_prefab_finds_its_window_three_levels_up()
    {
        using var kit = new WindowTestKit();
        kit.MakeToast();
        var go = Spawn("SetLanguageWin");
        // The root gets the window's own name before anything opens. The entry's press must then
        // reach the window without logging an error, which the check on kit.Errors covers.
        go.Name = SetLanguageWin.WindowName;
        var win = go.GetComponent<SetLanguageWin>()!;
        win.OpenWin();
        kit.Frames(17);
        var entry = win.ListLanguage!.Transform.GetChild(2).GameObject;
        ButtonAt(entry, ".").Press();
        Assert.Empty(kit.Errors);
        Assert.True(win.PlaySetButton!.Interactable);
        Assert.Equal("English", win.PlaySetText!.Text);
        // Choosing an entry only fills in the text and enables this button. The language is
        // checked after the second press, which is the one that applies it.
        win.PlaySetButton.Press();
        Assert.Equal("English", Game.Data.UserConfig.language);
    }
}
