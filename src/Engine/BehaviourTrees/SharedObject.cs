namespace Engine.BehaviourTrees;

/// <summary>An object reference shared in the tree (a gun holder, a template, the last copy made).</summary>
public sealed class SharedObject : SharedVariable<object?>
{
    public SharedObject() { }
    public SharedObject(object? value) { Value = value; }
}

public static partial class TreeBuilder
{
    private static SharedVariable MakeObjectVariable() => new SharedObject();

    private static void AddObjectVariable(BehaviourTree tree, string name, object? value) =>
        tree.AddVariable(name, new SharedObject(value));
}
