using Engine;
using Engine.Audio;

namespace Game.UI;

/// <summary>
/// Addresses and names the windows use. The values are ours to choose; anything put into a link is
/// percent-encoded, and the engine opens only http, https and mailto addresses.
/// </summary>
public static class WindowSettings
{
    public static string FeedbackUrl = "https://example.org/skyshooter/feedback";
    public static string GameWebUrl = "https://example.org/skyshooter";
    public static string BannerImageUrl = "https://example.org/skyshooter/banner.png";
    public static string WeiboAccount = "像素天空射击";
    public static string WeiboPageBase = "https://weibo.com/n/";
    public static string SocialPageName = "PixelSkyShooter";
    public static string SocialPageBase = "https://www.facebook.com/";

    public static string WeiboUrl => WeiboPageBase + Uri.EscapeDataString(WeiboAccount);
    public static string SocialUrl => SocialPageBase + Uri.EscapeDataString(SocialPageName);

    internal static void ResetForTests()
    {
        FeedbackUrl = "https://example.org/skyshooter/feedback";
        GameWebUrl = "https://example.org/skyshooter";
        BannerImageUrl = "https://example.org/skyshooter/banner.png";
        WeiboAccount = "像素天空射击";
        WeiboPageBase = "https://weibo.com/n/";
        SocialPageName = "PixelSkyShooter";
        SocialPageBase = "https://www.facebook.com/";
    }
}
