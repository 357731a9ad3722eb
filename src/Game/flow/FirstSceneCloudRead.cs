using Engine;
using Game.Online;

namespace Game.Flow;

/// <summary>The first scene's read of the cloud game-config record, through the cloud component of the same object.</summary>
public sealed class FirstSceneCloudRead : Behaviour, IFirstSceneCloud
{
    public void GetGameConfig(Action<bool, string> callBack)
    {
        var cloud = GameObject.GetComponent<BmobManager>();
        if (cloud == null) { callBack(false, "no cloud component"); return; }
        cloud.StartUp();
        cloud.GetGameDate((ok, text) => callBack(ok, text), BmobManager.BmobGameDateID.GameConfigID);
    }
}
