/*
 * Reveals a label's text one character per step. BeforeStart copies Text into OnText and cuts the
 * parts; Show then only picks the part for its step.
 */
using Engine.UI;

namespace Game.UI;

public sealed class Text_EasyTween : FrameEasyTween
{
    public enum LoopType { 左循环 = 0, 右循环 = 1 }

    public string Text = "";
    public LoopType loopType;
    public string OnText = "";

    // Every shown part is cut once per start, so stepping allocates nothing.
    private string[] _parts = Array.Empty<string>();
    private string _partsOf = "";
    private LoopType _partsLoop;

    protected override int Count => OnText.Length;

    protected override void BeforeStart()
    {
        OnText = Text ?? "";
        // Restarting with the same text and direction reuses the parts already cut.
        if (_parts.Length == OnText.Length + 1 && _partsOf == OnText && _partsLoop == loopType) return;
        _parts = new string[OnText.Length + 1];
        // For "abc", 左循环 gives "", "a", "ab", "abc" and 右循环 gives "", "c", "bc", "abc": length + 1
        // parts.
        for (int k = 0; k <= OnText.Length; k++)
            _parts[k] = loopType switch
            {
                LoopType.左循环 => OnText.Substring(0, k),
                LoopType.右循环 => OnText.Substring(OnText.Length - k, k),
                _ => "",
            };
        _partsOf = OnText;
        _partsLoop = loopType;
    }

    protected override void Show(int n)
    {
        if (GetComponent<Label>() is not { } label) return;
        if (OnText.Length == 0 || _parts.Length != OnText.Length + 1) { label.Text = ""; return; }
        label.Text = _parts[Inside(n)];
    }
}
