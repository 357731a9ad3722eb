/*
 * Pins down how EasyJson.CombineJsonData carries a saved record over into a template, and how
 * GetJsonData reads a value by its key path. The merge cases sit in one table that gives both
 * inputs, the expected result and the number of log lines. The merge reports through the static
 * EasyJson.MergeOutput, so a test swaps in its own writer and puts the old one back in a finally
 * block; the class runs in the "Sequential" collection for the same reason.
 */
using System.Text.Json.Nodes;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class MergeTests
{
    // template, save, expected result, "Add:" lines, mismatch lines
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "appended key", """{"a":0,"b":0,"c":3}""", """{"a":1,"b":2}""", """{"a":1,"b":2,"c":3}""", 1, 0 },
        new object[] { "inserted key shifts values", """{"a":0,"x":9,"b":0}""", """{"a":1,"b":2}""", """{"a":1,"x":2,"b":0}""", 1, 0 },
        new object[] { "renamed key keeps the value", """{"a":0,"renamed":0}""", """{"a":1,"old":2}""", """{"a":1,"renamed":2}""", 0, 0 },
        new object[] { "array longer in the save", "[1,2,3]", "[7,8,9,10,11]", "[1,2,3]", 0, 3 },
        new object[] { "array shorter in the save", "[1,2,3,4,5]", "[7,8,9]", "[7,8,9,4,5]", 2, 0 },
        new object[] { "plain takes the save's value of another type", """{"a":1}""", """{"a":"text"}""", """{"a":"text"}""", 0, 0 },
        new object[] { "plain template facing a container", """{"a":1}""", """{"a":[1,2]}""", """{"a":[1,2]}""", 0, 0 },
        new object[] { "container template facing a plain value keeps the template", """{"a":[1,2]}""", """{"a":5}""", """{"a":[1,2]}""", 0, 1 },
        new object[] { "empty template container stays empty", """{"a":[]}""", """{"a":[1,2]}""", """{"a":[]}""", 0, 0 },
        new object[] { "empty save container takes the template", """{"a":[1,2]}""", """{"a":[]}""", """{"a":[1,2]}""", 2, 0 },
        new object[] { "array against object of equal count keeps the template's kind", """{"a":[0,0]}""", """{"a":{"p":1,"q":2}}""", """{"a":[1,2]}""", 0, 0 },
        new object[] { "nested rows merge by position", """{"r":[{"n":"A","v":false},{"n":"B","v":false},{"n":"C","v":false}]}""",
                       """{"r":[{"n":"A","v":true},{"n":"B","v":true}]}""", """{"r":[{"n":"A","v":true},{"n":"B","v":true},{"n":"C","v":false}]}""", 1, 0 },
    };

    /// <summary>
    /// Values pair up by position, not by key. With the template {"a":0,"x":9,"b":0} and the save
    /// {"a":1,"b":2}, x takes 2 because both stand second, and b keeps the template's 0. New
    /// template keys are therefore harmless at the end of a container but shift values when
    /// inserted earlier. A save array longer than the template's is not cut to fit: the template's
    /// values stay, with one mismatch line per template element.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void CombineJsonData_merges_by_position(string name, string template, string save, string expected, int addLines, int errorLines)
    {
        var output = new StringWriter();
        var old = EasyJson.MergeOutput;
        EasyJson.MergeOutput = output;
        try
        {
            JsonNode n = Json.Parse(template), o = Json.Parse(save);
            var result = EasyJson.CombineJsonData(n, o);
            Assert.True(JsonNode.DeepEquals(Json.Parse(expected), result), name + ": " + Json.Write(result));
            // Comparing text works because the case strings are written without spaces, the way
            // Json.Write prints them.
            Assert.Equal(template, Json.Write(n)); // arguments unchanged
            Assert.Equal(save, Json.Write(o));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(addLines, lines.Count(l => l.StartsWith("Add:", StringComparison.Ordinal)));
            // Trimmed because a platform line ending of "\r\n" leaves "\r" behind after the split
            // on "\n"; the prefix test above doesn't mind it.
            Assert.Equal(errorLines, lines.Count(l => l.Trim() == "ERROR:Json isn't matching!"));
        }
        finally { EasyJson.MergeOutput = old; }
    }

    [Fact]
    public void Add_line_carries_the_whole_template_container()
    {
        var output = new StringWriter();
        var old = EasyJson.MergeOutput;
        EasyJson.MergeOutput = output;
        // The save lacks just the second element, yet the line must show the full [1,2], not the
        // added 2.
        try { EasyJson.CombineJsonData(Json.Parse("[1,2]"), Json.Parse("[5]")); }
        finally { EasyJson.MergeOutput = old; }
        Assert.Equal("Add:[1,2]", output.ToString().Trim());
    }

    /// <summary>
    /// The answer is text whatever the JSON type: strings lose their quotes, and a boolean keeps
    /// its JSON spelling "true", not the "True" of .NET.
    /// </summary>
    [Theory]
    [InlineData("""{"公告":"你好","n":12}""", "公告", "你好")]
    [InlineData("""{"公告":"你好","n":12}""", "n", "12")]
    [InlineData("""{"f":1.5,"b":true}""", "f", "1.5")]
    [InlineData("""{"f":1.5,"b":true}""", "b", "true")]
    public void GetJsonData_answers_the_text_form(string json, string key, string expected) =>
        Assert.Equal(expected, EasyJson.GetJsonData(json, key));

    [Fact]
    public void GetJsonData_paths_and_missing_key()
    {
        Assert.Equal("x", EasyJson.GetJsonData("""{"a":{"b":{"c":"x"}}}""", "a", "b", "c"));
        // A path that stops at a container answers with its compact JSON, while a missing key
        // throws instead of giving null or an empty text.
        Assert.Equal("""{"c":"x"}""", EasyJson.GetJsonData("""{"a":{"b":{"c":"x"}}}""", "a", "b"));
        Assert.Throws<KeyNotFoundException>(() => EasyJson.GetJsonData("""{"a":1}""", "z"));
    }
}
