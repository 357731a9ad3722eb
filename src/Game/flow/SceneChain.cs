
namespace Game.Flow;

/// <summary>Scene-chain seams.</summary>
public static class SceneChain
{
    /// <summary>The cloud client used when the first scene's object carries none (none by default).</summary>
    public static IFirstSceneCloud? Cloud { get; set; }

    public static void ResetForTests() => Cloud = null;
}
