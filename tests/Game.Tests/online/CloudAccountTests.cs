/*
 * Exercises upload, download and release of the cloud save through the kit's BmobManager, checking
 * the numbered answers, the translated texts and the stored record. Tests against LoopbackCloud
 * follow one account through several steps, so their calls depend on the state left by earlier
 * ones; tests with FakeCloud inject failures, delays or a missing identity. Two more point
 * HttpCloudClient at a dead or silent local port. Operations answer by callback while frames run,
 * so the helpers start one, pump until enough answers have come and then compare. Codes belong to
 * their operation: 5 is a success for upload but a refusal for download.
 */
using System.Text.Json.Nodes;
using Engine.Storage;
using Game.Data;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>Upload, download and release of the cloud save, against the real service on loopback and against the fake.</summary>
[Collection("Sequential")]
public sealed class CloudAccountTests
{
    /// <summary>
    /// Starts one operation and returns its first answer only. Pass the number of callbacks
    /// expected: a download that also updates its counter answers twice, and with 1 the test would
    /// move on before the second.
    /// </summary>
    private static (int code, string text) Run(OnlineKit kit, Action<BmobManager.callTextWin> op, int answers = 1)
    {
        var got = new List<(int, string)>();
        op((i, t) => got.Add((i, t)));
        kit.Pump(() => got.Count >= answers);
        kit.Frames(2);
        return got[0];
    }

    /// <summary>
    /// Same waiting as Run, but keeps every code in order. The two extra frames let a surplus
    /// answer land, which would then fail the caller's comparison.
    /// </summary>
    private static List<int> Codes(OnlineKit kit, Action<BmobManager.callTextWin> op, int answers)
    {
        var got = new List<int>();
        op((i, _) => got.Add(i));
        kit.Pump(() => got.Count >= answers);
        kit.Frames(2);
        return got;
    }

    private static string Tr(string key) => LanguageConfig.GetTranslate(key);

    [Fact]
    public async Task Against_the_real_service_the_save_goes_up_comes_back_and_the_monthly_allowance_runs_out()
    {
        using var kit = new OnlineKit();
        await using var cloud = LoopbackCloud.Start();
        cloud.Use(kit);

        // The order of these calls matters: with no account yet, download and release are refused,
        // the first upload creates it and the second updates it.
        Assert.Equal((1, Tr("当前账号没有云存档")), Run(kit, kit.Cloud.LoadCloudDate));
        Assert.Equal((1, Tr("未注册无法注销")), Run(kit, kit.Cloud.CancleUser));
        Assert.Equal((2, Tr("数据上传成功")), Run(kit, kit.Cloud.SaveCloudDate));     // signed up with the save
        Assert.Equal((5, Tr("数据上传成功")), Run(kit, kit.Cloud.SaveCloudDate));     // the account exists: updated
        var rec = cloud.Record();
        Assert.Equal(Settings.GetString("UserConfig"), (string?)rec["UserConfigDate"]);
        Assert.Equal(BmobManager.GetMobilePhoneIndex(), (string?)rec["mobilePhoneIndex"]);
        Assert.Equal("", (string?)rec["LoadSaveTime"]);                                  // never written: empty
        // Right after an upload both copies agree, so nothing is replaced and the allowance is not
        // touched: the first download below still leaves 2.
        Assert.Equal((4, Tr("本地数据已经是最新数据")), Run(kit, kit.Cloud.LoadCloudDate));

        // Each download in the month replaces the changed local save with the cloud copy and counts down from 3.
        long uploaded = UserConfig.JinBi;
        foreach (var left in new[] { 2, 1, 0 })
        {
            // The local save must differ from the cloud copy, or the download would answer 4 as
            // above.
            UserConfig.JinBi = uploaded + 1000;
            // Two answers per download: 6 once the local save is replaced, 8 once the lowered
            // counter is stored.
            Assert.Equal(new[] { 6, 8 }, Codes(kit, kit.Cloud.LoadCloudDate, 2));
            Assert.Equal(uploaded, UserConfig.JinBi);
            Assert.Equal(left, (int)cloud.Record()["LoadSaveNum"]!);
        }
        UserConfig.JinBi = uploaded + 1000;
        // After 2, 1 and 0 the fourth download in the month is refused, and the changed local
        // coins stay.
        Assert.Equal((3, "本月已无法再获取云存档"), Run(kit, kit.Cloud.LoadCloudDate));
        Assert.Equal(uploaded + 1000, UserConfig.JinBi);

        // A new month brings the allowance back.
        OnlineKit.SetClock(2027, 1, 2);
        var next = Run(kit, kit.Cloud.LoadCloudDate, 2);
        // The text carries the allowance left: back to 3 in the new month, minus this download,
        // gives 2. The refused attempt left the local save changed, so there is something to
        // replace.
        Assert.Equal((6, LanguageConfig.GetTranslate("已更新本地数据", new[] { "2" })), next);
        Assert.Equal("2027-1-2", (string?)cloud.Record()["LoadSaveTime"]);
    }

