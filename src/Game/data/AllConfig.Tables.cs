/*
 * Answers the game's questions about its JSON tables: stages and their unlock state, the prize
 * draw, items, planes and upgrade costs. Readers reach a branch through Node, then pick a row by
 * key, by position or with LastMatch, and convert the value through Json. The unlock rule also
 * needs the player's stars, power and stage record from UserConfig. The cloud notice lives in
 * Settings under CGD_ keys, written by StoreCloudNotice and read back by the Cloud properties.
 * GetWebAllConfig swaps the shared table tree and its saved copy, but only after the download has
 * decrypted and parsed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Storage;

namespace Game.Data;

/// <summary>Stage table and unlock rule, draw list, plane and item tables, number texts, notice cache.</summary>
public partial class AllConfig
{
    // ---- stages ----
    public static int GetWorldCount() => Json.Count(Node("关卡类"));

    /// <summary>
    /// Worlds count from 1 up to and including GetWorldCount. A failed check is logged here, so
    /// callers only have to return their own neutral answer.
    /// </summary>
    private static bool WorldOk(int w)
    {
        if (w >= 1 && w <= GetWorldCount()) return true;
        Engine.Log.Error("config脚本数据报错，世界参数错误");
        return false;
    }

    /// <summary>
    /// The world is found by its name key, such as "世界2" for 2, while stage and difficulty are
    /// positions. The world is not checked here, so callers run WorldOk first.
    /// </summary>
    private static JsonNode StageRow(int w, int s, int d) =>
        Pos(Pos(Json.Key(Node("关卡类"), "世界" + I(w)), s), d);

    public static int GetStageCount(int WorldIndex) =>
        WorldOk(WorldIndex) ? Json.Count(Json.Key(Node("关卡类"), "世界" + I(WorldIndex))) : 0;

    public static string GetStageIndex(int WorldIndex, int StageIndex, int DifficultyIndex, string Name)
    {
        if (!WorldOk(WorldIndex))
        {
            // A bad world borrows the type of the same column in the first row: an integer column
            // answers "0", so a caller that parses the text still gets a number, and other columns
            // answer "".
            var first = Json.Key(StageRow(1, 1, 1), Name);
            return Json.IsInteger(first) ? "0" : "";
        }
        return Json.Text(Json.Key(StageRow(WorldIndex, StageIndex, DifficultyIndex), Name));
    }

    private static JsonNode Hint(int w, int s, int d, int index) =>
        Pos(Json.Key(StageRow(w, s, d), "关卡提示"), index);

    public static string GetStageTishi(int WorldIndex, int StageIndex, int DifficultyIndex, int index)
    {
        if (!WorldOk(WorldIndex)) return "";
        var e = Hint(WorldIndex, StageIndex, DifficultyIndex, index);
        // A hint is either text, which goes through translation, or an integer, which is placed
        // into the translated "表格_金币提示" sentence. Other kinds are treated as a table error and
        // throw.
        if (Json.Kind(e) == JsonValueKind.String) return Tr(Json.Text(e));
        if (Json.IsInteger(e)) return LanguageConfig.GetTranslate("表格_金币提示", new[] { Json.Text(e) });
        throw new InvalidOperationException("表格关卡提示项存在错误类型的数据");
    }

    /// <summary>
    /// Number-only counterpart of GetStageTishi: the integer of a numeric hint, or -1 when the hint
    /// is text or the world is bad.
    /// </summary>
    public static int GetStageTishiIndex(int WorldIndex, int StageIndex, int DifficultyIndex, int index)
    {
        if (!WorldOk(WorldIndex)) return -1;
        var e = Hint(WorldIndex, StageIndex, DifficultyIndex, index);
        if (Json.Kind(e) == JsonValueKind.String) return -1;
        if (Json.IsInteger(e)) return Json.Int(e);
        throw new InvalidOperationException("表格关卡提示项存在错误类型的数据");
    }

    /// <summary>The star maximum: daily-task rows × 60 (the tables keep their star costs below it).</summary>
    public static int MaxStar => GetWorkCount() * 60;

    /// <summary>0 open, 1 too few stars, 2 prerequisite without stars, 3 power too low, 4 above MaxStar, 5 not a stage reference.</summary>
    public static int isUnlock(int WorldIndex, int StageIndex, int DifficultyIndex)
    {
        int cost = Json.ToInt(GetStageIndex(WorldIndex, StageIndex, DifficultyIndex, "所需消耗"));
        int power = UserConfig.BattleLv;
        string req = GetStageIndex(WorldIndex, StageIndex, DifficultyIndex, "解锁关卡");
        // "0" means no prerequisite and wins over the later tests, so such a stage is open
        // whatever its star cost or power demand.
        if (req == "0") return 0;
        // A stage reference has at least three parts joined by dashes, as in "1-2-1". The
        // remaining tests run in a fixed order, and a stage that fails several reports the first:
        // 4, then 3, then 1, then 2. Having exactly the needed stars or power is enough.
        if (req.Split('-').Length < 3) return 5;
        if (MaxStar < cost) return 4;
        if (power < Json.ToInt(GetStageIndex(WorldIndex, StageIndex, DifficultyIndex, "战力需求"))) return 3;
        if (UserConfig.Star < cost) return 1;
        return UserConfig.GetStageIndex(req) > 0 ? 0 : 2;
    }

    // ---- draws ----
    private static JsonNode DrawPrices => Node("商店类", "抽奖");
    private static JsonNode DrawList => Node("商店类", "抽奖列表");

    /// <summary>
    /// The string overloads find the price entry by its key, the int overloads by its position, so
    /// "10" and 10 can reach different entries.
    /// </summary>
    public static int GetChouJiangMoney(string ChouJiangNum) => Json.Int(Json.Key(Json.Key(DrawPrices, ChouJiangNum), "金额"));
    public static int GetChouJiangMoneyType(string ChouJiangNum) => Json.Int(Json.Key(Json.Key(DrawPrices, ChouJiangNum), "类型"));
    public static int GetChouJiangMoney(int ChouJiangIndex) => Json.Int(Json.Key(Pos(DrawPrices, ChouJiangIndex), "金额"));
    public static int GetChouJiangMoneyType(int ChouJiangIndex) => Json.Int(Json.Key(Pos(DrawPrices, ChouJiangIndex), "类型"));

    /// <summary>
    /// Scans the whole array and compares values as text, so with duplicate rows the last one wins.
    /// No match gives "", which callers must tell apart from real data; rows that are not a JSON
    /// array make the cast throw.
    /// </summary>
    private static string LastMatch(JsonNode rows, string matchKey, string matchText, string key)
    {
        string result = "";
        foreach (var row in (JsonArray)rows)
            if (Json.Text(Json.Key(row, matchKey)) == matchText) result = Json.Text(Json.Key(row, key));
        return result;
    }

    public static string GetChouJiang(int ID, string Index) => LastMatch(DrawList, "ID", I(ID), Index);
    public static string GetChouJiang(string name, string Index) => LastMatch(DrawList, "name", name, Index);

    public static List<string> GetAllChouJiangID()
    {
        var ids = new List<string>();
        foreach (var row in (JsonArray)DrawList) ids.Add(Json.Text(Json.Key(row, "ID")));
        return ids;
    }

    /// <summary>Most attempts of one pick before it gives up; each attempt has a fair chance when a drawable row exists.</summary>
    internal const int MaxDrawAttempts = 10000;

    /// <summary>
    /// Weighted pick over the plane rows (type 1, weight above 0), re-drawn while the picked row's count
    /// limit is above <paramref name="ChouJiangNum"/>. When no row can be drawn at that count the pick
    /// ends at once with a logged error and the drawable-soonest plane row (or 0 when there is none).
    /// </summary>
    public static int GetRandChouJiangID(int ChouJiangNum)
    {
        var rows = (JsonArray)DrawList;
        int sum = 0, fallbackId = 0, fallbackLimit = int.MaxValue;
        bool anyDrawable = false;
        foreach (var row in rows)
        {
            if (Json.Int(Json.Key(row, "物品类型")) != 1) continue;
            int p = Json.Int(Json.Key(row, "概率"));
            // The total covers plane rows only, matching the rows the pick below walks; a
            // different set of rows would leave rolls that land on no row.
            sum += p;
            if (p <= 0) continue;
            int limit = Json.Int(Json.Key(row, "次数限制"));
            if (limit <= ChouJiangNum) anyDrawable = true;
            // The strict comparison keeps the first row among those sharing the lowest limit.
            if (limit < fallbackLimit) { fallbackLimit = limit; fallbackId = Json.Int(Json.Key(row, "ID")); }
        }
        // Without this test a count below every limit would use up all the attempts, since each
        // pick would be rejected.
        if (!anyDrawable)
        {
            Engine.Log.Error("AllConfig: the draw list has no plane drawable at draw count " + I(ChouJiangNum) + "; the pick answers " + I(fallbackId));
            return fallbackId;
        }
        for (int attempt = 0; attempt < MaxDrawAttempts; attempt++)
        {
            int r = DataServices.RandomRange(1, sum);
            int cumulative = 0, pick = 0;
            foreach (var row in rows)
            {
                int p = Json.Int(Json.Key(row, "概率"));
                if (p == 0 || Json.Int(Json.Key(row, "物品类型")) != 1) continue;
                // Each row owns the rolls above the running total up to and including total plus
                // weight. With weights 50, 30 and 20, a roll of 50 takes the first row, 51 the
                // second and 81 the third.
                if (cumulative < r && r <= cumulative + p) { pick = Json.Int(Json.Key(row, "ID")); break; }
                cumulative += p;
            }
            // A pick whose limit is still above the draw count is thrown away and rolled again,
            // which leaves the drawable rows in proportion to their weights. A roll that hit no
            // row keeps pick at 0 and is retried when no row has that ID.
            string limitText = GetChouJiang(pick, "次数限制");
            if (limitText.Length > 0 && ChouJiangNum >= Json.ToInt(limitText)) return pick;
        }
        Engine.Log.Error("AllConfig: the draw pick found no drawable plane in " + I(MaxDrawAttempts) + " attempts; it answers " + I(fallbackId));
        return fallbackId;
    }

    public static string GetRandChouJiangName(int ChouJiangNum) => GetChouJiang(GetRandChouJiangID(ChouJiangNum), "name");

    /// <summary>Chance of an id in 1/10000, from the weights of every row, rounded up (single precision).</summary>
    public static int GetChouJiangChance(int ID)
    {
        // Every item type counts here, while GetRandChouJiangID weighs plane rows only, so the two
        // odds differ when the list holds other items. A weight of 1 in a total of 3 gives 3333.3,
        // rounded up to 3334; an unknown ID gives 0.
        float sum = 0f, w = 0f;
        foreach (var row in (JsonArray)DrawList)
        {
            float p = Json.Float(Json.Key(row, "概率"));
            sum += p;
            if (Json.Int(Json.Key(row, "ID")) == ID) w = p;
        }
        if (sum <= 0f) return 0;
        float chance = w / sum * 10000f;
        return (int)MathF.Ceiling(chance);
    }

    // ---- items and planes ----
    private static JsonNode Items => Node("物品列表");
    private static JsonNode Planes => Node("飞机类", "飞机图鉴");
    private static JsonNode ShopPlanes => Node("商店类", "飞机");
    /// <summary>
    /// LastMatch answers "" for a missing row, which becomes 0 here, so callers cannot tell an
    /// unknown name or ID from a stored 0.
    /// </summary>
    private static int IntOr0(string text) => text.Length == 0 ? 0 : Json.ToInt(text);

    public static int GetItemId(string Name) => IntOr0(LastMatch(Items, "name", Name, "ID"));
    public static string GetItemName(int ID) => LastMatch(Items, "ID", I(ID), "name");
    public static int GetItemType(int ID) => IntOr0(LastMatch(Items, "ID", I(ID), "物品类型"));
    public static int GetItemType(string Name) => IntOr0(LastMatch(Items, "name", Name, "物品类型"));

    public static string GetPlanText(string PlanIndex) { string t = LastMatch(Planes, "name", PlanIndex, "说明"); return t.Length == 0 ? "" : Tr(t); }
    public static string GetPlanSkillText(string PlanIndex) { string t = LastMatch(Planes, "name", PlanIndex, "技能说明"); return t.Length == 0 ? "" : Tr(t); }
    public static int GetPlanChance(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "飞机抽奖概率"));
    public static int GetPlanMoney(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "飞机金额"));
    public static int GetPlanMoneyType(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "消费类型"));
    public static int GetPlanType(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "品级"));
    public static int GetPlanNumID(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "ID"));
    public static int GetPlanHp(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "基础血量"));
    public static int GetPlanPower(string PlanIndex) => IntOr0(LastMatch(Planes, "name", PlanIndex, "基础攻击力"));

    public static int GetShopPlanMoney(string ShopPlanIndex) => IntOr0(LastMatch(ShopPlanes, "name", ShopPlanIndex, "所需金币"));
    public static int GetShopPlanMoneyType(string ShopPlanIndex) => IntOr0(LastMatch(ShopPlanes, "name", ShopPlanIndex, "消耗类型"));
    public static int ShopPlanNum => Json.Count(ShopPlanes);

    /// <summary>
    /// The upgrade tables go by other words than the members: Power reads the "攻击频率" branch and
    /// Time the "无敌时间" branch. Each branch holds its own top level and cost list.
    /// </summary>
    public static int MaxHpLv => Json.Int(Node("飞机升级", "生命值", "最大等级"));
    public static int MaxPowerLv => Json.Int(Node("飞机升级", "攻击频率", "最大等级"));
    public static int MaxTimeLv => Json.Int(Node("飞机升级", "无敌时间", "最大等级"));
    public static int GetHpLvConsume(int LvIndex) => Json.Int(Json.Key(Clamped(Node("飞机升级", "生命值", "升级消耗"), LvIndex), "金额"));
    public static int GetPowerLvConsume(int LvIndex) => Json.Int(Json.Key(Clamped(Node("飞机升级", "攻击频率", "升级消耗"), LvIndex), "金额"));
    public static int GetTimeLvConsume(int LvIndex) => Json.Int(Json.Key(Clamped(Node("飞机升级", "无敌时间", "升级消耗"), LvIndex), "金额"));

    /// <summary>Template name of a plane id: colour prefix by the second digit, then id mod 100.</summary>
    public static string IdToFileName(int PlanId)
    {
        string s = I(PlanId);
        // For 1203 the second digit 2 gives "Gre_" and the remainder 3 gives "Gre_3". An ID with
        // one digit, or with a second digit outside 1 to 4, throws.
        string prefix = s.Length < 2 ? "" : s[1] switch { '1' => "Red_", '2' => "Gre_", '3' => "Blu_", '4' => "Yel_", _ => "" };
        if (prefix.Length == 0) throw new ArgumentException("传递了一个错误的PlanID", nameof(PlanId));
        return prefix + I(PlanId % 100);
    }

    public static int IdToColor(int PlanId)
    {
        string s = I(PlanId);
        if (s.Length < 2) throw new ArgumentException("传递了一个错误的PlanID", nameof(PlanId));
        // The char converts to its character code, so a second digit of 1 answers 49, not 1;
        // compare the result with char literals such as '1'.
        return s[1];
    }

    public static int IdToVersion(int PlanId) => PlanId % 100;

    // ---- number texts ----
    /// <summary>Shortens a whole number with K, M or B for a label of width value; single-precision throughout.</summary>
    public static string SetTitleNum(long Number, int value)
    {
        float n = Number;
        float unit;
        string suffix;
        // The unit depends on the label width: at width 4, K starts at 10000 and M at 1000000.
        // Smaller and negative numbers are written out in full.
        if (n > (float)Math.Pow(10, value + 5) - 1f) { unit = 1e9f; suffix = "B"; }
        else if (n > (float)Math.Pow(10, value + 2) - 1f) { unit = 1e6f; suffix = "M"; }
        else if (n > (float)Math.Pow(10, value) - 1f) { unit = 1e3f; suffix = "K"; }
        else return Number.ToString(CultureInfo.InvariantCulture);

        float q = n / unit;
        string whole = ((long)MathF.Floor(q)).ToString(CultureInfo.InvariantCulture) + suffix;
        // When the whole part and suffix already fill the width, the text is returned uncut,
        // because dropping digits would change the amount.
        if (whole.Length >= value) return whole;

        string g = q.ToString("G7", CultureInfo.InvariantCulture);
        int take = Math.Max(0, value - 2);
        var sb = new System.Text.StringBuilder(g.Length < take ? g : g.Substring(0, take));
        // The cut leaves room for one more character before the suffix, and a dot is skipped there
        // so the label does not end in one. At width 4, 1234567 becomes "1." plus "2" plus "M",
        // while 12345 stops at "12K".
        if (g.Length > take && take >= 0 && g[take] != '.') sb.Append(g[take]);
        sb.Append(suffix);
        return sb.ToString();
    }

    public static int GetPercentage(int ChildNum, int ParentNum)
    {
        if (ParentNum == 0) return 0;
        float p = (float)ChildNum / ParentNum * 100f;
        // Rounding down keeps 100 for a finished count: 199 of 200 shows 99. Above 100 is capped,
        // and a zero total answers 0 instead of dividing.
        int r = (int)MathF.Floor(p);
        return r > 100 ? 100 : r;
    }

    // ---- cached cloud notice ----
    public static int CloudVersion
    {
        get
        {
            // With nothing cached, the tables' own version is the default; cached text that does
            // not parse is logged and gives the same version.
            string t = Settings.GetString("CGD_VersionNum", I(Version));
            if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
            Engine.Log.Error("AllConfig: the cached version number \"" + t + "\" is not a whole number; the tables' own version is used");
            return Version;
        }
    }
    public static string CloudVersionName => Settings.GetString("CGD_VersionName", "V" + I(Version));
    public static string CloudVersionUpdateUrl => Settings.GetString("CGD_UpdateURL", "");
    public static string CloudVersionUpdateText => Settings.GetString("CGD_UpdateTips", "");
    /// <summary>
    /// The stored flag is inverted: "0" means forced, and a missing entry reads as not forced.
    /// </summary>
    public static bool CloudUpadateIsCloseGame => Settings.GetString("CGD_isViolenceUpdate", "") == "0";

    /// <summary>Writes the cloud notice record into the cache the way the daily notice does ("0" = forced update).</summary>
    public static void StoreCloudNotice(string gongGao, string updateUrl, string updateTips, bool isForced, string versionNum, string versionName)
    {
        Settings.SetString("CGD_GongGaoText", gongGao);
        Settings.SetString("CGD_UpdateURL", updateUrl);
        Settings.SetString("CGD_UpdateTips", updateTips);
        Settings.SetString("CGD_isViolenceUpdate", isForced ? "0" : "1");
        // The version is stored as given, without a check; CloudVersion handles text that is not a
        // number when it reads it.
        Settings.SetString("CGD_VersionNum", versionNum);
        Settings.SetString("CGD_VersionName", versionName);
    }

    /// <summary>Blocking download of the tables from <see cref="SeverUrl"/> (3-second time-out). Nothing in the game calls it.</summary>
    public static void GetWebAllConfig()
    {
        string url = SeverUrl;
        if (url.Length == 0)
        {
            Engine.Log.Warning("网络数据获取失败：程序报错1 (no address configured)");
            return;
        }
        var answer = DataServices.GetText(url, TimeSpan.FromSeconds(3));
        if (!answer.Ok)
        {
            Engine.Log.Error(answer.Error is DataHttpError.Transport or DataHttpError.Http ? "网络数据获取失败：程序报错1" : "网络数据获取失败：程序报错2");
            return;
        }
        string text = answer.Text;
        // A reply can succeed as a request and still be no table, so gateway error pages and texts
        // under 100 characters are refused before decryption.
        if (text.Length == 0 || text.Contains("502 Bad Gateway", StringComparison.Ordinal) || text.Length < 100)
        {
            Engine.Log.Error("网络数据获取失败：数据错误");
            return;
        }
        try
        {
            // Decrypting and parsing come before the assignments, so a bad download throws while
            // the current tables and the saved copy are still untouched. The text is saved as
            // received, still encrypted.
            var tree = Json.Parse(RC4.Decrypt(text));
            StringData = text;
            Settings.SetString(StoreKey, text);
            jsonData = tree;
            Engine.Log.Info("线程载入云数据：(" + text.Length + " characters)");
        }
        catch (Exception)
        {
            Engine.Log.Error("网络数据获取失败：程序报错2");
        }
    }
}
