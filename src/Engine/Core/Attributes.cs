namespace Engine;

/// <summary>
/// Marks a private field (or a property with a setter; or, with <c>[field: SerializeField]</c>, an auto-property's
/// backing field) as serialized: it is read from content files and copied by Instantiate.
/// Public instance fields are serialized without it; <see cref="NonSerializedAttribute"/> opts one out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Orders every hook of a component class against other classes: lower runs first (default 0).
/// Ties keep creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public int Order { get; }
    public ExecutionOrderAttribute(int order) { Order = order; }
}
