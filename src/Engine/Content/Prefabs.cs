namespace Engine.Content;

public static class Prefabs
{
    /// <summary>The folder prefab paths are read from ("Prefabs/Character/Red_1" → ROOT/Prefabs/Character/Red_1.json).</summary>
    public static string? ContentRoot { get; set; }

    internal static void ResetForTests() { }
}
