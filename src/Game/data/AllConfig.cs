/*
 * Loads the game tables once and answers typed lookups on them. Awake calls NewJson, which reads
 * the template text, deciphers and parses it, and sets jsonData last; until then Root raises, and
 * the lookups reach the tree through Root. Small private helpers walk the category keys and choose
 * a row, and the public methods turn the result into text, a number or a translated string. Row
 * numbers start at 1, except in the loading tips. What happens past the last row depends on the
 * lookup: it raises, clamps, repeats, or gives an empty or "Error" answer, so check the helper
 * behind it before changing a caller.
 */
using Engine;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Game.Data;

/// <summary>
/// The read-only game tables: one JSON tree loaded once per process from the shipped template, read by
/// static lookups addressed by category key, 1-based row, row name or id. Nothing writes into it.
/// </summary>
public partial class AllConfig : Behaviour
{
    // As a scene component: loads the game tables at creation.
    protected override void Awake()
    {
        // The newest component takes this slot, but the tables are static, so they outlive it and
        // lookups need no instance.
        Instance = this;
        NewJson();
    }

    public const string StoreKey = "GameConfig";
    public const string TemplatePath = "JsonConfig/GameConfig";
    public const int DifficultyCount = 4;
    /// <summary>
    /// Upper bound for the button number that is built into the guide keys, so valid numbers are 1
    /// to 3.
    /// </summary>
    public const int MaxZhiYinButtonIndex = 3;

    public static AllConfig? Instance;
    public static int Version;
    /// <summary>
    /// Still enciphered, exactly as read from the template; both parses start from this field.
    /// </summary>
    public static string ResoucesAllConfigText = "";
    public static JsonNode? ResoucesAllConfig;
    /// <summary>
    /// The tree the lookups read. Null means not loaded, which is what IsLoaded, NewJson and Root
    /// test.
    /// </summary>
    public static JsonNode? jsonData;
    public static string StringData = "";

    /// <summary>Address of a downloadable copy of the tables; a setting, empty (and never called) by default.</summary>
    public static string SeverUrl => Settings.GetString("AllConfig_SeverUrl", "");

    public static bool IsLoaded => jsonData is not null;

    /// <summary>
    /// Does nothing once the tables are loaded, so repeated calls are cheap. After a failure
    /// jsonData is still null, so a later call tries again. Failures are logged rather than thrown,
    /// and show up later as the exception from Root.
    /// </summary>
    public static void NewJson()
    {
        if (jsonData is not null) return;
        string? text = DataServices.LoadText(TemplatePath);
        if (text is null)
        {
            Engine.Log.Error("AllConfig: the template resource \"" + TemplatePath + "\" is missing; the tables stay unloaded");
            return;
        }
        try
        {
            // Must be set before the next call, which takes no argument and deciphers this field.
            ResoucesAllConfigText = text;
            ResoucesAllConfig = GetResoucesAllConfig();
            // Read from the separately parsed shipped tree, because jsonData is not set yet and
            // Root would raise here.
            Version = Json.Int(Json.Key(ResoucesAllConfig, "配置版本"));
            jsonData = GetAllConfig();
        }
        catch (Exception e)
        {
            // Only the exception type is logged, not its message.
            Engine.Log.Error("AllConfig: the template resource does not decipher or parse (" + e.GetType().Name + "); the tables stay unloaded");
            jsonData = null;
            return;
        }
        // The whole tables would flood the log; their size says enough.
        Engine.Log.Info("载入游戏库 (" + Json.Count(jsonData) + " categories)");
    }

    public static JsonNode GetResoucesAllConfig() => Json.Parse(RC4.Decrypt(ResoucesAllConfigText));

