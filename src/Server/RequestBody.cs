/*
 * Turns a request body into checked values for the routes. ReadObjectAsync comes first and yields
 * the JSON object; Text then takes single required members, and Fields converts the rest against a
 * table's field list. Anything that does not fit throws a CloudException, so callers only ever see
 * valid values.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cloud.Server;

/// <summary>Reads a JSON object body within the size limit and turns its fields into typed column values.</summary>
public static class RequestBody
{
    public static async Task<JsonObject> ReadObjectAsync(HttpContext ctx, long max)
    {
        // A request without a declared length has null here, the comparison is false, and the loop
        // below does the counting.
        if (ctx.Request.ContentLength > max) throw TooLarge();
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buf, ctx.RequestAborted)) > 0)
        {
            // Checked before the write, so the buffer never holds more than max bytes; a body of
            // exactly max bytes passes.
            if (ms.Length + n > max) throw TooLarge();
            ms.Write(buf, 0, n);
        }
        JsonNode? node;
        try { node = JsonNode.Parse(ms.ToArray()); }
        catch (JsonException) { throw new CloudException(400, CloudError.InvalidJson, "body is not valid JSON"); }
        return node as JsonObject ?? throw new CloudException(400, CloudError.InvalidJson, "body must be a JSON object");
    }

    public static CloudException TooLarge() => new(413, CloudError.BodyTooLarge, "request body too large");

    /// <summary>The body's fields as column values; <paramref name="skip"/> names members handled elsewhere.</summary>
    public static List<(FieldSpec f, object v)> Fields(JsonObject body, FieldSpec[] spec, params string[] skip)
    {
        var list = new List<(FieldSpec, object)>();
        foreach (var (name, node) in body)
        {
            if (Array.IndexOf(skip, name) >= 0) continue;
            var f = Server.Fields.Find(spec, name) ?? throw new CloudException(400, CloudError.InvalidField, "unknown field: " + name);
            list.Add((f, Value(f, node)));
        }
        return list;
    }

    /// <summary>
    /// Gives a string for Text and a long for Int and Bool, as the columns need. JSON null, 1.5 or
    /// "5" for an Int field falls through to the error.
    /// </summary>
    private static object Value(FieldSpec f, JsonNode? node)
    {
        if (node is JsonValue v)
        {
            switch (f.Kind)
            {
                case FieldKind.Text when v.TryGetValue<string>(out var s): return s;
                case FieldKind.Int when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l): return l;
                case FieldKind.Bool when v.TryGetValue<bool>(out var b): return b ? 1L : 0L;
            }
        }
        throw new CloudException(400, CloudError.InvalidField, "field " + f.Name + " must be " + f.Kind.ToString().ToLowerInvariant());
    }

    /// <summary>
    /// A missing member, one that is not a string and an empty string all get the same error.
    /// Nothing is trimmed, so a single space passes.
    /// </summary>
    public static string Text(JsonObject body, string name, int maxLength)
    {
        if (body[name] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 && s.Length <= maxLength) return s;
        throw new CloudException(400, CloudError.InvalidField, name + " must be a text of 1 to " + maxLength + " characters");
    }
}
