using System.Text;
using TemplateTool;

// Writes the four plain JSON templates into src/Game/content/JsonConfig/ of the checkout this tool sits in
// (or into the folder given as the one argument). Run: dotnet run --project tools/templates
var outDir = args.Length > 0 ? args[0] : RepoRoot.TemplateFolder;
Directory.CreateDirectory(outDir);
var files = TemplateSource.Render(out var texts);
foreach (var (name, text) in files)
    File.WriteAllText(Path.Combine(outDir, name + ".json"), text, new UTF8Encoding(false));
Console.WriteLine($"templates written: {texts} source texts");
