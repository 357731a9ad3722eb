/*
 * Turns the JSON save record into typed static properties and methods. Getters walk from Root by
 * key or position and convert the node found. Setters wrap the value in a new node, change the
 * live tree through Put or PutAt, and then call Store, which hands the whole record to
 * SetUserConfig. Some setters also update linked counters or notify the main screen, and there the
 * order of steps matters. The record must be loaded first, since Root throws while jsonData is
 * null.
 */
using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>Typed accessors of the save record. Reads go through the text form; every write stores the whole record.</summary>
public partial class UserConfig
{
    /// <summary>
    /// Answer of the integer stage reads when a world, stage or difficulty lies outside the record;
    /// callers must test for it before doing arithmetic.
    /// </summary>
    private const int Fallback = -99999;

    private static JsonNode Root => jsonData ?? throw new InvalidOperationException("UserConfig: the save record is not loaded");

    /// <summary>
    /// The overloads chain, so Node(a, b, c) takes one key step below Node(a, b), starting from the
    /// live Root.
    /// </summary>
    internal static JsonNode Node(string a) => Json.Key(Root, a);
    internal static JsonNode Node(string a, string b) => Json.Key(Node(a), b);
    internal static JsonNode Node(string a, string b, string c) => Json.Key(Node(a, b), c);
    internal static JsonNode Node(string a, string b, string c, string d) => Json.Key(Node(a, b, c), d);

    /// <summary>
    /// Changes the tree in memory without storing it, which lets a caller group several changes
    /// before one Store. The key must already exist, so a wrong name throws instead of growing the
    /// record.
    /// </summary>
    private static void Put(JsonNode parent, string key, JsonNode value)
    {
        if (parent is not JsonObject o) throw new InvalidOperationException($"key \"{key}\" written into a value that is not an object");
        if (!o.ContainsKey(key)) throw new KeyNotFoundException($"key \"{key}\" not found");
        o[key] = value;
    }

    /// <summary>
    /// Counterpart of Put for positions: pos counts from 0, must lie below the count, and the
    /// caller has to store afterwards.
    /// </summary>
    private static void PutAt(JsonNode parent, int pos, JsonNode value)
    {
        if (pos < 0 || pos >= Json.Count(parent)) throw new ArgumentOutOfRangeException(nameof(pos), $"position {pos} outside the container");
        Json.SetAt(parent, pos, value);
    }

    /// <summary>
    /// Each call creates a fresh node, as a JsonNode that already has a parent cannot be placed in
    /// a second spot.
    /// </summary>
    private static JsonNode V(int v) => JsonValue.Create(v);
    private static JsonNode V(long v) => JsonValue.Create(v);
    private static JsonNode V(float v) => JsonValue.Create(v);
    private static JsonNode V(bool v) => JsonValue.Create(v);
    /// <summary>
    /// JsonValue.Create gives null for a null string; throwing here stops the setter before it
    /// changes the tree.
    /// </summary>
    private static JsonNode V(string v) => JsonValue.Create(v) ?? throw new ArgumentNullException(nameof(v));

    private static void Store() => SetUserConfig(Root, StoreKey);

    /// <summary>
    /// Put runs first, so a missing key throws before Store and nothing is saved.
    /// </summary>
    private static void Write(JsonNode parent, string key, JsonNode value) { Put(parent, key, value); Store(); }

    // ---- settings ("设置类") ----
    private static JsonNode Set => Node("设置类");

