/*
 * Guards the dependency direction between game, engine and backend in three ways: the references
 * recorded in the built assemblies, the references in the project files, and the text of the
 * sources. The source check runs from SourceFiles through Offences, which strips comments with
 * WithoutComments and matches what is left line by line against two patterns. Snippets feeds the
 * same Offences method with small samples, so the scanner is also tested apart from the real tree.
 * The checks on files need the repository on disk, which RepoRoot finds.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The layers point down only: the engine names neither the game nor the desktop backend, and the backend does not
/// name the game. Checked on the built assemblies' references and on the source text (comments aside, strings kept,
/// so a type looked up by its name counts too).
/// </summary>
public class EngineLayerTests
{
    private static readonly Assembly GameAssembly = typeof(Game.Data.UserConfig).Assembly;
    private static readonly Assembly EngineAssembly = typeof(Engine.World).Assembly;
    private static readonly Assembly BackendAssembly = typeof(Engine.Raylib.RaylibHost).Assembly;

    /// <summary>
    /// Read from the built assembly, so the source pattern follows a renamed assembly, while the
    /// names in AssemblyRules are literals to change by hand.
    /// </summary>
    private static string GameRoot => GameAssembly.GetName().Name!;

    // A qualified use of the game's namespaces, a using or namespace line naming them, or an assembly-qualified type name.
    private static Regex NamesTheGame() => new(
        $@"\b(global::)?{GameRoot}\s*\.\s*[A-Za-z_]|\b(using|namespace)\s+(static\s+)?{GameRoot}\b|,\s*{GameRoot}\s*""",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// The last branch wants a capital after the dot: Raylib.DrawText counts, the bare word Raylib
    /// does not.
    /// </summary>
    private static readonly Regex NamesTheBackend = new(
        @"\bRaylib_cs\b|\bEngine\s*\.\s*Raylib\b|\bRaylib\s*\.\s*[A-Z]", RegexOptions.CultureInvariant);

    public static TheoryData<string, string[]> AssemblyRules() => new()
    {
        { "Engine", new[] { "Game", "Engine.Raylib", "Raylib-cs" } },
        { "Engine.Raylib", new[] { "Game" } },
    };

    [Theory]
    [MemberData(nameof(AssemblyRules))]
    public void A_lower_assembly_references_no_assembly_above_it(string assembly, string[] above)
    {
        var built = assembly == "Engine" ? EngineAssembly : BackendAssembly;
        // The C# compiler records only the references that code uses, so an unused project
        // reference stays invisible here; the project file test covers that case.
        var refs = built.GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.DoesNotContain(refs, r => above.Contains(r));
    }

    public static TheoryData<string, bool> SourceRules() => new()
    {
        { "src/Engine", true },
        { "src/Engine.Raylib", false },
    };

    [Theory]
    [MemberData(nameof(SourceRules))]
    public void No_engine_source_names_a_layer_above_it(string folder, bool backendIsAbove)
    {
        var root = Path.Combine(RepoRoot(), folder);
        var offences = new List<string>();
        foreach (var file in SourceFiles(root))
            offences.AddRange(Offences(File.ReadAllText(file), backendIsAbove).Select(o => $"{Path.GetRelativePath(RepoRoot(), file)}:{o}"));
        Assert.True(offences.Count == 0, "the engine names a layer above it:\n" + string.Join("\n", offences));
    }

    [Theory]
    [MemberData(nameof(SourceRules))]
    public void No_engine_project_refers_to_a_layer_above_it(string folder, bool backendIsAbove)
    {
        // Single throws when the folder holds no project file or more than one, so a wrong path
        // cannot pass as clean.
        var project = Directory.GetFiles(Path.Combine(RepoRoot(), folder), "*.csproj").Single();
        var references = Regex.Matches(File.ReadAllText(project), @"<(Project|Package)Reference\s+Include=""([^""]+)""")
            .Select(m => m.Groups[2].Value).ToList();
        // An Include value can be a path as well as a plain name, hence the search inside the
        // string instead of an equality test.
        Assert.DoesNotContain(references, r => r.Contains("Game", StringComparison.OrdinalIgnoreCase));
        if (backendIsAbove) Assert.DoesNotContain(references, r => r.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Each row gives a source text, whether the backend counts as above it, and the number of
    /// offending lines. The row with "UserConfig, Game" matches by the comma and closing quote,
    /// while "Game over" has neither a dot nor a comma and gives 0.
    /// </summary>
    public static TheoryData<string, bool, int> Snippets() => new()
    {
        { "using Game.Data;", false, 1 },
        { "namespace Game;", false, 1 },
        { "var t = Type.GetType(\"Game.Data.UserConfig\");", false, 1 },
        { "var t = Type.GetType(\"UserConfig, Game\");", false, 1 },
        { "var x = global::Game.Flow.StageFlow.Current;", false, 1 },
        { "// the game's Game.Data reads this\nvar go = new GameObject(\"a\");", false, 0 },
        { "/// <summary>Game code calls this.</summary>\n/* Game.Fight too */ int a;", false, 0 },
        { "Log.Info(\"Game over\");", false, 0 },
        { "var r = GameRandom.Shared; GameObject.Find(\"x\");", false, 0 },
        { "using Raylib_cs;", true, 1 },
        { "Engine.Raylib.RaylibHost.Run();", true, 1 },
        { "Raylib.DrawText(\"a\", 0, 0, 1, c);", true, 1 },
        { "using Raylib_cs;", false, 0 },
        { "// drawn by Engine.Raylib\nint a;", true, 0 },
        { "var url = \"http://x\"; using Game.Data;", false, 1 },
        { "var p = @\"C:\\dir\\\"; // Game.Flow.X reads it", false, 0 },
    };

    // The scanner itself: comments do not count, code and strings do.
    [Theory]
    [MemberData(nameof(Snippets))]
    public void A_source_names_a_layer_above_only_in_code_or_strings(string source, bool backendIsAbove, int offences) =>
        Assert.Equal(offences, Offences(source, backendIsAbove).Count);

    /// <summary>
    /// Reports at most one entry per line, even when both patterns match it. The line numbers are
    /// those of the real file, because WithoutComments keeps the line breaks.
    /// </summary>
    private static List<string> Offences(string source, bool backendIsAbove)
    {
        var found = new List<string>();
        var lines = WithoutComments(source).Split('\n');
        var game = NamesTheGame();
        for (var i = 0; i < lines.Length; i++)
            if (game.IsMatch(lines[i]) || (backendIsAbove && NamesTheBackend.IsMatch(lines[i])))
                found.Add($"{i + 1}: {lines[i].Trim()}");
        return found;
    }

    /// <summary>The source with // and /* */ comments dropped (line breaks kept, string and char literals untouched).</summary>
    private static string WithoutComments(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++; // the line break stays
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                // An unclosed comment runs to the end of the text.
                end = end < 0 ? s.Length : end + 2;
                for (var k = i; k < end; k++) if (s[k] == '\n') sb.Append('\n');
                i = end;
            }
            else if (c == '"' || c == '\'')
            {
                // Steps back over dollar signs to look for the @ of a verbatim string, so both $@"
                // and @$" are recognised.
                var back = i - 1;
                while (back >= 0 && s[back] == '$') back--;
                var verbatim = back >= 0 && s[back] == '@' || i > 1 && s[i - 1] == '$' && s[i - 2] == '@';
                var start = i++;
                while (i < s.Length)
                {
                    // An escaped character is skipped together with its backslash, so \" does not
                    // end the literal. This may step past the end of the text, which the Math.Min
                    // below corrects.
                    if (!verbatim && s[i] == '\\') { i += 2; continue; }
                    if (s[i] == c)
                    {
                        // In a verbatim string a doubled quote stands for one quote and the
                        // literal goes on.
                        if (verbatim && i + 1 < s.Length && s[i + 1] == c) { i += 2; continue; }
                        i++;
                        break;
                    }
                    // A plain literal cannot span lines, so a stray quote affects the scan of its
                    // own line only. The line break is left for the outer loop to copy.
                    if (s[i] == '\n' && !verbatim) break;
                    i++;
                }
                i = Math.Min(i, s.Length);
                sb.Append(s, start, i - start);
            }
            else { sb.Append(c); i++; }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The separators on both sides make the filter match whole folder names, so a folder called
    /// binary is still scanned.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") &&
                        !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    private static string RepoRoot()
    {
        // Climbs from the test output folder to the nearest parent holding Game.slnx; dir becomes
        // null once the drive's root has been passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
