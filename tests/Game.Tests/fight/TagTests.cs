/*
 * Checks that tags written in the prefab and scene JSON match tags the code defines. KnownTags
 * gathers the names by reflection, ContentTags walks the JSON under the content folder beside the
 * test binaries, and the test reports each tag found in the second set but missing from the first,
 * with its file.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game.Data;
using Game.Fight;
using Xunit;

namespace Game.Tests.Fight;

public class TagTests
{
    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// IsLiteral keeps const fields only, so a static readonly tag would not count as known. The
    /// ordinal set makes case matter: "Enemy" does not match "enemy".
    /// </summary>
    private static HashSet<string> KnownTags() =>
        typeof(Tags).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)
            .Append(Camera.MainCameraTag).ToHashSet(StringComparer.Ordinal);

    private static IEnumerable<(string File, string Tag)> ContentTags()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = new[] { "Prefabs", "Scenes" }
            .SelectMany(f => Directory.GetFiles(Path.Combine(ContentDir, f), "*.json", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            var stack = new Stack<JsonNode?>();
            stack.Push(JsonNode.Parse(File.ReadAllText(file), documentOptions: options));
            while (stack.Count > 0)
            {
                switch (stack.Pop())
                {
                    case JsonObject o:
                        foreach (var (key, value) in o)
                        {
                            // A "tag" whose value is not a string is pushed and walked like other
                            // values. Nulls and plain scalars match no case when popped, so they
                            // simply drop out.
                            if (key == "tag" && value is JsonValue v && v.TryGetValue<string>(out var tag)) yield return (file, tag);
                            else stack.Push(value);
                        }
                        break;
                    case JsonArray a:
                        foreach (var item in a) stack.Push(item);
                        break;
                }
            }
        }
    }

    // A tag the code never compares (a typo such as "Enemy" for "enemy") silently drops every hit on that object.
    [Fact]
    public void Every_tag_the_content_sets_is_one_the_game_names()
    {
        var known = KnownTags();
        var tags = ContentTags().ToList();
        // Without this, an empty content folder would let the test pass having checked nothing.
        Assert.NotEmpty(tags);
        var unknown = tags.Where(t => !known.Contains(t.Tag))
            .Select(t => $"{Path.GetRelativePath(ContentDir, t.File)}: \"{t.Tag}\"").ToList();
        Assert.True(unknown.Count == 0, string.Join("\n", unknown));
    }
}
