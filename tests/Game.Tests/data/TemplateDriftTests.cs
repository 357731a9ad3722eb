/*
 * Holds the committed JSON templates to the text TemplateSource.Render produces, and tests the
 * helpers used for it. Render runs once, into the static Generated list, which supplies the
 * theory's names, its expected texts and the expected folder listing. JsonDrift.FirstDifference
 * answers null for equal texts, or else the place of the first difference, which goes into the
 * failure message. TemplateJson.Float's number format has its own table.
 */
using System.Text;
using TemplateTool;

namespace Game.Tests.Data;

public class TemplateDriftTests
{
    private static readonly IReadOnlyList<(string Name, string Text)> Generated = TemplateSource.Render(out _);

    public static TheoryData<string> TemplateNames() => new(Generated.Select(f => f.Name));

    // A hand edit of a committed template would be lost on the tool's next run: the file must be what the tool writes.
    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_committed_template_is_what_the_template_tool_writes(string name)
    {
        // Decoding the raw bytes keeps a byte order mark in the text, where File.ReadAllText would
        // drop it before the comparison.
        var committed = Encoding.UTF8.GetString(File.ReadAllBytes(DataTestKit.SourcePath(name)));
        var generated = Generated.Single(f => f.Name == name).Text;
        var where = JsonDrift.FirstDifference(generated, committed);
        Assert.True(where == null,
            $"{name}.json differs from the template tool at {where}: change tools/templates/TemplateSource.cs and run " +
            "`dotnet run --project tools/templates`, then commit both");
    }

    [Fact]
    public void The_tool_writes_every_template_the_build_ships()
    {
        var folder = Path.GetDirectoryName(DataTestKit.SourcePath("GameConfig"))!;
        // GetFiles promises no order, so both sides are sorted ordinally; a missing file then
        // fails as surely as an extra one.
        var committed = Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(committed, Generated.Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string, string?> Drifts() => new()
    {
        { """{"a": 1}""", """{"a": 1}""", null },
        { """{"a": {"b": [1, 2]}}""", """{"a": {"b": [1, 3]}}""", "$.a.b[1]" },
        { """{"a": 1, "b": 2}""", """{"a": 1}""", "$.b" },
        { """{"a": 1}""", """{"a": 1, "c": 2}""", "$.c" },
        { """{"a": 1, "b": 2}""", """{"b": 2, "a": 1}""", "$.a" },
        { """[1, 2]""", """[1]""", "$[1]" },
        { """{"x": 1}""", """{"x": "1"}""", "$.x" },
        { """{"x": 3.0}""", """{"x": 3}""", "$.x" },
        { """{"商店类": {"飞机": [{"所需金币": 3000}]}}""", """{"商店类": {"飞机": [{"所需金币": 8000}]}}""", "$.商店类.飞机[0].所需金币" },
        { "{\n \"a\": 1\n}\n", "{\n \"a\":1\n}\n", "line 2 (layout)" },
        { "{\n \"a\": 1\n}\n", "{\n \"a\": 1\n}", "line 4 (layout)" },
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void A_drift_is_reported_at_the_first_path_that_differs(string expected, string actual, string? where) =>
        Assert.Equal(where, JsonDrift.FirstDifference(expected, actual));

    // Coordinates and volumes are floats: they keep a fraction, and very small or large ones take an exponent.
    [Theory]
    [InlineData(3.0, "3.0")]
    [InlineData(-4.5, "-4.5")]
    [InlineData(0.8, "0.8")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(123456.789, "123456.789")]
    [InlineData(1e15, "1000000000000000.0")]
    [InlineData(1e16, "1e+16")]
    [InlineData(1.5e300, "1.5e+300")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1e-05")]
    [InlineData(2.5e-7, "2.5e-07")]
    [InlineData(-0.0, "-0.0")]
    public void A_float_is_written_as_the_committed_files_write_it(double value, string text) =>
        Assert.Equal(text, TemplateJson.Float(value));
}
