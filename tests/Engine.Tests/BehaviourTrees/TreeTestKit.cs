using Engine.BehaviourTrees;

namespace Engine.Tests.BehaviourTrees;

/// <summary>A leaf that answers from a script, one letter per update: S success, F failure, R running (the last letter repeats).</summary>
public sealed class ScriptTask : ActionTask
{
    public string Script = "S";
    public int Starts, Updates, Ends;
    private int _step;

    public override void OnStart() { Starts++; _step = 0; }

    public override TaskResult OnUpdate()
    {
        Updates++;
        char c = Script[Math.Min(_step++, Script.Length - 1)];
        return c == 'S' ? TaskResult.Success : c == 'F' ? TaskResult.Failure : TaskResult.Running;
    }

    public override void OnEnd() => Ends++;
}

/// <summary>Adds one to a shared int each update and copies a plain field into a shared float.</summary>
public sealed class CounterTask : ActionTask
{
    public SharedInt Counter = new();
    public SharedFloat Seen = new();
    public float Plain;
    public int Limit = 1000;

    public override TaskResult OnUpdate()
    {
        Counter.Value++;
        Seen.Value = Plain;
        return Counter.Value >= Limit ? TaskResult.Success : TaskResult.Running;
    }
}

public sealed class ThrowingTask : ActionTask
{
    public override TaskResult OnUpdate() => throw new InvalidOperationException("task blew up");
}

/// <summary>
/// Tree shapes written as text: <c>Sequence(S,F,RS)</c>, <c>Repeater{Count=3}(S)</c>; a leaf is a
/// <see cref="ScriptTask"/> script.
/// </summary>
public static class TreeText
{
    public static TaskData Parse(string text)
    {
        int i = 0;
        var node = ParseNode(text, ref i);
        return node;
    }

    private static TaskData ParseNode(string s, ref int i)
    {
        int start = i;
        while (i < s.Length && (char.IsLetter(s[i]))) i++;
        string word = s[start..i];
        if (i >= s.Length || (s[i] != '(' && s[i] != '{'))
            return new TaskData("ScriptTask").With("Script", word);
        var node = new TaskData(word);
        if (s[i] == '{')
        {
            int close = s.IndexOf('}', i);
            foreach (var pair in s[(i + 1)..close].Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                node.With(kv[0], kv[1]);
            }
            i = close + 1;
        }
        if (i < s.Length && s[i] == '(')
        {
            i++;
            while (s[i] != ')')
            {
                node.Children.Add(ParseNode(s, ref i));
                if (s[i] == ',') i++;
            }
            i++;
        }
        return node;
    }

    public static BehaviourTree Build(string text) =>
        TreeBuilder.Build(new BehaviourTreeData { Root = Parse(text) }, agent: null, displayName: text)!;

    public static IEnumerable<ScriptTask> Leaves(this BehaviourTree tree) => tree.Tasks.OfType<ScriptTask>();
}
