namespace Engine.BehaviourTrees;

public abstract partial class ActionTask
{
    /// <summary>The object running the tree.</summary>
    public GameObject GameObject => (Tree.Agent as GameObject)!;

    /// <summary>The agent's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>A component on the agent.</summary>
    public T? GetComponent<T>() where T : class => (Tree.Agent as GameObject)?.GetComponent<T>();

    /// <summary>The object in <paramref name="value"/> when one is given, else the agent's own object.</summary>
    public GameObject GameObjectOr(SharedObject? value) =>
        value?.Value is GameObject g && !g.IsGone ? g : GameObject;
}