    /// <summary>
    /// The live tables: the shipped text replaces whatever an earlier run stored. The shipped copy itself is
    /// not kept in the settings (reading back falls to it anyway): at 141 KB it made every write of the
    /// settings file several times larger than the save needs. A stale copy is removed instead.
    /// </summary>
    public static JsonNode GetAllConfig()
    {
        StringData = ResoucesAllConfigText;
        if (Settings.HasKey(StoreKey)) Settings.DeleteKey(StoreKey);
        // The delete above has to come first: with a stored copy still present, this read would
        // return it instead of the shipped text given as the default.
        return Json.Parse(RC4.Decrypt(Settings.GetString(StoreKey, ResoucesAllConfigText)));
    }

    /// <summary>
    /// Rebuilds the tables when their version is below nVersion; an equal version counts as
    /// current. With tables at 12, a call with 12 returns at once and a call with 13 rebuilds. The
    /// tables must be loaded already, since Root raises otherwise.
    /// </summary>
    public static void DelOldConfig(int nVersion)
    {
        if (Json.Int(Json.Key(Root, "配置版本")) >= nVersion) return;
        Settings.DeleteKey(StoreKey);
        Engine.Log.Info("GameConfig删档成功");
        // Parses the text kept in memory again; the resource itself is not read a second time.
        jsonData = GetAllConfig();
    }

    /// <summary>
    /// The single gate to the tree: a lookup made before a successful load fails here with a clear
    /// message instead of a null reference.
    /// </summary>
    internal static JsonNode Root => jsonData ?? throw new InvalidOperationException("AllConfig: the game tables are not loaded");
    private static JsonNode Node(string a) => Json.Key(Root, a);
    private static JsonNode Node(string a, string b) => Json.Key(Node(a), b);
    private static JsonNode Node(string a, string b, string c) => Json.Key(Node(a, b), c);
    private static string Tr(string key) => LanguageConfig.GetTranslate(key);
    /// <summary>
    /// Used to put numbers into keys, which must not vary with the machine's culture.
    /// </summary>
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Row p (from 1) of a list; a position outside the list raises.</summary>
    private static JsonNode Pos(JsonNode list, int p) => Json.Row(list, p - 1);

    /// <summary>Row p (from 1), clamped to the last row above the count.</summary>
    private static JsonNode Clamped(JsonNode list, int p)
    {
        // Only the upper end is clamped: with 5 rows, position 9 gives row 5, while position 0
        // still goes to Pos and raises.
        int count = Json.Count(list);
        if (count == 0) throw new InvalidOperationException("AllConfig: a clamped lookup met an empty list");
        return Pos(list, p > count ? count : p);
    }

    /// <summary>Row p (from 1) of a repeating list; an empty list ends with a logged error instead of looping.</summary>
    private static JsonNode? Cycled(JsonNode list, int p, string what)
    {
        int count = Json.Count(list);
        if (count == 0)
        {
            Engine.Log.Error("AllConfig: " + what + " is empty; the lookup answers the empty text");
            return null;
        }
        // Shifting to base 0 and back keeps the last row reachable: with 7 rows, 8 becomes 1 and
        // 14 becomes 7. A plain p % count would turn 14 into 0, which is no row.
        if (p > count) p = (p - 1) % count + 1;
        return Pos(list, p);
    }

    // ---- settings ----
    public static string About => Tr(Json.Text(Node("设置类", "关于我们")));
    public static bool DeBug => Json.Bool(Node("设置类", "调试模式"));
    public static string Notice => Tr(Json.Text(Node("设置类", "游戏公告")));
    public static int BulletIndex1 => Json.Int(Node("设置类", "子弹参数1"));

    // ---- ad ladder ----
    public static int GetAdWorkCount() => Json.Count(Node("广告累计", "累计次数"));
    public static string GetAdWork(int WorkIndex, string Name) => Json.Text(Json.Key(Pos(Node("广告累计", "累计次数"), WorkIndex), Name));