    /// <summary>
    /// Reads 0 while OpenMusic is false, but the stored volume is left untouched: with 0.8 stored,
    /// switching OpenMusic off gives 0 and switching it on gives 0.8 again. The setter stores the
    /// value in either state.
    /// </summary>
    public static float Music1
    {
        get => OpenMusic ? Json.Float(Json.Key(Set, "音乐设置")) : 0f;
        set => Write(Set, "音乐设置", V(value));
    }
    public static float Music2
    {
        get => OpenMusic ? Json.Float(Json.Key(Set, "音效设置")) : 0f;
        set => Write(Set, "音效设置", V(value));
    }
    /// <summary>
    /// Gates the getters of both Music1 and Music2, so turning it off silences the two volumes
    /// without overwriting them.
    /// </summary>
    public static bool OpenMusic { get => Json.Bool(Json.Key(Set, "开启音乐")); set => Write(Set, "开启音乐", V(value)); }
    public static bool ZhenDong { get => Json.Bool(Json.Key(Set, "开启震动")); set => Write(Set, "开启震动", V(value)); }
    public static int FpsLv { get => Json.Int(Json.Key(Set, "界面等级")); set => Write(Set, "界面等级", V(value)); }
    public static string language { get => Json.Text(Json.Key(Set, "language")); set => Write(Set, "language", V(value)); }
    public static int GT { get => Json.Int(Json.Key(Set, "GT")); set => Write(Set, "GT", V(value)); }
    public static long GameTime { get => Json.Long(Json.Key(Set, "最近游戏")); set => Write(Set, "最近游戏", V(value)); }
    public static int GD { get => Json.Int(Json.Key(Set, "GD")); set => Write(Set, "GD", V(value)); }
    public static long SignTime { get => Json.Long(Json.Key(Set, "注册时间")); set => Write(Set, "注册时间", V(value)); }
    public static bool IsComments { get => Json.Bool(Json.Key(Set, "是否评论")); set => Write(Set, "是否评论", V(value)); }
    public static int AllBattleNum { get => Json.Int(Json.Key(Set, "开局次数")); set => Write(Set, "开局次数", V(value)); }
    public static string GGTimeIndex { get => Json.Text(Json.Key(Set, "公告索引")); set => Write(Set, "公告索引", V(value)); }
    public static int DelAdLv { get => Json.Int(Json.Key(Set, "广告消除级别")); set => Write(Set, "广告消除级别", V(value)); }
    public static int WinType2 { get => Json.Int(Json.Key(Set, "战斗界面风格")); set => Write(Set, "战斗界面风格", V(value)); }
    public static int InputValue { get => Json.Int(Json.Key(Set, "操作灵敏度")); set => Write(Set, "操作灵敏度", V(value)); }

    // ---- currencies ("消耗类", by position) ----
    private static JsonNode Currency(int pos) => Json.Row(Node("消耗类"), pos);
    /// <summary>
    /// Positions count from 0 and are fixed by the properties below: 0 JinBi, 1 ZuanShi, 2 Star, 3
    /// UserLv, 4 PT. Reordering the rows in the record would swap the balances.
    /// </summary>
    private static long ReadAmount(int pos) => Json.Long(Json.Key(Currency(pos), "数量"));
    private static void PutAmount(int pos, long v) => Put(Currency(pos), "数量", V(v));

    /// <summary>Turnover step: seed with coins + diamonds when 0, add the size of the change, write, store.</summary>
    private static void WriteCurrency(int pos, long v)
    {
        // Seeds from the balances before this write. With 100 coins, 20 diamonds and UserLv 0,
        // setting coins to 70 seeds 120, then adds 30 and ends at 150. If both balances are 0, the
        // seed stays 0 and the next write tries again.
        if (UserLv == 0) UserLv = JinBi + ZuanShi;
        // Must be read before PutAmount overwrites it, or the change would come out as 0.
        long old = ReadAmount(pos);
        // The absolute value makes spending raise the turnover just as earning does: 100 to 70 and
        // 70 to 100 add 30 each.
        UserLv = UserLv + Math.Abs(old - v);
        PutAmount(pos, v);
        // One store covers both the turnover and the new balance.
        Store();
    }

