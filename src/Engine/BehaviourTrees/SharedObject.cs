namespace Engine.BehaviourTrees;

/// <summary>An object reference shared in the tree (a gun holder, a template, the last copy made).</summary>
public sealed class SharedObject : SharedVariable<GameObject?>
{
    public SharedObject() { }
    public SharedObject(GameObject? value) { Value = value; }
}

public static partial class TreeBuilder
{
    private static SharedVariable MakeObjectVariable() => new SharedObject();

    private static void AddObjectVariable(BehaviourTree tree, string name, object? value)
    {
        if (value != null && value is not GameObject)
        {
            Log.Error($"Behaviour tree {tree.DisplayName}: object variable \"{name}\" must hold an object, not {value.GetType().Name}.");
            value = null;
        }
        tree.AddVariable(name, new SharedObject(value as GameObject));
    }
}
