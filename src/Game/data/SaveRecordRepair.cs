using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>
/// Checks a loaded save record against the shipped template, so that no accessor meets a value it cannot
/// read: every plain value must read as the type the template gives it (whole number, 64-bit whole number,
/// number, truth value, number held as text), every container must be one, every template key and row
/// must be there, and the currency amounts must not be negative. A bad value takes the template's value,
/// each repair is one log line naming the path and the old value. Keys and rows the template does not
/// have are kept (a save of a newer build).
/// </summary>
public static class SaveRecordRepair
{
    // Read as 64-bit whole numbers by the accessors; every other whole-number key reads as 32-bit.
    private static readonly FrozenSet<string> LongKeys = new[] { "最近游戏", "注册时间", "数量" }.ToFrozenSet(StringComparer.Ordinal);
    // Read as numbers with a fraction, whatever the template's value looks like.
    private static readonly FrozenSet<string> FloatKeys = new[] { "音乐设置", "音效设置" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Repairs <paramref name="record"/> in place; answers one line per repair (empty when it was sound).</summary>
    public static List<string> Repair(JsonNode record, JsonNode template)
    {
        var repairs = new List<string>();
        if (record is JsonObject ro && template is JsonObject to) Object(ro, to, "", repairs);
        RaiseNegativeCurrencies(record, repairs);
        return repairs;
    }

    private static void Object(JsonObject record, JsonObject template, string path, List<string> repairs)
    {
        for (int i = 0; i < template.Count; i++)
        {
            var (key, t) = template.GetAt(i);
            string p = path.Length == 0 ? key : path + "/" + key;
            if (!record.TryGetPropertyValue(key, out var r) || r is null)
            {
                var fill = t?.DeepClone();
                if (record.ContainsKey(key)) record[key] = fill;
                else record.Insert(Math.Min(i, record.Count), key, fill);
                repairs.Add($"{p} is missing; the template's {Show(t)} is used");
                continue;
            }
            var fixedValue = Value(r, t, key, p, repairs);
            if (fixedValue != null) record[key] = fixedValue;
        }
    }

    private static void Array(JsonArray record, JsonArray template, string key, string path, List<string> repairs)
    {
        if (template.Count == 0) return; // an empty template list says nothing about its rows
        for (int i = 0; i < record.Count; i++)
        {
            var t = template[Math.Min(i, template.Count - 1)];
            string p = path + "[" + (i + 1).ToString(CultureInfo.InvariantCulture) + "]";
            var r = record[i];
            if (r is null)
            {
                record[i] = t?.DeepClone();
                repairs.Add($"{p} is null; the template's {Show(t)} is used");
                continue;
            }
            var fixedValue = Value(r, t, key, p, repairs);
            if (fixedValue != null) record[i] = fixedValue;
        }
        if (record.Count < template.Count)
        {
            int had = record.Count;
            for (int i = had; i < template.Count; i++) record.Add(template[i]?.DeepClone());
            repairs.Add($"{path} has {had} of the template's {template.Count} rows; the missing rows are the template's");
        }
    }

    /// <summary>Checks one value; answers its replacement, or null when it stays.</summary>
    private static JsonNode? Value(JsonNode r, JsonNode? t, string key, string path, List<string> repairs)
    {
        switch (t)
        {
            case JsonObject to:
                if (r is JsonObject ro) { Object(ro, to, path, repairs); return null; }
                break;
            case JsonArray ta:
                if (r is JsonArray ra) { Array(ra, ta, key, path, repairs); return null; }
                break;
            case JsonValue tv:
                if (r is JsonValue rv && Readable(rv, tv, key)) return null;
                break;
            default:
                return null;
        }
        repairs.Add($"{path} held {Show(r)}, which does not read as {Expect(t, key)}; the template's {Show(t)} is used");
        return t.DeepClone();
    }

    private static bool Readable(JsonValue r, JsonValue t, string key)
    {
        string text = Json.Text(r);
        var kind = t.GetValueKind();
        if (kind is JsonValueKind.True or JsonValueKind.False) return bool.TryParse(text.Trim(), out _);
        if (kind == JsonValueKind.String)
        {
            // A number kept as text in the template (a time stamp) is read as a number.
            string tt = t.GetValue<string>();
            if (tt.Length > 0 && long.TryParse(tt, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return text.Length == 0 || long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
            return r.GetValueKind() is JsonValueKind.String or JsonValueKind.Number;
        }
        if (kind != JsonValueKind.Number) return true;
        if (FloatKeys.Contains(key) || !Json.IsInteger(t))
            return float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
        if (LongKeys.Contains(key)) return long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    private static string Expect(JsonNode? t, string key) => t switch
    {
        JsonObject => "an object",
        JsonArray => "a list",
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => "text",
        JsonValue v when FloatKeys.Contains(key) || !Json.IsInteger(v) => "a number",
        _ when LongKeys.Contains(key) => "a whole number",
        _ => "a whole number of 32 bits",
    };

    private static void RaiseNegativeCurrencies(JsonNode record, List<string> repairs)
    {
        if (record is not JsonObject o || !o.TryGetPropertyValue("消耗类", out var list) || list is not JsonArray rows) return;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not JsonObject row || !row.TryGetPropertyValue("数量", out var amount) || amount is null) continue;
            if (long.TryParse(Json.Text(amount), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v < 0)
            {
                row["数量"] = JsonValue.Create(0L);
                repairs.Add($"消耗类[{i + 1}]/数量 held {v}, below 0; raised to 0");
            }
        }
    }

    private static string Show(JsonNode? n)
    {
        string s = Json.Write(n);
        return s.Length <= 80 ? s : s[..77] + "...";
    }
}
