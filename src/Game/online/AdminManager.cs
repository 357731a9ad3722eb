/*
 * Splits a typed line into words and uses the second as the key into a table of delegates, which
 * change the save, stored settings, the clock or the windows on screen. Update toggles the panel,
 * and Cheat hands the input field's text to Run. A delegate returns true to let Run refresh the
 * game UI and reset the input, or false to leave both alone. Bad arguments throw and Run logs
 * them, so a command that fails halfway keeps what it had already changed.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Storage;
using Engine.UI;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>
/// The administrator console of the main screen: "PREFIX command arguments" edits save values, stored records,
/// guides, reward events and the game clock. It answers only in a developer build or with the developer setting,
/// and its prefix is a setting. Mended faults: set stores a table or scene record without making it the live save;
/// next leaves the clock unchanged when the result is no valid date; chapter refuses a negative value.
/// </summary>
public sealed class AdminManager : Behaviour
{
    public InputField? InputField;
    public TextWinManager? TextWinManager;
    public LongTextWinManager? LongTextWinManager;
    public TextTitleWinManager? TextTitleWinManager;
    public Label? LookText;
    /// <summary>The console's panel, shown and hidden by <see cref="OpenKey"/>.</summary>
    public GameObject? Panel;
    // Not F12: the window backend saves a capture into the working folder on that key.
    public Key OpenKey = Key.F10;

    /// <summary>
    /// Built on the first accepted line and shared by all instances; the delegates get the manager
    /// as a parameter, so the table holds on to no instance.
    /// </summary>
    private static Dictionary<string, Func<AdminManager, string[], bool>>? _commands;

    protected override void Update()
    {
        if (Panel == null || !Input.GetKeyDown(OpenKey)) return;
        if (!OnlineSettings.ConsoleAllowed) { Log.Warning("控制台只在开发版本中可用"); return; }
        Panel.SetActive(!Panel.ActiveSelf);
        // Only an empty field gets the prefix, so a half-typed line survives closing and reopening
        // the panel.
        if (Panel.ActiveSelf && InputField != null && InputField.Text.Length == 0) InputField.Text = OnlineSettings.ConsolePrefix + " ";
    }

    public void OpenWin() { }

    public void CloseWin()
    {
        // Without a panel the console hides its own object instead.
        if (Panel != null) Panel.SetActive(false);
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// A window set on this component wins over the host's; with neither, the message is dropped.
    /// </summary>
    private void Toast(string text) => (TextTitleWinManager ?? OnlineServices.Host()?.TextTitleWinManager)?.OpenWin(text);
    private void Msg(string text) => (TextWinManager ?? OnlineServices.Host()?.TextWinManager)?.OpenWin(text);

    /// <summary>
    /// Quitting hangs on the window's confirm event, so with no window nothing is shown and the
    /// game keeps running.
    /// </summary>
    private void Restart(string text)
    {
        var win = TextWinManager ?? OnlineServices.Host()?.TextWinManager;
        if (win == null) return;
        win.OpenWin(text);
        win.SetEnterEvent(() => OnlineServices.Quit());
    }

    public void Cheat() => Run(InputField?.Text ?? "");

    /// <summary>Runs one command line.</summary>
    public void Run(string line)
    {
        // Checked again here because Run is public and Cheat reaches it without passing the key
        // check in Update.
        if (!OnlineSettings.ConsoleAllowed) { Log.Warning("控制台只在开发版本中可用"); return; }
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The prefix must match in case, while the command word is lowered before the lookup. The
        // prefix alone is too short and is ignored.
        if (words.Length < 2 || words[0] != OnlineSettings.ConsolePrefix) return;
        if (LookText != null) LookText.Text = line + "\n" + LookText.Text;
        _commands ??= BuildCommands();
        bool goOn = true;
        try
        {
            // An unknown command leaves goOn true, so it ends like a successful one, with a
            // refresh and a reset input.
            if (_commands.TryGetValue(words[1].ToLowerInvariant(), out var cmd)) goOn = cmd(this, words);
        }
        catch (Exception e)
        {
            // Returning here keeps the failed line in the input field, where it can be corrected.
            Log.Error("控制台命令失败：" + e.GetType().Name + " " + e.Message);
            return;
        }
        if (!goOn) return;
        OnlineServices.Host()?.UpdateGameUI();
        if (InputField != null) InputField.Text = OnlineSettings.ConsolePrefix + " ";
    }

    /// <summary>
    /// Indexes count the prefix and the command, so a command's first argument is 2. A missing one
    /// throws, which stops the command at that point.
    /// </summary>
    private static string Arg(string[] w, int i) => i < w.Length ? w[i] : throw new ArgumentException("missing argument " + i);
    private static int Int(string[] w, int i) => int.Parse(Arg(w, i), NumberStyles.Integer, CultureInfo.InvariantCulture);
    private static long Long(string[] w, int i) => long.Parse(Arg(w, i), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Turns a name in any case into the exact settings key; null for other names keeps the callers
    /// to these three records.
    /// </summary>
    private static string? StoredName(string name) => name.ToLowerInvariant() switch
    {
        "userconfig" => "UserConfig", "gameconfig" => "GameConfig", "scenceconfig" => "ScenceConfig", _ => null,
    };

    private static Dictionary<string, Func<AdminManager, string[], bool>> BuildCommands() => new()
    {
        ["timescale"] = (m, w) => { Time.TimeScale = Int(w, 2); m.Toast("时间流逝倍速：" + w[2]); return true; },
        ["delconfig"] = (m, w) =>
        {
            if (StoredName(Arg(w, 2)) is { } key) Settings.DeleteKey(key);
            m.Toast("已清楚缓存数据：" + w[2]);
            m.Restart("请重启游戏");
            return false;
        },
        ["delallconfig"] = (m, w) => { Settings.DeleteAll(); m.Toast("已清空全部缓存"); m.Restart("请重启游戏"); return false; },
        ["getresources"] = (m, w) =>
        {
            // Reads the record from the JsonConfig data, whereas getconfig reads the one in the
            // settings store.
            if (StoredName(Arg(w, 2)) is { } key) m.Show(RC4.Decrypt(DataServices.LoadText("JsonConfig/" + key) ?? ""));
            return true;
        },
        ["getconfig"] = (m, w) =>
        {
            if (StoredName(Arg(w, 2)) is { } key) m.Show(RC4.Decrypt(Settings.GetString(key, "")));
            return true;
        },
        ["noad1"] = (m, w) => { UserConfig.DelAdLv = 666; m.Toast("已消除所有广告"); return true; },
        ["deltimetext"] = (m, w) =>
        {
            // A name outside these cases resets nothing and shows no toast.
            switch (Arg(w, 2).ToLowerInvariant())
            {
                case "gonggao": UserConfig.GGTimeIndex = ""; m.Toast("已重置公告弹出操作时间"); break;
                case "choujiang": UserConfig.NewTimeChouJiang = ""; m.Toast("已重置广告抽奖操作时间"); break;
                case "sign": UserConfig.SignDay = ""; m.Toast("已重置签到操作时间"); break;
                case "awardol": UserConfig.WatchOLDay = ""; m.Toast("已重置在线奖励操作时间"); break;
                case "daywork":
                    UserConfig.DayWorkConfigTime = ""; UserConfig.DayWorkConfigIsGet = false; UserConfig.DayWorkConfigIsOK = false;
                    m.Toast("已重置每日任务操作时间");
                    break;
            }
            return true;
        },
        ["plan"] = (m, w) => { OnlineServices.Host()?.AddItem(Int(w, 2), 1); return true; },
        ["hplv"] = (m, w) => { UserConfig.HpLv = Int(w, 2); m.Toast("等级设置_血量：" + w[2]); return true; },
        ["powerlv"] = (m, w) => { UserConfig.PowerLv = Int(w, 2); m.Toast("等级设置_攻击：" + w[2]); return true; },
        ["fangyulv"] = (m, w) => { UserConfig.TimeLv = Int(w, 2); m.Toast("等级设置_防御：" + w[2]); return true; },
        ["money"] = (m, w) => { UserConfig.JinBi = Long(w, 2); m.Toast("金币调整：" + w[2]); return true; },
        ["gmoney"] = (m, w) => { UserConfig.ZuanShi = Long(w, 2); m.Toast("钻石调整：" + w[2]); return true; },
        ["star"] = (m, w) => { UserConfig.Star = Long(w, 2); m.Toast("星星调整：" + w[2]); return true; },
        ["pt"] = (m, w) => { UserConfig.PT = Long(w, 2); m.Toast("PT调整：" + w[2]); return true; },
        ["chapter"] = (m, w) => { Chapter(w); m.Toast("关卡已解锁操作成功"); return true; },
        ["adnum"] = (m, w) => { UserConfig.WorkAdNum = Int(w, 2); m.Toast("广告总点击次数调整：" + w[2]); return true; },
        ["workrenum"] = (m, w) => { UserConfig.DayWorkConfigReNum = Int(w, 2); m.Toast("每日任务重置次数调整：" + w[2]); return true; },
        ["next"] = (m, w) => { Next(w); m.Toast("游戏时间调整成功"); return true; },
        ["zhiyin"] = (m, w) => { int id = Int(w, 2); m.CloseWin(); OnlineServices.Host()?.OpenGuide(id); return true; },
        ["rezhiyin"] = (m, w) =>
        {
            // Rows count from 1 up to and including the count, and GetZhiYinID turns each row into
            // the id the save uses.
            for (int r = 1; r <= AllConfig.ZhiYinCount; r++) UserConfig.SetZhiYinIsRead(AllConfig.GetZhiYinID(r), false);
            m.Toast("指引记录重置成功");
            return true;
        },
        ["reabyss"] = (m, w) => { UserConfig.AbyssDayBattleNum = 0; UserConfig.PTShopIndex = 0; m.Toast("深渊模式重置成功"); return true; },
        ["set"] = (m, w) => m.Set(w),
        ["event"] = (m, w) =>
        {
            int id = Int(w, 2);
            // Only these two ids have data; any other gives null and the "not found" toast below.
            var data = id switch { 79002 => new List<string> { "-1" }, 79001 => new List<string> { "-1", "-2" }, _ => null };
            if (data == null) { m.Toast("未找到当前事件"); return true; }
            OnlineServices.Host()?.OpenRewardEvent(id, data);
            return true;
        },
    };

    private void Show(string text)
    {
        (LongTextWinManager ?? OnlineServices.Host()?.LongTextWinManager)?.OpenWin(text);
        // The copy lets a shown record be edited elsewhere and brought back with set, which reads
        // the clipboard.
        Platform.CopyToClipboard(text);
    }

    /// <summary>
    /// Writes one value to a block of stages counted from world 1, stage 1, difficulty 1. With
    /// value 3 and 2 worlds, the defaults of 5 stages and 4 difficulties give 40 records and 120
    /// stars.
    /// </summary>
    private static void Chapter(string[] w)
    {
        int v = Int(w, 2);
        if (v < -1 || v > 3) throw new ArgumentException("a stage record is -1 to 3");
        // Prefix, command, value and three counts make six words.
        if (w.Length > 6) throw new ArgumentException("at most three counts follow the value");
        // Worlds default to 0, so a value without a world count writes nothing.
        int worlds = w.Length > 3 ? Int(w, 3) : 0, stages = w.Length > 4 ? Int(w, 4) : 5, diffs = w.Length > 5 ? Int(w, 5) : 4;
        long set = 0;
        for (int a = 1; a <= worlds; a++)
            for (int b = 1; b <= stages; b++)
                for (int c = 1; c <= diffs; c++)
                {
                    UserConfig.SetStageIndex(a, b, c, v);
                    set++;
                    // The star total is replaced, not added to, and follows the number of records
                    // written so far.
                    UserConfig.Star = v * set;
                }
    }

    /// <summary>
    /// Moves one clock field by a step, 1 when none is given; a negative step goes back.
    /// </summary>
    private static void Next(string[] w)
    {
        int k = w.Length > 3 ? Int(w, 3) : 1;
        int y = GameTimeManager.year, mo = GameTimeManager.month, d = GameTimeManager.day, h = GameTimeManager.hour, mi = GameTimeManager.minite;
        float s = GameTimeManager.second;
        // Nothing carries into the next field: a day step of 1 on 31 January gives day 32, which
        // the check below refuses.
        switch (Arg(w, 2).ToLowerInvariant())
        {
            case "year": y += k; break;
            case "month": mo += k; break;
            case "day": d += k; break;
            case "hour": h += k; break;
            case "minite": mi += k; break;
            case "second": s += k; break;
        }
        // Checked before anything changes, so a bad step leaves the clock as it was.
        if (y < 1 || mo < 1 || mo > 12 || d < 1 || d > DateTime.DaysInMonth(Math.Clamp(y, 1, 9999), mo) || h < 0 || h > 23 || mi < 0 || mi > 59 || s < 0 || s >= 60)
            throw new ArgumentException("the clock would not be a valid date and time");
        GameTimeManager.year = y; GameTimeManager.month = mo; GameTimeManager.day = d;
        GameTimeManager.hour = h; GameTimeManager.minite = mi; GameTimeManager.second = s;
        // Runs last so that it sees all six new fields.
        GameTimeManager.GameTimeToUnix();
    }

    /// <summary>
    /// The JSON comes from the clipboard because Run splits its line at spaces, which would break
    /// the text apart.
    /// </summary>
    private bool Set(string[] w)
    {
        string clip = Platform.ClipboardText;
        if (string.IsNullOrEmpty(clip)) { Msg("剪辑板不能为空，请复制要设置的内容到剪辑板，内容必须是明文"); return false; }
        try
        {
            // Parse returns null for the JSON literal null; throwing here sends it to the same
            // message as malformed text.
            var tree = JsonNode.Parse(clip) ?? throw new ArgumentException("empty");
            Log.Info("开始导入数据：");
            string name = Arg(w, 2).ToLowerInvariant();
            switch (name)
            {
                case "userconfig": UserConfig.SetUserConfig(tree, "UserConfig"); break;
                case "gameconfig": case "languageconfig": case "scenceconfig":
                    // Encrypted as getconfig expects, since that command decrypts what it reads
                    // from the store.
                    Settings.SetString(name == "gameconfig" ? "GameConfig" : name == "languageconfig" ? "LanguageConfig" : "ScenceConfig", RC4.Encrypt(Json.Write(tree)));
                    break;
                default: Msg("第二参数格式错误"); return false;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            // Malformed JSON, a JSON null and a missing record name end here; other exceptions
            // pass on to Run, which logs them.
            Msg("当前剪辑板的内容不是正确的json格式，无法赋值进游戏");
            return false;
        }
        Toast("设置成功");
        Restart("点击确定重启游戏");
        return true;
    }

    /// <summary>
    /// Dropping the table makes the next accepted line build it again.
    /// </summary>
    internal static void ResetForTests() => _commands = null;
}
