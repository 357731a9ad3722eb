namespace Game.Online;

/// <summary>
/// Settings of the online services. The values are ours; each can be replaced at start (the environment variables
/// named below) or by tests. None of them is a secret: the service keeps its own keys.
/// </summary>
public static class OnlineSettings
{
    /// <summary>The cloud service's address (GAME_CLOUD_URL); the local service by default.</summary>
    public static string CloudAddress = "";
    /// <summary>Every cloud request gives up after this long.</summary>
    public static double TimeoutSeconds;
    /// <summary>The web notice, version and rank service's base address.</summary>
    public static string WebUrl = "";
    /// <summary>The game's key for the web service: 16 hexadecimal digits.</summary>
    public static string GameKey = "";

    /// <summary>Record ids of "GameDate": the game-config record, the four per-language notices, the support scene's.</summary>
    public static string GameConfigID = "";
    public static string NoticeChineseSimplifiedID = "";
    public static string NoticeChineseTraditionalID = "";
    public static string NoticeEnglishID = "";
    public static string NoticeJapaneseID = "";
    public static string SupportRecordID = "";

    /// <summary>The word of 11 characters that begins every support export and support code (shared with support's tools).</summary>
    public static string SupportMarker = "";

    /// <summary>The console's command prefix (GAME_CONSOLE_PREFIX): a slash and four lower-case letters.</summary>
    public static string ConsolePrefix = "";
    /// <summary>Opens the console in a player build too (GAME_DEVELOPER=1). A debug build always has it.</summary>
    public static bool DeveloperMode;

    /// <summary>The feedback service (scheme and host), its product id and default avatar.</summary>
    public static string FeedbackEndpoint = "";
    public static string FeedbackProductId = "";
    public static string FeedbackAvatar = "";

    /// <summary>The app's store link (the shared link).</summary>
    public static string StoreLink = "";
    /// <summary>The microblog's application key (ten digits).</summary>
    public static string WeiboKey = "";

    /// <summary>The LAN test's TCP port (0 in tests: any free port).</summary>
    public static int LanPort;
    /// <summary>The LAN test's address: the server listens there and the client connects there. Loopback unless set.</summary>
    public static string LanAddress = "";

    /// <summary>The address from GAME_CLOUD_URL ("off" turns the cloud off), else the local service.</summary>
    private static string DefaultCloudAddress() =>
        Environment.GetEnvironmentVariable("GAME_CLOUD_URL") is { Length: > 0 } url ? url.TrimEnd('/') : "http://127.0.0.1:5080";

    /// <summary>A developer build (a debug build; tests may play a player build).</summary>
    public static bool IsDeveloperBuild;

    /// <summary>The console answers only in a developer build or with the developer setting.</summary>
    public static bool ConsoleAllowed => IsDeveloperBuild || DeveloperMode;

    static OnlineSettings() => ResetForTests();

    /// <summary>Every setting back to its default (the defaults are written here only).</summary>
    internal static void ResetForTests()
    {
        CloudAddress = DefaultCloudAddress();
        TimeoutSeconds = 3;
        WebUrl = DefaultCloudAddress();
        GameKey = "5c1e0d2a9b3f4e61";
        GameConfigID = "game-config";
        NoticeChineseSimplifiedID = "notice-zh-hans";
        NoticeChineseTraditionalID = "notice-zh-hant";
        NoticeEnglishID = "notice-en";
        NoticeJapaneseID = "notice-ja";
        SupportRecordID = "notice-support";
        SupportMarker = "SkySupport1";
        ConsolePrefix = Environment.GetEnvironmentVariable("GAME_CONSOLE_PREFIX") is { Length: > 0 } p ? p : "/kelp";
        DeveloperMode = Environment.GetEnvironmentVariable("GAME_DEVELOPER") == "1";
        FeedbackEndpoint = "https://support.example.org";
        FeedbackProductId = "58210";
        FeedbackAvatar = "https://support.example.org/avatar/default.png";
        StoreLink = "https://store.example.org/app/org.example.skyshooter";
        WeiboKey = "1234567890";
        LanPort = 6000;
        LanAddress = "127.0.0.1";
#if DEBUG
        IsDeveloperBuild = true;
#else
        IsDeveloperBuild = false;
#endif
    }
}
