using Engine;
using Engine.Audio;
using Engine.Scenes;
using Game.Data;
using Game.UI;

namespace Game.Flow;

/// <summary>The rewarded-video service as the stage windows use it (the ad subsystem implements it).</summary>
public interface IStageAds
{
    /// <summary>Picks the ad network for the next video (2: the video-ad network).</summary>
    void SetAdNameType(int type);
    /// <summary>Shows a rewarded video; exactly one of the handlers runs, or neither when the player skips.</summary>
    void ShowRewardedAd(Action rewarded, Action failed);
}
