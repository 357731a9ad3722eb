/*
 * Checks how Resources turns a path into text or an object, using a small content folder written
 * to a temporary directory. The constructor resets the static Resources, writes the files and
 * points ContentRoot at them, and Dispose undoes this after each case. The tests cover the choice
 * between similar file names, the warnings for missing paths, and the order in which registered
 * providers are asked. Small nested providers stand for working and failing plug-ins.
 */
namespace Engine.Tests.Platform;

/// <summary>
/// Resources keeps its root, providers and warnings in static state, so classes that use it must
/// run one after another.
/// </summary>
[Collection("Sequential")]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public ResourcesTests()
    {
        // Providers and remembered warnings from an earlier test would change the answers and
        // counts here, so the reset comes first.
        Resources.ResetForTests();
        Write("JsonConfig/UserConfig.json", "user-json");
        Write("JsonConfig/UserConfig.old.json", "older");
        Write("JsonConfig/Tables.txt", "tables-txt");
        Write("JsonConfig/Tables.bin", "tables-bin");
        Write("Notes/readme", "no extension");
        Write("Notes/readme.txt", "with extension");
        Write("ZhiYinImage/说明.txt", "中文名");
        // One secret.txt lies inside the content folder and another beside it. A "../secret" that
        // escaped would find the outer file, and one that was merely cut back to the root would
        // find this one; the expected null rules out both.
        Write("secret.txt", "outside");
        Resources.ContentRoot = Path.Combine(_dir.Path, "content");
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "outside the content folder");
    }

    /// <summary>
    /// Takes a path relative to the content folder and creates the folders in between, so the order
    /// of the writes does not matter.
    /// </summary>
    private void Write(string rel, string text)
    {
        var p = Path.Combine(_dir.Path, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Dispose()
    {
        Resources.ResetForTests();
        _log.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("JsonConfig/UserConfig", "user-json")]          // one extension beats two
    [InlineData("JsonConfig/UserConfig.json", "user-json")]     // an exact name
    [InlineData("JsonConfig/Tables", "tables-txt")]             // .txt before other extensions
    [InlineData("Notes/readme", "no extension")]                // an exact name beats any extension
    [InlineData("/JsonConfig\\Tables.bin", "tables-bin")]
    [InlineData("jsonconfig/userconfig", "user-json")]          // case differences still find it
    [InlineData("NOTES/README", "no extension")]
    [InlineData("ZhiYinImage/说明", "中文名")]
    [InlineData("JsonConfig/Missing", null)]
    [InlineData("Missing/UserConfig", null)]
    [InlineData("../secret", null)]                             // never outside the content folder
    [InlineData("JsonConfig/../../secret", null)]
    [InlineData("JsonConfig/*", null)]
    [InlineData("", null)]
    public void Text_is_found_by_path_with_or_without_extension(string path, string? expected)
    {
        // Plain text, the generic string and TextAsset must agree on each path, including null for
        // a miss.
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.Equal(expected, Resources.Load<string>(path));
        Assert.Equal(expected, Resources.Load<TextAsset>(path)?.Text);
    }

    [Fact]
    public void A_missing_path_answers_null_and_warns_once()
    {
        Assert.Null(Resources.LoadText("JsonConfig/Nope"));
        Assert.Null(Resources.LoadText("JsonConfig/Nope"));
        Assert.Null(Resources.Load<Widget>("JsonConfig/Nope"));
        // Three failed loads give two warnings, because a repeat is recognised by path and
        // requested type together.
        Assert.Equal(2, _log.Count(LogLevel.Warning)); // once as text, once as a widget
        Assert.True(_log.Has(LogLevel.Warning, "JsonConfig/Nope", "Widget"));
    }

    /// <summary>
    /// A type the content folder cannot supply by itself, so an instance can come only from a
    /// provider.
    /// </summary>
    private sealed class Widget { public string From = ""; }

    /// <summary>
    /// Stamps its own name on what it returns, so a test can tell which provider answered.
    /// </summary>
    private sealed class WidgetProvider : IResourceProvider
    {
        private readonly string _name;
        private readonly string _prefix;
        public WidgetProvider(string name, string prefix) { _name = name; _prefix = prefix; }
        /// <summary>
        /// Null means "not mine" and passes the request on to the next provider.
        /// </summary>
        public object? Load(string path, Type type) =>
            type == typeof(Widget) && path.StartsWith(_prefix) ? new Widget { From = _name } : null;
    }

    private sealed class BrokenProvider : IResourceProvider
    {
        public object? Load(string path, Type type) => throw new InvalidOperationException("broken provider");
    }

    [Fact]
    public void Providers_plug_in_their_kinds_newest_first_and_a_broken_one_is_skipped()
    {
        var general = new WidgetProvider("general", "Prefabs/");
        Resources.Register(general);
        Resources.Register(new WidgetProvider("characters", "Prefabs/Character/"));
        // Registered last and therefore asked first, so the widget loads below succeed only if its
        // exception is logged and the search goes on.
        Resources.Register(new BrokenProvider());

        // Both widget providers match this path; the newer one wins. "Prefabs/Bullet" matches the
        // general one alone.
        Assert.Equal("characters", Resources.Load<Widget>("Prefabs/Character/Red_1")?.From);
        Assert.Equal("general", Resources.Load<Widget>("Prefabs/Bullet")?.From);
        Assert.True(_log.Has(LogLevel.Error, "broken provider"));
        Assert.Equal("user-json", Resources.Load<string>("JsonConfig/UserConfig")); // text is not taken over

        Resources.Unregister(general);
        // With the general provider gone, the remaining prefix does not match and the broken one
        // gives no answer.
        Assert.Null(Resources.Load<Widget>("Prefabs/Bullet"));
    }

    [Fact]
    public void The_content_folder_defaults_to_content_beside_the_executable()
    {
        // Drops the root the constructor set, so the default shows.
        Resources.ResetForTests();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), Resources.ContentRoot);
    }
}
