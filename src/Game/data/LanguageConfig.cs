using Engine;
using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>
/// Translation lookup by Simplified Chinese source text in the current language, with numbered
/// placeholders "[[k]]" (k from 1). A text that the table lacks is logged once and shown as it stands.
/// </summary>
public partial class LanguageConfig : Behaviour
{
    // As a scene component: loads the translations and re-reads the language from the save at every creation.
    protected override void Awake()
    {
        Instance = this;
        NewJson();
    }

    public const string TemplatePath = "JsonConfig/LanguageConfig";

    public static LanguageConfig? Instance;
    public static JsonNode? jsonData;
    public static string LanguageIndex = "";

    private static readonly HashSet<string> ReportedMisses = new();
    // Set when the table could not be loaded, so that every lookup does not try (and log) again.
    private static bool tableUnavailable;

    public static void NewJson()
    {
        if (jsonData is null) jsonData = GetLanguageConfig();
        tableUnavailable = jsonData is null;
        if (!UserConfig.IsLoaded) UserConfig.NewJson();
        if (!UserConfig.IsLoaded)
        {
            LanguageIndex = GetSystemLanguage();
        }
        else
        {
            string lang = UserConfig.language;
            if (lang.Length == 0)
            {
                LanguageIndex = GetSystemLanguage();
            }
            else
            {
                if (lang == "Chinese") { UserConfig.language = "ChineseSimplified"; lang = "ChineseSimplified"; }
                if (lang == "Englist") { UserConfig.language = "English"; lang = "English"; }
                LanguageIndex = lang;
            }
        }
        Engine.Log.Info("配置游戏语音：" + LanguageIndex);
        Engine.Log.Info("载入翻译列表" + (jsonData is null ? " (none)" : " (" + GetLanguageCount() + " languages)"));
    }

    /// <summary>Drops the table so that the next lookup loads it again (the language window does this).</summary>
    public static void ReloadTables()
    {
        jsonData = null;
        tableUnavailable = false;
        NewJson();
    }

    /// <summary>The shipped table, or null (logged) when the resource is missing or unreadable.</summary>
    public static JsonNode? GetLanguageConfig()
    {
        string? text = DataServices.LoadText(TemplatePath);
        if (text is null)
        {
            Engine.Log.Error("LanguageConfig: the template resource \"" + TemplatePath + "\" is missing; texts show untranslated");
            return null;
        }
        try { return Json.Parse(RC4.Decrypt(text)); }
        catch (Exception e)
        {
            Engine.Log.Error("LanguageConfig: the template resource does not decipher or parse (" + e.GetType().Name + "); texts show untranslated");
            return null;
        }
    }

    public static string GetSystemLanguage()
    {
        string name = DataServices.SystemLanguageName();
        Engine.Log.Info("当前系统语言：" + name);
        if (name == "ChineseSimplified") return "ChineseSimplified";
        if (name == "ChineseTraditional") return "ChineseTraditional";
        if (name.Contains("Chinese", StringComparison.Ordinal)) return "ChineseSimplified";
        return "English";
    }

    public static string GetTranslate(string text)
    {
        if (jsonData is null && !tableUnavailable) NewJson();
        string lang = LanguageIndex.Length > 0 ? LanguageIndex : GetSystemLanguage();
        if (jsonData is JsonObject root
            && root.TryGetPropertyValue("ListLanguage", out var list) && list is JsonObject langs
            && langs.TryGetPropertyValue(lang, out var table) && table is JsonObject t
            && t.TryGetPropertyValue(text, out var value) && value is not null)
            return Json.Text(value);
        ReportMiss(lang, text);
        return text;
    }

    private static void ReportMiss(string lang, string text)
    {
        if (ReportedMisses.Add(lang + "\u0001" + text))
            Engine.Log.Error("LanguageConfig: no " + lang + " translation of \"" + text + "\"; the source text is shown");
    }

    public static string GetTranslate(string text, IReadOnlyList<string> var)
    {
        ArgumentNullException.ThrowIfNull(var);
        string s = GetTranslate(text);
        for (int i = 0; i < var.Count; i++)
        {
            string ph = "[[" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]]";
            if (s.Contains(ph, StringComparison.Ordinal)) s = s.Replace(ph, var[i], StringComparison.Ordinal);
        }
        return s;
    }

    /// <summary>Key of the language at position index (from 0); the language menu reads "系统语言" and "Name".</summary>
    public static string GetTranslate(int index, string text)
    {
        jsonData ??= GetLanguageConfig();
        var langs = Json.Key(jsonData, "ListLanguage");
        return Json.Text(Json.Key(Json.At(langs, index), text));
    }

    public static string GetTranslate(string language, string text)
    {
        jsonData ??= GetLanguageConfig();
        return Json.Text(Json.Key(Json.Key(Json.Key(jsonData, "ListLanguage"), language), text));
    }

    public static int GetLanguageCount()
    {
        jsonData ??= GetLanguageConfig();
        return jsonData is null ? 0 : Json.Count(Json.Key(jsonData, "ListLanguage"));
    }

    internal static void ResetForTests()
    {
        Instance = null;
        jsonData = null;
        LanguageIndex = "";
        ReportedMisses.Clear();
        tableUnavailable = false;
    }
}