    public static long JinBi
    {
        get => ReadAmount(0);
        // The main screen is told after the new balance is in the record and stored, so a handler
        // that reads JinBi sees the new value.
        set { WriteCurrency(0, value); DataServices.OnMainScreen(h => h.AddJinBi(), "UserConfig.JinBi"); }
    }
    public static long ZuanShi
    {
        get => ReadAmount(1);
        set { WriteCurrency(1, value); DataServices.OnMainScreen(h => h.AddZuanShi(), "UserConfig.ZuanShi"); }
    }
    /// <summary>
    /// Bypasses WriteCurrency, so a change of Star does not count towards UserLv.
    /// </summary>
    public static long Star { get => ReadAmount(2); set { PutAmount(2, value); Store(); } }
    /// <summary>Turnover of coins, diamonds and PT; only the currency writes change it (and they store).</summary>
    public static long UserLv { get => ReadAmount(3); private set => PutAmount(3, value); }
    /// <summary>
    /// Counts towards UserLv through WriteCurrency, but sends no main-screen notice as JinBi and
    /// ZuanShi do. The seed in WriteCurrency does not include this balance.
    /// </summary>
    public static long PT { get => ReadAmount(4); set => WriteCurrency(4, value); }

    // ---- profile ("用户资料") and tip counter ----
    private static JsonNode Profile => Node("用户资料");
    public static string UserID { get => Json.Text(Json.Key(Profile, "UserID")); set => Write(Profile, "UserID", V(value)); }
    public static string UserName { get => Json.Text(Json.Key(Profile, "UserName")); set => Write(Profile, "UserName", V(value)); }
    public static bool UserUnderage { get => Json.Bool(Json.Key(Profile, "UserUnderage")); set => Write(Profile, "UserUnderage", V(value)); }
    public static string UserSystemIndex { get => Json.Text(Json.Key(Profile, "识别码")); set => Write(Profile, "识别码", V(value)); }
    public static string UserPlatform { get => Json.Text(Json.Key(Profile, "登陆平台")); set => Write(Profile, "登陆平台", V(value)); }
    /// <summary>
    /// Sits directly under the root of the record rather than in a section, hence Root as the
    /// parent.
    /// </summary>
    public static int TipsIndex { get => Json.Int(Node("告诫索引")); set => Write(Root, "告诫索引", V(value)); }

    // ---- stages ("关卡类"), world w, stage s, difficulty d from 1 ----
    private static JsonNode Stages => Node("关卡类");

    public static int GetWorldCount() => Json.Count(Stages);

    /// <summary>
    /// An unknown world gives the negative fallback, not 0, so a loop up to this count simply does
    /// not run.
    /// </summary>
    public static int GetStageCount(int WorldIndex)
    {
        if (WorldIndex < 1 || WorldIndex > GetWorldCount()) return Fallback;
        return Json.Count(Json.Key(Stages, World(WorldIndex)));
    }

    /// <summary>
    /// Builds the key from the number with invariant formatting, so the result does not depend on
    /// the device's culture: 3 gives "世界3".
    /// </summary>
    private static string World(int w) => "世界" + w.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The stage cell, or null with the guard's message (setters) when an index is outside the record.</summary>
    private static JsonNode? Cell(int w, int s, int d, bool forWrite)
    {
        // The checks go from the outside in, because each count is taken from the level the
        // previous check has made reachable. Reads pass forWrite as false and get null without a
        // log line.
        if (w < 1 || w > GetWorldCount()) { if (forWrite) Engine.Log.Error("Error：世界参数超出表格上限，无法赋值"); return null; }
        var world = Json.Key(Stages, World(w));
        if (s < 1 || s > Json.Count(world)) { if (forWrite) Engine.Log.Error("Error：关卡参数超出表格上限，无法赋值"); return null; }
        // Callers count from 1 and rows from 0: stage 2 at difficulty 3 is row 1 of the world,
        // then row 2 of that stage.
        var stage = Json.Row(world, s - 1);
        if (d < 1 || d > Json.Count(stage)) { if (forWrite) Engine.Log.Error("Error：难度参数超出表格上限，无法赋值"); return null; }
        return Json.Row(stage, d - 1);
    }

