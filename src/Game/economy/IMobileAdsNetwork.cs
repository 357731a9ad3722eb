
namespace Game.Economy;

/// <summary>
/// The mobile-ads network as the ad service uses it: one rewarded-video object that loads, shows and reports
/// reward and close. Reports arrive on the main thread.
/// </summary>
public interface IMobileAdsNetwork
{
    void Initialize(string appId);
    /// <summary>Whether the network's rewarded-video object exists yet.</summary>
    bool Exists { get; }
    bool IsLoaded { get; }
    /// <summary>Loads a video for the unit id; exactly one of the handlers runs later.</summary>
    void Load(string unitId, Action loaded, Action<string> failed);
    /// <summary>Shows the loaded video; <paramref name="rewarded"/> may run before <paramref name="closed"/>, which always runs.</summary>
    void Show(Action<double, string> rewarded, Action closed);
}
