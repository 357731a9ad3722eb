using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// The game's folders form layers: a folder names only the folders below it. The files at the top of the game
/// (the entry point, the boot and the class-wide reset) sit above every folder, and no folder names them.
/// </summary>
public class FolderLayerTests
{
    /// <summary>Each folder and the folders it may name.</summary>
    public static readonly Dictionary<string, string[]> MayName = new()
    {
        ["data"] = [],
        ["fight"] = ["data"],
        ["enemies"] = ["fight", "data"],
        ["ui"] = ["data"],
        ["economy"] = ["ui", "data"],
        ["online"] = ["ui", "data"],
        // The stage's own parts (scenery, the stage director) sit on the enemies; the flow may use them.
        ["stage"] = ["enemies", "fight", "data"],
        ["flow"] = ["stage", "economy", "online", "ui", "enemies", "fight", "data"],
    };

    private const string Top = "(top)";

    private static string GameDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("repository root not found");
        return Path.Combine(dir.FullName, "src", "Game");
    }

    private sealed record Source(string Path, string Folder, string Namespace, string Code);

    private static readonly Regex Comment = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline);
    private static readonly Regex NamespaceLine = new(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
    private static readonly Regex GameName = new(@"\bGame\.(\w+)");

    private static List<Source> Sources()
    {
        var root = GameDir();
        var skip = new[] { "bin", "obj", "content" };
        var list = new List<Source>();
        foreach (var file in Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var parts = rel.Split('/');
            if (parts.Length > 1 && skip.Contains(parts[0])) continue;
            var text = File.ReadAllText(file);
            var ns = NamespaceLine.Match(text);
            list.Add(new Source(rel, parts.Length > 1 ? parts[0] : Top, ns.Success ? ns.Groups[1].Value : "",
                Comment.Replace(text, "")));
        }
        return list;
    }

    /// <summary>Every place where a file names a folder it may not (or lives in a folder with no place in the layers).</summary>
    internal static List<string> Breaches(IReadOnlyList<(string Path, string Folder, string Namespace, string Code)> files)
    {
        var breaches = new List<string>();
        // Which folder a namespace's first part belongs to, from the files that declare it.
        var folderOf = new Dictionary<string, string>();
        foreach (var f in files.Where(f => f.Folder != Top))
        {
            var parts = f.Namespace.Split('.');
            if (parts.Length < 2 || parts[0] != "Game") { breaches.Add($"{f.Path}: namespace \"{f.Namespace}\" is not the folder's"); continue; }
            if (folderOf.TryGetValue(parts[1], out var other) && other != f.Folder)
                breaches.Add($"{f.Path}: namespace Game.{parts[1]} also lives in {other}/");
            else folderOf[parts[1]] = f.Folder;
        }
        var topTypes = files.Where(f => f.Folder == Top)
            .SelectMany(f => Regex.Matches(f.Code, @"\b(?:class|struct|interface|enum|record)\s+(\w+)").Select(m => m.Groups[1].Value))
            .Distinct().ToList();

        foreach (var f in files.Where(f => f.Folder != Top))
        {
            if (!MayName.TryGetValue(f.Folder, out var allowed)) { breaches.Add($"{f.Path}: folder {f.Folder}/ has no place in the layers"); continue; }
            foreach (Match m in GameName.Matches(f.Code))
            {
                if (!folderOf.TryGetValue(m.Groups[1].Value, out var target) || target == f.Folder) continue;
                if (!allowed.Contains(target)) breaches.Add($"{f.Path}: {f.Folder}/ names {target}/ ({m.Value})");
            }
            foreach (var t in topTypes)
                if (Regex.IsMatch(f.Code, $@"\b{t}\b")) breaches.Add($"{f.Path}: {f.Folder}/ names {t}, which sits above every folder");
        }
        return breaches.Distinct().ToList();
    }

    [Fact]
    public void Every_folder_names_only_the_folders_below_it()
    {
        var files = Sources();
        Assert.Contains(files, f => f.Folder == "flow");
        var breaches = Breaches(files.Select(f => (f.Path, f.Folder, f.Namespace, f.Code)).ToList());
        Assert.True(breaches.Count == 0, string.Join("\n", breaches));
    }

    public static IEnumerable<object[]> BrokenTrees() => new[]
    {
        // a lower folder reaching up
        new object[] { "fight/A.cs", "fight", "Game.Fight", "using Game.Flow; class A { }", "fight/ names flow/" },
        // two folders that should not know each other, named in full without a using
        new object[] { "ui/A.cs", "ui", "Game.UI", "class A { Game.Fight.X x; }", "ui/ names fight/" },
        // a folder reaching the entry point, which needs no using from a nested namespace
        new object[] { "data/A.cs", "data", "Game.Data", "class A { void F() => Boot.Go(); }", "names Boot" },
        // a new folder that nobody placed
        new object[] { "extras/A.cs", "extras", "Game.Extras", "class A { }", "no place in the layers" },
    };

    [Theory]
    [MemberData(nameof(BrokenTrees))]
    public void A_breach_of_the_layers_is_reported(string path, string folder, string ns, string code, string expected)
    {
        var files = new List<(string, string, string, string)>
        {
            ("data/D.cs", "data", "Game.Data", "class D { }"),
            ("fight/F.cs", "fight", "Game.Fight", "using Game.Data; class F { }"),
            ("ui/U.cs", "ui", "Game.UI", "class U { }"),
            ("flow/W.cs", "flow", "Game.Flow", "using Game.Fight; using Game.UI; class W { }"),
            ("Boot.cs", Top, "Game", "static class Boot { }"),
        };
        Assert.Empty(Breaches(files));
        files.Add((path, folder, ns, code));
        Assert.Contains(Breaches(files), b => b.Contains(expected));
    }
}