    // ---- sign-in ----
    private static JsonNode Sign => Node("商店类", "签到");
    public static int GetSignCount() => Json.Count(Json.Key(Sign, "签到任务列表"));
    public static int GetSignGgCount() => Json.Count(Json.Key(Sign, "广告签到列表"));
    /// <summary>
    /// SignIndex may run past the list, which then repeats. The three sign-in lookups each wrap on
    /// their own list's length, so the lists need not be equally long.
    /// </summary>
    public static string GetSignAward(int SignIndex, string name) =>
        Cycled(Json.Key(Sign, "签到任务列表"), SignIndex, "the sign-in list") is { } r ? Json.Text(Json.Key(r, name)) : "";
    public static string GetSignGgAward(int SignIndex, string name) =>
        Cycled(Json.Key(Sign, "广告签到列表"), SignIndex, "the double sign-in list") is { } r ? Json.Text(Json.Key(r, name)) : "";
    public static string GetSignTips(int SignIndex, string name) =>
        Cycled(Json.Key(Sign, "界面文案列表"), SignIndex, "the sign-in text list") is { } r ? Tr(Json.Text(Json.Key(r, name))) : "";
    public static string GetSignSetting(string name) => Json.Text(Json.Key(Json.Key(Sign, "签到系统配置"), name));

    // ---- daily tasks ----
    public static int GetWorkCount() => Json.Count(Node("任务类"));

    /// <summary>
    /// Null, with a logged error, stands for an index above the count; an index below 1 raises in
    /// Pos instead.
    /// </summary>
    private static JsonNode? WorkRow(int index)
    {
        if (index > GetWorkCount())
        {
            Engine.Log.Error("Error：任务索引超过表格上线");
            return null;
        }
        return Pos(Node("任务类"), index);
    }

    /// <summary>
    /// An index past the end yields the literal text "Error", so a caller that parses the result as
    /// a number must rule that out first. Only the three display fields named below are translated;
    /// other fields come back as stored.
    /// </summary>
    public static string GetWork(int index, string Name)
    {
        if (WorkRow(index) is not { } r) return "Error";
        string v = Json.Text(Json.Key(r, Name));
        return Name is "任务名" or "描述" or "任务告诫" ? Tr(v) : v;
    }

    /// <summary>
    /// SettingIndex also counts from 1, and one outside the parameter list raises instead of giving
    /// "Error".
    /// </summary>
    public static string GetWorkSetting(int index, int SettingIndex) =>
        WorkRow(index) is { } r ? Json.Text(Pos(Json.Key(r, "任务参数"), SettingIndex)) : "Error";

    public static int DayWorkMinAward => Json.Int(Node("日常任务配置", "最小随机值"));
    public static int DayWorkMaxReNum => Json.Int(Node("日常任务配置", "可重置次数"));

    // ---- loading tips ----
    public static string GetRangTips(int TipsIndex)
    {
        var list = Node("告诫列表");
        // Checked before the modulo below, which would divide by zero on an empty list.
        int count = Json.Count(list);
        if (count == 0)
        {
            Engine.Log.Error("AllConfig: the tip list is empty; the lookup answers the empty text");
            return "";
        }
        // This index starts at 0, so it wraps without the shift used in Cycled: with 10 tips, 10
        // becomes 0 and 23 becomes 3.
        if (TipsIndex >= count) TipsIndex %= count;
        return Tr(Json.Text(Json.Row(list, TipsIndex)));
    }

    // ---- online reward (clamped to the last row) ----
    public static int GetOLAward(int index, string IndexName) => Json.Int(Json.Key(Clamped(Node("在线奖励", "奖励"), index), IndexName));
    public static int GetOLTime(int index) => Json.Int(Clamped(Node("在线奖励", "时间"), index));
    public static string GetOLText(int index, string IndexName) => Tr(Json.Text(Json.Key(Clamped(Node("在线奖励", "文本"), index), IndexName)));

    // ---- challenge modes ----
    public static int GetBattleCount() => Json.Count(Node("挑战类"));

    /// <summary>
    /// Shared by the lookups by index and by ID, so both translate the same three fields.
    /// </summary>
    private static string BattleValue(JsonNode row, string Name)
    {
        string v = Json.Text(Json.Key(row, Name));
        return Name is "模式名" or "解锁提示" or "玩法提示" ? Tr(v) : v;
    }