    /// <summary>
    /// Turns a null cell into the fallback; a key missing from an existing cell is a separate case,
    /// left to Json.Key.
    /// </summary>
    private static int GetCellInt(int w, int s, int d, string key) =>
        Cell(w, s, d, false) is { } c ? Json.Int(Json.Key(c, key)) : Fallback;

    /// <summary>
    /// An index outside the record logs an error and returns without storing; the caller gets no
    /// exception or result to tell it so.
    /// </summary>
    private static void SetCell(int w, int s, int d, string key, JsonNode value)
    {
        if (Cell(w, s, d, true) is { } c) Write(c, key, value);
    }

    public static int GetStageIndex(int WorldIndex, int StageIndex, int DifficultyIndex) => GetCellInt(WorldIndex, StageIndex, DifficultyIndex, "关卡索引");
    public static void SetStageIndex(int WorldIndex, int StageIndex, int DifficultyIndex, int index) => SetCell(WorldIndex, StageIndex, DifficultyIndex, "关卡索引", V(index));

    /// <summary>
    /// The stage value of a stage named "w-s-d" ("0" = no prerequisite, answers 0). The world key is built
    /// from the parsed number, so "01-1-1" names world 1; a text that is not three whole numbers answers
    /// the fallback with a log line.
    /// </summary>
    public static int GetStageIndex(string Index)
    {
        // Must come before the split, since "0" has a single part and would otherwise be reported
        // as a bad reference.
        if (Index == "0") return 0;
        var parts = Index.Split('-');
        // "2-3-1" gives world 2, stage 3, difficulty 1. "2-3" fails on length, and "-1-2-3" fails
        // because its first part is empty. Parts after the third are ignored, so "2-3-1-9" reads
        // like "2-3-1".
        if (parts.Length < 3
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s)
            || !int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int d))
        {
            Engine.Log.Error("UserConfig.GetStageIndex: \"" + Index + "\" is not a stage reference");
            return Fallback;
        }
        // Three valid numbers can still lie outside the record; that case also answers the
        // fallback, but without a log line.
        return GetStageIndex(w, s, d);
    }

    public static int GetStageStartNum(int WorldIndex, int StageIndex, int DifficultyIndex) => GetCellInt(WorldIndex, StageIndex, DifficultyIndex, "挑战次数");
    public static void SetStageStartNum(int WorldIndex, int StageIndex, int DifficultyIndex, int index) => SetCell(WorldIndex, StageIndex, DifficultyIndex, "挑战次数", V(index));
    public static int GetStageEndNum(int WorldIndex, int StageIndex, int DifficultyIndex) => GetCellInt(WorldIndex, StageIndex, DifficultyIndex, "通过次数");
    public static void SetStageEndNum(int WorldIndex, int StageIndex, int DifficultyIndex, int index) => SetCell(WorldIndex, StageIndex, DifficultyIndex, "通过次数", V(index));
    /// <summary>
    /// An index outside the record reads as false here, so unlike with the integer reads a caller
    /// cannot tell it from a stored false.
    /// </summary>
    public static bool GetStageIsPrefect(int WorldIndex, int StageIndex, int DifficultyIndex) =>
        Cell(WorldIndex, StageIndex, DifficultyIndex, false) is { } c && Json.Bool(Json.Key(c, "无伤"));
    public static void SetStageIsPrefect(int WorldIndex, int StageIndex, int DifficultyIndex, bool index) => SetCell(WorldIndex, StageIndex, DifficultyIndex, "无伤", V(index));
    public static int GetStageJinBiContinueNum(int WorldIndex, int StageIndex, int DifficultyIndex) => GetCellInt(WorldIndex, StageIndex, DifficultyIndex, "金币复活次数");
    public static void SetStageJinBiContinueNum(int WorldIndex, int StageIndex, int DifficultyIndex, int index) => SetCell(WorldIndex, StageIndex, DifficultyIndex, "金币复活次数", V(index));

    // ---- abyss ("深渊模式") ----
    private static JsonNode Abyss => Node("深渊模式");
    public static int AbyssDayBattleNum
    {
        get => Json.Int(Json.Key(Abyss, "日挑战次数"));
        set
        {
            // Moves the total by the change in the day count, so it must run before the day count
            // is overwritten. With day 2 and total 10, setting 3 gives 10 + 3 - 2 = 11. A lower
            // value takes the total down: from day 3 and total 11, setting 0 gives 8.
            AbyssAllBattleNum = AbyssAllBattleNum + value - AbyssDayBattleNum;
            Write(Abyss, "日挑战次数", V(value));
        }
    }
    public static int AbyssAllBattleNum { get => Json.Int(Json.Key(Abyss, "累计挑战次数")); private set => Write(Abyss, "累计挑战次数", V(value)); }
    public static string AbyssTime { get => Json.Text(Json.Key(Abyss, "挑战时间U")); set => Write(Abyss, "挑战时间U", V(value)); }
    public static int AbyssMaxScore { get => Json.Int(Json.Key(Abyss, "最高得分")); set => Write(Abyss, "最高得分", V(value)); }
    public static int AbyssMaxLv { get => Json.Int(Json.Key(Abyss, "最高层数")); set => Write(Abyss, "最高层数", V(value)); }

    // ---- guides ("指引类") ----
    public static bool GetZhiYinIsRead(int ID)
    {
        // An ID with no row counts as read. The loop has no early exit, so with duplicate IDs the
        // last row decides.
        bool result = true;
        foreach (var row in (JsonArray)Node("指引类"))
            if (Json.Int(Json.Key(row, "指引ID")) == ID) result = Json.Bool(Json.Key(row, "是否阅读"));
        return result;
    }

    /// <summary>
    /// Updates every row with this ID and stores after each one. An unknown ID changes and stores
    /// nothing.
    /// </summary>
    public static void SetZhiYinIsRead(int ID, bool isRead)
    {
        foreach (var row in (JsonArray)Node("指引类"))
            if (Json.Int(Json.Key(row, "指引ID")) == ID) Write(row!, "是否阅读", V(isRead));
    }

    // ---- planes, upgrades, draws, PT shop ----
    private static bool LastFlag(JsonNode rows, string name, string flag)
    {
        // A name with no row gives false, and the last of several matching rows decides.
        bool result = false;
        foreach (var row in (JsonArray)rows)
            if (Json.Text(Json.Key(row, "name")) == name) result = Json.Bool(Json.Key(row, flag));
        return result;
    }

    /// <summary>
    /// Sets the flag on all rows with this name, which keeps duplicates in step with LastFlag. It
    /// stores once after the loop, even when no row matched.
    /// </summary>
    private static void SetFlags(JsonNode rows, string name, string flag, bool value)
    {
        foreach (var row in (JsonArray)rows)
            if (Json.Text(Json.Key(row, "name")) == name) Put(row!, flag, V(value));
        Store();
    }

    /// <summary>
    /// Reads the unlock flag in the plane list, which is separate from the purchase flag in the
    /// shop list read by GetIsBuyPlan. Setting one leaves the other unchanged, so a caller that
    /// needs both must write both.
    /// </summary>
    public static bool GetIsHavePlan(string PlanName) => LastFlag(Node("飞机类", "飞机图鉴"), PlanName, "是否解锁");
    public static void SetIsHavePlan(string PlanName, bool PlanValue) => SetFlags(Node("飞机类", "飞机图鉴"), PlanName, "是否解锁", PlanValue);
    public static bool GetIsBuyPlan(string PlanIndex) => LastFlag(Node("商店类", "飞机"), PlanIndex, "是否购买");
    public static void SetIsBuyPlan(string PlanIndex, bool PlanValue) => SetFlags(Node("商店类", "飞机"), PlanIndex, "是否购买", PlanValue);

    /// <summary>
    /// The upgrade level kept in the save record; ScenceConfig.HpLv is a separate value in another
    /// record, and writing one does not update the other.
    /// </summary>
    public static int HpLv { get => Json.Int(Node("飞机升级", "生命值", "当前等级")); set => Write(Node("飞机升级", "生命值"), "当前等级", V(value)); }
    public static int PowerLv { get => Json.Int(Node("飞机升级", "攻击频率", "当前等级")); set => Write(Node("飞机升级", "攻击频率"), "当前等级", V(value)); }
    public static int TimeLv { get => Json.Int(Node("飞机升级", "无敌时间", "当前等级")); set => Write(Node("飞机升级", "无敌时间"), "当前等级", V(value)); }

    /// <summary>
    /// The "1" and "5" here are object keys, not positions, so they must exist in the record under
    /// exactly these names.
    /// </summary>
    public static int ChouJiangIndex1 { get => Json.Int(Node("商店类", "抽奖", "1")); set => Write(Node("商店类", "抽奖"), "1", V(value)); }
    public static int ChouJiangIndex5 { get => Json.Int(Node("商店类", "抽奖", "5")); set => Write(Node("商店类", "抽奖"), "5", V(value)); }
    public static int ChouJiangIndexAd { get => Json.Int(Node("商店类", "抽奖", "广告抽奖", "抽奖次数")); set => Write(Node("商店类", "抽奖", "广告抽奖"), "抽奖次数", V(value)); }
    public static string NewTimeChouJiang { get => Json.Text(Node("商店类", "抽奖", "广告抽奖", "上次抽奖时间")); set => Write(Node("商店类", "抽奖", "广告抽奖"), "上次抽奖时间", V(value)); }
    public static int SignNum { get => Json.Int(Node("商店类", "签到次数")); set => Write(Node("商店类"), "签到次数", V(value)); }

    private static JsonNode PTShop => Node("PT商店");
    public static int PTShopIndex { get => Json.Int(Json.Key(PTShop, "当前购买索引")); set => Write(PTShop, "当前购买索引", V(value)); }
    public static int PTShopFristBuyTime { get => Json.Int(Json.Key(PTShop, "首件购买时间U")); set => Write(PTShop, "首件购买时间U", V(value)); }
    public static int PTShopNextBuyTime { get => Json.Int(Json.Key(PTShop, "最近购买时间U")); set => Write(PTShop, "最近购买时间U", V(value)); }
    public static int PTShopAllBuyNum { get => Json.Int(Json.Key(PTShop, "购买次数累计")); set => Write(PTShop, "购买次数累计", V(value)); }

    public static int BattleLv
    {
        get
        {
            int h = HpLv, p = PowerLv, t = TimeLv;
            // Adds 1 + 2 + ... + level for the three upgrades, so higher levels weigh more: levels
            // 3, 2 and 1 give 6 + 3 + 1 = 10. The product is even before the division, so nothing
            // is rounded off.
            return h * (h + 1) / 2 + p * (p + 1) / 2 + t * (t + 1) / 2;
        }
    }

    /// <summary>
    /// ChouJiangIndex5 is weighted by five: 2 from ChouJiangIndexAd, 3 from ChouJiangIndex1 and 4
    /// from ChouJiangIndex5 give 2 + 3 + 20 = 25.
    /// </summary>
    public static int ChouJiangAllIndex => ChouJiangIndexAd + ChouJiangIndex1 + 5 * ChouJiangIndex5;

    // ---- sign-in ----
    public static string SignDay { get => Json.Text(Node("签到类", "上次签到时间")); set => Write(Node("签到类"), "上次签到时间", V(value)); }
    public static int SignIndex { get => Json.Int(Node("签到类", "累计签到天数")); set => Write(Node("签到类"), "累计签到天数", V(value)); }

    // ---- task rows ("任务类"), index from 1 ----
    public static int GetWorkCount() => Json.Count(Node("任务类"));

    private static JsonNode? WorkRow(int index)
    {
        // Index 1 is row 0. Zero, negative or too large values log an error for reads as well as
        // writes, unlike the stage reads.
        if (index < 1 || index > GetWorkCount())
        {
            Engine.Log.Error("Error：任务索引超过表格上线");
            return null;
        }
        return Json.Row(Node("任务类"), index - 1);
    }

    /// <summary>
    /// Returns the text "Error" for an index outside the table, so a caller that parses the result
    /// as a number must expect it.
    /// </summary>
    public static string GetWork(int index, string Name) => WorkRow(index) is { } r ? Json.Text(Json.Key(r, Name)) : "Error";
    /// <summary>
    /// The overload chosen fixes the JSON type that is stored: SetWork(1, name, "5") stores a
    /// string, SetWork(1, name, 5) a number. Name must be an existing key of the row.
    /// </summary>
    public static void SetWork(int index, string Name, string value) { if (WorkRow(index) is { } r) Write(r, Name, V(value)); }
    public static void SetWork(int index, string Name, int value) { if (WorkRow(index) is { } r) Write(r, Name, V(value)); }
    public static void SetWork(int index, string Name, bool value) { if (WorkRow(index) is { } r) Write(r, Name, V(value)); }

    /// <summary>
    /// Both indexes count from 1. The task index is checked by WorkRow, while SettingIndex goes on
    /// to Json.At without a check here.
    /// </summary>
    public static string GetWorkSetting(int index, int SettingIndex) =>
        WorkRow(index) is { } r ? Json.Text(Json.At(Json.Key(r, "任务参数"), SettingIndex - 1)) : "Error";
    public static void SetWorkSetting(int index, int SettingIndex, bool value) => WriteWorkSetting(index, SettingIndex, V(value));
    public static void SetWorkSetting(int index, int SettingIndex, string value) => WriteWorkSetting(index, SettingIndex, V(value));
    public static void SetWorkSetting(int index, int SettingIndex, int value) => WriteWorkSetting(index, SettingIndex, V(value));

    private static void WriteWorkSetting(int index, int pos, JsonNode value)
    {
        // A bad task index ends here after WorkRow has logged it; a bad setting position makes
        // PutAt throw instead. Neither case reaches Store.
        if (WorkRow(index) is not { } r) return;
        // For task 2 and setting 1, the value goes to position 0 of the array in row 1.
        PutAt(Json.Key(r, "任务参数"), pos - 1, value);
        Store();
    }

    // ---- daily task state ----
    private static JsonNode DayWork => Node("日常任务配置");
    public static int DayWorkConfigReNum { get => Json.Int(Json.Key(DayWork, "重置次数")); set => Write(DayWork, "重置次数", V(value)); }
    public static string DayWorkConfigTime { get => Json.Text(Json.Key(DayWork, "领取时间")); set => Write(DayWork, "领取时间", V(value)); }
    public static bool DayWorkConfigIsGet { get => Json.Bool(Json.Key(DayWork, "是否领取")); set => Write(DayWork, "是否领取", V(value)); }
    public static bool DayWorkConfigIsOK { get => Json.Bool(Json.Key(DayWork, "是否完成")); set => Write(DayWork, "是否完成", V(value)); }
    public static string DayWorkConfigTitleText { get => Json.Text(Json.Key(DayWork, "任务标题")); set => Write(DayWork, "任务标题", V(value)); }
    public static string DayWorkConfigTipsText { get => Json.Text(Json.Key(DayWork, "任务告诫")); set => Write(DayWork, "任务告诫", V(value)); }

    // ---- online reward ----
    private static JsonNode Online => Node("在线奖励");
    public static int WatchOLIndex
    {
        get => Json.Int(Json.Key(Online, "奖励索引"));
        set
        {
            // Carries the change of the index into the running total, so it must run before the
            // index is overwritten. With total 7 and index 2, setting 3 gives 8. Going back to 0
            // lowers the total by the old index.
            WatchOLAllNum = WatchOLAllNum + value - WatchOLIndex;
            Write(Online, "奖励索引", V(value));
        }
    }
    public static int WatchOLAllNum { get => Json.Int(Json.Key(Online, "总次数")); set => Write(Online, "总次数", V(value)); }
    public static string WatchOLDay { get => Json.Text(Json.Key(Online, "初始化时间")); set => Write(Online, "初始化时间", V(value)); }
    public static int WatchOLGetAwardTime { get => Json.Int(Json.Key(Online, "领取时间")); set => Write(Online, "领取时间", V(value)); }

    // ---- ad ladder ----
    private static JsonNode AdLadder => Node("广告累计");

    /// <summary>
    /// Ads counted since the last ladder reset. A write refreshes the main screen's ladder marker (after the
    /// count changed, before the store) and gives the abyss day count back (the total does not move).
    /// </summary>
    public static int WorkAdNum
    {
        get => Json.Int(Json.Key(AdLadder, "总点击次数"));
        set
        {
            // Uses Put rather than Write so that this change and the abyss reset below share one
            // store.
            Put(AdLadder, "总点击次数", V(value));
            DataServices.OnMainScreen(h => h.SetTitleTips(), "UserConfig.WorkAdNum");
            // Written directly because the AbyssDayBattleNum setter would carry the change into
            // the total: with day 3 and total 20, setting 0 through it would leave 17.
            Put(Abyss, "日挑战次数", V(0));
            Store();
        }
    }
    public static int WorkOldAdNum { get => Json.Int(Json.Key(AdLadder, "次数统计")); set => Write(AdLadder, "次数统计", V(value)); }
    public static int WorkOldJinbiNum { get => Json.Int(Json.Key(AdLadder, "金币统计")); set => Write(AdLadder, "金币统计", V(value)); }
    /// <summary>
    /// WorkIndex counts from 1 and picks a row by position, not by an ID; no range check is made
    /// here.
    /// </summary>
    public static bool IsGetWorkOnClickAd(int WorkIndex) => Json.Bool(Json.Key(Json.Row(Json.Key(AdLadder, "累计次数"), WorkIndex - 1), "是否领取"));
    public static void SetWorkOnClickAd(int WorkIndex, bool IsGet) => Write(Json.Row(Json.Key(AdLadder, "累计次数"), WorkIndex - 1), "是否领取", V(IsGet));

    // ---- reward events and shares (first matching row) ----
    private static JsonNode? FirstById(string array, int id)
    {
        // Stops at the first match, so later rows with the same ID are neither read nor written by
        // the methods below.
        foreach (var row in (JsonArray)Node(array))
            if (Json.Int(Json.Key(row, "ID")) == id) return row;
        return null;
    }

    /// <summary>
    /// An unknown ID gives -1, which tells it apart from a known event with a count of 0.
    /// </summary>
    public static int GetRewardEventNum(int ID) => FirstById("奖励事件", ID) is { } r ? Json.Int(Json.Key(r, "执行次数")) : -1;
    /// <summary>
    /// An unknown ID is skipped without a log line or a store; no row is added for it.
    /// </summary>
    public static void SetRewardEventNum(int ID, int NumIndex) { if (FirstById("奖励事件", ID) is { } r) Write(r, "执行次数", V(NumIndex)); }

    /// <summary>
    /// Here index is the position itself, counted from 0, unlike the task methods that subtract 1.
    /// The ID it returns is what the other share methods take.
    /// </summary>
    public static int GetShareID(int index) => Json.Int(Json.Key(Json.Row(Node("分享记录"), index), "ID"));
    public static int GetShareIndex(int ID) => FirstById("分享记录", ID) is { } r ? Json.Int(Json.Key(r, "分享索引")) : -1;
    public static void SetShareIndex(int ID, int value) { if (FirstById("分享记录", ID) is { } r) Write(r, "分享索引", V(value)); }
    public static int GetShareNum(int ID) => FirstById("分享记录", ID) is { } r ? Json.Int(Json.Key(r, "次数")) : -1;
    public static void SetShareNum(int ID, int value) { if (FirstById("分享记录", ID) is { } r) Write(r, "次数", V(value)); }
}