    [Fact]
    public async Task Against_the_real_service_a_newer_build_is_refused_and_a_held_account_is_taken_over_once_a_year()
    {
        using var kit = new OnlineKit();
        await using var cloud = LoopbackCloud.Start();
        cloud.Use(kit);
        Assert.Equal(2, Run(kit, kit.Cloud.SaveCloudDate).code);
        long uploaded = UserConfig.JinBi;

        // One above this build's version makes the record look written by a newer game, which the
        // download must refuse.
        cloud.Change(new JsonObject { ["TableVersion"] = UserConfig.Version + 1 });
        UserConfig.JinBi = uploaded + 1;
        Assert.Equal((5, Tr("请将游戏更新到最新版本")), Run(kit, kit.Cloud.LoadCloudDate));

        // Uploading writes the table version again, which clears the refusal for the takeover
        // steps that follow.
        Assert.Equal((5, Tr("数据上传成功")), Run(kit, kit.Cloud.SaveCloudDate));   // back to this build's version
        uploaded = UserConfig.JinBi;
        // Makes the record look held by another device, which turns a plain download into a
        // takeover offer.
        cloud.Change(new JsonObject { ["mobilePhoneIndex"] = "another-device" });
        UserConfig.JinBi = uploaded + 500;

        // Run does not fit here: the operation stops at two windows that the test must answer
        // before any code is delivered.
        var codes = new List<int>();
        kit.Cloud.LoadCloudDate((i, _) => codes.Add(i));
        kit.Pump(() => kit.Text.isOpenWin);
        Assert.Equal(Tr("账号已登陆"), kit.Text.Text!.Text);
        kit.Text.StartEnterEvent();                                 // OK on the offer
        var ask = kit.Online.BoolTextWinManager!;
        kit.Pump(() => ask.isOpenWin);
        // The question names the takeovers left, 1 here; after the yes the record's
        // ViolenceSignUpNum is 0.
        Assert.Equal(LanguageConfig.GetTranslate("强登提示", new[] { "1" }), ask.Text!.Text);
        ask.StartYesEvent();
        kit.Pump(() => codes.Count >= 2);
        Assert.Equal(new[] { 9, 11 }, codes);
        Assert.Equal(uploaded, UserConfig.JinBi);
        var rec = cloud.Record();
        Assert.Equal(BmobManager.GetMobilePhoneIndex(), (string?)rec["mobilePhoneIndex"]);
        Assert.Equal(0, (int)rec["ViolenceSignUpNum"]!);
        Assert.Equal(0, (int)rec["LoadSaveNum"]!);                  // a takeover leaves the monthly allowance as it was

        cloud.Change(new JsonObject { ["mobilePhoneIndex"] = "another-device" });
        UserConfig.JinBi = uploaded + 7;
        // Both downloads add to this one list, so the codes 9 and 11 must go before the second is
        // counted.
        codes.Clear();
        kit.Cloud.LoadCloudDate((i, _) => codes.Add(i));
        kit.Pump(() => kit.Text.isOpenWin && kit.Text.Text!.Text == Tr("账号已登陆"));
        kit.Text.StartEnterEvent();
        kit.Pump(() => codes.Count >= 1);
        // With no takeover left, confirming the offer leads straight to 12, without a yes to any
        // question, and the local save is kept.
        Assert.Equal(new[] { 12 }, codes);
        Assert.Equal(uploaded + 7, UserConfig.JinBi);
    }

