/*
 * Exercises the language window from building its list to storing the confirmed choice, and checks
 * that the window texts exist in each shipped language. The Rig assembles the window, an entry
 * template and a toast. Opening starts a fade whose end creates one entry per language; pressing
 * an entry writes its name to a label and enables the confirm button, and confirming looks the
 * language up by that label's text. The choice ends in static configuration, so these tests share
 * a collection that does not run in parallel.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The language window's list, choice and confirm, and the texts the window kit names.</summary>
[Collection("Sequential")]
public class LanguageWindowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly WindowTestKit Kit = new();
        public readonly SetLanguageWin Win;
        public readonly TextTitleWinManager Toast;
        public readonly RectTransform List;

        public Rig()
        {
            Toast = Kit.MakeToast();
            var go = new GameObject(SetLanguageWin.WindowName, typeof(RectTransform));
            go.AddComponent<CanvasGroup>();
            Win = go.AddComponent<SetLanguageWin>();
            // The nesting of window, scroll, list and entry matters: a pressed entry finds its
            // window by its depth in the hierarchy, so an extra or missing level makes the press
            // fail with an error.
            var scroll = WindowTestKit.Child(go, "Scroll");
            var list = WindowTestKit.Child(scroll, "ListLanguage");
            list.AddComponent<ToggleGroup>();
            List = (RectTransform)list.Transform;
            Win.ListLanguage = list;
            Win.PlaySetText = WindowTestKit.Child(go, "Chosen").AddComponent<Label>();
            Win.PlaySetButton = WindowTestKit.Child(go, "Confirm").AddComponent<Button>();
            // Confirming starts disabled, which lets a test see that choosing an entry is what
            // enables it.
            Win.PlaySetButton.Interactable = false;

            var templates = new GameObject("Templates", typeof(RectTransform));
            templates.SetActive(false);
            // The height of 120 given to this template sets the height of the list: four languages
            // make 4 × 120 = 480.
            var entry = WindowTestKit.Child(templates, "Language");
            ((RectTransform)entry.Transform).SizeDelta = new System.Numerics.Vector2(600, 120);
            var b = entry.AddComponent<LanguageButtonManager>();
            b.ButtonText = WindowTestKit.Child(entry, "Label").AddComponent<Label>();
            b.ToggleButton = entry.AddComponent<Toggle>();
            Win.Language = entry;
            go.SetActive(false);
        }

        /// <summary>
        /// Lists the live entries in hierarchy order, which is also the language order, so an index
        /// here is a language index. Entries already destroyed are left out.
        /// </summary>
        public List<LanguageButtonManager> Entries()
        {
            var outp = new List<LanguageButtonManager>();
            for (int i = 0; i < List.ChildCount; i++)
                if (List.GetChild(i).GameObject is { IsGone: false } g && g.GetComponent<LanguageButtonManager>() is { } e) outp.Add(e);
            return outp;
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void The_list_is_built_once_when_the_fade_in_ends_sized_to_the_languages_and_removed_after_the_fade_out()
    {
        using var rig = new Rig();
        rig.Win.OpenWin();
        // The fade takes 16 frames. Checking after 15 and again after one more pins the building
        // of the list to the frame on which the fade ends.
        rig.Kit.Frames(15);
        Assert.Empty(rig.Entries());
        rig.Kit.Frames(1);
        int n = LanguageConfig.GetLanguageCount();
        Assert.Equal(4, n);
        var entries = rig.Entries();
        Assert.Equal(new[] { "简体中文", "繁體中文", "English", "日本語" }, entries.Select(e => e.ButtonText!.Text));
        Assert.Equal(n * 120f, rig.List.Height, 3);
        Assert.Equal(new System.Numerics.Vector2(0, -n * 120f), rig.List.AnchoredPosition);
        Assert.Equal(1, rig.Kit.CountLines("openTextWin"));

        rig.Win.OpenWin(); // again without closing: restarts the fade, builds nothing more
        rig.Kit.Frames(16);
        // The second fade-in reaches the same building step, finds the list filled and logs an
        // error instead of adding another four entries.
        Assert.Equal(n, rig.Entries().Count);
        Assert.Contains("Error：逻辑错误，开始后不应该出现非空语言列表", rig.Kit.Errors);

        Assert.True(rig.Win.isOpenWin); // the open default only logs
        rig.Win.CloseWin();
        // The first 16 frames finish the fade-out; the extra frame gives the removal of the
        // entries time to take effect.
        rig.Kit.Frames(16);
        rig.Kit.Frames(1);
        Assert.Empty(rig.Entries());
        Assert.False(rig.Win.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, "English")]
    [InlineData(3, "Japanese")]
    [InlineData(0, "ChineseSimplified")]
    public void Choosing_and_confirming_stores_the_language_reloads_refreshes_and_toasts(int index, string key)
    {
        using var rig = new Rig();
        rig.Win.OpenWin();
        rig.Kit.Frames(16);
        // Entries need one frame after their creation to join the toggle group.
        rig.Kit.Frames(1);
        var entry = rig.Entries()[index];
        entry.OnClickLanguageButton(null);
        Assert.True(rig.Win.PlaySetButton!.Interactable);
        Assert.Equal(entry.ButtonText!.Text, rig.Win.PlaySetText!.Text);

        rig.Win.StartEnterEvent();
        // The first value is the saved setting and the second the language in use; confirming has
        // to change both.
        Assert.Equal(key, UserConfig.language);
        Assert.Equal(key, LanguageConfig.LanguageIndex);
        Assert.Equal(1, rig.Kit.Main.Translations);
        Assert.Equal(1, rig.Kit.Main.Refreshes);
        Assert.Equal("Language：" + entry.ButtonText.Text, rig.Toast.Text!.Text);
        Assert.True(rig.Kit.Logged("设置系统语言为：" + key));
        Assert.Equal(1, rig.Kit.CountLines("enterTextWin"));
        Assert.False(rig.Win.isOpenWin);
        // Reads the stored save back, which proves the choice was written out and not merely
        // changed in memory.
        Assert.Equal(Tests.Data.DataTestKit.StoredSave()["设置类"]!["language"]!.GetValue<string>(), key);
    }

    [Fact]
    public void A_choice_that_matches_no_language_changes_nothing_but_the_window_closes()
    {
        using var rig = new Rig();
        string before = UserConfig.language;
        rig.Win.OpenWin();
        rig.Kit.Frames(16);
        // Confirming reads this label, so writing to it directly simulates a choice that no
        // language name matches.
        rig.Win.PlaySetText!.Text = "Klingon";
        rig.Win.StartEnterEvent();
        Assert.Equal(before, UserConfig.language);
        Assert.Equal(0, rig.Kit.Main.Translations);
        Assert.False(rig.Toast.isOpenWin);
        Assert.False(rig.Win.isOpenWin);
    }

    [Fact]
    public void An_entry_at_another_depth_logs_and_changes_nothing()
    {
        using var rig = new Rig();
        // This object has no parents at all, so the climb to the window cannot succeed.
        var stray = new GameObject("Stray", typeof(RectTransform));
        var e = stray.AddComponent<LanguageButtonManager>();
        e.ButtonText = WindowTestKit.Child(stray, "Label").AddComponent<Label>();
        e.ButtonText.Text = "English";
        e.OnClickLanguageButton(null);
        Assert.Contains("Error:未找到界面主物体，是否修改界面结构，请同步更新该函数结构", rig.Kit.Errors);
        Assert.False(rig.Win.PlaySetButton!.Interactable);
        Assert.Equal("", rig.Win.PlaySetText!.Text);
    }

    [Fact]
    public void Entries_join_the_lists_toggle_group_on_their_first_frame()
    {
        using var rig = new Rig();
        rig.Win.OpenWin();
        // 16 frames build the list, and the remaining two cover the entries' own first frame.
        rig.Kit.Frames(18);
        var group = rig.List.GameObject.GetComponent<ToggleGroup>();
        Assert.All(rig.Entries(), en => Assert.Same(group, en.ToggleButton!.Group));
    }

    /// <summary>Every source text the window kit translates is in every shipped language.</summary>
    [Fact]
    public void Every_text_the_windows_translate_is_in_every_language()
    {
        using var kit = new WindowTestKit();
        // Extend this list when a window starts translating another source text; otherwise a
        // language that lacks it goes unnoticed here.
        string[] texts =
        {
            "复制成功", "保存成功", "是否关闭游戏倒计时", "游戏设置", "开关音量", "背景音量", "背景音效", "开关震动", "低配模式",
            "注销登陆", "下载存档", "上传存档", "退出游戏", "反馈问题", "分享游戏", "玩家信息", "分享游戏标题", "分享游戏描述",
            "分享游戏简介", "关注我们", "开发人员名单", "成就系统", "quvimo开发名单", "我明白了", "复制失败", "无法打开网页",
        };
        int n = LanguageConfig.GetLanguageCount();
        foreach (var text in texts)
            for (int i = 0; i < n; i++)
            {
                // The first lookup turns an index into the language's name, which then selects the
                // language in the second lookup.
                string lang = LanguageConfig.GetTranslate(i, "Name");
                string value = LanguageConfig.GetTranslate(lang, text);
                Assert.False(string.IsNullOrEmpty(value), lang + " lacks " + text);
                // The marker [[1]] is where the remaining seconds are inserted; a translation
                // without it would show a countdown with no number.
                if (text == "是否关闭游戏倒计时") Assert.Contains("[[1]]", value);
            }
        Assert.Empty(kit.Errors);
    }
}
