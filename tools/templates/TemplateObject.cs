namespace TemplateTool;

/// <summary>
/// A JSON object that keeps its keys in the order they were first set; setting a key again replaces its value in
/// place. The templates are written in this order, so the files read like the tables they describe.
/// </summary>
public sealed class TemplateObject
{
    private readonly List<string> _keys = new();
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public object? this[string key]
    {
        get => _values[key];
        set
        {
            if (!_values.ContainsKey(key)) _keys.Add(key);
            _values[key] = value;
        }
    }

    public int Count => _keys.Count;

    public IEnumerable<KeyValuePair<string, object?>> Entries => _keys.Select(k => new KeyValuePair<string, object?>(k, _values[k]));
}
