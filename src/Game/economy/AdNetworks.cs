
namespace Game.Economy;

/// <summary>Where the ad service finds its two networks and ids; replaced by tests (a fake) or other builds.</summary>
public static class AdNetworks
{
    public static IMobileAdsNetwork Mobile { get => s.Mobile; set => s.Mobile = value; }
    public static IVideoAdNetwork Video { get => s.Video; set => s.Video = value; }

    public static string AppId => Engine.Storage.Settings.GetString("Ads_AppId", "desktop-app");
    public static string RewardedUnitId => Engine.Storage.Settings.GetString("Ads_RewardedUnitId", "desktop-rewarded");

    /// <summary>The defaults, written once: a fresh instance is the reset.</summary>
    private sealed class Defaults
    {
        public IMobileAdsNetwork Mobile = DesktopAdNetwork.Shared;
        public IVideoAdNetwork Video = DesktopAdNetwork.Shared;
    }

    private static Defaults s = new();

    public static void ResetForTests()
    {
        s = new();
        DesktopAdNetwork.Shared.Reset();
    }
}
