/*
 * Walks four parsed JSON templates and collects a readable problem for each broken rule instead of
 * stopping at the first. Run calls the checks in a fixed order, each inside Guard, which turns an
 * exception into a problem. The checks fetch nodes with P and read cells through Int, Float, Bool,
 * Str, Key and Arr, which report a bad cell and return a harmless default so the check can go on.
 * State passes between checks in fields: the plane list, the task count and the set of translation
 * keys, which CheckTranslations looks up last in the language tables.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// Checks the four templates against each other: save arrays that mirror table arrays, plane names in
/// their five places, every cell the code parses, and every source text in every language.
/// Answers a list of problems (empty when the templates are sound).
/// </summary>
internal sealed class TemplateChecker
{
    public static readonly string[] Languages = { "ChineseSimplified", "ChineseTraditional", "English", "Japanese" };

    /// <summary>Source texts the data code itself shows through the translation tables.</summary>
    public static readonly string[] CodeTexts =
    {
        "表格_金币提示", "第几波", "继续游戏", "重新开始", "退出战斗", "基础飞机\n技能说明:持续3秒的快速射击", "转场提示1", "转场提示2",
        "广告续关", "排行榜", "3倍奖励", "获得金币", "分享游戏", "获得PT", "金币不足", "钻石不足", "续关失败", "额外奖励获取成功",
        "奖励获取失败", "该版本无法查看排行榜", "云服务无法连接", "复制失败", "无法打开网页",
        // main screen
        "好评标题", "进阶", "商店", "关卡", "挑战", "设置", "飞机商店", "飞机工厂", "进入游戏", "下载存档", "退出游戏", "游戏公告",
        "该版本无法查看成就", "再次点击返回键关闭游戏", "作息提示",
    };

    private readonly JsonNode _save, _tables, _scene, _lang;
    private readonly List<string> _problems = new();
    /// <summary>
    /// Filled by Key, by the button captions in CheckGuides and by Run with CodeTexts; the set
    /// keeps a text used in many cells from being reported once per cell.
    /// </summary>
    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);

    public TemplateChecker(JsonNode save, JsonNode tables, JsonNode scene, JsonNode lang)
    {
        _save = save; _tables = tables; _scene = scene; _lang = lang;
    }

    /// <summary>
    /// The order matters. CheckPlanes fills _planes for the draw, PT shop and scene checks,
    /// CheckTasks sets _taskRows for CheckStages, and the translations come last because the
    /// earlier checks collect their keys. Use a new instance for another run, since the lists are
    /// not cleared: planes added twice would make the dictionary in CheckDraws throw on a duplicate
    /// id.
    /// </summary>
    public List<string> Run()
    {
        Guard("versions", () =>
        {
            // The indexer gives null for a missing member, which Int reports, so one missing
            // version does not hide the other two as a throw from P would.
            Int(_save["配置版本"], "save 配置版本"); Int(_tables["配置版本"], "tables 配置版本"); Int(_scene["配置版本"], "scene 配置版本");
        });
        Guard("settings", CheckSettings);
        Guard("planes", CheckPlanes);
        Guard("upgrades", CheckUpgrades);
        Guard("draws", CheckDraws);
        Guard("sign-in", CheckSignIn);
        Guard("tasks", CheckTasks);
        Guard("stages", CheckStages);
        Guard("ad ladder", CheckAdLadder);
        Guard("lists", CheckLists);
        Guard("challenges", CheckChallenges);
        Guard("guides", CheckGuides);
        Guard("formations", CheckFormations);
        Guard("abyss and PT shop", CheckAbyssAndPt);
        Guard("events", CheckEvents);
        Guard("save shape", CheckSaveShape);
        Guard("scene record", CheckScene);
        foreach (var t in CodeTexts) _texts.Add(t);
        Guard("translations", CheckTranslations);
        return _problems;
    }

    /// <summary>
    /// An exception ends only the check it came from. Problems found before it stay in the list,
    /// and the next check still runs. Tables without 设置类, for example, give "settings:
    /// KeyNotFoundException: 设置类/关于我们", and the other settings go unread.
    /// </summary>
    private void Guard(string what, Action check)
    {
        try { check(); }
        catch (Exception e) { _problems.Add(what + ": " + e.GetType().Name + ": " + e.Message); }
    }

    private void Problem(string text) => _problems.Add(text);

    // ---- cell parsers (the way the lookups read them) ----
    private int Int(JsonNode? n, string where)
    {
        // Returns 0 after reporting, so a caller that tests the value afterwards must allow for a
        // 0 that was not in the template.
        if (n is null || Json.IsContainer(n)) { Problem(where + ": not a whole number"); return 0; }
        // Parses the text form of the cell, so a quoted whole number passes as well. "ten", "1.5"
        // and a number beyond the 32-bit range such as 3000000000 are reported.
        if (!int.TryParse(Json.Text(n), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v))
        { Problem(where + ": \"" + Json.Text(n) + "\" is not a whole number"); return 0; }
        return v;
    }

    private void Float(JsonNode? n, string where)
    {
        // The invariant culture makes the point the decimal sign on whatever machine the tests
        // run; "1.5" passes and "left" does not.
        if (n is null || Json.IsContainer(n) || !float.TryParse(Json.Text(n), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
            Problem(where + ": not a number");
    }

    private bool Bool(JsonNode? n, string where)
    {
        // TryParse ignores case, so "True" passes too, but the number 1 is reported: flags may not
        // be held as 0 or 1.
        if (n is null || Json.IsContainer(n) || !bool.TryParse(Json.Text(n), out bool b)) { Problem(where + ": not a truth value"); return false; }
        return b;
    }

    /// <summary>
    /// Asks for a real JSON string, unlike Int, which also reads quoted cells. An empty string
    /// passes here; callers that need content test the length themselves.
    /// </summary>
    private string Str(JsonNode? n, string where)
    {
        if (n is null || Json.Kind(n) != JsonValueKind.String) { Problem(where + ": not a text"); return ""; }
        return Json.Text(n);
    }

    /// <summary>
    /// Besides checking the cell, remembers its text for CheckTranslations. A cell that is not a
    /// text gives two problems, because Str returns "" and that counts as an empty key.
    /// </summary>
    private string Key(JsonNode? n, string where)
    {
        string s = Str(n, where);
        if (s.Length == 0) Problem(where + ": empty translation key");
        else _texts.Add(s);
        return s;
    }

    /// <summary>
    /// A node that is no array becomes an empty one, so the caller's loops simply do nothing. An
    /// array that is too short is reported but still returned, and its rows are checked. Pass min 0
    /// where an empty list is allowed.
    /// </summary>
    private JsonArray Arr(JsonNode? n, string where, int min = 1)
    {
        if (n is not JsonArray a) { Problem(where + ": not an array"); return new JsonArray(); }
        if (a.Count < min) Problem(where + ": fewer than " + min + " rows");
        return a;
    }

    /// <summary>
    /// Throws when a member on the path is missing, naming the whole path, and relies on Guard to
    /// report it. A member that is present with a JSON null comes back as null and is left to the
    /// cell parsers. The path leads through objects only, not array indexes.
    /// </summary>
    private static JsonNode? P(JsonNode root, params string[] path)
    {
        JsonNode? n = root;
        foreach (var k in path) n = n is JsonObject o && o.TryGetPropertyValue(k, out var v) ? v : throw new KeyNotFoundException(string.Join("/", path));
        return n;
    }

    // ---- tables ----
    private void CheckSettings()
    {
        Key(P(_tables, "设置类", "关于我们"), "设置类/关于我们");
        Bool(P(_tables, "设置类", "调试模式"), "设置类/调试模式");
        Key(P(_tables, "设置类", "游戏公告"), "设置类/游戏公告");
        Int(P(_tables, "设置类", "子弹参数1"), "设置类/子弹参数1");
        Int(P(_tables, "日常任务配置", "最小随机值"), "日常任务配置/最小随机值");
        Int(P(_tables, "日常任务配置", "可重置次数"), "日常任务配置/可重置次数");
    }

    /// <summary>
    /// Catalogue rows in order, but only those whose id IdToFileName accepts. The position in this
    /// list is what the shop and save rows are compared with.
    /// </summary>
    private readonly List<(int Id, string Name)> _planes = new();

    private void CheckPlanes()
    {
        var catalogue = Arr(P(_tables, "飞机类", "飞机图鉴"), "飞机图鉴");
        int i = 0;
        foreach (var row in catalogue)
        {
            // The index goes up here, at the top, so that the skip of a bad id further down cannot
            // leave it behind.
            string w = "飞机图鉴[" + i++ + "]";
            int id = Int(row!["ID"], w + "/ID");
            string name = Str(row["name"], w + "/name");
            foreach (var k in new[] { "品级", "飞机抽奖概率", "飞机金额", "消费类型", "基础血量", "基础攻击力" }) Int(row[k], w + "/" + k);
            Key(row["说明"], w + "/说明");
            Key(row["技能说明"], w + "/技能说明");
            string file;
            // An id refused here keeps its row out of _planes. The later planes then move up one
            // place, so a single bad id also brings count and name problems for the shop and save
            // arrays; mend the id first.
            try { file = AllConfig.IdToFileName(id); }
            catch (ArgumentException) { Problem(w + ": id " + id + " is no plane id"); continue; }
            // The id decides the template name, and the name cell must repeat it. A row with the
            // wrong name is still added, so the comparisons below use the name as written in the
            // catalogue.
            if (file != name) Problem(w + ": plane " + id + " is named \"" + name + "\" but its template is \"" + file + "\"");
            _planes.Add((id, name));
        }
        var items = Arr(P(_tables, "物品列表"), "物品列表");
        var itemNames = new Dictionary<int, string>();
        foreach (var row in items)
        {
            int id = Int(row!["ID"], "物品列表/ID");
            // Assigning through the indexer lets a repeated id overwrite the earlier name, where
            // Add would throw and end the check.
            itemNames[id] = Str(row["name"], "物品列表/name");
            int kind = Int(row["物品类型"], "物品列表/物品类型");
            if (kind is not (1 or 2)) Problem("物品列表 " + id + ": item type " + kind);
            // Names of kind 2 items are looked up in the language tables, so they count as
            // translation keys; plane names are not translated.
            if (kind == 2) Key(row["name"], "物品列表/name");
        }
        foreach (int id in new[] { 2101, 2201, 2301, 29001 })
            if (!itemNames.ContainsKey(id)) Problem("物品列表 lacks item " + id);
        var shop = Arr(P(_tables, "商店类", "飞机"), "商店类/飞机");
        var saveCatalogue = Arr(P(_save, "飞机类", "飞机图鉴"), "save 飞机图鉴");
        var saveShop = Arr(P(_save, "商店类", "飞机"), "save 商店类/飞机");
        // Count differences are reported once here; the loop below then tests p against each
        // length, so a short array does not throw.
        if (shop.Count != _planes.Count) Problem("商店类/飞机 has " + shop.Count + " rows for " + _planes.Count + " planes");
        if (saveCatalogue.Count != _planes.Count) Problem("save 飞机图鉴 has " + saveCatalogue.Count + " rows for " + _planes.Count + " planes");
        if (saveShop.Count != _planes.Count) Problem("save 商店类/飞机 has " + saveShop.Count + " rows for " + _planes.Count + " planes");
        // These arrays are tied to the catalogue by position: row p of the shop, the save
        // catalogue and the save shop must name the plane of _planes[p]. A plane inserted in one
        // array must go in at the same place in the others. Only 物品列表 is matched by id and may
        // have its own order.
        for (int p = 0; p < _planes.Count; p++)
        {
            var (id, name) = _planes[p];
            if (!itemNames.TryGetValue(id, out var itemName)) Problem("plane " + id + " is not in 物品列表");
            else if (itemName != name) Problem("plane " + id + ": 物品列表 names it \"" + itemName + "\", 飞机图鉴 \"" + name + "\"");
            if (p < shop.Count && Str(shop[p]!["name"], "商店类/飞机/name") != name) Problem("plane " + id + ": 商店类/飞机 row " + p + " is \"" + Json.Text(shop[p]!["name"]) + "\"");
            if (p < saveCatalogue.Count && Str(saveCatalogue[p]!["name"], "save 飞机图鉴/name") != name) Problem("plane " + id + ": save 飞机图鉴 row " + p + " is \"" + Json.Text(saveCatalogue[p]!["name"]) + "\"");
            if (p < saveShop.Count && Str(saveShop[p]!["name"], "save 商店类/飞机/name") != name) Problem("plane " + id + ": save 商店类/飞机 row " + p + " is \"" + Json.Text(saveShop[p]!["name"]) + "\"");
            if (p < saveCatalogue.Count) Bool(saveCatalogue[p]!["是否解锁"], "save 飞机图鉴/是否解锁");
            if (p < saveShop.Count) Bool(saveShop[p]!["是否购买"], "save 商店类/飞机/是否购买");
        }
        foreach (var row in shop)
        {
            Int(row!["所需金币"], "商店类/飞机/所需金币");
            // A cell that does not parse comes back as 0, which is an allowed code, so it gives
            // one problem and not two.
            if (Int(row["消耗类型"], "商店类/飞机/消耗类型") is not (0 or 1 or 2)) Problem("商店类/飞机: currency code outside 0..2");
        }
        // The diamond guide reads the shop price of plane 1103.
        string n1103 = itemNames.TryGetValue(1103, out var s1103) ? s1103 : "";
        // Shop rows are found by name here, so the id is first turned into its name through 物品列表.
        // Currency code 2 stands for diamonds; with code 1 on that row the problem is reported.
        if (!shop.Any(r => Json.Text(r!["name"]) == n1103 && Json.Text(r["消耗类型"]) == "2")) Problem("plane 1103 is not sold for diamonds in 商店类/飞机");
        // Compares the exact text "true", which is narrower than Bool: a cell holding "True"
        // parses there but does not count as an owned plane here.
        if (!saveCatalogue.Any(r => Json.Text(r!["是否解锁"]) == "true")) Problem("no plane is owned at the first start");
    }

    private void CheckUpgrades()
    {
        foreach (var track in new[] { "生命值", "攻击频率", "无敌时间" })
        {
            int max = Int(P(_tables, "飞机升级", track, "最大等级"), "飞机升级/" + track + "/最大等级");
            var costs = Arr(P(_tables, "飞机升级", track, "升级消耗"), "飞机升级/" + track + "/升级消耗");
            // A track needs at least one price per level: 9 prices for a maximum of 10 are
            // reported, 11 are accepted.
            if (costs.Count < max) Problem("飞机升级/" + track + ": " + costs.Count + " prices for " + max + " levels");
            foreach (var c in costs) Int(c!["金额"], "飞机升级/" + track + "/金额");
            Int(P(_save, "飞机升级", track, "当前等级"), "save 飞机升级/" + track);
        }
    }

    private void CheckDraws()
    {
        var prices = P(_tables, "商店类", "抽奖") as JsonObject;
        // The order of the members counts as well as their names, because they are read by
        // position through GetAt; "5" before "1" is a problem.
        if (prices is null || prices.Count != 2 || prices.GetAt(0).Key != "1" || prices.GetAt(1).Key != "5") Problem("商店类/抽奖 must hold \"1\" then \"5\"");
        else foreach (var kv in prices) { Int(kv.Value!["金额"], "抽奖/" + kv.Key + "/金额"); Int(kv.Value["类型"], "抽奖/" + kv.Key + "/类型"); }
        bool drawable = false;
        // Throws if two catalogue rows share an id, which Guard reports under "draws"; the draw
        // rows are then not checked.
        var names = _planes.ToDictionary(p => p.Id, p => p.Name);
        foreach (var row in Arr(P(_tables, "商店类", "抽奖列表"), "抽奖列表"))
        {
            int id = Int(row!["ID"], "抽奖列表/ID");
            int kind = Int(row["物品类型"], "抽奖列表/物品类型");
            int w = Int(row["概率"], "抽奖列表/概率");
            int limit = Int(row["次数限制"], "抽奖列表/次数限制");
            Int(row["物品索引"], "抽奖列表/物品索引");
            string name = Str(row["name"], "抽奖列表/name");
            // Kind 1 rows are planes and must agree with the catalogue in id and name. For other
            // kinds the name only has to be a text.
            if (kind == 1 && names.TryGetValue(id, out var pn) && pn != name) Problem("抽奖列表: plane " + id + " is named \"" + name + "\"");
            if (kind == 1 && !names.ContainsKey(id)) Problem("抽奖列表: plane " + id + " is not in 飞机图鉴");
            // A plane counts for the first draw when its weight is above 0 and its limit is 1 or
            // less. Weight 5 with limit 1 counts; weight 0, or limit 2, does not. One such row is
            // enough.
            if (kind == 1 && w > 0 && limit <= 1) drawable = true;
        }
        if (!drawable) Problem("抽奖列表 has no plane drawable at the first draw");
    }

    private void CheckSignIn()
    {
        foreach (var list in new[] { "签到任务列表", "广告签到列表" })
            foreach (var row in Arr(P(_tables, "商店类", "签到", list), list))
                foreach (var k in new[] { "类型", "数量", "重写类型", "重写数量" }) Int(row![k], list + "/" + k);
        foreach (var row in Arr(P(_tables, "商店类", "签到", "界面文案列表"), "界面文案列表"))
        { Key(row!["宣传文本"], "界面文案列表/宣传文本"); Key(row["预告文本"], "界面文案列表/预告文本"); }
        Int(P(_tables, "商店类", "签到", "签到系统配置", "随机产出下限"), "签到系统配置/随机产出下限");
    }

    /// <summary>
    /// Set by CheckTasks and used by CheckStages for the star maximum. If CheckTasks throws before
    /// setting it, it stays 0, and stage costs above 0 are then reported as too high.
    /// </summary>
    private int _taskRows;

    private void CheckTasks()
    {
        var table = Arr(P(_tables, "任务类"), "任务类", 6);
        var save = Arr(P(_save, "任务类"), "save 任务类");
        _taskRows = table.Count;
        if (save.Count != table.Count) Problem("save 任务类 has " + save.Count + " rows for " + table.Count + " tasks");
        var kinds = new HashSet<int>();
        for (int i = 0; i < table.Count; i++)
        {
            var row = table[i]!;
            string w = "任务类[" + i + "]";
            Key(row["任务名"], w + "/任务名"); Key(row["描述"], w + "/描述"); Key(row["任务告诫"], w + "/任务告诫");
            Int(row["奖励类型"], w + "/奖励类型"); Int(row["奖励数量"], w + "/奖励数量"); Int(row["任务上限次数"], w + "/任务上限次数");
            Bool(row["每日刷新"], w + "/每日刷新");
            int kind = Int(row["任务类型"], w + "/任务类型");
            kinds.Add(kind);
            var p = Arr(row["任务参数"], w + "/任务参数");
            // The kind decides how many parameters are read and of what type; further ones are not
            // looked at. A missing parameter is passed on as null, so the parser reports it and
            // the index does not throw: kind 2 with [true, false] gives "任务参数 3: not a truth
            // value".
            switch (kind)
            {
                case 2: for (int k = 0; k < 3; k++) Bool(p.Count > k ? p[k] : null, w + "/任务参数 " + (k + 1)); break;
                case 5: Int(p.Count > 0 ? p[0] : null, w + "/任务参数 1"); for (int k = 1; k < 4; k++) Bool(p.Count > k ? p[k] : null, w + "/任务参数 " + (k + 1)); break;
                case 3 or 4: for (int k = 0; k < 4; k++) Int(p.Count > k ? p[k] : null, w + "/任务参数 " + (k + 1)); break;
                case 6: for (int k = 0; k < 2; k++) Int(p.Count > k ? p[k] : null, w + "/任务参数 " + (k + 1)); break;
                default: Int(p.Count > 0 ? p[0] : null, w + "/任务参数 1"); break;
            }
            // Save row i belongs to table row i and must have the same kind. A save that is too
            // short was reported by the count above, so its missing rows are skipped here.
            if (i < save.Count)
            {
                var s = save[i]!;
                if (Int(s["任务类型"], "save " + w + "/任务类型") != kind) Problem("save " + w + " has another task kind");
                Bool(s["是否开启"], "save " + w + "/是否开启"); Int(s["完成次数"], "save " + w + "/完成次数"); Int(s["执行次数"], "save " + w + "/执行次数");
                var sp = Arr(s["任务参数"], "save " + w + "/任务参数");
                // Only kind 2 keeps truth values in its save parameters; for the other kinds the
                // save just needs a non-empty array.
                if (kind == 2) for (int k = 0; k < 3; k++) Bool(sp.Count > k ? sp[k] : null, "save " + w + "/任务参数 " + (k + 1));
            }
        }
        // Kinds 1 to 7 must each occur at least once. Changing the only task of kind 7 to kind 1,
        // in both tables and save, still brings a problem here though the two agree.
        for (int k = 1; k <= 7; k++) if (!kinds.Contains(k)) Problem("任务类 has no task of kind " + k);
    }

    private void CheckStages()
    {
        // The checks below need an object, so another node type ends this check through Guard
        // rather than giving a list of follow-on problems.
        var worlds = P(_tables, "关卡类") as JsonObject ?? throw new InvalidOperationException("关卡类 is not an object");
        var saveWorlds = P(_save, "关卡类") as JsonObject ?? throw new InvalidOperationException("save 关卡类 is not an object");
        if (worlds.Count != saveWorlds.Count) Problem("save 关卡类 has " + saveWorlds.Count + " worlds for " + worlds.Count);
        // The most stars the task table allows, at 60 per row. With 10 tasks the limit is 600: a
        // stage cost of 600 passes and 601 is reported. Removing a task therefore also lowers what
        // stages may cost.
        int maxStar = _taskRows * 60;
        for (int w = 1; w <= worlds.Count; w++)
        {
            string wk = "世界" + w;
            // World numbers start at 1 and GetAt at 0. Worlds must stand in the order 世界1, 世界2 and
            // so on, in the tables and in the save, as the name at each position is compared.
            if (worlds.GetAt(w - 1).Key != wk) Problem("关卡类 member " + w + " is \"" + worlds.GetAt(w - 1).Key + "\", not " + wk);
            if (w - 1 < saveWorlds.Count && saveWorlds.GetAt(w - 1).Key != wk) Problem("save 关卡类 member " + w + " is \"" + saveWorlds.GetAt(w - 1).Key + "\"");
            // A world looked up by a name that is not there gives null, which Arr reports and
            // replaces with an empty array, so the stage loop does not run.
            var stages = Arr(worlds[wk], wk, 5);
            var saveStages = Arr(saveWorlds[wk], "save " + wk);
            if (stages.Count != saveStages.Count) Problem("save " + wk + " has " + saveStages.Count + " stages for " + stages.Count);
            for (int s = 1; s <= stages.Count; s++)
            {
                var diffs = Arr(stages[s - 1], wk + "/" + s, AllConfig.DifficultyCount);
                // A stage missing in the save becomes an empty array and shows up as a count
                // difference, not as an index error.
                var saveDiffs = s <= saveStages.Count ? Arr(saveStages[s - 1], "save " + wk + "/" + s) : new JsonArray();
                if (diffs.Count != saveDiffs.Count) Problem("save " + wk + "/" + s + " has " + saveDiffs.Count + " difficulties for " + diffs.Count);
                for (int d = 1; d <= diffs.Count; d++)
                {
                    string at = w + "-" + s + "-" + d;
                    var row = diffs[d - 1]!;
                    int cost = Int(row["所需消耗"], at + "/所需消耗");
                    if (cost > maxStar) Problem(at + ": star cost " + cost + " above the star maximum " + maxStar);
                    string req = Str(row["解锁关卡"], at + "/解锁关卡");
                    var parts = req.Split('-');
                    // The cell has three forms: "0" for no prerequisite, a stage such as "4-2-1",
                    // or a text to show, which needs a translation. Three or more parts between
                    // hyphens make it a stage; "1-2" has two and is taken as a text.
                    if (req != "0" && parts.Length >= 3)
                    {
                        // All three parts are tried first so that the int.Parse calls in the next
                        // branch cannot throw. Parts after the third are ignored.
                        if (!parts.Take(3).All(x => int.TryParse(x, out _))) Problem(at + ": prerequisite \"" + req + "\" is not three numbers");
                        else if (!StageExists(worlds, int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]))) Problem(at + ": prerequisite " + req + " is no stage");
                    }
                    else if (req != "0") Key(row["解锁关卡"], at + "/解锁关卡");
                    Int(row["战力需求"], at + "/战力需求");
                    if (Int(row["续关条件"], at + "/续关条件") is not (1 or 2)) Problem(at + ": continue currency outside 1..2");
                    Int(row["续关金额"], at + "/续关金额");
                    var hints = Arr(row["关卡提示"], at + "/关卡提示", 3);
                    for (int h = 0; h < hints.Count; h++)
                    {
                        if (Json.Kind(hints[h]) == JsonValueKind.String) Key(hints[h], at + "/关卡提示 " + (h + 1));
                        else if (!Json.IsInteger(hints[h])) Problem(at + "/关卡提示 " + (h + 1) + ": neither a text nor a whole number");
                    }
                    // The second and third hints are star scores and must be JSON whole numbers,
                    // although the loop above also accepts texts. A score written as "300" in
                    // quotes is therefore first taken as a translation key and then reported here.
                    for (int h = 1; h <= 2 && h < hints.Count; h++) if (!Json.IsInteger(hints[h])) Problem(at + "/关卡提示 " + (h + 1) + ": the star score is not a whole number");
                    if (d - 1 < saveDiffs.Count)
                    {
                        var cell = saveDiffs[d - 1]!;
                        int value = Int(cell["关卡索引"], "save " + at + "/关卡索引");
                        Int(cell["挑战次数"], "save " + at + "/挑战次数"); Int(cell["通过次数"], "save " + at + "/通过次数");
                        Bool(cell["无伤"], "save " + at + "/无伤"); Int(cell["金币复活次数"], "save " + at + "/金币复活次数");
                        // The first stage must start with 关卡索引 0 and have no prerequisite, or a
                        // new player could not begin; a value of -1 is reported as not open.
                        if (at == "1-1-1" && value != 0) Problem("stage 1-1-1 is not open at the first start");
                        if (at == "1-1-1" && req != "0") Problem("stage 1-1-1 has a prerequisite");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Stage and difficulty are counted from 1. A missing world, a wrong node type or a number out
    /// of range gives false without throwing, so "9-1-1" is refused when there is no 世界9.
    /// </summary>
    private static bool StageExists(JsonObject worlds, int w, int s, int d) =>
        worlds["世界" + w] is JsonArray st && s >= 1 && s <= st.Count && st[s - 1] is JsonArray ds && d >= 1 && d <= ds.Count;

    private void CheckAdLadder()
    {
        var table = Arr(P(_tables, "广告累计", "累计次数"), "广告累计/累计次数");
        var save = Arr(P(_save, "广告累计", "累计次数"), "save 广告累计/累计次数");
        // The count is what ties the save steps to the table steps; adding a step to one means
        // adding it to the other.
        if (table.Count != save.Count) Problem("save 广告累计/累计次数 has " + save.Count + " steps for " + table.Count);
        foreach (var row in table) { Int(row!["点击次数"], "广告累计/点击次数"); Int(row["奖励类型"], "广告累计/奖励类型"); Int(row["奖励数额"], "广告累计/奖励数额"); }
        foreach (var row in save) Bool(row!["是否领取"], "save 广告累计/是否领取");
    }

    private void CheckLists()
    {
        foreach (var k in Arr(P(_tables, "告诫列表"), "告诫列表")) Key(k, "告诫列表");
        foreach (var k in Arr(P(_tables, "通知列表"), "通知列表")) Key(k, "通知列表");
        var awards = Arr(P(_tables, "在线奖励", "奖励"), "在线奖励/奖励");
        foreach (var r in awards) { Int(r!["奖励类型"], "在线奖励/奖励类型"); Int(r["奖励数额"], "在线奖励/奖励数额"); }
        foreach (var t in Arr(P(_tables, "在线奖励", "时间"), "在线奖励/时间")) Int(t, "在线奖励/时间");
        foreach (var r in Arr(P(_tables, "在线奖励", "文本"), "在线奖励/文本")) { Key(r!["标题文本"], "在线奖励/标题文本"); Key(r["提示文本"], "在线奖励/提示文本"); }
    }

    private void CheckChallenges()
    {
        var rows = Arr(P(_tables, "挑战类"), "挑战类");
        // ToList runs Int once per row. A lazy query would run again at each Contains below and
        // report the same bad id several times.
        var ids = rows.Select(r => Int(r!["ID"], "挑战类/ID")).ToList();
        if (!ids.Contains(4101) || !ids.Contains(4102)) Problem("挑战类 lacks 4101 or 4102");
        foreach (var r in rows)
        {
            Key(r!["模式名"], "挑战类/模式名"); Key(r["解锁提示"], "挑战类/解锁提示"); Key(r["玩法提示"], "挑战类/玩法提示");
            Str(r["函数名"], "挑战类/函数名"); Int(r["解锁战力"], "挑战类/解锁战力"); Int(r["解锁星级"], "挑战类/解锁星级");
            if (Str(r["场景名"], "挑战类/场景名").Length == 0) Problem("挑战类: empty scene name");
        }
    }

    private void CheckGuides()
    {
        var rows = Arr(P(_tables, "指引类"), "指引类");
        var save = Arr(P(_save, "指引类"), "save 指引类");
        var ids = rows.Select(r => Int(r!["指引ID"], "指引类/指引ID")).ToList();
        for (int id = 98001; id <= 98010; id++) if (!ids.Contains(id)) Problem("指引类 lacks guide " + id);
        var saveIds = save.Select(r => Int(r!["指引ID"], "save 指引类/指引ID")).ToList();
        // Same ids, same number, same order: 98001, 98002 against 98002, 98001 is a problem. A new
        // guide must go into the save at the same position.
        if (!ids.SequenceEqual(saveIds)) Problem("save 指引类 does not mirror the guide ids of the tables");
        foreach (var r in save) Bool(r!["是否阅读"], "save 指引类/是否阅读");
        foreach (var r in rows)
        {
            string w = "指引 " + Json.Text(r!["指引ID"]);
            Key(r["标题"], w + "/标题");
            var pics = Arr(r["图片合集"], w + "/图片合集");
            var texts = Arr(r["文案合集"], w + "/文案合集");
            // Pictures and page texts belong together by position, so their numbers must agree.
            if (pics.Count != texts.Count) Problem(w + ": " + pics.Count + " pictures for " + texts.Count + " pages");
            foreach (var p in pics) Str(p, w + "/图片合集");
            foreach (var t in texts) Key(t, w + "/文案合集");
            for (int b = 1; b <= AllConfig.MaxZhiYinButtonIndex; b++)
            {
                // Read with Str and not Key because a caption may be empty; only a caption with
                // content needs a translation.
                string text = Str(r["按钮" + b + "文案"], w + "/按钮" + b + "文案");
                if (text.Length > 0) _texts.Add(text);
                // A minimum of 0 lets a button have no anchors, but then it may have no tips
                // either, as the counts are compared below.
                var idx = Arr(r["按钮" + b + "索引"], w + "/按钮" + b + "索引", 0);
                var tips = Arr(r["按钮" + b + "提示"], w + "/按钮" + b + "提示", 0);
                foreach (var i in idx) Int(i, w + "/按钮" + b + "索引");
                foreach (var t in tips) Key(t, w + "/按钮" + b + "提示");
                if (idx.Count != tips.Count) Problem(w + ": button " + b + " has " + idx.Count + " anchors for " + tips.Count + " tips");
            }
        }
    }

    private void CheckFormations()
    {
        // At least 12 formations are needed, each with at least one enemy; positions may be
        // fractions, ids may not.
        var groups = Arr(P(_tables, "敌机阵库"), "敌机阵库", 12);
        foreach (var g in groups)
            foreach (var e in Arr(g, "敌机阵库 formation"))
            { Int(e!["ID"], "敌机阵库/ID"); Float(e["PosX"], "敌机阵库/PosX"); Float(e["PosY"], "敌机阵库/PosY"); }
    }

    private void CheckAbyssAndPt()
    {
        Int(P(_tables, "深渊模式", "日限次数"), "深渊模式/日限次数");
        Int(P(_tables, "深渊模式", "消耗类型"), "深渊模式/消耗类型");
        foreach (var f in Arr(P(_tables, "深渊模式", "每日入场消耗"), "深渊模式/每日入场消耗")) Int(f, "深渊模式/每日入场消耗");
        Int(P(_tables, "PT商店", "金币类型"), "PT商店/金币类型");
        var gold = Arr(P(_tables, "PT商店", "金币数量"), "PT商店/金币数量");
        var pt = Arr(P(_tables, "PT商店", "货币数量"), "PT商店/货币数量");
        foreach (var x in gold) Int(x, "PT商店/金币数量");
        foreach (var x in pt) Int(x, "PT商店/货币数量");
        int plane = Int(P(_tables, "PT商店", "飞机类型"), "PT商店/飞机类型");
        // Needs the list that CheckPlanes filled. A plane cell that does not parse becomes 0 and
        // so brings this problem as well.
        if (!_planes.Any(p => p.Id == plane)) Problem("PT商店 sells plane " + plane + ", which is not in 飞机图鉴");
        Int(P(_tables, "PT商店", "飞机价格"), "PT商店/飞机价格");
    }

    private void CheckEvents()
    {
        var rows = Arr(P(_tables, "奖励事件"), "奖励事件");
        var ids = new List<int>();
        foreach (var r in rows)
        {
            ids.Add(Int(r!["ID"], "奖励事件/ID"));
            Int(r["奖励类型"], "奖励事件/奖励类型"); Int(r["奖励额度"], "奖励事件/奖励额度");
            Key(r["标题"], "奖励事件/标题"); Key(r["内容"], "奖励事件/内容");
        }
        if (!ids.Contains(79001) || !ids.Contains(79002)) Problem("奖励事件 lacks 79001 or 79002");
        var saveIds = Arr(P(_save, "奖励事件"), "save 奖励事件").Select(r => Int(r!["ID"], "save 奖励事件/ID")).ToList();
        // Event ids must match in number and order, as with the guides; removing or moving a row
        // in one template alone is reported.
        if (!ids.SequenceEqual(saveIds)) Problem("save 奖励事件 does not mirror the event ids of the tables");
    }

    private void CheckSaveShape()
    {
        string[] order = { "配置版本", "设置类", "消耗类", "用户资料", "告诫索引", "关卡类", "深渊模式", "指引类", "飞机类", "飞机升级", "商店类", "PT商店", "签到类", "任务类", "日常任务配置", "在线奖励", "广告累计", "奖励事件", "分享记录" };
        var root = (JsonObject)_save;
        for (int i = 0; i < order.Length; i++)
            if (i >= root.Count || root.GetAt(i).Key != order[i]) { Problem("save top-level key " + (i + 1) + " is not \"" + order[i] + "\""); break; }
        var currencies = Arr(P(_save, "消耗类"), "save 消耗类", 5);
        // Amounts are parsed as 64-bit numbers, unlike the other counters, so 3000000000 passes
        // here where Int would refuse it.
        foreach (var c in currencies) if (!long.TryParse(Json.Text(c!["数量"]), out _)) Problem("save 消耗类/数量 is not a whole number");
        var s = P(_save, "设置类")!;
        Float(s["音乐设置"], "save 音乐设置"); Float(s["音效设置"], "save 音效设置");
        Bool(s["开启音乐"], "save 开启音乐"); Bool(s["开启震动"], "save 开启震动"); Bool(s["是否评论"], "save 是否评论");
        foreach (var k in new[] { "界面等级", "GT", "GD", "开局次数", "广告消除级别", "战斗界面风格", "操作灵敏度" }) Int(s[k], "save " + k);
        Str(s["language"], "save language"); Str(s["公告索引"], "save 公告索引");
        Bool(P(_save, "用户资料", "UserUnderage"), "save UserUnderage");
        Int(P(_save, "告诫索引"), "save 告诫索引");
        foreach (var k in new[] { "日挑战次数", "累计挑战次数", "最高得分", "最高层数" }) Int(P(_save, "深渊模式", k), "save 深渊模式/" + k);
        foreach (var k in new[] { "当前购买索引", "首件购买时间U", "最近购买时间U", "购买次数累计" }) Int(P(_save, "PT商店", k), "save PT商店/" + k);
        Int(P(_save, "在线奖励", "奖励索引"), "save 在线奖励/奖励索引");
        // A new save may have no share records, but the member must still be an array.
        Arr(P(_save, "分享记录"), "save 分享记录", 0);
    }

    private void CheckScene()
    {
        foreach (var k in new[] { "R_ID", "G_ID", "B_ID", "Y_ID" })
        {
            int id = Int(P(_scene, "场景交互", "飞机配置", k), "scene " + k);
            // The four scene planes must be in the catalogue, so this check too has to run after
            // CheckPlanes.
            if (!_planes.Any(p => p.Id == id)) Problem("scene " + k + " = " + id + " is not a plane");
        }
        Arr(P(_scene, "场景交互", "主界面索引"), "scene 主界面索引", 3);
        Arr(P(_scene, "场景交互", "模式索引"), "scene 模式索引", 1);
        Str(P(_scene, "场景交互", "关卡模式"), "scene 关卡模式");
    }

    private void CheckTranslations()
    {
        var langs = P(_lang, "ListLanguage") as JsonObject ?? throw new InvalidOperationException("ListLanguage is not an object");
        // Null when the source language is missing. That is reported by the loop below, and the
        // placeholder comparison is then left out for the other languages.
        var source = langs["ChineseSimplified"] as JsonObject;
        foreach (var l in Languages)
        {
            if (langs[l] is not JsonObject table) { Problem("language " + l + " is missing"); continue; }
            if (Json.Text(table["Name"]) != l) Problem(l + "/Name is not " + l);
            if (table["系统语言"] is null) Problem(l + " has no 系统语言");
            // For a collected text the language table must hold a non-empty string. Placeholders
            // are compared only when it does, so a text gives at most one problem per language.
            // ChineseSimplified is compared with itself, so for it only the presence of the text
            // can fail.
            foreach (var text in _texts)
                if (table[text] is not JsonValue v || Json.Kind(v) != JsonValueKind.String || Json.Text(v).Length == 0)
                    Problem("\"" + text + "\" has no " + l + " translation");
                else if (source?[text] is JsonNode sv && CountPlaceholders(Json.Text(sv)) != CountPlaceholders(Json.Text(v)))
                    Problem("\"" + text + "\" and its " + l + " translation differ in placeholders");
        }
    }

    /// <summary>
    /// Counts which of [[1]] to [[9]] occur, not how often: "[[1]] / [[1]]" gives 1 and "[[1]] /
    /// [[2]]" gives 2. A translation may thus repeat a placeholder, but one that drops the single
    /// [[1]] of its source gives 0 against 1 and is reported.
    /// </summary>
    private static int CountPlaceholders(string s)
    {
        int n = 0;
        for (int k = 1; k <= 9; k++) if (s.Contains("[[" + k + "]]", StringComparison.Ordinal)) n++;
        return n;
    }
}
