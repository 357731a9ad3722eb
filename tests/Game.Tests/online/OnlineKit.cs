/*
 * Sets up what the online tests run on. OnlineKit resets static state, loads the shipped data,
 * starts a headless host and connects the game's online services to TestOnlineHost, which records
 * the calls made to the main screen. A test then installs a client through Use and drives frames
 * with Pump or Frames. LoopbackCloud runs the real service in the same process for tests that need
 * HTTP, and is connected to a kit through its own Use. Both must be disposed, since they hold
 * static state, a server and a folder.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Cloud.Server;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Game.Data;
using Game.Online;
using Game.Tests.Data;
using Game.Tests.Stage;
using Game.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Online;

/// <summary>The main screen's windows as the online parts see them, with a record of the calls they make.</summary>
internal sealed class TestOnlineHost : IOnlineHost
{
    public TextWinManager? TextWinManager { get; set; }
    public LoadingWinManager? LoadingWinManager { get; set; }
    public BoolTextWinManager? BoolTextWinManager { get; set; }
    public LongTextWinManager? LongTextWinManager { get; set; }
    public TextTitleWinManager? TextTitleWinManager { get; set; }
    public ShareWinManager? ShareWinManager { get; set; }
    /// <summary>
    /// Calls in order, with their arguments in the text, such as "AddItem 3 10". The kit adds
    /// "Quit" here too.
    /// </summary>
    public readonly List<string> Calls = new();
    public void UpdateGameUI() => Calls.Add("UpdateGameUI");
    public void OnClickNewGame() => Calls.Add("NewGame");
    public void AddItem(int itemId, int amount) => Calls.Add("AddItem " + itemId + " " + amount);
    public void OpenGuide(int id) => Calls.Add("Guide " + id);
    public void OpenRewardEvent(int id, List<string> data) => Calls.Add("Event " + id + " " + string.Join(",", data));
}

/// <summary>
/// The online parts on the headless host: shipped records, a clock that has a time, the shared windows from their
/// prefab, the cloud component on a persistent service object and the local identity set.
/// </summary>
internal sealed class OnlineKit : IDisposable
{
    /// <summary>
    /// Unix seconds. The remainder by 86400 is 19200, so the time of day is 05:20:00.
    /// </summary>
    public const long Now = 300_000_000;
    public readonly HeadlessHost Host;
    public readonly DataTestKit Data;
    /// <summary>
    /// Created by the field initializer, before the constructor body, so lines logged during set-up
    /// are captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    public readonly TestOnlineHost Online = new();
    public readonly BmobManager Cloud;
    public List<string> Lines => _log.Messages;
    public TextWinManager Text => Online.TextWinManager!;

    /// <summary>
    /// With identity false, PlayGameScript.StartScript is not run, for tests that need the game
    /// before its local identity is set.
    /// </summary>
    public OnlineKit(bool identity = true)
    {
        // Comes first so that nothing left by an earlier test survives into the set-up below.
        ClassWideState.ResetForTests();
        Data = new DataTestKit();
        // The content root must be set before the data is loaded and the window prefab is read
        // from it.
        Resources.ContentRoot = StageContentTests.ContentRoot;
        GameBoot.Configure();
        Data.LoadAll();
        Data.Scene = "MainWin";
        SetClock(2026, 12, 27);
        Host = new HeadlessHost(0.02f);
        var canvas = GameObject.Instantiate(Prefabs.Load("Prefabs/UI/WindowCanvas")!);
        Online.TextWinManager = canvas.GetComponentInChildren<TextWinManager>(true);
        Online.LoadingWinManager = canvas.GetComponentInChildren<LoadingWinManager>(true);
        Online.BoolTextWinManager = canvas.GetComponentInChildren<BoolTextWinManager>(true);
        Online.LongTextWinManager = canvas.GetComponentInChildren<LongTextWinManager>(true);
        Online.TextTitleWinManager = canvas.GetComponentInChildren<TextTitleWinManager>(true);
        OnlineServices.Host = () => Online;
        // Records the request to quit instead of ending the test process.
        OnlineServices.Quit = () => Online.Calls.Add("Quit");
        var service = new GameObject("Advertisement") { Tag = "Advertisement" };
        Cloud = service.AddComponent<BmobManager>();
        if (identity) PlayGameScript.StartScript();
        // Lets the new components go through their first frame before the test acts on them.
        Host.RunFrame();
    }

    /// <summary>
    /// The date fields and the Unix count are set separately: the count is Now whatever date is
    /// passed, so code reading one does not follow the other.
    /// </summary>
    public static void SetClock(int y, int m, int d)
    {
        GameTimeManager.year = y; GameTimeManager.month = m; GameTimeManager.day = d;
        GameTimeManager.Unix = Now.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs frames until the condition holds (answers from another thread need real time too).</summary>
    public void Pump(Func<bool> done, double seconds = 10)
    {
        // The deadline is real time, not game time. A condition that already holds runs no frame,
        // and running out of time fails the test instead of hanging it.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no answer in time");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Installs a cloud client and lets the cloud component take it, as its first-frame set-up does.</summary>
    public T Use<T>(T client) where T : ICloudClient
    {
        // The backend must be in place before StartUp, which is where the cloud component takes
        // it.
        CloudClient.Backend = client;
        Cloud.StartUp();
        return client;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(); }

    public void Dispose()
    {
        _log.Dispose();
        // Static state is reset before the data kit goes, and the sorting layers are defined again
        // for the tests that follow.
        ClassWideState.ResetForTests();
        Engine.Rendering.SortingLayers.Define();
        Data.Dispose();
    }
}

/// <summary>The game's own cloud service on a loopback port of its own, with a fresh SQLite file.</summary>
internal sealed class LoopbackCloud : IAsyncDisposable
{
    /// <summary>
    /// Used both in the server's configuration and in the header that Admin sends, so the two must
    /// stay the same.
    /// </summary>
    public const string AdminKey = "online-tests-admin";
    public readonly WebApplication App;
    public readonly string Address;
    public readonly HttpClient Http;
    private readonly string _dir;

    private LoopbackCloud(WebApplication app, string dir)
    {
        App = app;
        _dir = dir;
        // The service is configured with port 0, so its real address is known only after it has
        // started; Start therefore calls this constructor last.
        Address = CloudServer.Address(app);
        Http = new HttpClient { BaseAddress = new Uri(Address) };
    }

    public static LoopbackCloud Start()
    {
        // A new folder for each instance keeps databases apart, so accounts from one test are not
        // seen by another.
        var dir = Path.Combine(Path.GetTempPath(), "game-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var app = CloudServer.Build(Array.Empty<string>(), b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Cloud:Port"] = "0", ["Cloud:Sqlite"] = Path.Combine(dir, "cloud.db"), ["Cloud:AdminKey"] = AdminKey,
                ["Cloud:PasswordIterations"] = "10000",
            });
            b.Logging.ClearProviders();
        });
        // Waits for the start, so the service is already listening when Start returns.
        app.StartAsync().GetAwaiter().GetResult();
        return new LoopbackCloud(app, dir);
    }

    /// <summary>Points the game's cloud client at this service.</summary>
    public void Use(OnlineKit kit)
    {
        OnlineSettings.CloudAddress = Address;
        kit.Use(new HttpCloudClient());
    }

    /// <summary>
    /// Writes a record through the service's administrator route, past the game's client. The test
    /// fails here if the service refuses it.
    /// </summary>
    public void Admin(string table, string id, JsonObject fields)
    {
        var req = new HttpRequestMessage(HttpMethod.Put, $"/admin/records/{table}/{id}") { Content = JsonContent.Create(fields) };
        req.Headers.Add("X-Admin-Key", AdminKey);
        Assert.True(Http.Send(req).IsSuccessStatusCode);
    }

    /// <summary>Logs in as the device's account and changes fields of it directly.</summary>
    public void Change(JsonObject fields)
    {
        // The account must already exist and the local identity must be set, because the name is
        // "ANDROID" plus the local user id. The reply supplies the object id and session token
        // that the change needs.
        var login = Http.PostAsJsonAsync("/cloud/login", new { username = "ANDROID" + PlayGameScript.LocalUserID, password = AccountSecret.Value }).Result;
        Assert.True(login.IsSuccessStatusCode);
        var rec = JsonNode.Parse(login.Content.ReadAsStringAsync().Result)!;
        var req = new HttpRequestMessage(HttpMethod.Put, "/cloud/users/" + rec["objectId"]) { Content = JsonContent.Create(fields) };
        req.Headers.Add("X-Session-Token", (string)rec["sessionToken"]!);
        Assert.True(Http.Send(req).IsSuccessStatusCode);
    }

    /// <summary>
    /// Logs in afresh and returns the reply body, so a test sees what the service holds rather than
    /// the game's copy. The status is not checked: a refused login returns the error body.
    /// </summary>
    public JsonNode Record()
    {
        var login = Http.PostAsJsonAsync("/cloud/login", new { username = "ANDROID" + PlayGameScript.LocalUserID, password = AccountSecret.Value }).Result;
        return JsonNode.Parse(login.Content.ReadAsStringAsync().Result)!;
    }

    public async ValueTask DisposeAsync()
    {
        // The service is stopped before its folder is deleted, because it keeps the database file
        // there. If the file is still held, the folder stays behind and the test does not fail.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
