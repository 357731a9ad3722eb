
namespace Game.Economy;

/// <summary>The video-ad network: a placement that is ready or not, and a show that reports one result.</summary>
public interface IVideoAdNetwork
{
    bool IsReady(string placement);
    void Show(string placement, Action<AdShowResult> result);
}
