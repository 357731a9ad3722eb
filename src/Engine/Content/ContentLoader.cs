namespace Engine.Content;

public static partial class ContentLoader
{
    internal static List<GameObject> BuildSceneFile(string path) => new();
    internal static int RegisterSceneFolder(string folder) => 0;
}
