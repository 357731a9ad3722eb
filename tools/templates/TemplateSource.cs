/*
 * Builds the row tables of the game once, in the constructor, and derives four TemplateObject
 * trees from them. Render drives it: it creates one TemplateSource, calls TablesTemplate,
 * SaveTemplate, SceneTemplate and LanguagesTemplate, and passes each tree to TemplateJson.Write.
 * While the constructor fills the tables it sends player-facing texts through T, which stores the
 * translations in _tr and _sc and hands the source text back, so rows hold the text that is also
 * the key in LanguagesTemplate. The table and save trees read the same arrays, and that shared
 * order keeps their rows matched by position.
 */
using System.Globalization;

namespace TemplateTool;

/// <summary>
/// The four plain JSON templates of the game data (tables, save, scene record, translations), built in memory.
/// The tables are repetitive (8 worlds x 5 stages x 4 difficulties, 20 planes, ...), so they are generated here;
/// the JSON files written from them are the committed sources. The save template mirrors every table array row
/// for row, in order. Rows are only ever appended: stored saves are merged by position.
/// </summary>
public sealed class TemplateSource
{
    /// <summary>
    /// These bounds size the stage rows in both the table and the save, 8 x 5 x 4 = 160 rows each.
    /// StageRow indexes WorldHints by world and DiffHints by difficulty, so raising Worlds or Diffs
    /// needs a new hint there first, or the index runs past the array. Raising Stages also moves
    /// idx for worlds 2 and up, which changes their cost, power and score figures.
    /// </summary>
    public const int Worlds = 8, Stages = 5, Diffs = 4;

    // Every player-facing source text with its translations: zh-Hans -> (zh-Hant, English, Japanese).
    private readonly Dictionary<string, (string Tc, string En, string Ja)> _tr = new(StringComparer.Ordinal);
    // Source keys whose Simplified Chinese text differs from the key itself.
    private readonly Dictionary<string, string> _sc = new(StringComparer.Ordinal);

    /// <summary>
    /// Digit is the hundreds digit of a plane ID and Prefix starts the plane's name: digit 2 with
    /// model 3 gives 1203 and Gre_3. The colour names are joined with the model names, and the
    /// skill names go into the skill sentence.
    /// </summary>
    private readonly (int Digit, string Prefix, string Zh, string Tc, string En, string Ja,
        string SkillZh, string SkillTc, string SkillEn, string SkillJa)[] Colours;
    /// <summary>
    /// Model is both the last digit of the plane ID and the key into ShopPrice, DrawWeight,
    /// DrawLimit and DrawRefund. A new model needs an entry in each of the four, because
    /// TablesTemplate reads them with the indexer, which throws KeyNotFoundException for a missing
    /// key.
    /// </summary>
    private readonly (int Model, string Zh, string Tc, string En, string Ja, int Seconds)[] Models;
    /// <summary>
    /// Filled by the colour and model loop in the constructor and read by the plane, shop, draw and
    /// item tables and by two lists in the save. Its order is therefore the row order of those
    /// lists.
    /// </summary>
    private readonly List<(int Id, string Name, int Model, int Colour, string Desc, string Skill)> Planes = new();
    /// <summary>
    /// Plane IDs, here Red_1 and Gre_1. SaveTemplate tests the same set for 是否解锁 in 飞机图鉴 and for
    /// 是否购买 in the shop, so a starting plane is marked in both lists at once.
    /// </summary>
    private readonly HashSet<int> OwnedAtStart = [1101, 1201];
    // Plane-shop prices by model: (currency code 1 coins / 2 diamonds / 0 not for sale, price)
    private readonly Dictionary<int, (int Currency, int Price)> ShopPrice = new()
    {
        [1] = (1, 3000), [2] = (1, 8000), [3] = (2, 300), [4] = (2, 800), [5] = (0, 0),
    };
    // Draw weights by model: one colour sums to 2500, so the odds window's twenty chances are exact and add to 100 %.
    private readonly Dictionary<int, int> DrawWeight = new() { [1] = 1200, [2] = 750, [3] = 375, [4] = 125, [5] = 50 };
    private readonly Dictionary<int, int> DrawLimit = new() { [1] = 0, [2] = 0, [3] = 5, [4] = 15, [5] = 30 };
    private readonly Dictionary<int, int> DrawRefund = new() { [1] = 20, [2] = 40, [3] = 80, [4] = 150, [5] = 300 };
    /// <summary>
    /// Kind 2 marks these entries, while TablesTemplate appends the planes to the same item list
    /// with kind 1. The reward rows use these IDs as their type, so 2101 in Sign, Tasks, AdLadder
    /// or OnlineAward refers to the coins row.
    /// </summary>
    private readonly (int Id, string Name, int Kind)[] Items;
    private readonly string[] WorldHints;
    private readonly string[] DiffHints;
    // 类型, 数量 (negative = random from the lower bound), 重写类型, 重写数量
    private readonly (int Type, int Amount, int RewriteType, int RewriteAmount)[] Sign;
    /// <summary>
    /// Runs parallel to Sign: row n holds that day's title and a preview of the day after. The
    /// previews name the next row's reward in words, so day 3 announces the fighter that Sign gives
    /// on day 4, and changing a reward in Sign means editing two texts here.
    /// </summary>
    private readonly (string Promo, string Preview)[] SignText;
    /// <summary>
    /// Params go to the table and SaveParams to the save row at the same position; their shape
    /// depends on Kind, for example three booleans for kind 2 against one count for kind 1. Kind 4
    /// occurs twice, so Kind does not identify a row; its position does. The counts also stand in
    /// the description in four languages: changing 2000 in the kind 7 row means changing that text
    /// as well.
    /// </summary>
    private readonly (string Name, string Desc, string Hint, int Kind, object[] Params, int RewardType, int Amount,
        object[] SaveParams)[] Tasks;
    /// <summary>
    /// Tiers in ascending click count, each paying an amount of a reward type. SaveTemplate writes
    /// one 是否领取 flag for each tier, in this order. The last tier pays item 29001, the ad ladder
    /// reset listed in Items.
    /// </summary>
    private readonly (int Clicks, int RewardType, int Amount)[] AdLadder =
        [(1, 2101, 500), (3, 2201, 20), (5, 2101, 1500), (8, 2201, 50), (12, 2301, 100), (20, 29001, 1)];
    private readonly string[] Tips;
    /// <summary>
    /// Five rewards that line up by index with OnlineTime and OnlineText. The three are written as
    /// separate lists under 在线奖励, so adding or removing an entry has to be done in all three.
    /// </summary>
    private readonly (int RewardType, int Amount)[] OnlineAward = [(2101, 300), (2101, 600), (2201, 10), (2101, 1200), (2201, 30)];
    /// <summary>
    /// Seconds that match the wording of OnlineText: 60, 180, 300, 600 and 900 are the 1, 3, 5, 10
    /// and 15 minutes named there. The texts hold the minutes as fixed words, so a changed time
    /// needs a changed text.
    /// </summary>
    private readonly int[] OnlineTime = [60, 180, 300, 600, 900];
    private readonly (string Title, string Hint)[] OnlineText;
    /// <summary>
    /// Power and Stars are also spelled out in the Unlock text, 20 and 15 for Arcade, 40 and 30 for
    /// Abyss, so a new threshold has to be changed in both places. Function and Scene are written
    /// as plain strings under 函数名 and 场景名.
    /// </summary>
    private readonly (int Id, string Name, string Unlock, string Play, string Function, int Power, int Stars, string Scene)[] Challenges;
    /// <summary>
    /// Button labels shared by several guides. They must be assigned before Guides is built,
    /// because the rows copy the string reference at that moment; a label still unset would be
    /// stored, and then written, as null.
    /// </summary>
    private readonly string Ok, Go, Later;
    /// <summary>
    /// A button's Indices and Tips line up by position, one of each on the Go buttons and none on
    /// Ok and Later. GuideRow has three button slots, which limits a guide to three buttons.
    /// </summary>
    private readonly (int Id, string Title, (string Picture, string Text)[] Pages,
        (string Text, int[] Indices, string[] Tips)[] Buttons)[] Guides;
    /// <summary>
    /// One inner array per formation, each member an enemy ID with its X and Y. The coordinates are
    /// doubles, which makes TemplateJson write 3.0 and not 3.
    /// </summary>
    private readonly (int Id, double X, double Y)[][] Formations;
    private readonly string[] Notifications;
    /// <summary>
    /// Id links a table row to its counter: the save keeps the same Id with 执行次数 at 0. RewardType
    /// uses the item IDs, so 79001 pays 100 diamonds and 79002 pays 5000 coins.
    /// </summary>
    private readonly (int Id, int RewardType, int Amount, string Title, string Content)[] Events;
    /// <summary>
    /// Long texts whose complete Chinese wording, line breaks included, is the key in the language
    /// tables. Editing a word makes a new key, so the translations have to be passed with it in the
    /// same call.
    /// </summary>
    private readonly string About, Notice;
    // track: (max level, base price, step), in this order
    private readonly (string Track, int Max, int Base, int Step)[] Upgrades =
        [("生命值", 10, 500, 400), ("攻击频率", 10, 600, 450), ("无敌时间", 10, 400, 350)];

    /// <summary>How many source texts the translation table holds.</summary>
    public int TextCount => _tr.Count;

    /// <summary>Registers a source text and returns it (tables hold the Simplified Chinese source).</summary>
    private string T(string zh, string tc, string en, string ja, string? sc = null)
    {
        // Repeating a text is allowed when the three translations agree, as with 点击进阶强化战机, which
        // guides 98006 and 98010 both register. A differing triple throws, because one key holds
        // one translation and the later call would otherwise replace the earlier one unnoticed.
        // The sc value is not part of this comparison.
        if (_tr.TryGetValue(zh, out var had) && had != (tc, en, ja))
            throw new InvalidOperationException("two translations of " + zh);
        _tr[zh] = (tc, en, ja);
        // Stored for keys that are labels and not the shown wording, such as 游戏名, whose Simplified
        // text is 像素天空射击. Without an entry, LanguagesTemplate shows the key itself.
        if (sc != null) _sc[zh] = sc;
        return zh;
    }

