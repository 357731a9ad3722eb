using Game.Economy;

namespace Game.Tests.Economy;

/// <summary>
/// Both ad networks for tests: shows are recorded and held until the test ends them, so a test can settle a
/// video late, twice, or not at all.
/// </summary>
internal sealed class FakeAdNetwork : IMobileAdsNetwork, IVideoAdNetwork
{
    public bool MobileExists = true, MobileLoaded = true, VideoReady = true;
    public readonly List<string> Shows = new();
    public int Loads;
    public Queue<bool> LoadOutcomes = new();   // true loads, false fails; empty: loads
    public Action<double, string>? Rewarded;
    public Action? Closed;
    public Action<AdShowResult>? VideoResult;

    public void Initialize(string appId) { }
    public bool Exists => MobileExists;
    public bool IsLoaded => MobileLoaded;

    public void Load(string unitId, Action loaded, Action<string> failed)
    {
        Loads++;
        if (LoadOutcomes.Count > 0 && !LoadOutcomes.Dequeue()) { failed("no fill"); return; }
        MobileLoaded = true;
        loaded();
    }

    public void Show(Action<double, string> rewarded, Action closed)
    {
        Shows.Add("mobile");
        Rewarded = rewarded; Closed = closed;
    }

    public bool IsReady(string placement) => VideoReady && placement == AdvertisementManager.Placement;

    public void Show(string placement, Action<AdShowResult> result)
    {
        Shows.Add("video");
        VideoResult = result;
    }

    public static FakeAdNetwork Install()
    {
        var f = new FakeAdNetwork();
        AdNetworks.Mobile = f;
        AdNetworks.Video = f;
        return f;
    }
}
