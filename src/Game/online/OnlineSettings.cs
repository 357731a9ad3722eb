namespace Game.Online;

/// <summary>
/// Settings of the online services. The values are ours; each can be replaced at start (the environment variables
/// named below) or by tests. None of them is a secret: the service keeps its own keys.
/// </summary>
public static class OnlineSettings
{
    /// <summary>The cloud service's address (GAME_CLOUD_URL); the local service by default.</summary>
    public static string CloudAddress = DefaultCloudAddress();
    /// <summary>Every cloud request gives up after this long.</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(3);
    /// <summary>The web notice, version and rank service's base address.</summary>
    public static string WebUrl = DefaultCloudAddress();
    /// <summary>The game's key for the web service: 16 hexadecimal digits.</summary>
    public static string GameKey = "5c1e0d2a9b3f4e61";

    /// <summary>Record ids of "GameDate": the game-config record, the four per-language notices, the support scene's.</summary>
    public static string GameConfigID = "game-config";
    public static string NoticeChineseSimplifiedID = "notice-zh-hans";
    public static string NoticeChineseTraditionalID = "notice-zh-hant";
    public static string NoticeEnglishID = "notice-en";
    public static string NoticeJapaneseID = "notice-ja";
    public static string SupportRecordID = "notice-support";

    /// <summary>The word of 11 characters that begins every support export and support code (shared with support's tools).</summary>
    public static string SupportMarker = "SkySupport1";

    /// <summary>The console's command prefix (GAME_CONSOLE_PREFIX): a slash and four lower-case letters.</summary>
    public static string ConsolePrefix = Environment.GetEnvironmentVariable("GAME_CONSOLE_PREFIX") is { Length: > 0 } p ? p : "/kelp";
    /// <summary>Opens the console in a player build too (GAME_DEVELOPER=1). A debug build always has it.</summary>
    public static bool DeveloperMode = Environment.GetEnvironmentVariable("GAME_DEVELOPER") == "1";

    /// <summary>The feedback service (scheme and host), its product id and default avatar.</summary>
    public static string FeedbackEndpoint = "https://support.example.org";
    public static string FeedbackProductId = "58210";
    public static string FeedbackAvatar = "https://support.example.org/avatar/default.png";

    /// <summary>The app's store link (the shared link).</summary>
    public static string StoreLink = "https://store.example.org/app/org.example.skyshooter";
    /// <summary>The microblog's application key (ten digits).</summary>
    public static string WeiboKey = "1234567890";

    /// <summary>The LAN test's TCP port (0 in tests: any free port).</summary>
    public static int LanPort = 6000;
    /// <summary>The LAN test's address: the server listens there and the client connects there. Loopback unless set.</summary>
    public static string LanAddress = "127.0.0.1";

    private static string DefaultCloudAddress() =>
        Environment.GetEnvironmentVariable("GAME_CLOUD_URL") is { Length: > 0 } url ? url.TrimEnd('/') : "http://127.0.0.1:5080";

    public static bool ConsoleAllowed =>
#if DEBUG
        true;
#else
        DeveloperMode;
#endif

    internal static void ResetForTests()
    {
        CloudAddress = DefaultCloudAddress();
        WebUrl = DefaultCloudAddress();
        Timeout = TimeSpan.FromSeconds(3);
        GameKey = "5c1e0d2a9b3f4e61";
        SupportMarker = "SkySupport1";
        ConsolePrefix = "/kelp";
        DeveloperMode = false;
        LanPort = 6000;
        LanAddress = "127.0.0.1";
    }
}