    private static string S(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Order matters in this body: Colours and Models must exist before the loop that fills Planes,
    /// and Go, Ok and Later before Guides. The field initialisers, among them _tr and _sc, have
    /// already run when the body starts, so T can be used from the first line. The calls whose
    /// result is dropped are there for their entry in the language tables.
    /// </summary>
    public TemplateSource()
    {
        // texts the data code itself names
        T("表格_金币提示", "獲得[[1]]寶石即可達成", "Collect [[1]] gems", "ジェムを[[1]]個集めよう", sc: "获得[[1]]宝石即可达成");
        // [[1]] is a numbered placeholder. Each translation keeps the same marker though its place
        // in the sentence differs, as in 第[[1]]波 and Wave [[1]]. The key 第几波 is a label, which is
        // why sc supplies the Simplified wording.
        T("第几波", "第[[1]]波", "Wave [[1]]", "第[[1]]ウェーブ", sc: "第[[1]]波");
        // No sc here: the key is itself the Simplified text, so the Simplified table maps it to
        // itself.
        T("继续游戏", "繼續遊戲", "Resume", "ゲーム再開");
        T("重新开始", "重新開始", "Restart", "リスタート");
        T("退出战斗", "退出戰鬥", "Quit battle", "バトル終了");
        T("基础飞机\n技能说明:持续3秒的快速射击", "基礎飛機\n技能說明:持續3秒的快速射擊",
          "Basic plane\nSkill: rapid fire for 3 seconds", "基本機体\nスキル:3秒間の高速射撃");
        T("转场提示1", "正在進入遊戲…", "Entering the game...", "ゲームに入っています…", sc: "正在进入游戏…");
        T("转场提示2", "正在載入，請稍候…", "Loading, please wait...", "読み込み中です。しばらくお待ちください…", sc: "正在加载，请稍候…");

        // texts the online services name
        T("当前平台未开放云存", "當前平台未開放雲存檔", "Cloud saves are not available on this platform", "このプラットフォームではクラウドセーブを利用できません", sc: "当前平台未开放云存档");
        T("正在上传数据", "正在上傳數據", "Uploading the save", "セーブをアップロード中");
        T("数据上传失败", "數據上傳失敗", "Upload failed", "アップロードに失敗しました");
        T("数据上传成功", "數據上傳成功", "Save uploaded", "セーブをアップロードしました");
        T("正在下载云数据", "正在下載雲數據", "Downloading the cloud save", "クラウドセーブをダウンロード中");
        T("当前账号没有云存档", "當前帳號沒有雲存檔", "This account has no cloud save", "このアカウントにはクラウドセーブがありません");
        T("数据下载失败", "數據下載失敗", "Download failed", "ダウンロードに失敗しました");
        T("本地数据已经是最新数据", "本地數據已經是最新數據", "The local save is already up to date", "ローカルのセーブはすでに最新です");
        T("请将游戏更新到最新版本", "請將遊戲更新到最新版本", "Please update the game to the latest version", "ゲームを最新バージョンに更新してください");
        T("已更新本地数据", "已更新本地數據，本月還可下載[[1]]次", "The local save was replaced; [[1]] downloads left this month", "ローカルのセーブを更新しました。今月あと[[1]]回ダウンロードできます", sc: "已更新本地数据，本月还可下载[[1]]次");
        T("账号已登陆", "該帳號已在其他裝置登入", "This account is held by another device", "このアカウントは別の端末で使用中です", sc: "该账号已在其他设备登录");
        T("强登提示", "是否強制登入？每年可強制登入[[1]]次", "Take the account over? You can do this [[1]] time a year", "アカウントを引き継ぎますか？年に[[1]]回まで可能です", sc: "是否强制登录？每年可强制登录[[1]]次");
        T("强登成功", "強制登入成功", "Account taken over", "アカウントを引き継ぎました", sc: "强制登录成功");
        T("强登次数不足", "今年的強制登入次數已用完", "No takeovers left this year", "今年の引き継ぎ回数を使い切りました", sc: "今年的强制登录次数已用完");
        T("正在注销登陆", "正在註銷帳號", "Releasing the account", "アカウントを解除中", sc: "正在注销账号");
        T("未注册无法注销", "未註冊，無法註銷", "No account to release", "解除するアカウントがありません", sc: "未注册，无法注销");
        T("注销失败", "註銷失敗", "Release failed", "解除に失敗しました");
        T("注销成功", "註銷成功，遊戲將關閉", "Account released; the game will close", "アカウントを解除しました。ゲームを終了します", sc: "注销成功，游戏将关闭");
        T("云服务无法连接", "雲端服務沒有回應，請檢查網路後再試", "The cloud service did not answer. Check your connection and try again.",
          "クラウドサービスから応答がありません。通信環境を確認してもう一度お試しください", sc: "云服务没有回应，请检查网络后再试");
        T("账号封停", "該帳號已被封停", "This account has been banned", "このアカウントは停止されています", sc: "该账号已被封停");
        T("分享到", "分享到", "Share to", "共有先");
        T("是否打开链接", "是否打開連結？", "Open the link?", "リンクを開きますか？", sc: "是否打开链接？");
        T("游戏名", "像素天空射擊", "Pixel Sky Shooter", "ピクセルスカイシューター", sc: "像素天空射击");
        // This key and those down to tucao are short Latin codes, compared by exact case because
        // _tr uses the ordinal comparer. Each passes sc so that the Simplified table shows a name
        // and not the code.
        T("weibo", "微博", "Weibo", "Weibo", sc: "微博");
        T("zone", "QQ空間", "Qzone", "Qzone", sc: "QQ空间");
        T("qq", "QQ", "QQ", "QQ", sc: "QQ");
        T("facebook", "Facebook", "Facebook", "Facebook", sc: "Facebook");
        T("twitter", "Twitter", "Twitter", "Twitter", sc: "Twitter");
        T("dou", "豆瓣", "Douban", "Douban", sc: "豆瓣");
        T("line", "LINE", "LINE", "LINE", sc: "LINE");
        T("googleadd", "Google", "Google", "Google", sc: "Google");
        T("tumblr", "Tumblr", "Tumblr", "Tumblr", sc: "Tumblr");
        T("printerest", "Pinterest", "Pinterest", "Pinterest", sc: "Pinterest");
        T("instapaper", "Instapaper", "Instapaper", "Instapaper", sc: "Instapaper");
        T("linkedin", "LinkedIn", "LinkedIn", "LinkedIn", sc: "LinkedIn");
        T("vk", "VK", "VK", "VK", sc: "VK");
        T("reddit", "Reddit", "Reddit", "Reddit", sc: "Reddit");
        T("code", "二維碼", "QR code", "QRコード", sc: "二维码");
        T("mail", "郵件", "Mail", "メール", sc: "邮件");
        T("renren", "人人網", "Renren", "Renren", sc: "人人网");
        T("tucao", "反饋", "Feedback", "フィードバック", sc: "反馈");
        T("切换", "切換", "Switch", "切替");
        T("复制链接", "複製連結", "Copy link", "リンクをコピー");

        // texts the window kit names
        // the main screen's economy windows and fixed labels
        T("日常任务", "日常任務", "Daily Task", "デイリータスク");
        T("接受任务", "接受任務", "Accept", "受ける");
        T("更换任务", "更換任務（[[1]]）", "Change ([[1]])", "変更（[[1]]）", sc: "更换任务（[[1]]）");
        T("任务已重置", "任務已重置", "Task changed", "タスクを変更しました");
        T("无法重置任务", "今天無法再更換任務", "No changes left today", "本日はもう変更できません", sc: "今天无法再更换任务");
        T("某任务执行中", "任務進行中：[[1]]", "Task in progress: [[1]]", "タスク進行中：[[1]]", sc: "任务进行中：[[1]]");
        T("某任务完成", "任務完成：[[1]]", "Task complete: [[1]]", "タスク達成：[[1]]", sc: "任务完成：[[1]]");
        T("每天只能完成一次每日任务", "每天只能完成一次每日任務", "You can complete one daily task a day", "デイリータスクは1日1回までです");
        T("日常任务玩法介绍", "每天會分配一個任務，完成後立即獲得獎勵。\n每天可以更換[[1]]次任務，每天只能完成一次。", "You get one task each day and its reward as soon as it is done.\nYou may change the task [[1]] times a day and complete one task a day.", "毎日1つのタスクが与えられ、達成するとすぐに報酬がもらえます。\n1日[[1]]回まで変更でき、達成は1日1回です。", sc: "每天会分配一个任务，完成后立即获得奖励。\n每天可以更换[[1]]次任务，每天只能完成一次。");
        T("生产手册", "生產手冊", "Production Guide", "生産ガイド");
        T("抽奖概率提示", "每次生產都會產出一架戰機，稀有戰機機率較低。\n已擁有的戰機會自動轉化為鑽石。\n每天可以免費生產一次。", "Each production makes one fighter; rare fighters come out less often.\nA fighter you already own turns into diamonds.\nOne free production every day.", "生産するたびに戦闘機が1機出ます。レアな機体ほど確率は低くなります。\n所持済みの機体はダイヤに変わります。\n1日1回無料で生産できます。", sc: "每次生产都会产出一架战机，稀有战机概率较低。\n已拥有的战机会自动转化为钻石。\n每天可以免费生产一次。");
        T("恭喜您生产出以下飞机", "恭喜您生產出以下飛機", "You produced these fighters", "以下の戦闘機を生産しました");
        T("已生产的飞机将自动转化为钻石", "已擁有的飛機將自動轉化為鑽石", "Fighters you own turn into diamonds", "所持済みの機体はダイヤに変わります", sc: "已拥有的飞机将自动转化为钻石");
        T("每天只能抽一次", "每天只能免費生產一次", "One free production a day", "無料生産は1日1回です", sc: "每天只能免费生产一次");
        T("已拥有", "已擁有", "Owned", "所持済み");
        T("该飞机已拥有", "該飛機已擁有", "You already own this fighter", "この機体は所持済みです");
        T("购买成功", "購買成功", "Purchased", "購入しました");
        T("PT商店", "PT商店", "PT Shop", "PTショップ");
        T("PT商店标题", "用PT兌換金幣和戰機", "Trade PT for coins and fighters", "PTをコインや機体と交換", sc: "用PT兑换金币和战机");
        T("兑换金币", "兌換金幣", "Coins", "コイン交換");
        T("兑换飞机", "兌換飛機", "Fighter", "機体交換");
        T("PT商店提示", "每週六刷新兌換價格", "Prices reset every Saturday", "毎週土曜日に価格がリセットされます", sc: "每周六刷新兑换价格");
        T("无法购买", "無法購買", "Sold out", "購入不可");
        T("PT商店玩法介绍", "PT在深淵模式中獲得。\n每次兌換金幣後價格會提高，每週六重置。", "PT is earned in Abyss mode.\nEach coin trade raises the price; prices reset every Saturday.", "PTはアビスモードで手に入ります。\nコイン交換のたびに価格が上がり、毎週土曜日にリセットされます。", sc: "PT在深渊模式中获得。\n每次兑换金币后价格会提高，每周六重置。");
        T("战斗力", "戰鬥力", "Power", "戦闘力");
        T("等级已满", "等級已滿", "Max level", "最大レベルです");
        T("升级成功", "升級成功", "Upgraded", "強化しました");
        T("生命值进阶提示", "生命值：每級增加戰機的生命上限", "HP: each level adds to your fighter's maximum HP", "HP：レベルごとに最大HPが増えます", sc: "生命值：每级增加战机的生命上限");
        // The key says attack power but the wording is about fire rate, and 防御力进阶提示 below likewise
        // covers shield time; go by the text when choosing a key.
        T("攻击力进阶提示", "攻擊頻率：每級提高戰機的射擊速度", "Fire rate: each level makes your fighter shoot faster", "連射速度：レベルごとに射撃が速くなります", sc: "攻击频率：每级提高战机的射击速度");
        T("防御力进阶提示", "無敵時間：每級延長受傷後的無敵時間", "Shield time: each level lengthens the safe time after a hit", "無敵時間：レベルごとに被弾後の無敵時間が延びます", sc: "无敌时间：每级延长受伤后的无敌时间");
        T("未拥有", "未擁有", "Not owned", "未所持");
        T("已收集进度", "已收集：[[1]]（[[2]]%）", "Collected: [[1]] ([[2]]%)", "収集済み：[[1]]（[[2]]%）", sc: "已收集：[[1]]（[[2]]%）");
        // This text and the two below are also spelled out as track names in Upgrades and in the
        // 飞机升级 part of the save, where they are JSON keys. They are literals there and do not come
        // from T, so a rename has to be made in each of these places.
        T("生命值", "生命值", "HP", "HP");
        T("攻击频率", "攻擊頻率", "Fire rate", "連射速度");
        T("无敌时间", "無敵時間", "Shield time", "無敵時間");
        T("升级", "升級", "Upgrade", "強化");
        T("主机", "主機", "Main", "メイン機");
        T("僚机", "僚機", "Wingman", "サブ機");
        T("开始", "開始", "Start", "スタート");
        T("返回", "返回", "Back", "戻る");
        T("确定", "確定", "OK", "OK");
        T("是", "是", "Yes", "はい");
        T("否", "否", "No", "いいえ");
        T("复制", "複製", "Copy", "コピー");
        T("稍后", "稍後", "Later", "あとで");
        T("不再提示", "不再提示", "Never", "今後表示しない");
        T("暂停", "暫停", "PAUSE", "ポーズ");
        T("游戏结束", "遊戲結束", "GAME OVER", "ゲームオーバー");
        T("单次生产", "單次生產", "Produce ×1", "1回生産");
        T("五次生产", "五次生產", "Produce ×5", "5回生産");
        T("免费生产", "免費生產", "Free", "無料生産");
        T("购买", "購買", "Buy", "購入");
        T("帮助", "幫助", "Help", "ヘルプ");
        T("只看可用", "只看可選飛機", "Pickable only", "選べる機体のみ", sc: "只看可选飞机");
        T("选择飞机", "選擇飛機", "Choose a fighter", "機体を選択");
        T("概率", "生產機率", "Odds", "確率", sc: "生产概率");
        T("任务", "任務", "Tasks", "タスク");
        T("签到", "簽到", "Sign in", "ログボ");
        T("语言", "語言", "Language", "言語");
        T("制作人员", "製作人員", "Credits", "クレジット");
        T("选择语言", "選擇語言", "Select Language", "言語を選択");
        T("关卡完成", "關卡完成", "STAGE CLEAR", "ステージクリア");
        T("显示全部", "顯示全部飛機", "Show all", "すべて表示", sc: "显示全部飞机");
        T("复制成功", "複製成功", "Copied", "コピーしました");
        T("复制失败", "無法使用系統剪貼簿，文字未複製", "The system clipboard is not available; nothing was copied",
          "システムのクリップボードが使えないため、コピーできませんでした", sc: "无法使用系统剪贴板，文字未复制");
        T("无法打开网页", "無法在這台裝置上開啟網頁", "The page could not be opened on this device", "この端末ではページを開けませんでした",
          sc: "无法在这台设备上打开网页");
        T("保存成功", "儲存成功", "Saved", "保存しました");
        T("是否关闭游戏倒计时", "[[1]]秒後關閉遊戲，再次點擊退出立即關閉", "The game closes in [[1]] s. Press Quit again to close now.",
          "[[1]]秒後にゲームを終了します。もう一度押すとすぐに終了します", sc: "[[1]]秒后关闭游戏，再次点击退出立即关闭");
        T("游戏设置", "遊戲設定", "Settings", "ゲーム設定");
        T("开关音量", "音量開關", "Sound", "サウンド");
        T("背景音量", "背景音量", "Music volume", "BGM音量");
        T("背景音效", "背景音效", "Effect volume", "効果音音量");
        T("开关震动", "震動開關", "Vibration", "振動");
        T("低配模式", "低配模式", "Low-spec mode", "軽量モード");
        T("注销登陆", "登出帳號", "Log out", "ログアウト");
        T("下载存档", "下載存檔", "Download save", "セーブをダウンロード");
        T("上传存档", "上傳存檔", "Upload save", "セーブをアップロード");
        T("退出游戏", "退出遊戲", "Quit game", "ゲーム終了");
        T("反馈问题", "回饋問題", "Feedback", "フィードバック");
        T("分享游戏", "分享遊戲", "Share", "シェア");
        T("玩家信息", "玩家資訊", "Player information", "プレイヤー情報");
        T("分享游戏标题", "一起來飛行射擊吧", "Come and fly with me", "一緒にシューティングしよう", sc: "一起来飞行射击吧");
        T("分享游戏描述", "一款豎版飛行射擊遊戲", "A vertical shoot-'em-up", "縦スクロールシューティングゲーム", sc: "一款竖版飞行射击游戏");
        T("分享游戏简介", "駕駛戰機，擊敗敵人，收集寶石", "Fly, fight and collect gems", "戦闘機で敵を倒し、ジェムを集めよう", sc: "驾驶战机，击败敌人，收集宝石");
        T("关注我们", "關注我們", "Follow us", "フォローする");
        T("开发人员名单", "開發人員名單", "Credits", "スタッフ");
        T("成就系统", "成就系統", "Achievements", "実績");
        T("quvimo开发名单", "開發名單", "Credits", "スタッフ", sc: "开发名单");
        T("我明白了", "我明白了", "Got it", "わかった");

        // stage game-over window
        T("广告续关", "廣告續關", "Watch an ad to continue", "広告を見てコンティニュー");
        T("排行榜", "排行榜", "Leaderboard", "ランキング");
        T("3倍奖励", "3倍獎勵", "Triple reward", "報酬3倍");
        T("获得金币", "獲得金幣", "Coins earned", "獲得コイン");
        T("获得PT", "獲得PT", "PT earned", "獲得PT");
        T("金币不足", "金幣不足", "Not enough coins", "コインが足りません");
        T("钻石不足", "鑽石不足", "Not enough diamonds", "ダイヤが足りません");
        T("续关失败", "續關失敗", "Could not continue", "コンティニューに失敗しました");
        T("额外奖励获取成功", "額外獎勵獲取成功", "Bonus reward received", "ボーナス報酬を獲得しました");
        T("奖励获取失败", "獎勵獲取失敗", "Could not get the reward", "報酬を獲得できませんでした");
        T("该版本无法查看排行榜", "該版本無法查看排行榜", "The leaderboard is not available in this version", "このバージョンではランキングを見られません");

        // main screen
        T("好评标题", "喜歡這個遊戲嗎？給我們一個好評吧！", "Enjoying the game? Please rate it!", "ゲームを気に入ったら評価してください！", sc: "喜欢这个游戏吗？给我们一个好评吧！");
        T("进阶", "進階", "Upgrade", "強化");
        T("商店", "商店", "Shop", "ショップ");
        T("挑战", "挑戰", "Challenge", "チャレンジ");
        T("设置", "設置", "Settings", "設定");
        T("飞机商店", "飛機商店", "Plane shop", "機体ショップ");
        T("飞机工厂", "飛機工廠", "Plane factory", "機体工場");
        T("进入游戏", "進入遊戲", "Start game", "ゲームを始める");
        T("关卡", "關卡", "Stages", "ステージ");
        T("游戏公告", "遊戲公告", "Notice", "お知らせ");
        T("该版本无法查看成就", "該版本無法查看成就", "Achievements are not available in this version", "このバージョンでは実績を見られません");
        T("再次点击返回键关闭游戏", "再次點擊返回鍵關閉遊戲", "Press back again to quit", "もう一度戻るを押すと終了します");
        T("作息提示", "你已經玩了[[1]]分鐘，休息一下吧", "You have played for [[1]] minutes. Time for a break!", "[[1]]分間プレイしました。少し休憩しましょう", sc: "你已经玩了[[1]]分钟，休息一下吧");

        // stage select and launch window
        // the label of every stage a tap plays (cleared or not), so it names playing, not unlocking
        T("点击解锁", "點擊出擊", "Tap to play", "タップで出撃", sc: "点击出击");
        T("需要n颗星", "需要[[1]]顆星", "Needs [[1]] stars", "星が[[1]]個必要", sc: "需要[[1]]颗星");
        T("未解锁", "未解鎖", "Locked", "未解放");
        T("未开放关卡", "該關卡尚未開放", "This stage is not open yet", "このステージはまだ公開されていません", sc: "该关卡尚未开放");
        T("星星缺少提示", "星星不足，需要[[1]]顆星才能解鎖", "Not enough stars: [[1]] are needed to unlock",
          "星が足りません。解放には[[1]]個必要です", sc: "星星不足，需要[[1]]颗星才能解锁");
        T("关卡未解锁提示", "請先通關[[1]]-[[2]]（[[3]]）", "Clear [[1]]-[[2]] ([[3]]) first", "先に[[1]]-[[2]]（[[3]]）をクリアしてください",
          sc: "请先通关[[1]]-[[2]]（[[3]]）");
        T("战力不足提示", "戰鬥力不足，需要[[1]]", "Combat power too low: [[1]] needed", "戦闘力が足りません。[[1]]必要です", sc: "战斗力不足，需要[[1]]");
        T("简单", "簡單", "Easy", "イージー");
        T("困难", "困難", "Hard", "ハード");
        T("噩梦", "噩夢", "Nightmare", "ナイトメア");
        T("王者", "王者", "King", "キング");
        T("战斗力需求", "戰鬥力需求", "Combat power needed", "必要戦闘力");
        T("飞机更换提示", "點擊飛機可更換出戰飛機", "Tap a plane to change it", "機体をタップして変更", sc: "点击飞机可更换出战飞机");
        T("每天首次免费", "每天首次免費", "First run of the day is free", "毎日初回無料");
        T("错误提示1", "初始化失敗，請稍後再試", "Could not start, please try again", "初期化に失敗しました。もう一度お試しください",
          sc: "初始化失败，请稍后再试");
        T("网络错误提示1", "網路錯誤（[[1]]）", "Network error ([[1]])", "ネットワークエラー（[[1]]）", sc: "网络错误（[[1]]）");
        T("奖励冷却提示1", "[[1]]秒後可領取", "Ready in [[1]] s", "あと[[1]]秒で受け取れます", sc: "[[1]]秒后可领取");
        T("奖励冷却提示2", "[[1]]分鐘後可領取", "Ready in [[1]] min", "あと[[1]]分で受け取れます", sc: "[[1]]分钟后可领取");
        T("无法选择重复飞机", "無法選擇重複飛機", "That plane is already chosen", "同じ機体は選べません");
        T("今天还能挑战的次数", "今天還能挑戰[[1]]次", "Runs left today: [[1]]", "本日の残り挑戦回数：[[1]]", sc: "今天还能挑战[[1]]次");
        T("无法挑战", "無法挑戰", "No runs left", "挑戦できません");

        // settings store: the folder cannot be written
        T("无法保存进度", "無法儲存進度", "Progress cannot be saved", "進行状況を保存できません");

        // first scene (scene chain)
        T("全年龄提示", "本遊戲適合所有年齡層玩家", "This game is suitable for all ages", "本ゲームは全年齢対象です", sc: "本游戏适合所有年龄段玩家");
        T("正在加载云数据", "正在載入雲端資料…", "Loading cloud data...", "クラウドデータを読み込み中…", sc: "正在加载云数据…");

        // economy: item grant, ads, ad ladder
        T("恭喜您获得", "恭喜您獲得", "You received", "獲得しました");
        T("PT不足", "PT不足", "Not enough PT", "PTが足りません");
        T("重置累计广告", "累計廣告已重置", "The ad rewards have been reset", "広告報酬をリセットしました", sc: "累计广告已重置");
        T("广告累计", "廣告累計", "Ad rewards", "広告報酬");
        T("累计看广告次数", "累計觀看廣告：[[1]]次", "Ads watched: [[1]]", "広告視聴回数：[[1]]", sc: "累计观看广告：[[1]]次");
        T("看广告次数标题统计", "觀看廣告 [[1]]/[[2]] 次", "Watch ads [[1]]/[[2]]", "広告を見る [[1]]/[[2]]", sc: "观看广告 [[1]]/[[2]] 次");
        T("领取", "領取", "Claim", "受け取る");
        T("已领取", "已領取", "Claimed", "受取済み");
        // The key reads as not yet claimed, while the wording in each language says the tier has
        // not been reached.
        T("未领取", "未達成", "Not reached", "未達成", sc: "未达成");
        T("成就任务玩法介绍", "觀看廣告累計次數，達到每一檔即可領取獎勵。領取最後一檔後重新計數。",
          "Watch ads to fill the ladder; each reached tier pays once. The last tier starts the ladder again.",
          "広告を見るたびに回数が増え、各段階で報酬を一度受け取れます。最後の段階で最初からやり直します。",
          sc: "观看广告累计次数，达到每一档即可领取奖励。领取最后一档后重新计数。");

        T("每日签到", "每日簽到", "Daily sign-in", "デイリーログイン");
        T("普通签到", "普通簽到", "Sign in", "ログイン");
        T("双倍签到", "雙倍簽到", "Double sign-in", "ダブルログイン");
        T("今天已签到", "今天已簽到", "Already signed in today", "今日はログイン済みです");
        T("第几天", "第[[1]]天", "Day [[1]]", "[[1]]日目", sc: "第[[1]]天");
        T("网络签到错误", "網路連線失敗，無法簽到", "Network error: could not sign in", "ネットワークエラーのためログインできません",
          sc: "网络连接失败，无法签到");
        T("玩法介绍", "玩法介紹", "How it works", "遊び方");
        T("签到玩法介绍", "每天可簽到一次，領取當天的獎勵。雙倍簽到可領取雙倍獎勵。",
          "Sign in once a day for that day's reward. Double sign-in gives the doubled reward.",
          "1日1回ログインしてその日の報酬を受け取れます。ダブルログインで2倍の報酬を受け取れます。",
          sc: "每天可签到一次，领取当天的奖励。双倍签到可领取双倍奖励。");

        // planes
        Colours = [  // (digit, prefix, zh, tc, en, ja, skill zh, skill tc, skill en, skill ja)
            (1, "Red_", "赤焰", "赤焰", "Crimson Flame", "紅炎",
             "火焰散射", "火焰散射", "flame spread", "フレイム拡散"),
            (2, "Gre_", "翠风", "翠風", "Jade Wind", "翠風",
             "追踪旋风", "追蹤旋風", "homing whirlwind", "追尾旋風"),
            (3, "Blu_", "苍雷", "蒼雷", "Azure Thunder", "蒼雷",
             "贯穿雷光", "貫穿雷光", "piercing lightning", "貫通雷光"),
            (4, "Yel_", "金光", "金光", "Golden Light", "金光",
             "金色护盾", "金色護盾", "golden shield", "ゴールドシールド"),
        ];
        // Seconds reaches the templates only inside the skill sentence built below; no numeric
        // column carries it. The skill lengthens with the model, from 3 seconds for model 1 to 8
        // for model 5.
        Models = [  // (model, zh, tc, en, ja, seconds of the skill)
            (1, "侦察型", "偵察型", "Scout", "偵察型", 3),
            (2, "突击型", "突擊型", "Assault", "突撃型", 4),
            (3, "重装型", "重裝型", "Heavy", "重装型", 5),
            (4, "精英型", "精英型", "Elite", "エリート型", 6),
            (5, "王牌型", "王牌型", "Ace", "エース型", 8),
        ];

        // Colours outside and models inside give 1101 to 1105, then 1201 to 1205, up to 1405.
        // Saves are matched by position, so a fifth colour adds its five planes at the end,
        // whereas a sixth model would land between 1105 and 1201 and shift the rows behind it.
        foreach (var c in Colours)
            foreach (var m in Models)
            {
                // Digit 3 and model 1 give 1000 + 300 + 1 = 1301, the plane that Sign hands out on
                // day 4. The formula keeps IDs apart while models stay below 100.
                var pid = 1000 + c.Digit * 100 + m.Model;
                var name = c.Prefix + S(m.Model);
                // The text is assembled before T sees it, so the language tables hold twenty
                // complete descriptions and not their parts: Red_1 becomes 赤焰·侦察型战机, or Crimson
                // Flame Scout fighter.
                var desc = T(c.Zh + "·" + m.Zh + "战机", c.Tc + "·" + m.Tc + "戰機",
                             c.En + " " + m.En + " fighter", c.Ja + "・" + m.Ja + "戦闘機");
                var skill = T("技能说明:持续" + S(m.Seconds) + "秒的" + c.SkillZh, "技能說明:持續" + S(m.Seconds) + "秒的" + c.SkillTc,
                              "Skill: " + c.SkillEn + " for " + S(m.Seconds) + " seconds", "スキル:" + S(m.Seconds) + "秒間の" + c.SkillJa);
                Planes.Add((pid, name, m.Model, c.Digit, desc, skill));
            }

        // items
        Items = [
            (2101, T("金币", "金幣", "Coins", "コイン"), 2),
            (2201, T("钻石", "鑽石", "Diamonds", "ダイヤ"), 2),
            (2301, T("PT", "PT", "PT", "PT"), 2),
            (29001, T("广告累计重置", "廣告累計重置", "Ad ladder reset", "広告累計リセット"), 2),
        ];

        // stages
        WorldHints = [
            T("世界1：晨曦空域，敌机稀少，适合熟悉操作", "世界1：晨曦空域，敵機稀少，適合熟悉操作",
              "World 1: Dawn Skies. Few enemies; learn the controls.", "ワールド1：暁の空域。敵は少なめ、操作に慣れよう"),
            T("世界2：碧海航线，注意低空飞行的炮艇", "世界2：碧海航線，注意低空飛行的砲艇",
              "World 2: Sea Lanes. Watch the low-flying gunboats.", "ワールド2：紺碧の航路。低空の砲艇に注意"),
            T("世界3：沙漠要塞，炮台火力密集", "世界3：沙漠要塞，砲台火力密集",
              "World 3: Desert Fortress. Dense turret fire.", "ワールド3：砂漠の要塞。砲台の弾幕が濃い"),
            T("世界4：冰原基地，小心冰晶反弹", "世界4：冰原基地，小心冰晶反彈",
              "World 4: Ice Base. Beware of bouncing ice shards.", "ワールド4：氷原基地。跳ね返る氷晶に注意"),
            T("世界5：熔岩裂谷，激光封锁航道", "世界5：熔岩裂谷，雷射封鎖航道",
              "World 5: Lava Rift. Lasers block the way.", "ワールド5：溶岩の裂け目。レーザーが航路を塞ぐ"),
            T("世界6：雷暴云层，敌机速度更快", "世界6：雷暴雲層，敵機速度更快",
              "World 6: Storm Clouds. Faster enemies.", "ワールド6：雷雲の層。敵の速度が上がる"),
            T("世界7：轨道空间站，弹幕全方位来袭", "世界7：軌道太空站，彈幕全方位來襲",
              "World 7: Orbital Station. Bullets from every side.", "ワールド7：軌道ステーション。全方位から弾幕"),
            T("世界8：深空母舰，最终决战", "世界8：深空母艦，最終決戰",
              "World 8: Deep-Space Carrier. The final battle.", "ワールド8：深宇宙の母艦。最終決戦"),
        ];
        DiffHints = [
            T("简单：敌人弹幕较慢", "簡單：敵人彈幕較慢", "Easy: slower enemy fire", "イージー：敵弾が遅い"),
            T("困难：敌人血量提升", "困難：敵人血量提升", "Hard: tougher enemies", "ハード：敵の耐久力アップ"),
            T("噩梦：弹幕密度提升", "噩夢：彈幕密度提升", "Nightmare: denser fire", "ナイトメア：弾幕の密度アップ"),
            T("王者：无法使用视频复活", "王者：無法使用影片復活", "King: no video continue", "キング：動画コンティニュー不可"),
        ];

        // sign-in
        Sign = [  // 类型, 数量 (negative = random from the lower bound), 重写类型, 重写数量
            (2101, 500, 2101, 500),
            (2201, 20, 2201, 20),
            (2101, 1000, 2101, 1000),
            (1301, 1, 2201, 50),
            (2101, -2000, 2101, 1000),
            (2201, 50, 2201, 50),
            (2301, 100, 2301, 100),
        ];
        SignText = [
            (T("第1天：金币礼包", "第1天：金幣禮包", "Day 1: coin pack", "1日目：コインパック"),
             T("明日可领取：钻石", "明日可領取：鑽石", "Tomorrow: diamonds", "明日の報酬：ダイヤ")),
            (T("第2天：钻石礼包", "第2天：鑽石禮包", "Day 2: diamond pack", "2日目：ダイヤパック"),
             T("明日可领取：大量金币", "明日可領取：大量金幣", "Tomorrow: lots of coins", "明日の報酬：大量のコイン")),
            (T("第3天：大量金币", "第3天：大量金幣", "Day 3: lots of coins", "3日目：大量のコイン"),
             T("明日可领取：苍雷战机", "明日可領取：蒼雷戰機", "Tomorrow: an Azure Thunder fighter", "明日の報酬：蒼雷の戦闘機")),
            (T("第4天：苍雷战机", "第4天：蒼雷戰機", "Day 4: Azure Thunder fighter", "4日目：蒼雷の戦闘機"),
             T("明日可领取：随机金币", "明日可領取：隨機金幣", "Tomorrow: random coins", "明日の報酬：ランダムコイン")),
            (T("第5天：随机金币", "第5天：隨機金幣", "Day 5: random coins", "5日目：ランダムコイン"),
             T("明日可领取：钻石礼包", "明日可領取：鑽石禮包", "Tomorrow: a diamond pack", "明日の報酬：ダイヤパック")),
            (T("第6天：钻石礼包", "第6天：鑽石禮包", "Day 6: diamond pack", "6日目：ダイヤパック"),
             T("明日可领取：PT奖励", "明日可領取：PT獎勵", "Tomorrow: PT", "明日の報酬：PT")),
            (T("第7天：PT奖励", "第7天：PT獎勵", "Day 7: PT", "7日目：PT"),
             T("明日重新开始签到循环", "明日重新開始簽到循環", "Tomorrow the cycle starts again", "明日からサイクルが再開します")),
        ];

        // daily tasks (kinds 1..7)
        Tasks = [  // name, description, hint, kind, params (table), reward type, amount, save params
            (T("在线奖励", "線上獎勵", "Online rewards", "オンライン報酬"),
             T("在关卡选择中领取2次在线奖励", "在關卡選擇中領取2次線上獎勵", "Claim the online reward 2 times in stage select", "ステージ選択でオンライン報酬を2回受け取る"),
             T("在线奖励每隔一段时间刷新", "線上獎勵每隔一段時間刷新", "Online rewards refresh over time", "オンライン報酬は時間ごとに更新されます"),
             1, [2], 2101, 800, [0]),
            (T("每日清单", "每日清單", "Daily checklist", "デイリーチェック"),
             T("完成签到、领取在线奖励并进行一次免费生产", "完成簽到、領取線上獎勵並進行一次免費生產",
               "Sign in, claim an online reward and make one free draw", "サインイン、オンライン報酬の受け取り、無料生産を1回"),
             T("三个步骤全部完成即可领取", "三個步驟全部完成即可領取", "Finish all three steps to claim", "3つのステップをすべて完了すると受け取れます"),
             2, [true, true, true], 2201, 30, [false, false, false]),
            (T("勇往直前", "勇往直前", "Keep flying", "前進あるのみ"),
             T("挑战任意关卡3次", "挑戰任意關卡3次", "Start any stage 3 times", "任意のステージに3回挑戦"),
             T("失败也会计入挑战次数", "失敗也會計入挑戰次數", "Failed attempts count too", "失敗しても挑戦回数に数えます"),
             3, [3, 0, 0, 0], 2101, 1000, [0]),
            (T("凯旋而归", "凱旋而歸", "Victory run", "凱旋"),
             T("通关任意关卡2次", "通關任意關卡2次", "Clear any stage 2 times", "任意のステージを2回クリア"),
             T("任意难度均可", "任意難度均可", "Any difficulty counts", "どの難易度でも可"),
             4, [2, 0, 0, 0], 2101, 1500, [0]),
            (T("强化战机", "強化戰機", "Upgrade", "機体強化"),
             T("进行1次任意强化", "進行1次任意強化", "Upgrade any track once", "いずれかの強化を1回行う"),
             T("生命值、攻击频率、无敌时间均可", "生命值、攻擊頻率、無敵時間均可", "HP, fire rate or invincibility time", "HP・攻撃速度・無敵時間のどれでも可"),
             5, [1, true, true, true], 2201, 20, [0]),
            (T("生产战机", "生產戰機", "Production", "機体生産"),
             T("进行1次单次生产", "進行1次單次生產", "Make one single draw", "単発生産を1回行う"),
             T("在商店的生产页面进行", "在商店的生產頁面進行", "Draws are in the shop's production page", "ショップの生産ページで行えます"),
             6, [1, 1], 2101, -1500, [0]),
            (T("积累财富", "積累財富", "Save up", "コインを貯める"),
             T("再获得2000金币", "再獲得2000金幣", "Gain another 2000 coins", "さらに2000コインを獲得"),
             T("关卡和签到都能获得金币", "關卡和簽到都能獲得金幣", "Stages and sign-in give coins", "ステージやサインインでコインを獲得できます"),
             7, [2000], 2201, 25, [0]),
            (T("迎难而上", "迎難而上", "Rise to the challenge", "困難に挑め"),
             T("通关1次困难难度关卡", "通關1次困難難度關卡", "Clear one stage on Hard", "ハードのステージを1回クリア"),
             T("困难难度需要先通关简单难度", "困難難度需要先通關簡單難度", "Hard opens after Easy", "ハードはイージークリア後に解放"),
             4, [1, 0, 0, 2], 2201, 40, [0]),
        ];

        // loading tips
        Tips = [
            T("按住屏幕拖动即可移动战机", "按住螢幕拖動即可移動戰機", "Drag on the screen to move your plane", "画面をドラッグして機体を動かそう"),
            T("收集宝石可以提高关卡评分", "收集寶石可以提高關卡評分", "Gems raise your stage rating", "ジェムを集めるとステージ評価が上がる"),
            T("拾取彩色道具可以切换战机形态", "拾取彩色道具可以切換戰機形態", "Colour pickups change your plane's form", "カラーアイテムで機体の形態が変わる"),
            T("技能冷却完毕后记得及时释放", "技能冷卻完畢後記得及時釋放", "Use your skill as soon as it is ready", "スキルが溜まったらすぐ使おう"),
            T("强化生命值可以承受更多伤害", "強化生命值可以承受更多傷害", "Upgrade HP to take more hits", "HPを強化すると被弾に強くなる"),
            T("每天签到可以领取丰厚奖励", "每天簽到可以領取豐厚獎勵", "Sign in every day for rewards", "毎日サインインして報酬をもらおう"),
            T("深渊模式每天有挑战次数限制", "深淵模式每天有挑戰次數限制", "The abyss has a daily run limit", "深淵モードは1日の挑戦回数に上限がある"),
            T("战力越高，可以挑战的关卡越多", "戰力越高，可以挑戰的關卡越多", "More power opens more stages", "戦力が高いほど多くのステージに挑める"),
            T("观看广告可以累计额外奖励", "觀看廣告可以累計額外獎勵", "Watching ads fills the reward ladder", "広告を見るとボーナスが貯まる"),
            T("王者难度无法使用视频复活", "王者難度無法使用影片復活", "King difficulty allows no video continue", "キング難易度では動画コンティニューできない"),
        ];

        // online reward
        OnlineText = [
            (T("在线奖励·一", "線上獎勵·一", "Online reward I", "オンライン報酬・1"),
             T("在线1分钟即可领取", "線上1分鐘即可領取", "Ready after 1 minute online", "オンライン1分で受け取れます")),
            (T("在线奖励·二", "線上獎勵·二", "Online reward II", "オンライン報酬・2"),
             T("在线3分钟即可领取", "線上3分鐘即可領取", "Ready after 3 minutes online", "オンライン3分で受け取れます")),
            (T("在线奖励·三", "線上獎勵·三", "Online reward III", "オンライン報酬・3"),
             T("在线5分钟即可领取", "線上5分鐘即可領取", "Ready after 5 minutes online", "オンライン5分で受け取れます")),
            (T("在线奖励·四", "線上獎勵·四", "Online reward IV", "オンライン報酬・4"),
             T("在线10分钟即可领取", "線上10分鐘即可領取", "Ready after 10 minutes online", "オンライン10分で受け取れます")),
            (T("在线奖励·五", "線上獎勵·五", "Online reward V", "オンライン報酬・5"),
             T("在线15分钟即可领取", "線上15分鐘即可領取", "Ready after 15 minutes online", "オンライン15分で受け取れます")),
        ];

        // challenges
        Challenges = [
            (4101, T("街机模式", "街機模式", "Arcade", "アーケード"),
             T("战力达到20并拥有15颗星星后解锁", "戰力達到20並擁有15顆星星後解鎖", "Unlocks at 20 power and 15 stars", "戦力20・スター15個で解放"),
             T("一命通关，宝石直接换成金币", "一命通關，寶石直接換成金幣", "One life; gems turn into coins", "1機でクリア、ジェムはコインに交換"),
             "OpenArcade", 20, 15, "arcade"),
            (4102, T("深渊模式", "深淵模式", "Abyss", "深淵モード"),
             T("战力达到40并拥有30颗星星后解锁", "戰力達到40並擁有30顆星星後解鎖", "Unlocks at 40 power and 30 stars", "戦力40・スター30個で解放"),
             T("无尽波次，每层敌人更强", "無盡波次，每層敵人更強", "Endless waves, each tougher", "終わりなきウェーブ、層ごとに敵が強くなる"),
             "OpenAbyss", 40, 30, "abyss"),
        ];

        // guides 98001..98010
        Ok = T("知道了", "知道了", "Got it", "わかった");
        Go = T("去看看", "去看看", "Show me", "見てみる");
        Later = T("稍后再说", "稍後再說", "Later", "あとで");
        // Index 1 goes with the Upgrades tip, 2 with the shop, 3 with the stages and 4 with the
        // challenges; a new Go button should keep to this pairing. New guides go at the end, as
        // the save lists one 是否阅读 flag for each guide in this order.
        Guides = [  // id, title, pages [(picture, text)], buttons [(text, indices, tips)]
            (98001, T("首战告捷", "首戰告捷", "First victory", "初勝利"),
             [("guide_stage_1", T("恭喜通关第一关！继续挑战下一关吧", "恭喜通關第一關！繼續挑戰下一關吧", "You cleared the first stage! On to the next one", "最初のステージをクリア！次に挑戦しよう"))],
             [(Go, [3], [T("点击这里选择关卡", "點擊這裡選擇關卡", "Tap here to pick a stage", "ここをタップしてステージを選択")]), (Ok, [], [])]),
            (98002, T("战机生产", "戰機生產", "Plane production", "機体生産"),
             [("guide_draw_1", T("金币足够进行五连生产了", "金幣足夠進行五連生產了", "You have enough coins for a five-fold draw", "5連生産ができるコインが貯まりました")),
              ("guide_draw_2", T("生产可以获得新的战机", "生產可以獲得新的戰機", "Draws give new planes", "生産で新しい機体が手に入る"))],
             [(Go, [2], [T("点击商店进行生产", "點擊商店進行生產", "Open the shop to draw", "ショップで生産しよう")]), (Ok, [], [])]),
            (98003, T("战机商店", "戰機商店", "Plane shop", "機体ショップ"),
             [("guide_shop_1", T("钻石足够购买重装型战机了", "鑽石足夠購買重裝型戰機了", "You have enough diamonds for a Heavy fighter", "重装型戦闘機を買えるダイヤが貯まりました"))],
             [(Go, [2], [T("点击商店购买战机", "點擊商店購買戰機", "Open the shop to buy", "ショップで購入しよう")]), (Ok, [], [])]),
            (98004, T("资源不足", "資源不足", "Not enough resources", "資源不足"),
             [("guide_money_1", T("通关关卡、签到和每日任务都能获得金币和钻石", "通關關卡、簽到和每日任務都能獲得金幣和鑽石",
                                   "Stages, sign-in and daily tasks give coins and diamonds", "ステージ・サインイン・デイリータスクでコインとダイヤを獲得"))],
             [(Ok, [], [])]),
            (98005, T("观看广告", "觀看廣告", "Watching ads", "広告視聴"),
             [("guide_ad_1", T("观看广告可以获得奖励并累计广告次数", "觀看廣告可以獲得獎勵並累計廣告次數",
                               "Ads give rewards and fill the ad ladder", "広告を見ると報酬がもらえ、広告回数が貯まる"))],
             [(Ok, [], [])]),
            (98006, T("新的世界", "新的世界", "A new world", "新しいワールド"),
             [("guide_world_1", T("第一世界已通关，新的世界已开启", "第一世界已通關，新的世界已開啟", "World 1 is cleared; a new world is open", "ワールド1クリア、新しいワールドが解放されました")),
              ("guide_world_2", T("别忘了强化战机提升战力", "別忘了強化戰機提升戰力", "Remember to upgrade for more power", "機体を強化して戦力を上げよう"))],
             [(Go, [1], [T("点击进阶强化战机", "點擊進階強化戰機", "Tap Upgrades to power up", "強化をタップしてパワーアップ")]), (Later, [], [])]),
            (98007, T("出战配置", "出戰配置", "Sortie set-up", "出撃編成"),
             [("guide_launch_1", T("你已拥有多架战机，可以选择主战机和副战机", "你已擁有多架戰機，可以選擇主戰機和副戰機",
                                   "You own several planes: choose a main and a spare plane", "複数の機体を所持しています。メイン機とサブ機を選ぼう"))],
             [(Ok, [], [])]),
            (98008, T("星星不足", "星星不足", "Not enough stars", "スター不足"),
             [("guide_star_1", T("在更高难度中获得三星评价可以收集更多星星", "在更高難度中獲得三星評價可以收集更多星星",
                                 "Three-star ratings on higher difficulties give more stars", "高難易度で3つ星評価を取るとスターが集まる"))],
             [(Go, [3], [T("点击关卡重新挑战", "點擊關卡重新挑戰", "Tap Stages to replay", "ステージをタップして再挑戦")]), (Ok, [], [])]),
            (98009, T("全部通关", "全部通關", "All clear", "全クリア"),
             [("guide_end_1", T("你已通关所有世界的简单难度，试试更高难度和挑战模式吧", "你已通關所有世界的簡單難度，試試更高難度和挑戰模式吧",
                                "Every world is cleared on Easy: try higher difficulties and the challenges", "全ワールドのイージーをクリア！高難易度やチャレンジに挑もう"))],
             [(Go, [4], [T("点击挑战进入挑战模式", "點擊挑戰進入挑戰模式", "Tap Challenges", "チャレンジをタップ")]), (Ok, [], [])]),
            (98010, T("战力不足", "戰力不足", "Not enough power", "戦力不足"),
             [("guide_power_1", T("强化生命值、攻击频率和无敌时间可以提升战力", "強化生命值、攻擊頻率和無敵時間可以提升戰力",
                                  "Upgrading HP, fire rate and invincibility raises power", "HP・攻撃速度・無敵時間を強化すると戦力が上がる"))],
             [(Go, [1], [T("点击进阶强化战机", "點擊進階強化戰機", "Tap Upgrades to power up", "強化をタップしてパワーアップ")]), (Later, [], [])]),
        ];

        // abyss formations (enemy ids 5001..5007)
        Formations = [
            [(5001, -3.0, 0.0), (5001, 0.0, 0.0), (5001, 3.0, 0.0)],
            [(5002, -4.0, 1.0), (5002, -2.0, 0.5), (5002, 2.0, 0.5), (5002, 4.0, 1.0)],
            [(5003, 0.0, 1.5)],
            [(5001, -4.5, 0.0), (5001, -1.5, 1.0), (5001, 1.5, 1.0), (5001, 4.5, 0.0)],
            [(5004, -2.5, 1.0), (5004, 2.5, 1.0)],
            [(5002, 0.0, 0.0), (5002, -1.5, 1.5), (5002, 1.5, 1.5), (5002, 0.0, 3.0)],
            [(5005, -3.5, 0.5), (5001, 0.0, 2.0), (5005, 3.5, 0.5)],
            [(5003, -3.0, 1.0), (5003, 3.0, 1.0)],
            [(5006, 0.0, 1.0), (5002, -3.0, 0.0), (5002, 3.0, 0.0)],
            [(5004, -4.0, 0.0), (5001, -2.0, 1.5), (5001, 2.0, 1.5), (5004, 4.0, 0.0)],
            [(5005, -2.0, 0.0), (5005, 0.0, 1.5), (5005, 2.0, 0.0)],
            [(5006, -2.5, 1.0), (5006, 2.5, 1.0), (5003, 0.0, 3.0)],
            [(5001, -5.0, 0.0), (5002, -2.5, 0.8), (5001, 0.0, 1.6), (5002, 2.5, 0.8), (5001, 5.0, 0.0)],
            [(5004, 0.0, 0.0), (5005, -3.0, 2.0), (5005, 3.0, 2.0)],
            [(5006, 0.0, 2.0), (5003, -3.5, 0.0), (5003, 3.5, 0.0)],
            // 5007 is an enemy cave that sends fast enemies up the field
            [(5007, 3.0, 0.0), (5001, -3.0, 0.5), (5001, -1.0, 0.5)],
            [(5007, -3.5, 0.0), (5002, 2.0, 1.0), (5002, 4.0, 1.0)],
            [(5005, -4.0, 0.0), (5004, 0.0, 1.0), (5005, 4.0, 0.0), (5002, 0.0, 3.0)],
        ];

        // These texts have no counterpart in the save, so unlike Planes or Tasks their order is
        // not tied to stored rows.
        Notifications = [
            T("今日签到奖励已刷新，快来领取吧", "今日簽到獎勵已刷新，快來領取吧", "Today's sign-in reward is ready", "今日のサインイン報酬が更新されました"),
            T("新的每日任务等你挑战", "新的每日任務等你挑戰", "A new daily task awaits", "新しいデイリータスクが待っています"),
            T("深渊模式挑战次数已恢复", "深淵模式挑戰次數已恢復", "Your abyss runs are back", "深淵モードの挑戦回数が回復しました"),
            T("战机已整备完毕，随时可以出击", "戰機已整備完畢，隨時可以出擊", "Your planes are ready for take-off", "機体の整備が完了、いつでも出撃できます"),
        ];

        Events = [
            (79001, 2201, 100, T("版本更新奖励", "版本更新獎勵", "Update reward", "アップデート報酬"),
             T("感谢更新游戏，送上更新礼包", "感謝更新遊戲，送上更新禮包", "Thanks for updating: here is a gift", "アップデートありがとう！プレゼントをどうぞ")),
            (79002, 2101, 5000, T("欢迎回来", "歡迎回來", "Welcome back", "おかえりなさい"),
             T("好久不见，送上回归礼包", "好久不見，送上回歸禮包", "Long time no see: here is a welcome-back gift", "お久しぶり！おかえりプレゼントをどうぞ")),
        ];

        // The four versions break their lines at the same places, so the credits keep the same six
        // lines in each language.
        About = T("制作人员\n策划：小型独立团队\n程序：小型独立团队\n美术：程序生成\n音效：程序合成\n感谢每一位玩家的支持！",
          "製作人員\n策劃：小型獨立團隊\n程式：小型獨立團隊\n美術：程式生成\n音效：程式合成\n感謝每一位玩家的支持！",
          "Credits\nDesign: a small independent team\nCode: a small independent team\nArt: generated\nSound: synthesised\nThanks to every player!",
          "スタッフ\n企画：小さな独立チーム\nプログラム：小さな独立チーム\nアート：プログラム生成\nサウンド：プログラム合成\nプレイしてくれた皆さんに感謝！");
        Notice = T("欢迎来到游戏！\n每天签到、完成每日任务可以获得丰厚奖励。\n祝你飞行愉快！",
           "歡迎來到遊戲！\n每天簽到、完成每日任務可以獲得豐厚獎勵。\n祝你飛行愉快！",
           "Welcome!\nSign in and finish the daily task every day for rich rewards.\nHave a good flight!",
           "ようこそ！\n毎日のサインインとデイリータスクで豪華報酬をゲット。\n良いフライトを！");
    }

    /// <summary>
    /// Makes the table row of one stage at one difficulty from its 1-based numbers. World 2, stage
    /// 3, difficulty 2 has idx 7, so it costs (int)(7 x 1.5) = 10, asks 7 x 2 + 8 = 22 power, names
    /// 2-3-1 as the stage that unlocks it, and takes 500 + 700 = 1200 for a continue. Its score
    /// figures are 200 + 350 + 100 = 650 and twice that, 1300.
    /// </summary>
    private TemplateObject StageRow(int w, int s, int d)
    {
        var idx = (w - 1) * Stages + (s - 1); // 0 .. 39 along the campaign
        string req;
        // The first stage on Easy has no stage before it and gets 0. SaveTemplate gives the same
        // row 关卡索引 0 and the others -1, so a different starting stage has to be changed in both
        // places.
        if (w == 1 && s == 1 && d == 1) req = "0";
        else if (d == 1)
        {
            // On Easy the stage before it in the campaign is required: 3-4 asks for 3-3-1, while
            // 3-1 steps back to the last stage of world 2 and yields 2-5-1. World 1 stage 1 was
            // taken by the branch above, so w - 1 does not reach 0.
            var (pw, ps) = s > 1 ? (w, s - 1) : (w - 1, Stages);
            req = S(pw) + "-" + S(ps) + "-" + S(1);
        }
        else req = S(w) + "-" + S(s) + "-" + S(d - 1);
        // The factor grows by 0.3 per difficulty, from 1.2 on Easy to 2.1 on King, and the cast
        // drops the fraction. The product is a binary double, so regrouping this arithmetic can
        // move a cost by one where the exact result is a whole number. Stage 1-1 has idx 0 and
        // costs 0 on each difficulty.
        var cost = (int)(idx * (1.2 + 0.3 * (d - 1)));
        // Two power per stage and eight per difficulty: a step up in difficulty asks as much as
        // four further stages. The range runs from 0 for 1-1 on Easy to 39 x 2 + 24 = 102 for 8-5
        // on King.
        var power = idx * 2 + (d - 1) * 8;
        // Easy and Hard take continue type 1, with a price that starts at 500 and rises by 100 per
        // stage; the two upper difficulties take type 2, starting at 10 and rising by 2 per stage,
        // which ends at 88 for 8-5.
        var coins = d <= 2;
        var score2 = 200 + idx * 50 + (d - 1) * 100;
        return new TemplateObject
        {
            ["所需消耗"] = cost,
            ["解锁关卡"] = req,
            ["战力需求"] = power,
            ["续关条件"] = coins ? 1 : 2,
            ["续关金额"] = coins ? 500 + idx * 100 : 10 + idx * 2,
            ["关卡提示"] = List(WorldHints[w - 1], score2, score2 * 2, DiffHints[d - 1]),
        };
    }

    private static List<object?> List(params object?[] values) => new(values);
    /// <summary>
    /// Copies a sequence into the List&lt;object?&gt; that TemplateJson handles as an IList, boxing
    /// value types on the way. A string[] fits this overload and also the params one through array
    /// covariance, so calls with such arrays name the type, as in List&lt;string&gt;(Tips), to
    /// choose this one. ToList runs the query at once, so the tree does not depend on later changes
    /// to the source.
    /// </summary>
    private static List<object?> List<T>(IEnumerable<T> values) => values.Select(v => (object?)v).ToList();

    /// <summary>
    /// Calls row for each world, stage and difficulty and nests the results as 世界1 to 世界8, then a
    /// list of stages, then a list of difficulties. row receives 1-based numbers while the lists
    /// count from 0: world 2, stage 3, difficulty 4 sits under 世界2 at [2][3]. Both TablesTemplate
    /// and SaveTemplate go through here, which gives their stage sections the same shape.
    /// </summary>
    private static TemplateObject Worlds3<TRow>(Func<int, int, int, TRow> row) where TRow : class
    {
        var o = new TemplateObject();
        for (var w = 1; w <= Worlds; w++)
        {
            var stages = new List<object?>();
            for (var s = 1; s <= Stages; s++)
            {
                var diffs = new List<object?>();
                for (var d = 1; d <= Diffs; d++) diffs.Add(row(w, s, d));
                stages.Add(diffs);
            }
            o["世界" + S(w)] = stages;
        }
        return o;
    }

    /// <summary>
    /// Builds the GameConfig tree from the constructor's tables, changing none of them. A key's
    /// place in an initialiser is its place in the file, since TemplateObject keeps the order of
    /// insertion.
    /// </summary>
    public TemplateObject TablesTemplate()
    {
        // HP and attack follow from the model alone: 3 + 1 = 4 and 10 + 5 = 15 for model 1, 8 and
        // 35 for model 5. Colour changes the ID, the name and the texts but not these figures.
        var planes = List(Planes.Select(p => new TemplateObject
        {
            ["name"] = p.Name, ["ID"] = p.Id, ["品级"] = p.Model, ["飞机抽奖概率"] = DrawWeight[p.Model],
            ["飞机金额"] = ShopPrice[p.Model].Price, ["消费类型"] = ShopPrice[p.Model].Currency,
            ["基础血量"] = 3 + p.Model, ["基础攻击力"] = 10 + p.Model * 5, ["说明"] = p.Desc, ["技能说明"] = p.Skill,
        }));
        // Repeats price and currency from the same ShopPrice entries as the plane rows, so the two
        // lists agree. Model 5 has price 0 and currency 0 yet keeps its row, which holds the
        // positions level with the 飞机 list in the save.
        var shop = List(Planes.Select(p => new TemplateObject
        {
            ["name"] = p.Name, ["所需金币"] = ShopPrice[p.Model].Price, ["消耗类型"] = ShopPrice[p.Model].Currency,
        }));
        // 概率 is a weight and not a percentage. The four colours add up to 4 x 2500 = 10000, so
        // weight 1200 is 12 % and weight 50 is 0.5 %; changing one weight changes the share of the
        // others unless the total is kept.
        var draws = List(Planes.Select(p => new TemplateObject
        {
            ["ID"] = p.Id, ["name"] = p.Name, ["物品类型"] = 1, ["概率"] = DrawWeight[p.Model],
            ["次数限制"] = DrawLimit[p.Model], ["物品索引"] = DrawRefund[p.Model],
        }));
        // The planes follow on the next line with kind 1, which makes 24 rows in one list, so a
        // reward type such as 1301 has its row there beside 2101.
        var items = List(Items.Select(i => new TemplateObject { ["ID"] = i.Id, ["name"] = i.Name, ["物品类型"] = i.Kind }));
        items.AddRange(Planes.Select(p => new TemplateObject { ["ID"] = p.Id, ["name"] = p.Name, ["物品类型"] = 1 }));
        var upgrades = new TemplateObject();
        // One object per track, keyed by its name. The cost list has Max entries, entry i being
        // Base + Step x i: for 生命值 this runs 500, 900, up to 500 + 400 x 9 = 4100 for the tenth.
        foreach (var u in Upgrades)
            upgrades[u.Track] = new TemplateObject
            {
                ["最大等级"] = u.Max,
                ["升级消耗"] = List(Enumerable.Range(0, u.Max).Select(i => new TemplateObject { ["金额"] = u.Base + u.Step * i })),
            };
        // The ad sign-in list doubles both amounts of Sign, so 500 becomes 1000 and -2000 becomes
        // -4000, except that the 1301 row keeps 1 as its first amount, being a plane and not a
        // quantity, while its second goes from 50 to 100. In the PT shop 1405 is Yel_5, a model
        // that ShopPrice marks as not for sale. 可重置次数 is 3 here and 重置次数 is 3 in SaveTemplate;
        // they are separate literals, so a change to one does not reach the other.
        return new TemplateObject
        {
            ["配置版本"] = 1,
            ["设置类"] = new TemplateObject { ["关于我们"] = About, ["调试模式"] = false, ["游戏公告"] = Notice, ["子弹参数1"] = 10 },
            ["飞机类"] = new TemplateObject { ["飞机图鉴"] = planes },
            ["飞机升级"] = upgrades,
            ["商店类"] = new TemplateObject
            {
                ["飞机"] = shop,
                ["抽奖"] = new TemplateObject
                {
                    ["1"] = new TemplateObject { ["金额"] = 1000, ["类型"] = 1 },
                    ["5"] = new TemplateObject { ["金额"] = 4500, ["类型"] = 1 },
                },
                ["抽奖列表"] = draws,
                ["签到"] = new TemplateObject
                {
                    ["签到任务列表"] = List(Sign.Select(x => new TemplateObject
                        { ["类型"] = x.Type, ["数量"] = x.Amount, ["重写类型"] = x.RewriteType, ["重写数量"] = x.RewriteAmount })),
                    ["广告签到列表"] = List(Sign.Select(x => new TemplateObject
                    {
                        ["类型"] = x.Type, ["数量"] = x.Type == 1301 ? x.Amount : x.Amount * 2,
                        ["重写类型"] = x.RewriteType, ["重写数量"] = x.RewriteAmount * 2,
                    })),
                    ["界面文案列表"] = List(SignText.Select(x => new TemplateObject { ["宣传文本"] = x.Promo, ["预告文本"] = x.Preview })),
                    ["签到系统配置"] = new TemplateObject { ["随机产出下限"] = 500 },
                },
            },
            ["任务类"] = List(Tasks.Select(x => new TemplateObject
            {
                ["任务名"] = x.Name, ["描述"] = x.Desc, ["任务告诫"] = x.Hint, ["奖励类型"] = x.RewardType, ["奖励数量"] = x.Amount,
                ["任务上限次数"] = 999, ["每日刷新"] = "true", ["任务类型"] = x.Kind, ["任务参数"] = List<object>(x.Params),
            })),
            ["日常任务配置"] = new TemplateObject { ["最小随机值"] = 200, ["可重置次数"] = 3 },
            ["关卡类"] = Worlds3(StageRow),
            ["广告累计"] = new TemplateObject
            {
                ["累计次数"] = List(AdLadder.Select(x => new TemplateObject { ["点击次数"] = x.Clicks, ["奖励类型"] = x.RewardType, ["奖励数额"] = x.Amount })),
            },
            ["物品列表"] = items,
            ["告诫列表"] = List<string>(Tips),
            ["在线奖励"] = new TemplateObject
            {
                ["奖励"] = List(OnlineAward.Select(x => new TemplateObject { ["奖励类型"] = x.RewardType, ["奖励数额"] = x.Amount })),
                ["时间"] = List(OnlineTime),
                ["文本"] = List(OnlineText.Select(x => new TemplateObject { ["标题文本"] = x.Title, ["提示文本"] = x.Hint })),
            },
            ["挑战类"] = List(Challenges.Select(x => new TemplateObject
            {
                ["ID"] = x.Id, ["模式名"] = x.Name, ["解锁提示"] = x.Unlock, ["玩法提示"] = x.Play, ["函数名"] = x.Function,
                ["解锁战力"] = x.Power, ["解锁星级"] = x.Stars, ["场景名"] = x.Scene,
            })),
            ["指引类"] = List(Guides.Select(GuideRow)),
            ["敌机阵库"] = List(Formations.Select(f => List(f.Select(x => new TemplateObject { ["ID"] = x.Id, ["PosX"] = x.X, ["PosY"] = x.Y })))),
            ["深渊模式"] = new TemplateObject { ["日限次数"] = 3, ["消耗类型"] = 2101, ["每日入场消耗"] = List(0, 500, 1000) },
            ["PT商店"] = new TemplateObject
            {
                ["金币类型"] = 2101, ["金币数量"] = List(1000, 2000, 3000, 5000), ["货币数量"] = List(100, 180, 250, 400),
                ["飞机类型"] = 1405, ["飞机价格"] = 2000,
            },
            ["通知列表"] = List<string>(Notifications),
            ["奖励事件"] = List(Events.Select(x => new TemplateObject
                { ["ID"] = x.Id, ["奖励类型"] = x.RewardType, ["奖励额度"] = x.Amount, ["标题"] = x.Title, ["内容"] = x.Content })),
        };
    }

    /// <summary>
    /// Turns one guide into its table row, with the pages split into two parallel lists, pictures
    /// and texts, so entry n of each belongs to page n.
    /// </summary>
    private static TemplateObject GuideRow((int Id, string Title, (string Picture, string Text)[] Pages,
        (string Text, int[] Indices, string[] Tips)[] Buttons) g)
    {
        var row = new TemplateObject
        {
            ["指引ID"] = g.Id, ["标题"] = g.Title,
            ["图片合集"] = List(g.Pages.Select(p => p.Picture)), ["文案合集"] = List(g.Pages.Select(p => p.Text)),
        };
        // Writes slots 1 to 3 for each guide, whatever number of buttons it has. A guide with one
        // button, such as 98004, gets an empty text and two empty lists in slots 2 and 3, so the
        // rows have the same keys. A fourth button would be left out, as the loop stops at 3.
        for (var n = 1; n <= 3; n++)
        {
            var (text, idx, tips) = n <= g.Buttons.Length ? g.Buttons[n - 1] : ("", Array.Empty<int>(), Array.Empty<string>());
            row["按钮" + S(n) + "文案"] = text;
            row["按钮" + S(n) + "索引"] = List(idx);
            row["按钮" + S(n) + "提示"] = List<string>(tips);
        }
        return row;
    }

    /// <summary>
    /// Builds the starting save. 飞机图鉴, 飞机, 指引类, 任务类, 累计次数 and 奖励事件 are projected from the arrays
    /// that TablesTemplate reads, and 关卡类 goes through Worlds3, so a row added to an array shows up
    /// on both sides at the same position. The 消耗类 list and the three upgrade tracks are written
    /// out by hand instead: a new track in Upgrades needs a matching entry here.
    /// </summary>
    public TemplateObject SaveTemplate() => new()
    {
        ["配置版本"] = 1,
        ["设置类"] = new TemplateObject
        {
            ["音乐设置"] = 0.8, ["音效设置"] = 0.8, ["开启音乐"] = true, ["开启震动"] = true, ["界面等级"] = -1, ["language"] = "",
            ["GT"] = 0, ["最近游戏"] = 0, ["GD"] = 0, ["注册时间"] = 0, ["是否评论"] = false, ["开局次数"] = 0, ["公告索引"] = "",
            ["广告消除级别"] = 0, ["战斗界面风格"] = 1, ["操作灵敏度"] = 5,
        },
        ["消耗类"] = List(
            new TemplateObject { ["类型"] = "金币", ["数量"] = 1000 }, new TemplateObject { ["类型"] = "钻石", ["数量"] = 50 },
            new TemplateObject { ["类型"] = "星星", ["数量"] = 0 }, new TemplateObject { ["类型"] = "流水", ["数量"] = 0 },
            new TemplateObject { ["类型"] = "PT", ["数量"] = 0 }),
        ["用户资料"] = new TemplateObject { ["UserID"] = "", ["UserName"] = "", ["UserUnderage"] = false, ["识别码"] = "", ["登陆平台"] = "" },
        ["告诫索引"] = 0,
        ["关卡类"] = Worlds3((w, s, d) => new TemplateObject
        {
            ["关卡索引"] = (w, s, d) == (1, 1, 1) ? 0 : -1, ["挑战次数"] = 0, ["通过次数"] = 0, ["无伤"] = false, ["金币复活次数"] = 0,
        }),
        ["深渊模式"] = new TemplateObject { ["日挑战次数"] = 0, ["累计挑战次数"] = 0, ["挑战时间U"] = "0", ["最高得分"] = 0, ["最高层数"] = 0 },
        ["指引类"] = List(Guides.Select(g => new TemplateObject { ["指引ID"] = g.Id, ["是否阅读"] = false })),
        ["飞机类"] = new TemplateObject
        {
            ["飞机图鉴"] = List(Planes.Select(p => new TemplateObject { ["name"] = p.Name, ["是否解锁"] = OwnedAtStart.Contains(p.Id) })),
        },
        ["飞机升级"] = new TemplateObject
        {
            ["生命值"] = new TemplateObject { ["当前等级"] = 0 }, ["攻击频率"] = new TemplateObject { ["当前等级"] = 0 },
            ["无敌时间"] = new TemplateObject { ["当前等级"] = 0 },
        },
        ["商店类"] = new TemplateObject
        {
            ["飞机"] = List(Planes.Select(p => new TemplateObject { ["name"] = p.Name, ["是否购买"] = OwnedAtStart.Contains(p.Id) })),
            ["抽奖"] = new TemplateObject { ["1"] = 0, ["5"] = 0, ["广告抽奖"] = new TemplateObject { ["抽奖次数"] = 0, ["上次抽奖时间"] = "" } },
            ["签到次数"] = 0,
        },
        ["PT商店"] = new TemplateObject { ["当前购买索引"] = 0, ["首件购买时间U"] = 0, ["最近购买时间U"] = 0, ["购买次数累计"] = 0 },
        ["签到类"] = new TemplateObject { ["上次签到时间"] = "", ["累计签到天数"] = 0 },
        ["任务类"] = List(Tasks.Select(x => new TemplateObject
            { ["任务类型"] = x.Kind, ["是否开启"] = false, ["完成次数"] = 0, ["执行次数"] = 0, ["任务参数"] = List<object>(x.SaveParams) })),
        ["日常任务配置"] = new TemplateObject
            { ["重置次数"] = 3, ["领取时间"] = "", ["是否领取"] = false, ["是否完成"] = false, ["任务标题"] = "", ["任务告诫"] = "" },
        ["在线奖励"] = new TemplateObject { ["奖励索引"] = 1, ["总次数"] = 0, ["初始化时间"] = "", ["领取时间"] = 0 },
        ["广告累计"] = new TemplateObject
        {
            ["总点击次数"] = 0, ["次数统计"] = 0, ["金币统计"] = 0,
            ["累计次数"] = List(AdLadder.Select(_ => new TemplateObject { ["是否领取"] = false })),
        },
        ["奖励事件"] = List(Events.Select(e => new TemplateObject { ["ID"] = e.Id, ["执行次数"] = 0 })),
        ["分享记录"] = List(
            new TemplateObject { ["ID"] = 1, ["分享索引"] = 0, ["次数"] = 0 }, new TemplateObject { ["ID"] = 2, ["分享索引"] = 0, ["次数"] = 0 }),
    };

    /// <summary>
    /// Holds fixed values and is static because it uses none of the tables. Its plane slots hold
    /// model 1 of each colour, 1101, 1201, 1301 and 1401, while OwnedAtStart contains just the
    /// first two. 世界, 关卡 and 难度 are 1-based like the arguments of StageRow, so 1, 1, 1 is the stage
    /// whose requirement is 0.
    /// </summary>
    public static TemplateObject SceneTemplate() => new()
    {
        ["配置版本"] = 1,
        ["场景交互"] = new TemplateObject
        {
            ["飞机配置"] = new TemplateObject { ["R_ID"] = 1101, ["G_ID"] = 1201, ["B_ID"] = 1301, ["Y_ID"] = 1401 },
            ["生命值等级"] = 0, ["攻击频率等级"] = 0, ["无敌时间等级"] = 0, ["难度"] = 1, ["世界"] = 1, ["关卡"] = 1,
            ["关卡模式"] = "4100", ["主界面索引"] = List(3, 1, 1), ["模式索引"] = List(0),
        },
    };

    /// <summary>
    /// Turns _tr around: there a source text leads to its translations, here each language gets a
    /// table from source text to wording. Column says where a value comes from, -1 for _sc with the
    /// key as fallback and 0 to 2 for the parts of the tuple. A new language means a wider tuple in
    /// _tr, another argument to T, a row in langs and a case in the switch below.
    /// </summary>
    public TemplateObject LanguagesTemplate()
    {
        (string Key, string Display, int Column)[] langs =
            [("ChineseSimplified", "简体中文", -1), ("ChineseTraditional", "繁體中文", 0), ("English", "English", 1), ("Japanese", "日本語", 2)];
        var sorted = _tr.Keys.ToList();
        // Dictionary order is not guaranteed, so sorting keeps the written file stable. The list
        // is sorted once and used for each language, which gives the tables the same line order.
        sorted.Sort(ByCodePoint);
        var outer = new TemplateObject();
        foreach (var (key, display, col) in langs)
        {
            // The two header entries are set first and so stay on top of the table. They share one
            // object with the texts, so Name and 系统语言 cannot serve as source texts: setting a key
            // again replaces its value.
            var table = new TemplateObject { ["Name"] = key, ["系统语言"] = display };
            foreach (var zh in sorted)
            {
                var (tc, en, ja) = _tr[zh];
                // For 游戏名 column -1 finds 像素天空射击 in _sc; for 返回 it finds nothing and shows 返回
                // itself. The last arm takes column 2 and any other number, so a new column needs
                // its own arm before it.
                table[zh] = col switch { -1 => _sc.GetValueOrDefault(zh, zh), 0 => tc, 1 => en, _ => ja };
            }
            outer[key] = table;
        }
        return new TemplateObject { ["ListLanguage"] = outer };
    }

    // Keys sorted by Unicode code point (UTF-16 order differs above the basic plane).
    private static int ByCodePoint(string a, string b)
    {
        // EnumerateRunes joins surrogate pairs, so U+1F600 compares above U+FF5E; in UTF-16 units
        // its first half, D83D, would compare below.
        var ea = a.EnumerateRunes();
        var eb = b.EnumerateRunes();
        while (true)
        {
            var ha = ea.MoveNext();
            var hb = eb.MoveNext();
            // At least one text has ended. Both at once means equal, otherwise the shorter one
            // comes first, so 签到 stands before 签到玩法介绍.
            if (!ha || !hb) return ha == hb ? 0 : ha ? 1 : -1;
            var c = ea.Current.Value.CompareTo(eb.Current.Value);
            if (c != 0) return c;
        }
    }

    /// <summary>The four templates as the files hold them: file name (without ".json") and text, in writing order.</summary>
    public static IReadOnlyList<(string Name, string Text)> Render(out int textCount)
    {
        // One instance serves the table, save and language trees, so they work from the same rows.
        // T is called in the constructor only, so _tr is complete once this line has run.
        var source = new TemplateSource();
        // The tables register the plane texts' users before the translation table is written.
        var files = new List<(string, string)>
        {
            ("GameConfig", TemplateJson.Write(source.TablesTemplate())),
            ("UserConfig", TemplateJson.Write(source.SaveTemplate())),
            ("ScenceConfig", TemplateJson.Write(SceneTemplate())),
            ("LanguageConfig", TemplateJson.Write(source.LanguagesTemplate())),
        };
        // Counts distinct source texts, since a text registered twice takes one entry in _tr;
        // Program prints this number.
        textCount = source.TextCount;
        return files;
    }
}
