
namespace Game.Flow;

/// <summary>The first scene's cloud read of the game-config record (the cloud client implements it).</summary>
public interface IFirstSceneCloud
{
    /// <summary>Reads the game-config record; the callback gets a success flag and a text (the error on failure).</summary>
    void GetGameConfig(Action<bool, string> callBack);
}
