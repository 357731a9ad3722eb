/*
 * Carries out upload, download and release of the save as chains of callbacks. A button method
 * finds the windows, checks that the platform has a user and opens the mask; the operation then
 * builds the record in user, logs in and goes on inside the reply. The result code ends up in that
 * operation's handler, which closes the mask and picks the message and what its buttons do. The
 * code numbers belong to one operation, so the same number means different things in upload,
 * download and release. The stored save in Settings is the shared source: uploads read it, and
 * downloads replace it and then reload UserConfig from it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>
/// The cloud account and cloud save: upload, download (with the monthly allowance and the takeover of an account
/// that another device holds) and release. Each operation shows the busy mask, talks to the cloud client and ends
/// in a result code that its handler turns into a message. One instance lives on the persistent "Advertisement"
/// object; the first scene and the support scene carry their own.
///
/// Safe forms: the account password is the device's random account secret, not a value worked out from the id;
/// no login token or save text is logged. Mended faults: a missing stored save closes the busy mask and says so;
/// a cloud record with an empty save is treated as no cloud save and one this build cannot read replaces nothing
/// (either would reset the progress); a replaced save carries its integrity check; a download while
/// the game clock has no time is refused (a date of "0-0-0" would renew the allowance every time).
/// </summary>
public sealed partial class BmobManager : Behaviour
{
    /// <summary>
    /// The count a new month starts with. The first download of a month uses one of the 3, so the
    /// player is told 2 are left and 2 is stored.
    /// </summary>
    public const int NewLoadSaveNum = 3;
    /// <summary>
    /// The count a new year starts with: one takeover of an account held by another device, after
    /// which 0 is stored until the year changes.
    /// </summary>
    public const int NewViolenceSignUpNum = 1;

    /// <summary>
    /// Rebuilt by SetBmobUser before each login. An upload clears the name and password in it
    /// again, so a later login must not reuse it without a rebuild.
    /// </summary>
    public MyBmobUser user = new();
    public TextWinManager? TextWinManager;
    public LoadingWinManager? LoadingWinManager;
    /// <summary>
    /// Static, so the instances share one client; the StartUp of each instance looks it up again
    /// for its scene.
    /// </summary>
    private static ICloudClient? _client;
    public static BmobGameConfig GameConfigDate = new();

    /// <summary>The handler of an operation's result: a code and a text.</summary>
    public delegate void callTextWin(int index, string text);

    /// <summary>The device id: created once, kept beside the settings.</summary>
    public static string GetMobilePhoneIndex() => Game.Data.DataServices.DeviceId();

    protected override void Start() => StartUp();

    /// <summary>The first-frame set-up: the cloud client of the current scene (its diagnostics never carry bodies).</summary>
    public void StartUp() => _client = CloudClient.OfScene();

    private static ICloudClient Client
    {
        get
        {
            // A client that is a scene object can be destroyed with its scene while this static
            // reference stays non-null, hence the IsGone test. A client that is not a Behaviour is
            // kept.
            if (_client == null || _client is Behaviour { IsGone: true }) _client = CloudClient.OfScene();
            return _client;
        }
    }

    public void LoadWinVar()
    {
        // Runs first in the button methods and operations because the windows may have gone with
        // an earlier scene. A live window is kept; otherwise the host's is taken, and with no host
        // the field becomes null, which the mask and message methods accept.
        var host = OnlineServices.Host();
        if (TextWinManager == null || TextWinManager.IsGone) TextWinManager = host?.TextWinManager;
        if (LoadingWinManager == null || LoadingWinManager.IsGone) LoadingWinManager = host?.LoadingWinManager;
        _ = Client;
    }

    public void OpenMask(string text)
    {
        if (LoadingWinManager != null && !LoadingWinManager.IsGone) LoadingWinManager.OpenWin(text);
    }

    public void CloseMask()
    {
        if (LoadingWinManager != null && !LoadingWinManager.IsGone) LoadingWinManager.CloseWin();
    }

    public void FalseLoadUser() => Message(LanguageConfig.GetTranslate("当前平台未开放云存"));

    private void Message(string text)
    {
        // Without a window the text goes to the log, so an operation still runs to its end.
        if (TextWinManager == null || TextWinManager.IsGone) { Log.Warning("BmobManager: no message window for: " + text); return; }
        TextWinManager.OpenWin(text);
    }

    /// <summary>Opens the message with both buttons running <paramref name="action"/>.</summary>
    private void Message(string text, PopupWindow.Event action)
    {
        Message(text);
        // With no window there are no buttons to wire, so the action does not run at all.
        if (TextWinManager == null || TextWinManager.IsGone) return;
        TextWinManager.SetEnterEvent(action);
        TextWinManager.SetCloseEvent(action);
    }

    public void SetBmobUser()
    {
        // The new record replaces user before the check below can throw. After a throw it holds
        // just the three local fields, without name or password, so callers must stop there.
        user = new MyBmobUser
        {
            LoaclUserName = PlayGameScript.LocalUserName,
            LoaclUserID = PlayGameScript.LocalUserID,
            LoaclUserUnderage = PlayGameScript.LocalUserUnderage,
        };
        // A loaded config with no stored text would send an empty save over the cloud copy.
        // TryBuild turns this exception into result -1.
        if (UserConfig.IsLoaded && !Settings.HasKey(UserConfig.StoreKey)) throw new InvalidOperationException("正在上传一个空存档");
        user.UserConfigDate = Settings.GetString(UserConfig.StoreKey, "");
        user.TableVersion = UserConfig.Version;
        user.mobilePhoneIndex = GetMobilePhoneIndex();
        user.SystemType = "ANDROID";
        // The login name is the prefix plus the local id: id "42" gives "ANDROID42". Changing this
        // form would make existing accounts unreachable, since login finds them by this name.
        user.username = "ANDROID" + user.LoaclUserID;
        user.password = AccountSecret.Value;
    }

    /// <summary>Reads the code and error of an error text; a text without "code" is code 0, "NullText".</summary>
    public static JsonObject GetBmobException(string text)
    {
        text ??= "";
        if (text.Length == 0 || !text.Contains("code"))
        {
            Log.Error("Error:接收到服务器的空文本");
            return new JsonObject { ["code"] = 0, ["error"] = "NullText" };
        }
        // Accepts an object with text in front of it, which is cut off at the first brace, and
        // bare members, which get braces: "code":101,"error":"x" becomes an object with those two
        // members. Text that still does not parse becomes code 0 with the whole text as its error.
        string json = text.IndexOf('{') < 0 ? "{" + text + "}" : text.Substring(text.IndexOf('{'));
        try { return JsonNode.Parse(json) as JsonObject ?? new JsonObject { ["code"] = 0, ["error"] = "NullText" }; }
        catch (JsonException) { return new JsonObject { ["code"] = 0, ["error"] = text }; }
    }

    /// <summary>
    /// Codes are compared as text, so callers test for "101" or "-1" and not for numbers.
    /// </summary>
    private static string Code(string text) => Json.Text(GetBmobException(text)["code"]);
    private static string Error(string text) => Json.Text(GetBmobException(text)["error"]);

    // What the player reads of a failure: the service's own error text, but for the client's own failures
    // (code -1: the cloud turned off, unreachable, no answer in time, an answer that is no record) a sentence
    // in the player's language; the raw text stays in the log.
    private static string Shown(string text)
    {
        if (Code(text) != "-1") return Error(text);
        Log.Warning("cloud: " + Error(text));
        // Code -1 covers several failures, so the switched-off cloud is recognised by comparing
        // the whole error text with the constant.
        return LanguageConfig.GetTranslate(text == OfflineCloudClient.OffError ? "当前平台未开放云存" : "云服务无法连接");
    }

    /// <summary>
    /// Parts are not padded: 5 March 2024 gives "2024-3-5". This form is stored in the cloud and
    /// later split at the dashes, so a change here would break the comparison with dates already
    /// saved.
    /// </summary>
    private static string Today() => GameTimeManager.year.ToString(CultureInfo.InvariantCulture) + "-"
        + GameTimeManager.month.ToString(CultureInfo.InvariantCulture) + "-" + GameTimeManager.day.ToString(CultureInfo.InvariantCulture);

    private static void LogLogin(MyBmobUser u) => Log.Info("登录成功, @" + u.username + "(" + u.LoaclUserName + ")");

    /// <summary>Runs a step that builds the record; a missing stored save ends the operation with its message.</summary>
    private bool TryBuild(callTextWin fail)
    {
        try { SetBmobUser(); return true; }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            // The handler has already been told when false comes back, so the caller just returns;
            // calling it again would report the result twice.
            fail(-1, e.Message);
            return false;
        }
    }

    // ---------------- upload ----------------

    public void OnClickSaveUI()
    {
        // Comes before the user check because FalseLoadUser already needs the message window.
        LoadWinVar();
        if (!PlayGameScript.isLoadUser) { FalseLoadUser(); return; }
        OpenMask(LanguageConfig.GetTranslate("正在上传数据"));
        SaveCloudDate(UploadHandler);
    }

    private void UploadHandler(int index, string text)
    {
        CloseMask();
        Message(text);
    }

    /// <summary>
    /// Logs in and updates the record, or signs up when there is no account. Results: -1 no stored
    /// save, 1 sign-up failed, 2 signed up, 3 login failed, 4 update failed, 5 updated. Counters
    /// are left null, so an update keeps the cloud's counts, and a new account gets its full
    /// allowance at its first download.
    /// </summary>
    public void SaveCloudDate(callTextWin call)
    {
        LoadWinVar();
        string fail = LanguageConfig.GetTranslate("数据上传失败");
        if (!TryBuild((_, t) => call(-1, fail + "\n" + t))) return;
        Client.Login(user.username!, user.password!, login =>
        {
            if (!login.Ok)
            {
                // Code 101 is taken to mean that no such account exists; signing up then carries
                // the save with it, so no separate update follows.
                if (Code(login.Error) == "101")
                {
                    if (!TryBuild((_, t) => call(-1, fail + "\n" + t))) return;
                    Client.SignUp(user, up =>
                    {
                        if (!up.Ok) { Log.Info("注册失败, 失败原因为： " + Error(up.Error)); call(1, fail + "\n" + (Code(up.Error) == "-1" ? Shown(up.Error) : Code(up.Error))); return; }
                        Log.Info("新的云账号注册成功");
                        call(2, LanguageConfig.GetTranslate("数据上传成功"));
                    });
                    return;
                }
                Log.Info("登录失败, 失败原因为： " + Error(login.Error));
                call(3, fail + "\n" + Shown(login.Error));
                return;
            }
            var got = login.Value!;
            LogLogin(got);
            // The reply arrives later, so the record is built again to send the save as it is
            // stored now. It also names this device as the holder of the account.
            if (!TryBuild((_, t) => call(-1, fail + "\n" + t))) return;
            var local = user;
            // Null fields are not sent, so clearing these two leaves the account's name and
            // password unchanged. local is the same object as user, not a copy.
            local.username = null;
            local.password = null;
            Client.UpdateUser(got.objectId ?? "", local, got.sessionToken ?? "", upd =>
            {
                if (!upd.Ok) { Log.Info("保存失败, 失败原因为： " + Error(upd.Error)); call(4, fail + "\n" + Shown(upd.Error)); return; }
                Log.Info("保存成功, @" + upd.Value);
                call(5, LanguageConfig.GetTranslate("数据上传成功"));
            });
        });
    }

    // ---------------- download ----------------

    public void OnClickLoadUI()
    {
        LoadWinVar();
        if (!PlayGameScript.isLoadUser) { FalseLoadUser(); return; }
        OpenMask(LanguageConfig.GetTranslate("正在下载云数据"));
        LoadCloudDate(DownloadHandler);
    }

    private void DownloadHandler(int index, string text)
    {
        // Codes 7, 8, 10 and 11 report the counter update that follows 6 or 9. They match no case
        // below, so the message already on screen stays.
        CloseMask();
        var host = OnlineServices.Host();
        PopupWindow.Event newGame = () => { host?.OnClickNewGame(); TextWinManager?.CloseWin(); };
        // Used after the save was replaced: the main scene is loaded again so that it starts from
        // the new data.
        PopupWindow.Event reload = () => { host?.OnClickNewGame(); LoadMainWin(); TextWinManager?.CloseWin(); };
        switch (index)
        {
            case 1: case 3: case 4: Message(text, newGame); break;
            case 6: case 9: Message(text, reload); break;
            case -1: case 2: case 5: case 12: Message(text); break;
        }
    }

    public void LoadCloudDate(callTextWin call)
    {
        LoadWinVar();
        string fail = LanguageConfig.GetTranslate("数据下载失败");
        if (!TryBuild((_, t) => call(-1, fail + "\n" + t))) return;
        if (GameTimeManager.year == 0)
        {
            Log.Error("云存档下载：游戏时间未获取");
            call(2, fail + "\n" + "no game time");
            return;
        }
        Client.Login(user.username!, user.password!, login =>
        {
            if (!login.Ok)
            {
                if (Code(login.Error) == "101") { NoCloudSave(call); return; }
                Log.Info("登录失败, 失败原因为： " + Error(login.Error));
                call(2, fail + "\n" + Shown(login.Error));
                return;
            }
            var got = login.Value!;
            LogLogin(got);
            if (!TryBuild((_, t) => call(-1, fail + "\n" + t))) return;
            string cloudSave = got.UserConfigDate ?? "";
            // From here on the checks for an empty, identical, too new or unreadable save come
            // before the holder test, so none of those endings uses up a monthly download or a
            // takeover.
            if (cloudSave.Length == 0) { NoCloudSave(call); return; }
            if (Settings.HasKey(UserConfig.StoreKey) && cloudSave == Settings.GetString(UserConfig.StoreKey))
            {
                Log.Info("本地数据已经是最新数据");
                call(4, LanguageConfig.GetTranslate("本地数据已经是最新数据"));
                return;
            }
            // A record without a version counts as 0 and passes. With local version 7, a cloud
            // save of 8 is refused, while 7 or lower goes on.
            if (UserConfig.Version < (got.TableVersion ?? 0))
            {
                Log.Info("请将游戏更新到最新版本");
                call(5, LanguageConfig.GetTranslate("请将游戏更新到最新版本"));
                return;
            }
            if (!Readable(cloudSave))
            {
                Log.Error("云存档无法读取，本地数据保持不变");
                call(2, fail + "\n" + "the cloud save cannot be read");
                return;
            }
            string holder = got.mobilePhoneIndex ?? "";
            // An empty holder means the account was released, or never had one. That and this same
            // device use the monthly allowance; another holder leads to the takeover question.
            if (holder.Length == 0 || holder == GetMobilePhoneIndex()) MonthlyStep(got, call);
            else TakeoverOffer(got, call);
        });
    }

    private static void NoCloudSave(callTextWin call)
    {
        // The flag is 1 after this answer and after a replaced save, and 0 after a release.
        Settings.SetInt("IsUpdateDate", 1);
        Log.Info("当前账号没有云存档");
        call(1, LanguageConfig.GetTranslate("当前账号没有云存档"));
    }

    private static string YearMonth(string date)
    {
        // Joins year and month: "2024-3-15" gives "20243". Text without a dash comes back whole,
        // so a damaged date normally differs from the current month and renews the allowance.
        var p = date.Split('-');
        return p.Length >= 2 ? p[0] + p[1] : date;
    }

    private void MonthlyStep(MyBmobUser got, callTextWin call)
    {
        string today = Today();
        var r = new MyBmobUser { LoadSaveTime = today, LoadSaveNum = got.LoadSaveNum ?? 0 };
        // Last download "2024-3-30" and today "2024-4-1" compare as "20243" and "20244", so the
        // count restarts at 3. Within the same month the stored count stands, and a missing one
        // counts as 0.
        if (string.IsNullOrEmpty(got.LoadSaveTime) || YearMonth(got.LoadSaveTime) != YearMonth(today)) r.LoadSaveNum = NewLoadSaveNum;
        if (r.LoadSaveNum <= 0)
        {
            Log.Info("本月已无法再获取云存档");
            call(3, "本月已无法再获取云存档");
            return;
        }
        ReplaceSave(got.UserConfigDate!);
        Log.Info("已更新本地数据");
        // Worked out before the decrement below because the message goes out first; both must
        // subtract the same 1. A stored 2 shows 1 and then sends 1.
        string left = (r.LoadSaveNum.Value - 1).ToString(CultureInfo.InvariantCulture);
        call(6, LanguageConfig.GetTranslate("已更新本地数据", new[] { left }));
        r.LoadSaveNum -= 1;
        // Makes this device the holder, which matters when the account had none.
        r.mobilePhoneIndex = GetMobilePhoneIndex();
        SendCounter(got, r, call, 7, 8);
    }

    private void SendCounter(MyBmobUser got, MyBmobUser r, callTextWin call, int failCode, int okCode)
    {
        // r holds just the counter, its date and the device id; its null fields leave the cloud
        // save and the other counter as they are. The id and token come from the login record got.
        Client.UpdateUser(got.objectId ?? "", r, got.sessionToken ?? "", upd =>
        {
            if (!upd.Ok) { Log.Info("保存失败, 失败原因为： " + Error(upd.Error)); call(failCode, Error(upd.Error)); return; }
            Log.Info("保存成功, @" + upd.Value);
            call(okCode, upd.Value ?? "");
        });
    }

    /// <summary>Whether a cloud copy is a save this build can read (else the local save is kept).</summary>
    private static bool Readable(string text)
    {
        // The text must decrypt, parse to an object and contain the config version key. An
        // exception at any of these steps counts as unreadable, so nothing local is touched.
        try { return Json.Parse(RC4.Decrypt(text)) is JsonObject o && o.ContainsKey("配置版本"); }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Takes the cloud text in its stored, still encrypted form. The text and its check value are
    /// written in one batch because they must match. Reload comes after the write, so the config in
    /// memory is the new save, and the screen is refreshed last.
    /// </summary>
    private static void ReplaceSave(string text)
    {
        using (Settings.Batch())
        {
            Settings.SetInt("IsUpdateDate", 1);
            Settings.SetString(UserConfig.StoreKey, text);
            Settings.SetString(UserConfig.CheckKey, UserConfig.Check(text));
        }
        Settings.Save();
        UserConfig.Reload();
        OnlineServices.Host()?.UpdateGameUI();
    }

    private void TakeoverOffer(MyBmobUser got, callTextWin call)
    {
        // No result code has been sent yet, so the handler has not closed the mask; it must go
        // before the player can answer.
        CloseMask();
        Message(LanguageConfig.GetTranslate("账号已登陆"), () => TakeoverStep(got, call));
    }

    private void TakeoverStep(MyBmobUser got, callTextWin call)
    {
        string today = Today();
        var t = new MyBmobUser { ViolenceSignUpNum = got.ViolenceSignUpNum ?? 0, ViolenceSignUpTime = today };
        string last = got.ViolenceSignUpTime ?? "";
        // Takeovers are counted per year: "2023-12-31" against "2024-1-1" compares "2023" with
        // "2024" and restarts the count at 1. In the same year a stored 0 ends in code 12.
        if (last.Length == 0 || last.Split('-')[0] != today.Split('-')[0]) t.ViolenceSignUpNum = NewViolenceSignUpNum;
        if (t.ViolenceSignUpNum <= 0)
        {
            Log.Info("强登次数不足");
            call(12, LanguageConfig.GetTranslate("强登次数不足"));
        }
        else
        {
            var ask = OnlineServices.Host()?.BoolTextWinManager;
            if (ask == null || ask.IsGone) Log.Warning("BmobManager: no question window; the takeover is not offered");
            else
            {
                ask.OpenWin(LanguageConfig.GetTranslate("强登提示", new[] { "1" }));
                // The save and the count change just when the player says yes; opening the
                // question costs nothing.
                ask.SetYesEvent(() => Takeover(got, t, call, ask));
            }
        }
        TextWinManager?.CloseWin();
    }

    private void Takeover(MyBmobUser got, MyBmobUser t, callTextWin call, BoolTextWinManager ask)
    {
        ReplaceSave(got.UserConfigDate!);
        Log.Info("已强制更新本地数据");
        call(9, LanguageConfig.GetTranslate("强登成功"));
        // The count goes from 1 to 0 and the holder becomes this device, so the previous one meets
        // the takeover question at its next download. The monthly count is null in t and stays
        // unchanged.
        t.ViolenceSignUpNum -= 1;
        t.mobilePhoneIndex = GetMobilePhoneIndex();
        SendCounter(got, t, call, 10, 11);
        ask.CloseWin();
    }

    // ---------------- release ----------------

    public void OnClickCancle()
    {
        LoadWinVar();
        if (!PlayGameScript.isLoadUser) { FalseLoadUser(); return; }
        OpenMask(LanguageConfig.GetTranslate("正在注销登陆"));
        CancleUser(ReleaseHandler);
    }

    private void ReleaseHandler(int index, string text)
    {
        CloseMask();
        // Code 4 means the local data has been wiped, so both buttons leave the game; other
        // results just show their text.
        if (index != 4) { Message(text); return; }
        Message(text, () => { OnlineServices.Quit(); Log.Info("关闭游戏"); });
    }

    public void CancleUser(callTextWin call)
    {
        LoadWinVar();
        string fail = LanguageConfig.GetTranslate("注销失败");
        if (!TryBuild((_, t) => call(-1, fail + "\n" + t))) return;
        Client.Login(user.username!, user.password!, login =>
        {
            if (!login.Ok)
            {
                if (Code(login.Error) == "101") { call(1, LanguageConfig.GetTranslate("未注册无法注销")); return; }
                Log.Info("登录失败, 失败原因为： " + Error(login.Error));
                call(2, fail + "\n" + Shown(login.Error));
                return;
            }
            var got = login.Value!;
            LogLogin(got);
            // An empty text is sent, while null would be skipped. It clears the holder, so the
            // next device can download without a takeover; the cloud save itself stays.
            var release = new MyBmobUser { mobilePhoneIndex = "" };
            Client.UpdateUser(got.objectId ?? "", release, got.sessionToken ?? "", upd =>
            {
                if (!upd.Ok) { Log.Info("保存失败, 失败原因为： " + Error(upd.Error)); call(3, fail + "\n" + Shown(upd.Error)); return; }
                Log.Info("保存成功, @" + upd.Value);
                // Runs after the cloud has accepted the release, so a failed one leaves local data
                // intact. The two flags are set after the wipe, which would otherwise remove them,
                // and the reload then drops the old save from memory.
                Settings.DeleteAll();
                Settings.SetInt("IsUpdateDate", 0);
                Settings.SetInt("FristOpenGame", 1);
                Settings.Save();
                UserConfig.Reload();
                OnlineServices.Host()?.UpdateGameUI();
                call(4, LanguageConfig.GetTranslate("注销成功"));
            });
        });
    }

    // ---------------- main-screen reload ----------------

    public void LoadMainWin()
    {
        var curtain = OnlineServices.Host()?.LoadingWinManager;
        int tips = 0;
        // Moves the stored index on and uses the earlier value: 4 becomes 5 and tip 4 is shown. A
        // failure here is logged and the scene still loads, as the tip is not needed for it.
        try { UserConfig.TipsIndex += 1; tips = UserConfig.TipsIndex - 1; }
        catch (Exception e) { Log.Exception(e, "LoadMainWin tips"); }
        if (curtain == null || curtain.IsGone) { StartCoroutine(BeginLoading("MainWin")); return; }
        string hint = "";
        try { hint = AllConfig.GetRangTips(tips); } catch (Exception e) { Log.Exception(e, "LoadMainWin hint"); }
        // The load starts from the callback given to the curtain, not here, so the curtain decides
        // when it begins.
        curtain.OpenWin(() =>
        {
            Log.Info("开始加载场景");
            StartCoroutine(BeginLoading("MainWin"));
        }, hint);
    }

    public IEnumerator BeginLoading(string scenceName)
    {
        var load = OnlineServices.LoadSceneAsync(scenceName);
        if (load == null) yield break;
        var curtain = OnlineServices.Host()?.LoadingWinManager;
        // Gives the curtain the running load so that it can follow it; without a curtain the scene
        // loads all the same.
        if (curtain != null && !curtain.IsGone) curtain.asyn = load;
        yield return load;
    }

    // ---------------- cloud records ----------------

    public delegate void GameDateCallback(bool isOk, string text);

    /// <summary>Reads one "GameDate" record; the handler gets its Data, or false and the client's error text.</summary>
    public void GetGameDate(GameDateCallback callBack, string DateID)
    {
        Client.GetGameDate(DateID, a =>
        {
            if (!a.Ok) { Log.Info("查询失败, 失败原因为： " + a.Error); callBack(false, a.Error); return; }
            // Stored before the callback, which can therefore read the whole record here. A failed
            // query keeps the previous one.
            GameConfigDate = a.Value!;
            Log.Info("获取的对象为： " + toString(a.Value!));
            callBack(true, a.Value!.Data);
        });
    }

    /// <summary>The record for the log: its id and name, not its data.</summary>
    public static string toString(BmobGameConfig r) => "{\"objectId\":\"" + r.objectId + "\",\"DataName\":\"" + r.DataName + "\",\"updatedAt\":\"" + r.updatedAt + "\"}";

    internal static void ResetForTests()
    {
        // Static state outlives an instance, so it is cleared between tests; the next use of
        // Client looks the client up again.
        _client = null;
        GameConfigDate = new BmobGameConfig();
    }
}
