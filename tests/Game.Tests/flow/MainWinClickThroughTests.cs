/*
 * Walks the shipped main scene from two tables: Road gives the tabs, their buttons and the windows
 * these open, and Inside gives the buttons to tap within such a window. For each step the test
 * taps, lets the fades settle and calls Check, which scans the labels and images under the active
 * scene's roots. Bad texts and pictures are gathered in one list and asserted at the end, so a
 * single run reports them together, while a window that fails to open or close stops the run at
 * once. Each step relies on the one before having closed its windows, since one left open could
 * take the next tap.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Game.Data;
using Game.UI;
using Xunit;

namespace Game.Tests.Flow;

/// <summary>
/// The shipped main screen clicked through by the injected pointer in each language: every tab, the buttons on it
/// and the windows they open and close. On every screen no label shows a source text that its language translates
/// differently, no Latin-language screen shows Chinese characters, and no image is a blank white box.
/// </summary>
[Collection("Sequential")]
public sealed class MainWinClickThroughTests
{
    /// <summary>
    /// Path prefixes in the form MainWinScene.At expects: the root object's name first, then child
    /// names separated by slashes.
    /// </summary>
    private const string S5 = "MainCanvas/Pages/Page5/SettingWin/";
    private const string W = "WindowCanvas/";
    private const string E = "EconomyCanvas/";

    // tab, button, window it opens, that window's close button
    private static readonly (string Tab, string Button, string Window, string Close)[] Road =
    {
        ("Tab1", "MainCanvas/Pages/Page1/StrengthenWin/Hint", E + "StrengthenWinTishi", E + "StrengthenWinTishi/Panel/Close"),
        ("Tab1", "MainCanvas/Pages/Page1/StrengthenWin/Track1/Upgrade", W + "TextWin", W + "TextWin/Panel/Confirm"),
        ("Tab1", "MainCanvas/Pages/Page1/StrengthenWin/Track2/Upgrade", W + "TextWin", W + "TextWin/Panel/Confirm"),
        ("Tab1", "MainCanvas/Pages/Page1/StrengthenWin/Track3/Upgrade", W + "TextWin", W + "TextWin/Panel/Confirm"),
        ("Tab2", "MainCanvas/Pages/Page2/PlaneShop", E + "PlanShopWin", E + "PlanShopWin/Panel/Close"),
        ("Tab2", "MainCanvas/Pages/Page2/PlaneFactory", E + "ChouJiangWin", E + "ChouJiangWin/Panel/Close"),
        ("Tab2", "MainCanvas/Pages/Page2/PTShop", E + "PTShopWin", E + "PTShopWin/Panel/Close"),
        ("Tab3", "MainCanvas/EventButtons/Sign", E + "SignWin", E + "SignWin/Panel/Close"),
        ("Tab3", "MainCanvas/EventButtons/Tasks", E + "WorkWin", E + "WorkWin/Panel/Close"),
        ("Tab3", "MainCanvas/EventButtons/Ladder", E + "AdWorkWin", E + "AdWorkWin/Panel/Close"),
        ("Tab3", "MainCanvas/EventButtons/Odds", E + "PlanChanceWin", E + "PlanChanceWin/Panel/Close"),
        ("Tab4", "", "", ""),
        ("Tab5", S5 + "Settings", S5 + "SetGameWin", S5 + "SetGameWin/Panel/Close"),
        ("Tab5", S5 + "Language", S5 + "SetLanguageWin", S5 + "SetLanguageWin/Panel/Close"),
        ("Tab5", S5 + "Credits", S5 + "LongTextWin", S5 + "LongTextWin/Panel/Close"),
    };

    // in-window buttons, the window each opens ("" for none) and how that is closed
    private static readonly (string Window, string Button, string Opens, string Close)[] Inside =
    {
        (E + "ChouJiangWin", E + "ChouJiangWin/Panel/Help", W + "LongTextWin", W + "LongTextWin/Panel/Close"),
        (E + "ChouJiangWin", E + "ChouJiangWin/Panel/Odds", E + "PlanChanceWin", E + "PlanChanceWin/Panel/Close"),
        (E + "ChouJiangWin", E + "ChouJiangWin/Panel/Draw1", W + "TextWin", W + "TextWin/Panel/Confirm"),
        (E + "ChouJiangWin", E + "ChouJiangWin/Panel/Draw5", W + "TextWin", W + "TextWin/Panel/Confirm"),
        (E + "ChouJiangWin", E + "ChouJiangWin/Panel/Daily", W + "GetItemWin", W + "GetItemWin/Panel/Confirm"),
        (E + "PlanShopWin", E + "PlanShopWin/Panel/Next", "", ""),
        (E + "PlanShopWin", E + "PlanShopWin/Panel/Prev", "", ""),
        (E + "PlanShopWin", E + "PlanShopWin/Panel/Buy", W + "TextWin", W + "TextWin/Panel/Confirm"),
        (E + "PTShopWin", E + "PTShopWin/Panel/Help", W + "LongTextWin", W + "LongTextWin/Panel/Close"),
        (E + "PTShopWin", E + "PTShopWin/Panel/Gold/Buy", W + "TextWin", W + "TextWin/Panel/Confirm"),
        (E + "PTShopWin", E + "PTShopWin/Panel/Plan/Buy", W + "TextWin", W + "TextWin/Panel/Confirm"),
        (E + "PlanChanceWin", E + "PlanChanceWin/Panel/Help", W + "LongTextWin", W + "LongTextWin/Panel/Close"),
        (E + "WorkWin", E + "WorkWin/Panel/Help", W + "LongTextWin", W + "LongTextWin/Panel/Close"),
        (E + "WorkWin", E + "WorkWin/Panel/Task/Change", "", ""),
        (S5 + "SetLanguageWin", S5 + "SetLanguageWin/Panel/Confirm", "", ""),
    };

    /// <summary>
    /// Names of entries under ListLanguage in the language table; SourceTexts looks each one up by
    /// this exact key.
    /// </summary>
    public static TheoryData<string> Languages => new() { "ChineseSimplified", "ChineseTraditional", "English", "Japanese" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_tab_button_and_window_reached_by_taps_shows_its_language_and_real_pictures(string language)
    {
        // The callback runs after the records are loaded and before the scene is, so loading
        // cannot overwrite these values and the scene's labels are built in the chosen language
        // from their first frame.
        using var s = MainWinScene.Quiet(() =>
        {
            UserConfig.language = language;
            LanguageConfig.LanguageIndex = language;
            UserConfig.JinBi = 0; // every upgrade, draw and buy then answers with its shortage message
            UserConfig.ZuanShi = 0;
            UserConfig.PT = 0;
        });
        // Guards the rest of the run: if the start-up had switched the language, the later checks
        // would compare against the wrong table.
        Assert.Equal(language, LanguageConfig.LanguageIndex);
        var sources = SourceTexts(language);
        var problems = new List<string>();
        Check(sources, language, "arrival", problems);
        foreach (var (tab, button, window, close) in Road)
        {
            // The tab is tapped again for each row, even when it is already showing, so a row does
            // not depend on which tab the previous one used.
            s.Click("MainCanvas/TabBar/" + tab);
            s.Settle();
            Check(sources, language, tab, problems);
            // The Tab4 row has no button: its page is checked and nothing on it is tapped.
            if (button.Length == 0) continue;
            s.Click(button);
            s.Settle();
            // At also finds inactive objects, so a window that did not open fails on the next
            // assertion with its message, not as a missing path.
            var win = MainWinScene.At(window);
            // The message names what the pointer really hit at the button's centre, which shows
            // whether something was covering it. It is built on passing runs too, so it falls back
            // to the window when the hit test returns nothing.
            Assert.True(win.ActiveInHierarchy, button + " opened no " + window + "; the tap met "
                + PathOf(Engine.UI.UISystem.Current!.HitTest(MainWinScene.ScreenCentre(MainWinScene.At(button)))?.GameObject ?? win));
            Check(sources, language, button, problems);
            foreach (var (w, inner, opens, innerClose) in Inside)
            {
                // Inside is one flat table, so rows belonging to other windows are passed over; a
                // window without rows simply gets closed.
                if (w != window) continue;
                s.Click(inner);
                s.Settle();
                Check(sources, language, inner, problems);
                // An empty name means the button acts within its own window, such as Next and Prev
                // in the plane shop, so there is nothing to close afterwards.
                if (opens.Length > 0)
                {
                    Assert.True(MainWinScene.At(opens).ActiveInHierarchy, inner + " opened no " + opens);
                    s.Click(innerClose);
                    s.Settle();
                    Assert.False(MainWinScene.At(opens).ActiveSelf, innerClose + " did not close " + opens);
                }
                // The guide may follow an inner button as well as an outer one, and it has to go
                // before the next tap.
                CloseGuide(s, sources, language, inner, problems);
            }
            // An inner button may already have closed the window, and Click fails on an object
            // that is not shown, so the close button is tapped only while the window is still
            // active.
            if (win.ActiveSelf)
            {
                s.Click(close);
                s.Settle();
            }
            Assert.False(win.ActiveSelf, close + " did not close " + window);
            CloseGuide(s, sources, language, button, problems);
        }
        Assert.Empty(problems);
    }

    /// <summary>A coin shortage leads once to its guide, which the player reads and closes.</summary>
    private static void CloseGuide(MainWinScene s, HashSet<string> sources, string language, string after, List<string> problems)
    {
        var guide = MainWinScene.At(W + "ZhiYinWin");
        // Returning quietly lets the caller invoke this after each button without knowing which of
        // them brings up the guide.
        if (!guide.ActiveSelf) return;
        Check(sources, language, "guide after " + after, problems);
        s.Click(W + "ZhiYinWin/Panel/Ok");
        s.Settle();
        Assert.False(guide.ActiveSelf);
    }

    /// <summary>Source texts (the table's keys) whose translation in the language is another text.</summary>
    private static HashSet<string> SourceTexts(string language)
    {
        // Reads the table's source and not the running translation, so the expected texts do not
        // depend on the code under test.
        var root = Game.Tests.Data.DataTestKit.Source("LanguageConfig");
        var table = root["ListLanguage"]![language]!.AsObject();
        // Check looks up whole label texts here, so a key that appears only as part of a longer
        // label is not reported. Entries with no translation, or translated to themselves, are
        // left out because showing the key is then correct.
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in table)
            if (value?.GetValue<string>() is { } t && t != key && key != "Name") set.Add(key);
        // the language list names every language in itself
        foreach (var (_, lang) in root["ListLanguage"]!.AsObject()) set.Remove(lang!["系统语言"]!.GetValue<string>());
        return set;
    }

    private static void Check(HashSet<string> sources, string language, string where, List<string> problems)
    {
        // Chinese characters are searched for in English only, as Japanese and both Chinese forms
        // use them properly.
        bool latin = language == "English";
        var labels = new List<Label>();
        var images = new List<Image>();
        foreach (var r in SceneManager.ActiveScene.Roots)
        {
            r.GetComponentsInChildren(labels); // refilled for each root
            r.GetComponentsInChildren(images);
            CheckRoot(sources, latin, where, labels, images, problems);
        }
    }

    private static void CheckRoot(HashSet<string> sources, bool latin, string where, List<Label> labels, List<Image> images, List<string> problems)
    {
        foreach (var l in labels)
        {
            // Inactive objects, labels faded below half opacity and empty texts are skipped, since
            // the player does not read them; alpha is the effective one, so a faded parent group
            // counts.
            if (!l.GameObject.ActiveInHierarchy || CanvasGroup.EffectiveAlpha(l.GameObject) < 0.5f || l.Text.Length == 0) continue;
            // The untranslated case is tested first, so one label gives at most one problem. The
            // second case looks for characters from U+4E00 to U+9FFF and lets a language's own
            // name pass, as the language window shows it.
            if (sources.Contains(l.Text)) problems.Add(where + ": untranslated \"" + l.Text + "\" on " + PathOf(l.GameObject));
            else if (latin && l.Text.Any(c => c >= 0x4E00 && c <= 0x9FFF) && !Endonym(l.Text)) problems.Add(where + ": Chinese \"" + l.Text + "\" on " + PathOf(l.GameObject));
        }
        foreach (var i in images)
        {
            if (!i.GameObject.ActiveInHierarchy || CanvasGroup.EffectiveAlpha(i.GameObject) < 0.5f) continue;
            // An image without a sprite counts as blank only when it is nearly white and more than
            // half opaque; a tinted panel or a faint overlay passes.
            if (i.Sprite is null && i.Color.R > 0.95f && i.Color.G > 0.95f && i.Color.B > 0.95f && i.Color.A > 0.5f)
                problems.Add(where + ": blank picture on " + PathOf(i.GameObject));
        }
    }

    /// <summary>
    /// Filled on the first call to Endonym and kept for the later language cases; the names are
    /// collected from all languages, so the set does not depend on the one being tested.
    /// </summary>
    private static readonly HashSet<string> Endonyms = new(StringComparer.Ordinal);

    private static bool Endonym(string text)
    {
        if (Endonyms.Count == 0)
            foreach (var (_, lang) in Game.Tests.Data.DataTestKit.Source("LanguageConfig")["ListLanguage"]!.AsObject())
                Endonyms.Add(lang!["系统语言"]!.GetValue<string>());
        return Endonyms.Contains(text);
    }

    private static string PathOf(GameObject go)
    {
        var p = go.Name;
        // Puts each parent's name in front, up to the root, which gives a path of the kind used in
        // the tables above.
        for (var t = go.Transform.Parent; t != null; t = t.Parent) p = t.GameObject.Name + "/" + p;
        return p;
    }
}
