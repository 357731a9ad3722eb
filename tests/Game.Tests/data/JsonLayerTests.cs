/*
 * Pins the rules of the Json helper that the game data rests on: key order, access by position,
 * text forms of values, and equality. The checks build small trees in memory and need no
 * DataTestKit. One test also covers AllConfig's short number titles, since they too must ignore
 * the machine's culture.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Sequential")]
public class JsonLayerTests
{
    [Fact]
    public void Objects_keep_order_and_positional_writes_keep_the_key()
    {
        var o = Json.Parse("""{"b":1,"a":2,"c":3}""");
        Assert.Equal("2", Json.Text(Json.At(o, 1)));
        // A write by position replaces the value only; key "a" stays second.
        Json.SetAt(o, 1, JsonValue.Create("x"));
        Assert.Equal("""{"b":1,"a":"x","c":3}""", Json.Write(o));
        Assert.Equal(3, Json.Count(o));
        // Three entries make 2 the last valid position.
        Assert.Throws<ArgumentOutOfRangeException>(() => Json.At(o, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Json.At(Json.Parse("[1]"), -1));
        Assert.Throws<KeyNotFoundException>(() => Json.Key(o, "z"));
        Assert.Throws<InvalidOperationException>(() => Json.Count(JsonValue.Create(5)));
    }

    /// <summary>
    /// Strings lose their quotes, numbers keep their written form, and arrays come back as compact
    /// JSON. Each value is wrapped in an array and read from index 0.
    /// </summary>
    [Theory]
    [InlineData("\"文本\"", "文本")]
    [InlineData("12", "12")]
    [InlineData("9000000000", "9000000000")]
    [InlineData("0.8", "0.8")]
    [InlineData("-3.5", "-3.5")]
    [InlineData("true", "true")]
    [InlineData("[1,\"a\"]", "[1,\"a\"]")]
    public void Text_forms(string json, string text) => Assert.Equal(text, Json.Text(Json.Parse("[" + json + "]")[0]));

    [Fact]
    public void Number_texts_stay_invariant_under_a_comma_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.25 as "0,25", which inside an array would read as two items.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var a = new JsonArray(JsonValue.Create(0.25f), JsonValue.Create(1.5), JsonValue.Create(12345678901L));
            Assert.Equal("[0.25,1.5,12345678901]", Json.Write(a));
            Assert.Equal("0.25", Json.Text(a[0]));
            Assert.Equal(0.25f, Json.Float(a[0]));
            Assert.Equal(1.5f, Json.ToFloat("1.5"));
            // In both title checks the result is as long as the second argument: four characters
            // here, five below.
            Assert.Equal("1.2M", AllConfig.SetTitleNum(1234567, 4));
            Assert.Equal("12.3B", AllConfig.SetTitleNum(12345678901L, 5));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Plain_equality_needs_the_same_type_and_text()
    {
        Assert.True(Json.PlainEquals(JsonValue.Create(1), Json.Parse("[1]")[0]));
        Assert.False(Json.PlainEquals(JsonValue.Create(1), JsonValue.Create("1")));
        // Containers are never equal here, even when both are empty; only plain values are
        // compared.
        Assert.False(Json.PlainEquals(Json.Parse("[]"), Json.Parse("[]")));
        Assert.True(Json.IsInteger(Json.Parse("[3000]")[0]));
        Assert.False(Json.IsInteger(Json.Parse("[3.5]")[0]));
        // A string of digits does not count as an integer; the JSON type decides.
        Assert.False(Json.IsInteger(JsonValue.Create("3000")));
    }
}
