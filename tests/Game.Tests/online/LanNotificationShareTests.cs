/*
 * Checks the parts of the online code that work without the cloud service. The LAN tests feed text
 * straight into ScSocketManager and then run a real server and client in one process. The
 * notification tests replace the scheduler with a recorder and set the game clock so that the
 * delay is known. The share and feedback tests compare finished addresses, with UrlRecorder
 * catching what would be opened. They work on static game state, which OnlineKit sets up and
 * resets around each test.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Online;

namespace Game.Tests.Online;

/// <summary>The LAN socket test, the daily notification, and the share and feedback addresses.</summary>
[Collection("Sequential")]
public sealed class LanNotificationShareTests
{
    /// <summary>
    /// A null log entry means that no particular error line is required; it does not assert
    /// silence.
    /// </summary>
    public static TheoryData<string, bool, string?> Messages => new()
    {
        // received text, moves the marker, log line
        { "pos|1.5|2", true, null },
        { "pos|-3|0.25", true, null },
        { "pos|1.5", false, "Error:数据格式错误" },
        { "pos|1|2pos|3|4", false, "Error:数据格式错误" },   // two messages in one chunk
        { "pos|a|b", false, "Error:数据格式错误" },
        { "hello|1|2", false, null },
    };

    /// <summary>
    /// SetText is called directly, with no frame run and no connection. The marker starts at the
    /// origin and the accepted rows hold non-zero positions, so any accepted text shows as a move.
    /// </summary>
    [Theory, MemberData(nameof(Messages))]
    public void A_received_text_moves_the_marker_only_when_it_is_one_position(string text, bool moves, string? log)
    {
        using var kit = new OnlineKit();
        var p2 = new GameObject("P2");
        var lan = new GameObject("Net").AddComponent<ScSocketManager>();
        lan.TransformP2 = p2.Transform;
        lan.SetText(text);
        Assert.Equal(moves, p2.Transform.Position != Vector3.Zero);
        // The text carries only X and Y; the marker's Z is put at 1.
        if (moves) Assert.Equal(1f, p2.Transform.Position.Z);
        if (log != null) Assert.Contains(log, kit.Lines);
        // The raw text is logged for refused messages as well as accepted ones.
        Assert.Contains("接受数据" + text, kit.Lines);
    }

    /// <summary>
    /// Builds one end of the link: type 0 is the client, any other value the server. The plane to
    /// send is the child of Red_1 inside the pool, and the marker shows the position received from
    /// the other end.
    /// </summary>
    private static (ScSocketManager lan, Transform plane, Transform marker) Side(string name, int type, Vector3 at)
    {
        var pool = new GameObject(name + "Pool");
        var red = new GameObject("Red_1");
        red.Transform.SetParent(pool.Transform);
        var body = new GameObject("Body");
        body.Transform.SetParent(red.Transform);
        body.Transform.Position = at;
        var marker = new GameObject(name + "P2");
        var net = new GameObject(name);
        if (type != 0) net.AddComponent<SocketServer>(); else net.AddComponent<SocketClient>();
        var lan = net.AddComponent<ScSocketManager>();
        lan.Type = type;
        lan.ObjectPool = pool;
        lan.TransformP2 = marker.Transform;
        return (lan, body.Transform, marker.Transform);
    }

    /// <summary>
    /// The order matters: port 0 lets the system pick a free port, the frames let the server bind
    /// it, and only then can the client be built with the real number.
    /// </summary>
    [Fact]
    public void Two_sockets_on_loopback_mirror_each_others_plane()
    {
        using var kit = new OnlineKit();
        OnlineSettings.LanPort = 0;
        var server = Side("Server", 1, new Vector3(1.5f, 2f, 0));
        kit.Frames(2);
        var port = server.lan.GameObject.GetComponent<SocketServer>()!.BoundPort;
        Assert.NotEqual(0, port);
        OnlineSettings.LanPort = port;
        var client = Side("Client", 0, new Vector3(-3f, 4.25f, 0));
        try
        {
            // Each marker must show the other side's plane. The planes lie at Z 0 and the markers
            // at 1, so a marker on the right X and Y still has to have its Z set.
            kit.Pump(() => client.marker.Position == new Vector3(1.5f, 2f, 1) && server.marker.Position == new Vector3(-3f, 4.25f, 1), 10);
            Assert.True(client.lan.isLink && server.lan.isLink);
            Assert.Contains("找到p1了", kit.Lines);
        }
        finally
        {
            // Runs even after a failed assertion, so the socket objects do not outlive the test;
            // the frame lets the destruction take effect.
            GameObject.Destroy(server.lan.GameObject);
            GameObject.Destroy(client.lan.GameObject);
            kit.Frames(1);
        }
    }

    /// <summary>
    /// 68400 is 19 * 3600, the second of the day at 19:00. One minute before gives 60, but exactly
    /// 19:00 gives a full day rather than 0. At 86399 it is one second to midnight plus 68400. The
    /// last row starts from a midnight far from zero (3472 * 86400), showing that only the time of
    /// day counts.
    /// </summary>
    [Theory]
    [InlineData(68340, 60)]
    [InlineData(68400, 86400)]
    [InlineData(0, 68400)]
    [InlineData(86399, 68401)]
    [InlineData(299_980_800 + 68399, 1)]
    public void The_first_notification_is_due_at_the_next_19_00_of_the_game_clock(long unix, long seconds) =>
        Assert.Equal(seconds, NotificationManager.FirstDelaySeconds(unix, 68400));

    /// <summary>
    /// Writes each call as one line, with delays in milliseconds, so that a test can compare the
    /// whole sequence at once.
    /// </summary>
    private sealed class Recorder : INotificationScheduler
    {
        public readonly List<string> Calls = new();
        public void Schedule(NotificationRequest r) => Calls.Add("schedule " + r.Id + " " + r.FirstDelayMs + " " + r.RepeatMs + " " + r.Title);
        public void Cancel(int id) => Calls.Add("cancel " + id);
        public void ClearShown() => Calls.Add("clear");
    }

    [Fact]
    public void Pausing_or_quitting_schedules_the_daily_notification_and_starting_or_resuming_cancels_it()
    {
        using var kit = new OnlineKit();
        var rec = new Recorder();
        NotificationManager.Scheduler = rec;
        // Cuts Now down to its midnight and adds 68340, which is 18:59:00, so the first delay must
        // be 60 seconds or 60000 ms.
        GameTimeManager.Unix = (OnlineKit.Now - OnlineKit.Now % 86400 + 68340).ToString();
        new GameObject("Notify").AddComponent<NotificationManager>();
        // No frame has run yet: adding the component is enough to cancel and clear.
        Assert.Equal(new[] { "cancel 81001", "clear" }, rec.Calls);
        rec.Calls.Clear();
        World.ApplicationPause(true);
        World.ApplicationPause(false);
        World.ApplicationQuit();
        string title = LanguageConfig.GetTranslate("游戏名");
        Assert.Equal(new[] { "schedule 81001 60000 86400000 " + title, "cancel 81001", "clear", "schedule 81001 60000 86400000 " + title }, rec.Calls);
        GameTimeManager.year = 0;   // no clock time: nothing is scheduled
        rec.Calls.Clear();
        World.ApplicationPause(true);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Without_a_notification_service_the_notification_is_logged()
    {
        // Send returning false plays a desktop that cannot show the notification, which makes
        // title and body go to the log. The first delay is 0, so the line is due at once.
        using var kit = new OnlineKit();
        var desktop = new DesktopNotifications { Send = (_, _) => false };
        desktop.Schedule(new NotificationRequest(1, 0, 86_400_000, "T", "body", "default"));
        kit.Pump(() => kit.Lines.Contains("通知：T body"), 5);
        desktop.Cancel(1);
    }

    /// <summary>
    /// The values contain &amp;, =, ?, a space and a non-ASCII character, so a placeholder left
    /// unencoded would change the address. The mail row joins address and description with an
    /// encoded line break. Keys are case-sensitive: "Twitter" finds nothing and gives an empty
    /// text.
    /// </summary>
    public static TheoryData<string, string> Shares => new()
    {
        { "twitter", "https://twitter.com/share?text=a%26b%3Dc&url=https%3A%2F%2Fx.org%2Fp%3Fq%3D1" },
        { "tumblr", "https://www.tumblr.com/widgets/share/tool?shareSource=legacy&canonicalUrl=&url=https%3A%2F%2Fx.org%2Fp%3Fq%3D1&posttype=link&title=T%20%E6%A0%87&caption=a%26b%3Dc&content=https%3A%2F%2Fx.org%2Fp%3Fq%3D1" },
        { "dou", "https://www.douban.com/share/service?name=Quvimo%26me&href=https%3A%2F%2Fx.org%2Fp%3Fq%3D1&image=&updated=&bm=&url=https%3A%2F%2Fx.org%2Fp%3Fq%3D1&title=T%20%E6%A0%87" },
        { "mail", "mailto:?subject=T%20%E6%A0%87&body=https%3A%2F%2Fx.org%2Fp%3Fq%3D1%0Aa%26b%3Dc" },
        { "Twitter", "" },
    };

    [Theory, MemberData(nameof(Shares))]
    public void A_share_link_fills_every_placeholder_with_its_encoded_value(string key, string address)
    {
        using var kit = new OnlineKit();
        PostShareManager.url = "https://x.org/p?q=1";
        PostShareManager.title = "T 标";
        PostShareManager.desc = "a&b=c";
        PostShareManager.uname = "Quvimo&me";
        Assert.Equal(address, PostShareManager.Fill(PostShareManager.IndexToPost(key)));
    }

    [Fact]
    public void The_feedback_page_carries_the_players_facts_encoded_in_their_order()
    {
        using var kit = new OnlineKit();
        using var urls = new UrlRecorder();
        UserConfig.GT = 300;
        UserConfig.AllBattleNum = 56;
        // Builds customInfo from the save as it is now, so the two values above must be set first.
        FeedBackManager.NewDate();
        Assert.Equal("Underage:trueUserLv:" + UserConfig.UserLv + "UserGt:300AllBattleNum:56", FeedBackManager.customInfo);
        FeedBackManager.OpenTucaoUrl();
        var url = Assert.Single(urls.Opened);
        // Takes the name before each = in the query. An unencoded & inside a value would add a
        // piece and break the comparison, so this checks the encoding as well as the order.
        string[] keys = url[(url.IndexOf('?') + 1)..].Split('&').Select(p => p[..p.IndexOf('=')]).ToArray();
        Assert.Equal(new[] { "clientVersion", "os", "osVersion", "imei", "customInfo", "nickname", "avatar", "openid" }, keys);
        Assert.Contains("nickname=Quvimo" + Uri.EscapeDataString(PlayGameScript.LocalUserName), url);
        // The page is opened outside the game, so the account secret must not travel in its
        // address.
        Assert.DoesNotContain(AccountSecret.Value, url);
    }
}
