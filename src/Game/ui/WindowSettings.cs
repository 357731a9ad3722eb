
namespace Game.UI;

/// <summary>
/// Addresses and names the windows use. The values are ours to choose; anything put into a link is
/// percent-encoded, and the engine opens only http, https and mailto addresses.
/// </summary>
public static class WindowSettings
{
    public static string FeedbackUrl { get => s.FeedbackUrl; set => s.FeedbackUrl = value; }
    public static string GameWebUrl { get => s.GameWebUrl; set => s.GameWebUrl = value; }
    public static string BannerImageUrl { get => s.BannerImageUrl; set => s.BannerImageUrl = value; }
    public static string WeiboAccount { get => s.WeiboAccount; set => s.WeiboAccount = value; }
    public static string WeiboPageBase { get => s.WeiboPageBase; set => s.WeiboPageBase = value; }
    public static string SocialPageName { get => s.SocialPageName; set => s.SocialPageName = value; }
    public static string SocialPageBase { get => s.SocialPageBase; set => s.SocialPageBase = value; }

    public static string WeiboUrl => WeiboPageBase + Uri.EscapeDataString(WeiboAccount);
    public static string SocialUrl => SocialPageBase + Uri.EscapeDataString(SocialPageName);

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public string FeedbackUrl = "https://example.org/skyshooter/feedback";
        public string GameWebUrl = "https://example.org/skyshooter";
        public string BannerImageUrl = "https://example.org/skyshooter/banner.png";
        public string WeiboAccount = "像素天空射击";
        public string WeiboPageBase = "https://weibo.com/n/";
        public string SocialPageName = "PixelSkyShooter";
        public string SocialPageBase = "https://www.facebook.com/";
    }

    private static Defaults s = new();

    internal static void ResetForTests() => s = new();
}