    public static string GetBattleDate(int Index, string Name) =>
        Index > GetBattleCount() ? "" : BattleValue(Pos(Node("挑战类"), Index), Name);

    /// <summary>
    /// Scans in order and takes the first row whose ID matches. An unknown ID raises, whereas
    /// GetBattleDate answers an index past the end with empty text.
    /// </summary>
    public static string IdToBattleDate(int ID, string Name)
    {
        foreach (var row in (JsonArray)Node("挑战类"))
            if (Json.Int(Json.Key(row, "ID")) == ID) return BattleValue(row!, Name);
        throw new InvalidOperationException("没有找打指定id");
    }

    // ---- tutorial guides ----
    public static int ZhiYinCount => Json.Count(Node("指引类"));
    /// <summary>
    /// Null for an index above the count lets the guide lookups return 0, empty text or an empty
    /// list. An index below 1 is not caught here and raises in Pos.
    /// </summary>
    private static JsonNode? Guide(int Index) => Index > ZhiYinCount ? null : Pos(Node("指引类"), Index);

    public static int GetZhiYinID(int Index) => Guide(Index) is { } r ? Json.Int(Json.Key(r, "指引ID")) : 0;

    public static int ZhiYinIDFindIndex(int index)
    {
        int found = 0, count = ZhiYinCount;
        // The loop does not stop at a match, so the last guide with a repeated ID wins. The result
        // is 0 when none matches, and 0 must not be passed on as a guide index.
        for (int i = 1; i <= count; i++)
            if (GetZhiYinID(i) == index) found = i;
        return found;
    }

    public static string GetZhiYinTitle(int Index) => Guide(Index) is { } r ? Tr(Json.Text(Json.Key(r, "标题"))) : "";

    /// <summary>Picture names of a guide's pages (entries of "图片合集"), in order.</summary>
    public static List<string> GetZhiYinTextureNames(int Index)
    {
        var names = new List<string>();
        if (Guide(Index) is { } r)
            foreach (var e in (JsonArray)Json.Key(r, "图片合集")) names.Add(Json.Text(e));
        return names;
    }

    /// <summary>The guide's pictures from "ZhiYinImage/" + name; a missing picture adds an empty entry.</summary>
    public static List<Engine.Rendering.Sprite?> GetZhiYinTexture(int Index)
    {
        // Missing pictures stay in as null, so positions keep matching those of
        // GetZhiYinTextureNames.
        var list = new List<Engine.Rendering.Sprite?>();
        foreach (var name in GetZhiYinTextureNames(Index)) list.Add(DataServices.LoadPicture("ZhiYinImage/" + name));
        return list;
    }

    public static List<string> GetZhiYinText(int Index)
    {
        var list = new List<string>();
        if (Guide(Index) is { } r)
            foreach (var e in (JsonArray)Json.Key(r, "文案合集")) list.Add(Tr(Json.Text(e)));
        return list;
    }

    public static string GetZhiYinButtonText(int Index, int ButtonID)
    {
        // The button range is tested first, so no key is built for a button outside it. Button 2,
        // for example, reads the key "按钮2文案".
        if (ButtonID < 1 || ButtonID > MaxZhiYinButtonIndex || Guide(Index) is not { } r) return "";
        string t = Json.Text(Json.Key(r, "按钮" + I(ButtonID) + "文案"));
        // Empty text skips translation and stays empty, which GetZhiYinButtonNum relies on to find
        // the end.
        return t.Length == 0 ? "" : Tr(t);
    }

    public static List<int> GetZhiYinButtonId(int Index, int ButtonID)
    {
        var list = new List<int>();
        if (ButtonID >= 1 && ButtonID <= MaxZhiYinButtonIndex && Guide(Index) is { } r)
            foreach (var e in (JsonArray)Json.Key(r, "按钮" + I(ButtonID) + "索引")) list.Add(Json.Int(e));
        return list;
    }

