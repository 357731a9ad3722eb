using Engine.Animation;

namespace Engine.BehaviourTrees;

/// <summary>
/// A behaviour tree as content data: variables and a root task. Plain public fields, so a content file
/// fills it; <see cref="TreeBuilder"/> turns it into a fresh <see cref="BehaviourTree"/> per agent.
/// </summary>
public sealed class BehaviourTreeData
{
    public List<VariableData> Variables = new();
    public TaskData? Root;
}

/// <summary>A tree variable: name, kind ("float", "int", "bool", "vector2", "object", "curve") and starting value.</summary>
public sealed class VariableData
{
    public string Name = "";
    public string Type = "float";
    /// <summary>The value as text: "1.5", "3", "true", "0.5,2"; for an object, a path (see <see cref="TreeBuilder"/>).</summary>
    public string Value = "";
    /// <summary>The value of a curve variable.</summary>
    public AnimationCurve? Curve;
}

/// <summary>One task: its type name (a stock task such as "Sequence" or a game task class name), field values and children.</summary>
public sealed class TaskData
{
    public string Type = "";
    public string Name = "";
    public List<FieldData> Fields = new();
    public List<TaskData> Children = new();

    public TaskData() { }

    public TaskData(string type, params TaskData[] children)
    {
        Type = type;
        Children.AddRange(children);
    }

    /// <summary>Sets a field to a literal (chainable, for trees written in code).</summary>
    public TaskData With(string field, string value)
    {
        Fields.Add(new FieldData { Field = field, Value = value });
        return this;
    }

    /// <summary>Binds a field to a tree variable (chainable).</summary>
    public TaskData Bind(string field, string variable)
    {
        Fields.Add(new FieldData { Field = field, Variable = variable });
        return this;
    }
}

/// <summary>A field of a task: a literal <see cref="Value"/> (or <see cref="Curve"/>), or a binding to the tree variable <see cref="Variable"/>.</summary>
public sealed class FieldData
{
    public string Field = "";
    public string Value = "";
    public string Variable = "";
    public AnimationCurve? Curve;
}
