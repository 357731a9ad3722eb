namespace Engine;

/// <summary>
/// A part of a scene object. Components are made by <see cref="GameObject.AddComponent{T}"/>, by the content
/// loader or by copying; each type needs a parameterless constructor.
/// </summary>
public abstract class Component
{
    internal GameObject? Owner;
    internal bool Gone;
    /// <summary>What the UI's walks look for, set by the type (no type tests per node and frame): see <see cref="UiKinds"/>.</summary>
    internal byte UiKind;
    /// <summary>Creation order; with the order attribute it decides hook order.</summary>
    internal long Seq;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject => Owner ?? NotOnAnObject();

    // The throw lives apart so the two getters above stay small enough to be inlined where they are read per frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private GameObject NotOnAnObject() =>
        throw new InvalidOperationException($"{GetType().Name} is not on a GameObject (use AddComponent)");

    public Transform Transform => GameObject.Transform;

    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => Owner != null && Owner.Tag == tag;

    /// <summary>True once this component or its object has been destroyed. Calls on it are harmless.</summary>
    public bool IsGone => Gone || Owner == null || Owner.IsGone;

    public T? GetComponent<T>() where T : class => Owner?.GetComponent<T>();
    public Component? GetComponent(Type t) => Owner?.GetComponent(t);
    public void GetComponents<T>(List<T> results) where T : class => Owner?.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner?.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        Owner?.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner?.GetComponentInParent<T>();
    public void SendMessage(string op, object? arg = null) => Owner?.SendMessage(op, arg);

    /// <summary>Engine side: the component is being destroyed (after OnDestroy). Not for game code.</summary>
    internal virtual void EngineDestroy() { }

    public override string ToString() => Owner == null ? GetType().Name : $"{Owner.Name} ({GetType().Name})";
}

/// <summary>The component kinds the UI's drawing and pointer walks tell apart.</summary>
internal static class UiKinds
{
    public const byte None = 0, CanvasGroup = 1, RectMask = 2, Graphic = 3;
}