    public static List<string> GetZhiYinButtonTips(int Index, int ButtonID)
    {
        var list = new List<string>();
        if (ButtonID >= 1 && ButtonID <= MaxZhiYinButtonIndex && Guide(Index) is { } r)
            foreach (var e in (JsonArray)Json.Key(r, "按钮" + I(ButtonID) + "提示")) list.Add(Tr(Json.Text(e)));
        return list;
    }

    /// <summary>
    /// Counts buttons from 1 up to the first one without text, so a gap ends the count: texts on 1
    /// and 3 but not on 2 give 1.
    /// </summary>
    public static int GetZhiYinButtonNum(int Index)
    {
        if (Guide(Index) is null) return 0;
        int n = 0;
        while (n < MaxZhiYinButtonIndex && GetZhiYinButtonText(Index, n + 1).Length > 0) n++;
        return n;
    }

    // ---- abyss formations ----
    public static int GetEnemyGroupCount() => Json.Count(Node("敌机阵库"));
    public static int GetEnemyCount(int GroupIndex) => Json.Count(Pos(Node("敌机阵库"), GroupIndex));
    /// <summary>
    /// Two nested lists, both counted from 1 and neither clamped: group 2, enemy 3 is the third
    /// entry of the second list.
    /// </summary>
    private static JsonNode Enemy(int g, int e) => Pos(Pos(Node("敌机阵库"), g), e);
    public static int GetEnemyID(int GroupIndex, int EnemyIndex) => Json.Int(Json.Key(Enemy(GroupIndex, EnemyIndex), "ID"));
    public static float GetEnemyPosX(int GroupIndex, int EnemyIndex) => Json.Float(Json.Key(Enemy(GroupIndex, EnemyIndex), "PosX"));
    public static float GetEnemyPosY(int GroupIndex, int EnemyIndex) => Json.Float(Json.Key(Enemy(GroupIndex, EnemyIndex), "PosY"));

    // ---- abyss mode ----
    public static int AbyssDayBattleNum => Json.Int(Node("深渊模式", "日限次数"));
    public static int AbyssCostType => Json.Int(Node("深渊模式", "消耗类型"));
    /// <summary>
    /// Past the end the last entry is used: with 3 entries, index 5 reads the third.
    /// </summary>
    public static int AbyssDayCostNum(int index) => Json.Int(Clamped(Node("深渊模式", "每日入场消耗"), index));

    // ---- PT shop ----
    public static int PTShopGoldType => Json.Int(Node("PT商店", "金币类型"));
    /// <summary>
    /// This list and the one below are clamped separately, each to its own length.
    /// </summary>
    public static int PTShopGlodNum(int index) => Json.Int(Clamped(Node("PT商店", "金币数量"), index));
    public static int PTShopPtNum(int index) => Json.Int(Clamped(Node("PT商店", "货币数量"), index));
    public static int PTShopPlanID => Json.Int(Node("PT商店", "飞机类型"));
    public static int PTShopPlanPrice => Json.Int(Node("PT商店", "飞机价格"));

    // ---- notifications and reward events ----
    public static int NotificationTextCount => Json.Count(Node("通知列表"));
    public static string GetNotificationText(int index)
    {
        // Raises with its own message, unlike the lookups that answer an index past the end with
        // empty text.
        if (index > NotificationTextCount) throw new InvalidOperationException("Error:索引超过下标");
        return Tr(Json.Text(Pos(Node("通知列表"), index)));
    }

    public static int RewardEventCount => Json.Count(Node("奖励事件"));
    /// <summary>
    /// The first row with this ID answers; an unknown ID gives empty text rather than an exception.
    /// </summary>
    public static string GetRewardEvent(int ID, string Index)
    {
        foreach (var row in (JsonArray)Node("奖励事件"))
            if (Json.Int(Json.Key(row, "ID")) == ID) return Json.Text(Json.Key(row, Index));
        return "";
    }

    internal static void ResetForTests()
    {
        Instance = null;
        Version = 0;
        ResoucesAllConfigText = "";
        ResoucesAllConfig = null;
        // Clearing this is what makes the next NewJson load again instead of returning early.
        jsonData = null;
        StringData = "";
    }
}
