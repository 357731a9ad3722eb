using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.UI;

namespace Game.Economy;

/// <summary>Where the ad service finds its two networks and ids; replaced by tests (a fake) or other builds.</summary>
public static class AdNetworks
{
    public static IMobileAdsNetwork Mobile { get; set; } = DesktopAdNetwork.Shared;
    public static IVideoAdNetwork Video { get; set; } = DesktopAdNetwork.Shared;

    public static string AppId => Engine.Storage.Settings.GetString("Ads_AppId", "desktop-app");
    public static string RewardedUnitId => Engine.Storage.Settings.GetString("Ads_RewardedUnitId", "desktop-rewarded");

    public static void ResetForTests()
    {
        DesktopAdNetwork.Shared.Reset();
        Mobile = DesktopAdNetwork.Shared;
        Video = DesktopAdNetwork.Shared;
    }
}
