using System.Numerics;
using Engine.Animation;

namespace Engine.BehaviourTrees;

/// <summary>
/// A named, tree-wide value. A task field of a shared type either holds its own literal value or,
/// when bound, is the tree's variable itself, so every task bound to the name reads and writes one value.
/// </summary>
public abstract class SharedVariable
{
    /// <summary>The tree variable this field is bound to; empty for a literal.</summary>
    public string Name = "";

    public bool IsBound => Name.Length > 0;

    public abstract Type ValueType { get; }

    /// <summary>The value as an object (boxes; not for per-frame code).</summary>
    public abstract object? BoxedValue { get; set; }
}

public abstract class SharedVariable<T> : SharedVariable
{
    public T Value = default!;

    public override Type ValueType => typeof(T);

    public override object? BoxedValue
    {
        get => Value;
        set => Value = value is T t ? t : default!;
    }

    public override string ToString() => (IsBound ? Name + " = " : "") + Value;
}

public sealed class SharedFloat : SharedVariable<float>
{
    public SharedFloat() { }
    public SharedFloat(float value) { Value = value; }
    public static implicit operator SharedFloat(float v) => new(v);
}

public sealed class SharedInt : SharedVariable<int>
{
    public SharedInt() { }
    public SharedInt(int value) { Value = value; }
    public static implicit operator SharedInt(int v) => new(v);
}

public sealed class SharedBool : SharedVariable<bool>
{
    public SharedBool() { }
    public SharedBool(bool value) { Value = value; }
    public static implicit operator SharedBool(bool v) => new(v);
}

public sealed class SharedVector2 : SharedVariable<Vector2>
{
    public SharedVector2() { }
    public SharedVector2(Vector2 value) { Value = value; }
    public static implicit operator SharedVector2(Vector2 v) => new(v);
}

/// <summary>A float over time; the value may be null (no curve).</summary>
public sealed class SharedCurve : SharedVariable<AnimationCurve?>
{
    public SharedCurve() { }
    public SharedCurve(AnimationCurve? value) { Value = value; }

    /// <summary>The curve at <paramref name="time"/>, or 0 without a curve.</summary>
    public float Evaluate(float time) => Value?.Evaluate(time) ?? 0f;
}
