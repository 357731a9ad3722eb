namespace Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootsList = new();

    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => RootsList;
    /// <summary>The scene that keeps objects through loads.</summary>
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public override string ToString() => Name;
}
