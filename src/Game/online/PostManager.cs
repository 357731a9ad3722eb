using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using Game.Data;
using Game.UI;

namespace Game.Online;

/// <summary>
/// The version check of the main screen from the cached cloud notice values: a voluntary prompt opens the
/// download page and closes, a forced one opens it and quits, and from then on any key quits. Only http and
/// https pages are opened. The web notice, version and rank routines are kept; nothing in the game starts them.
/// </summary>
public sealed class PostManager : Behaviour
{
    public bool LockGame;
    public TextWinManager? TextWinManager;
    public static string URL => OnlineSettings.WebUrl;
    public string GameKey = "";
    public string uuid = "";
    public float QuitGameTime = 10f;

    private string Key => GameKey.Length > 0 ? GameKey : OnlineSettings.GameKey;

    protected override void Start() => UpdateVersion();

    protected override void Update()
    {
        if (LockGame && Input.AnyKeyDown) QuitGame();
    }

    private static void QuitGame()
    {
        OnlineServices.Quit();
        Log.Info("退出游戏");
    }

    private TextWinManager? Win => TextWinManager != null && !TextWinManager.IsGone ? TextWinManager : OnlineServices.Host()?.TextWinManager;

    public void UpdateVersion()
    {
        Log.Info("版本检测");
        if (AllConfig.Version >= AllConfig.CloudVersion) { Log.Info("已经为最新版本"); return; }
        string tips = AllConfig.CloudVersionUpdateText;
        if (tips.Length == 0) { Log.Info("版本可更新，但不弹出弹窗"); return; }
        var win = Win;
        if (AllConfig.CloudUpadateIsCloseGame)
        {
            LockGame = true;
            Prompt(win, tips, () => { OpenPage(); QuitGame(); });
        }
        else Prompt(win, tips, () => { OpenPage(); win?.CloseWin(); });
    }

    private static void Prompt(TextWinManager? win, string text, PopupWindow.Event action)
    {
        if (win == null) { Log.Warning("PostManager: no message window for the update prompt"); return; }
        win.OpenWin(text);
        win.SetEnterEvent(action);
        win.SetCloseEvent(action);
    }

    /// <summary>Opens the cached update page when it is set (the engine opens only http, https and mailto).</summary>
    private static void OpenPage()
    {
        string url = AllConfig.CloudVersionUpdateUrl;
        if (url.Length == 0) return;
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("PostManager: the update page is not a web address and is not opened");
            return;
        }
        Platform.OpenUrl(url);
        Log.Info("弹出更新网页");
    }

    // ---- web service routines (nothing starts them) ----

    private static string Status(string text)
    {
        try { return JsonNode.Parse(text) is JsonObject o && o.Count > 0 ? Json.Text(o.First().Value) : ""; }
        catch (JsonException) { return ""; }
    }

    private static bool Fails(string status)
    {
        string? code = status switch { "0" => "GV00PM", "-1" => "GV-1PM", "-2" => "GV-2PM", "-4" => "GV-4PM", _ => null };
        if (code == null) return false;
        Log.Info("错误Error:" + code);
        QuitGame();
        return true;
    }

    public IEnumerator GetNotice()
    {
        var task = Task.Run(() => Http.GetText(URL + "/api/v2/notice/" + Key));
        while (!task.IsCompleted) yield return null;
        var r = task.Result;
        if (!r.Ok)
        {
            LockGame = true;
            Prompt(Win, "网络链接失败，请检查网络PM159", QuitGame);
            yield break;
        }
        string status = Status(r.Text);
        if (Fails(status)) yield break;
        if (status == "1" && JsonNode.Parse(r.Text)?["data"] is { } data) Log.Info(Json.Text(data));
    }

    public IEnumerator GetVersion()
    {
        var task = Task.Run(() => Http.GetText(URL + "/api/v2/version/" + Key));
        while (!task.IsCompleted) yield return null;
        var r = task.Result;
        if (!r.Ok) { Log.Info(r.Error == HttpError.Http ? "Http错误" : "NetWork错误"); yield break; }
        string status = Status(r.Text);
        if (Fails(status) || status != "1") yield break;
        var data = JsonNode.Parse(r.Text)?["data"];
        if (data == null) yield break;
        if (!int.TryParse(Json.Text(data["nVersion"]), out var n) || AllConfig.Version >= n) { Log.Info("已经为最新版本"); yield break; }
        string intro = Json.Text(data["intro"]);
        if (data["isForce"] is JsonValue f && f.TryGetValue<bool>(out var force) && force)
        {
            LockGame = true;
            Prompt(Win, intro, QuitGame);
        }
        else Win?.OpenWin(intro);
    }

    public IEnumerator SetPostTop()
    {
        var task = Task.Run(() => Http.PostJson(URL + "/api/v2/rank/" + Key + "?uuid=" + Uri.EscapeDataString(uuid), "{\"score\":1}"));
        while (!task.IsCompleted) yield return null;
        if (task.Result.Ok) Status(task.Result.Text);
    }

    /// <summary>A blocking download of a text; empty unless it is at least 100 characters and no gateway error.</summary>
    public static string GetHttp(string url)
    {
        var r = Http.GetText(url);
        if (!r.Ok) { Log.Info("网络数据获取失败：程序报错1" + url); return ""; }
        if (r.Text.Length >= 100 && !r.Text.Contains("502 Bad Gateway")) { Log.Info("网络数据获取成功：" + "\n" + url); return r.Text; }
        Log.Info("网络数据获取失败：数据错误" + url);
        return "";
    }
}
