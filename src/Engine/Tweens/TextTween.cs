using System.Text;

namespace Engine.Tweens;

/// <summary>Anything whose text can be set: labels implement it so that text can be typed into them.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}

/// <summary>
/// Types a text: over the duration the first n characters are shown, n growing from 0 to the whole
/// text. Characters are whole code points (a surrogate pair is never split). With rich text on, a tag
/// such as &lt;color=#f00&gt; appears whole as soon as the text reaches it and takes no typing time, and
/// the tags still open are closed at the end of every shown part, so the markup stays well formed.
/// Every shown state is built when the tween starts; the frames only pick one.
/// </summary>
public sealed class TextTween : Tween
{
    private readonly Action<string> _setter;
    private readonly string _text;
    private readonly bool _richText;
    private string[] _states = Array.Empty<string>();
    private int _shown = -1;

    public TextTween(Action<string> setter, string text, float duration, bool richText = true)
    {
        _setter = setter;
        _text = text ?? "";
        _richText = richText;
        Duration = MathF.Max(0f, duration);
        Ease = Ease.Linear;
    }

    public string Text => _text;

    /// <summary>Characters shown now.</summary>
    public int Shown => Math.Max(_shown, 0);

    public int CharacterCount => _states.Length == 0 ? 0 : _states.Length - 1;

    protected override void Startup() => _states = BuildStates(_text, _richText);

    protected override void ApplyAt(float position, float progress, int loop)
    {
        int count = _states.Length - 1;
        int n = progress >= 1f ? count : Math.Clamp((int)(EaseAt(progress) * count), 0, count);
        if (n == _shown) return;
        _shown = n;
        _setter(_states[n]);
    }

    /// <summary>All shown states: index n holds the text with n characters typed.</summary>
    public static string[] BuildStates(string text, bool richText)
    {
        var units = new List<(int start, int length, bool tag)>();
        for (int i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i + 1 && IsTag(text, i, close))
                {
                    units.Add((i, close - i + 1, true));
                    i = close + 1;
                    continue;
                }
            }
            int len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            units.Add((i, len, false));
            i += len;
        }

        var states = new List<string> { "" };
        var open = new List<string>();
        var sb = new StringBuilder();
        foreach (var (start, length, tag) in units)
        {
            sb.Append(text, start, length);
            if (tag)
            {
                string name = TagName(text, start, length);
                if (text[start + 1] == '/')
                {
                    int k = open.LastIndexOf(name);
                    if (k >= 0) open.RemoveAt(k);
                }
                else if (text[start + length - 2] != '/') open.Add(name);
                continue;
            }
            if (open.Count == 0) { states.Add(sb.ToString()); continue; }
            var closed = new StringBuilder(sb.ToString());
            for (int k = open.Count - 1; k >= 0; k--) closed.Append("</").Append(open[k]).Append('>');
            states.Add(closed.ToString());
        }
        // A text that ends in tags shows them with its last character.
        if (states.Count > 1 && units.Count > 0 && units[^1].tag) states[^1] = text;
        return states.ToArray();
    }

    private static bool IsTag(string text, int open, int close)
    {
        int i = open + 1;
        if (text[i] == '/') i++;
        if (i >= close || !(char.IsLetter(text[i]) || text[i] == '#')) return false;
        for (int k = open + 1; k < close; k++) if (text[k] == '<') return false;
        return true;
    }

    private static string TagName(string text, int start, int length)
    {
        int i = start + 1;
        if (text[i] == '/') i++;
        int end = i;
        int stop = start + length - 1;
        while (end < stop && text[end] != '=' && text[end] != ' ' && text[end] != '/') end++;
        return text.Substring(i, end - i);
    }
}
