namespace Game.Economy;

/// <summary>
/// The ad service as the screens above the economy use it: the main screen hides the banner, the stage windows
/// show rewarded videos. The screens hold only this, never the service's class.
/// </summary>
public interface IStageAds
{
    /// <summary>Picks the ad network for the next video (2: the video-ad network).</summary>
    void SetAdNameType(int type);
    /// <summary>Shows a rewarded video; exactly one of the handlers runs, or neither when the player skips.</summary>
    void ShowRewardedAd(Action rewarded, Action failed);
    void HideBannerAd();
    void ShowBannerAd();
}
