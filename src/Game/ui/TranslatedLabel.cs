using Engine;
using Engine.UI;
using Game.Data;

namespace Game.UI;

/// <summary>
/// A fixed label of a window drawn in the current language: its text is the translation of <see cref="Key"/>,
/// set when shown and again whenever the language changes.
/// </summary>
public sealed class TranslatedLabel : Behaviour
{
    public string Key = "";

    private string _language = "\0";

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(_language, LanguageConfig.LanguageIndex)) Apply();
    }

    public void Apply()
    {
        _language = LanguageConfig.LanguageIndex;
        var label = GetComponent<Label>();
        if (label != null && Key.Length > 0) label.Text = LanguageConfig.GetTranslate(Key);
    }
}
