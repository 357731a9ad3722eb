/*
 * Tests the texts exchanged with customer support and the administrator console. Code builds
 * support codes the way CheckCode expects them, so the tests can vary one part at a time and see
 * which message refuses it. Export is checked by reading its own result back with ToText. The
 * console tests pass lines to AdminManager.Run and read the save or the clock afterwards. Tests
 * that touch the save use an OnlineKit; the pure code checks run without one.
 */
using System.Globalization;
using Engine;
using Engine.Storage;
using Game.Data;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>The support codes and export, and the administrator console's commands.</summary>
[Collection("Sequential")]
public sealed class SupportAndConsoleTests
{
    /// <summary>A support code as customer support's tools make it.</summary>
    private static string Code(string device, long issued, string type = "SaveDate", string? marker = null, int a = 34567, int b = 12345, string? named = null)
    {
        // Seconds as plain digits. For 300000000 the text below carries "00000" and then "3000":
        // the first four digits are moved behind the rest.
        string t = issued.ToString(CultureInfo.InvariantCulture);
        string plain = (marker ?? OnlineSettings.SupportMarker) + "|" + (named ?? device) + "|" + t[4..] + "|" + t[..4] + "|" + type;
        // Both numbers must have five digits, giving ten in all. With 34567 and 12345 these are
        // 3456712345; the first digit, 3, puts "345" in front and "6712345" behind.
        string g = a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture);
        int d = g[0] - '0';
        string head = g[..d], tail = g[d..];
        // The key is tail, device and head, here "6712345", the device id, then "345". A reader
        // can rebuild it from the code's ends but also needs the right device id.
        return head + RC4.Encrypt(plain, tail + device + head) + tail;
    }

    /// <summary>
    /// Ages are in seconds: 300 is the last one accepted and 301 is expired. A negative age is a
    /// code from the future, refused at 61 seconds ahead.
    /// </summary>
    public static TheoryData<string, long, string, string?, string?> Codes => new()
    {
        // the device the code names, issue time before now, type, marker, message (null: accepted)
        { "this", 0, "SaveDate", null, null },
        { "this", 300, "SaveDate", null, null },
        { "this", 301, "SaveDate", null, "反馈码过期" },
        { "this", -61, "SaveDate", null, "反馈码过期" },       // dated ahead of the clock
        { "other", 0, "SaveDate", null, "请输入正确的反馈码" },
        { "this", 0, "Other", null, "改反馈码类型不对" },
        { "this", 0, "SaveDate", "NotTheMark!", "请输入正确的密码" },
    };

    [Theory, MemberData(nameof(Codes))]
    public void A_support_code_is_accepted_only_for_this_device_within_its_window(string whose, long before, string type, string? marker, string? message)
    {
        const string device = "device-under-test";
        // The code is always encrypted for this device, and only the name inside differs. The
        // "other" row thus decodes properly and is refused by the comparison of names, not by a
        // failed decoding.
        string code = Code(device, OnlineKit.Now - before, type, marker, named: whose == "this" ? device : "someone-else");
        Assert.Equal(message, ServiceWinManager.CheckCode(code, device, OnlineKit.Now));
    }

    /// <summary>
    /// Three ways to have no usable digits: an empty text, a first character that is not a digit,
    /// and a text too short for the ten digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x123456789")]
    [InlineData("9short")]
    public void A_code_that_does_not_decode_says_so(string code) =>
        Assert.Equal("解码错误，请输入正确的密码", ServiceWinManager.CheckCode(code, "d", OnlineKit.Now));

    /// <summary>
    /// The first digit of a sets the split, so the rows cover lengths 1, 9 and 5. For 98765 and
    /// 10001 the export begins with "987651000" and the last digit, 1, comes after the encrypted
    /// text.
    /// </summary>
    [Theory]
    [InlineData(10000, 99999)]
    [InlineData(98765, 10001)]
    [InlineData(55555, 55555)]
    public void The_export_holds_its_pieces_and_reads_back_to_the_save_on_this_device(int a, int b)
    {
        const string device = "dev-42";
        const string save = "c2F2ZS10ZXh0";
        string export = ServiceWinManager.Export(save, device, a, b);
        int d = export[0] - '0';
        Assert.Equal(a.ToString(CultureInfo.InvariantCulture)[0] - '0', d);
        Assert.EndsWith(ServiceWinManager.Separator + device, export);
        // Removes the separator and the device id, which stand unencrypted at the end, leaving
        // only the code itself.
        string code = export[..^(ServiceWinManager.Separator.Length + device.Length)];
        Assert.Equal((a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture))[..d], code[..d]);
        Assert.Equal(OnlineSettings.SupportMarker + "|" + save + "|UserDate", ServiceWinManager.ToText(code, device));
        // Read back as a code it has only three fields: it decodes and is still refused.
        Assert.Equal("解码错误，请输入正确的密码", ServiceWinManager.CheckCode(code, device, OnlineKit.Now));
        // The device id is part of the key, so the same code read with another id does not give
        // the save.
        Assert.NotEqual(OnlineSettings.SupportMarker + "|" + save + "|UserDate", ServiceWinManager.ToText(code, "another-device"));
    }

    [Fact]
    public void An_accepted_code_starts_the_upload_and_a_refused_one_does_not()
    {
        // The local identity is left unset, so the accepted code has to bring the account into
        // being.
        using var kit = new OnlineKit(identity: false);
        var fake = kit.Use(new FakeCloud());
        var go = new GameObject("ServiceWin");
        var bm = go.AddComponent<BmobManager>();
        var support = go.AddComponent<ServiceWinManager>();
        support.TextWinManager = kit.Text;
        support.LoadingWinManager = kit.Online.LoadingWinManager;
        var input = new GameObject("Code", typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.InputField>();
        support.Text2 = input;
        kit.Frames(3);   // the scene's first frame: its clock fetch and version read
        kit.Text.isOpenWin = false;
        kit.Frames(30);
        // Puts the clock back to Now after the scene's own clock fetch, because the ages of the
        // codes below are counted from it.
        OnlineKit.SetClock(2026, 12, 27);
        // 400 seconds old, past the limit of 300, so nothing may reach the cloud.
        input.Text = Code(BmobManager.GetMobilePhoneIndex(), OnlineKit.Now - 400);
        support.OnClickSave();
        kit.Frames(5);
        Assert.DoesNotContain("login", fake.Calls);
        Assert.Equal("反馈码过期", kit.Text.Text!.Text);
        kit.Text.isOpenWin = false;
        kit.Frames(30);
        input.Text = Code(BmobManager.GetMobilePhoneIndex(), OnlineKit.Now - 10);
        support.OnClickSave();
        // The fake holds no accounts, so the upload must create one; the sign-up call shows that
        // it has started.
        kit.Pump(() => fake.Calls.Contains("signup"));
        Assert.True(PlayGameScript.isLoadUser);
        // The marker is part of the decrypted text, so finding it in the log would mean that a
        // decoded code had been written there.
        Assert.DoesNotContain(kit.Lines, l => l.Contains(OnlineSettings.SupportMarker));
    }

    /// <summary>
    /// Each value is read through a function, because the rows are built before the kit exists and
    /// the command has run. Expected values carry the type of what is read: 10L for money, 3 for a
    /// level.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Commands => new()
    {
        { "money 10", () => UserConfig.JinBi, 10L },
        { "MONEY   77", () => UserConfig.JinBi, 77L },
        { "gmoney 5", () => UserConfig.ZuanShi, 5L },
        { "star 9", () => UserConfig.Star, 9L },
        { "pt 12", () => UserConfig.PT, 12L },
        { "hplv 3", () => UserConfig.HpLv, 3 },
        { "powerlv 4", () => UserConfig.PowerLv, 4 },
        { "fangyulv 2", () => UserConfig.TimeLv, 2 },
        { "adnum 6", () => UserConfig.WorkAdNum, 6 },
        { "workrenum 1", () => UserConfig.DayWorkConfigReNum, 1 },
        { "noad1", () => UserConfig.DelAdLv, 666 },
        { "deltimetext sign", () => UserConfig.SignDay, "" },
        { "deltimetext gonggao", () => UserConfig.GGTimeIndex, "" },
        { "reabyss", () => UserConfig.AbyssDayBattleNum, 0 },
        { "chapter 1 1 1 1", () => UserConfig.GetStageIndex(1, 1, 1), 1 },
        { "chapter 1 1 1 1", () => UserConfig.Star, 1L },
        { "next day 2", () => GameTimeManager.day, 29 },
        { "next month 13", () => GameTimeManager.month, 12 },   // no valid date: the clock stays
        { "timescale 3", () => Time.TimeScale, 3f },
    };

    [Theory, MemberData(nameof(Commands))]
    public void Console_commands_write_their_save_keys(string line, Func<object> read, object expected)
    {
        using var kit = new OnlineKit();
        // Start values that differ from the expected ones, so the commands that clear or reset
        // them have something to change.
        UserConfig.SignDay = "20261227";
        UserConfig.GGTimeIndex = "20261227";
        UserConfig.AbyssDayBattleNum = 2;
        var console = new GameObject("AdminConsole").AddComponent<AdminManager>();
        console.Run(OnlineSettings.ConsolePrefix + " " + line);
        Assert.Equal(expected, read());
        // The time scale is static, and the timescale row changes it; other tests need it back at
        // 1.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// One case per row: a valid line in a player build, the prefix in capitals, no prefix, and the
    /// prefix with no command. In each, both the money and the history must stay untouched.
    /// </summary>
    [Theory]
    [InlineData("", true)]          // a player build without the setting
    [InlineData("caps", false)]
    [InlineData("none", false)]
    [InlineData("alone", false)]
    public void Lines_without_the_exact_prefix_or_in_a_player_build_change_nothing(string how, bool playerBuild)
    {
        using var kit = new OnlineKit();
        UserConfig.JinBi = 1;
        if (playerBuild) OnlineSettings.IsDeveloperBuild = false;
        var console = new GameObject("AdminConsole").AddComponent<AdminManager>();
        console.LookText = new GameObject("History", typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Label>();
        string p = OnlineSettings.ConsolePrefix;
        console.Run(how switch { "caps" => p.ToUpperInvariant() + " money 10", "none" => "money 10", "alone" => p, _ => p + " money 10" });
        Assert.Equal(1, UserConfig.JinBi);
        Assert.Equal("", console.LookText.Text);
        OnlineSettings.DeveloperMode = true;   // the developer setting opens it in a player build
        console.Run(p + " money 10");
        // The same line now works, which shows that the earlier refusal came from the build or the
        // prefix and not from a broken command.
        Assert.Equal(10, UserConfig.JinBi);
    }

    [Fact]
    public void An_unknown_command_is_echoed_and_refreshes_and_set_keeps_the_live_save()
    {
        using var kit = new OnlineKit();
        using var clip = new UrlRecorder();
        var console = new GameObject("AdminConsole").AddComponent<AdminManager>();
        console.LookText = new GameObject("History", typeof(Engine.UI.RectTransform)).AddComponent<Engine.UI.Label>();
        string p = OnlineSettings.ConsolePrefix;
        console.Run(p + " nosuch 1");
        // The echo is the typed line followed by a line break, even though the command is unknown.
        Assert.StartsWith(p + " nosuch 1\n", console.LookText.Text);
        Assert.Contains("UpdateGameUI", kit.Online.Calls);

        // An empty clipboard must lead to the message instead of an overwritten save.
        clip.Clip = "";
        console.Run(p + " set userconfig");
        Assert.Equal("剪辑板不能为空，请复制要设置的内容到剪辑板，内容必须是明文", kit.Text.Text!.Text);
        // Keeps the reference, since Same below compares the object itself and not its content.
        var live = UserConfig.jsonData;
        clip.Clip = "{\"a\":1}";
        console.Run(p + " set gameconfig");
        Assert.Same(live, UserConfig.jsonData);
        // The new content goes only to the stored setting, encrypted. Parsing and writing it again
        // makes the comparison independent of spacing.
        Assert.Equal("{\"a\":1}", Json.Write(Json.Parse(RC4.Decrypt(Settings.GetString("GameConfig")))));
    }
}