    [Fact]
    public async Task Against_the_real_service_release_frees_the_account_wipes_the_settings_and_both_buttons_quit()
    {
        using var kit = new OnlineKit();
        await using var cloud = LoopbackCloud.Start();
        cloud.Use(kit);
        Assert.Equal(2, Run(kit, kit.Cloud.SaveCloudDate).code);
        // Read before the release, so the id can be compared with the one reported after the
        // settings are wiped.
        string device = BmobManager.GetMobilePhoneIndex();
        // A key the game has no use for: its absence later shows that the wipe is not limited to
        // the save.
        Settings.SetString("SomethingElse", "x");

        kit.Cloud.OnClickCancle();
        kit.Pump(() => kit.Text.isOpenWin);
        Assert.Equal(Tr("注销成功"), kit.Text.Text!.Text);
        Assert.False(Settings.HasKey("SomethingElse"));
        Assert.Equal(1, Settings.GetInt("FristOpenGame"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Settings.GetInt("IsUpdateDate", -1));
        Assert.Equal(device, BmobManager.GetMobilePhoneIndex());   // the device id outlives the wipe
        // The record itself remains; only its tie to the device is emptied.
        Assert.Equal("", (string?)cloud.Record()["mobilePhoneIndex"]);
        kit.Text.StartCloseEvent();
        Assert.Contains("Quit", kit.Online.Calls);
    }

    /// <summary>
    /// A failed login stops an operation early, a failed update stops it late, hence the different
    /// codes. For a download the late failure still gives 6, because the save was already replaced
    /// when the update ran.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Failures => new()
    {
        // failing call, its error, upload code, download code, release code
        { "login", FakeCloud.Error(500, "backend down"), 3, 2, 2 },
        { "update", FakeCloud.Error(209, "invalid session token"), 4, 6, 3 },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_failing_call_gives_each_operation_its_failure_code_and_text(string op, string error, int upload, int download, int release)
    {
        using var kit = new OnlineKit();
        var fake = kit.Use(new FakeCloud());
        // Creates the account first, so the later calls log in and update rather than sign up.
        Assert.Equal(2, Run(kit, kit.Cloud.SaveCloudDate).code);
        UserConfig.JinBi += 1;   // so the download has something to replace

        // An injected failure serves one call, so it is set again before each of the three
        // operations.
        fake.FailNext[op] = error;
        var up = Run(kit, kit.Cloud.SaveCloudDate);
        Assert.Equal(upload, up.code);
        Assert.Equal(Tr("数据上传失败") + "\n" + BmobManager.GetBmobException(error)["error"], up.text);
        fake.FailNext[op] = error;
        // The failed login gives one answer; the failed update gives two, 6 and then 7, so the
        // wait must match.
        var downCodes = Codes(kit, kit.Cloud.LoadCloudDate, download == 6 ? 2 : 1);
        Assert.Equal(download, downCodes[0]);
        if (download == 6) Assert.Equal(7, downCodes[1]);   // the counter update failed: logged, the new save stays
        fake.FailNext[op] = error;
        Assert.Equal(release, Run(kit, kit.Cloud.CancleUser).code);
    }

    [Fact]
    public void A_failed_sign_up_shows_its_code()
    {
        using var kit = new OnlineKit();
        var fake = kit.Use(new FakeCloud());
        fake.FailNext["signup"] = FakeCloud.Error(202, "username already taken");
        // Here the message ends in the bare code 202, not in the service's error text as with a
        // failed login or update.
        Assert.Equal((1, Tr("数据上传失败") + "\n202"), Run(kit, kit.Cloud.SaveCloudDate));
    }

    [Fact]
    public void A_slow_cloud_keeps_the_busy_mask_up_until_its_answer_and_the_answer_comes_once()
    {
        using var kit = new OnlineKit();
        // Each call takes 30 frames: login answers near frame 30 and sign-up near 60. The check
        // after 40 falls between them, the one after 80 behind both.
        var fake = kit.Use(new FakeCloud { DelayFrames = 30 });
        var mask = kit.Online.LoadingWinManager!;
        kit.Cloud.OnClickSaveUI();
        kit.Frames(40);
        Assert.True(mask.isOpenWin);          // login answered, the sign-up still on its way
        Assert.False(kit.Text.isOpenWin);
        kit.Frames(40);
        Assert.False(mask.isOpenWin);
        Assert.True(kit.Text.isOpenWin);
        Assert.Equal(Tr("数据上传成功"), kit.Text.Text!.Text);
        Assert.Equal(new[] { "login", "signup" }, fake.Calls);
        // Nothing may be left in the queue, or an answer could still be delivered a second time.
        Assert.Equal(0, CloudAnswerQueue.Pending);
    }

    [Fact]
    public void Without_a_local_identity_no_cloud_call_is_made()
    {
        // All three buttons are pressed, and each must stop before reaching the cloud, so the fake
        // records no call.
        using var kit = new OnlineKit(identity: false);
        var fake = kit.Use(new FakeCloud());
        kit.Cloud.OnClickSaveUI();
        kit.Cloud.OnClickLoadUI();
        kit.Cloud.OnClickCancle();
        kit.Frames(30);
        Assert.Empty(fake.Calls);
        Assert.Equal(Tr("当前平台未开放云存"), kit.Text.Text!.Text);
    }

    [Fact]
    public void With_no_service_listening_each_button_ends_in_its_failure_message_and_the_game_goes_on()
    {
        using var kit = new OnlineKit();
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so
        // connecting there is refused.
        var free = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        free.Start();
        int port = ((System.Net.IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();   // a port nobody listens on
        OnlineSettings.CloudAddress = "http://127.0.0.1:" + port;
        kit.Use(new HttpCloudClient());
        foreach (var (op, fail) in new (Action, string)[]
                 { (kit.Cloud.OnClickSaveUI, "数据上传失败"), (kit.Cloud.OnClickLoadUI, "数据下载失败"), (kit.Cloud.OnClickCancle, "注销失败") })
        {
            // Cleared by hand so that the pump waits for this button's message and does not stop
            // at the previous one.
            kit.Text.isOpenWin = false;
            kit.Frames(40);
            op();
            kit.Pump(() => kit.Text.isOpenWin);
            // The player reads a sentence in their language; the client's own wording stays in the log.
            Assert.Equal(Tr(fail) + "\n" + Tr("云服务无法连接"), kit.Text.Text!.Text);
            Assert.DoesNotContain("ConnectionError", kit.Text.Text.Text);
            Assert.Contains(kit.Lines, l => l.Contains("cannot be reached", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_service_that_never_answers_is_given_up_after_the_time_out()
    {
        using var kit = new OnlineKit();
        // The system completes connections for a listening socket even though no code accepts
        // them, so the client connects and then waits for a reply that never comes.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();   // accepts and never answers
        try
        {
            OnlineSettings.CloudAddress = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
            OnlineSettings.TimeoutSeconds = 0.5;
            kit.Use(new HttpCloudClient());
            var started = DateTime.UtcNow;
            var (code, text) = Run(kit, kit.Cloud.SaveCloudDate);
            // The same code as a failed login: the upload gets no further than its first call.
            Assert.Equal(3, code);
            Assert.Equal(Tr("数据上传失败") + "\n" + Tr("云服务无法连接"), text);
            Assert.Contains(kit.Lines, l => l.Contains("did not answer in time", StringComparison.Ordinal));
            // The lower bound shows that the half-second time-out was really waited for, with a
            // little slack; the upper one leaves room for a slow machine.
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.4, 5);
        }
        finally { silent.Stop(); }
    }

    /// <summary>
    /// Text without a code reads as 0 and NullText. The third row parses although its braces are
    /// missing; in the fourth the prefix before the brace is skipped, so the result is 101 and not
    /// 401.
    /// </summary>
    public static TheoryData<string, string, string> ErrorTexts => new()
    {
        { "", "0", "NullText" },
        { "no braces and no key", "0", "NullText" },
        { "\"code\":101,\"error\":\"x\"", "101", "x" },
        { "HTTP 401 {\"code\":101,\"error\":\"bad login\"}", "101", "bad login" },
    };

    [Theory, MemberData(nameof(ErrorTexts))]
    public void Error_texts_read_as_code_and_error(string text, string code, string error)
    {
        var o = BmobManager.GetBmobException(text);
        Assert.Equal(code, Json.Text(o["code"]));
        Assert.Equal(error, Json.Text(o["error"]));
    }
}
