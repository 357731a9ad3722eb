/*
 * Turns a tree of TemplateObject, lists and scalars into JSON text by appending to one
 * StringBuilder. Write starts Value at level 0, and Value calls itself for members and elements
 * with level + 1, sending strings and keys through Quote and doubles through Float. Nothing is
 * shared between calls, and numbers are formatted with the invariant culture, so equal trees give
 * equal text on any machine.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace TemplateTool;

/// <summary>
/// Writes a template tree in the committed files' layout: one space of indent per level, ", " never used
/// (one item a line), "key": value, text kept as it is (only quotes, backslashes and control characters escaped),
/// floats always with a fraction or an exponent, and a closing newline.
/// </summary>
public static class TemplateJson
{
    public static string Write(object? tree)
    {
        var sb = new StringBuilder();
        Value(sb, tree, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Value(StringBuilder sb, object? v, int level)
    {
        // The runtime type picks the layout, so int 3 gives 3 while double 3 gives 3.0. A type
        // without a case, such as float or decimal, ends in the ArgumentException instead of being
        // written in some default form.
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: Quote(sb, s); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(Float(d)); break;
            case TemplateObject o:
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in o.Entries)
                {
                    // The separator goes before each member, so the last one has no trailing
                    // comma; members are indented one space deeper than the closing brace.
                    sb.Append(first ? "\n" : ",\n").Append(' ', level + 1);
                    first = false;
                    Quote(sb, key);
                    sb.Append(": ");
                    Value(sb, value, level + 1);
                }
                sb.Append('\n').Append(' ', level).Append('}');
                break;
            case IList list:
                if (list.Count == 0) { sb.Append("[]"); break; }
                sb.Append('[');
                for (var k = 0; k < list.Count; k++)
                {
                    sb.Append(k == 0 ? "\n" : ",\n").Append(' ', level + 1);
                    Value(sb, list[k], level + 1);
                }
                sb.Append('\n').Append(' ', level).Append(']');
                break;
            default: throw new ArgumentException($"a template holds no {v.GetType().Name}");
        }
    }

    private static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// The shortest text that reads back as the same double, laid out with a fraction ("3.0", "0.8") or, below 1e-4
    /// and from 1e16 on, as an exponent ("1e-05", "1e+16").
    /// </summary>
    public static string Float(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsInfinity(d)) return d > 0 ? "Infinity" : "-Infinity";
        var r = d.ToString("R", CultureInfo.InvariantCulture);
        var sign = r.StartsWith('-') ? "-" : "";
        if (sign.Length > 0) r = r[1..];
        var exp = 0;
        var e = r.IndexOfAny(['E', 'e']);
        if (e >= 0) { exp = int.Parse(r[(e + 1)..], CultureInfo.InvariantCulture); r = r[..e]; }
        var dot = r.IndexOf('.');
        var intPart = dot >= 0 ? r[..dot] : r;
        var digits = intPart + (dot >= 0 ? r[(dot + 1)..] : "");
        var point = intPart.Length + exp; // value = 0.digits x 10^point
        // 1234.5 has digits 12345 and point 4. 0.0001 arrives as digits 00001 and point 1, and
        // dropping four leading zeros leaves 1 and point -3. Trailing zeros are cut without
        // touching point, because it counts from the left.
        var lead = 0;
        while (lead < digits.Length && digits[lead] == '0') lead++;
        digits = digits[lead..].TrimEnd('0');
        point -= lead;
        // No digits left means zero; the sign was kept apart, so negative zero prints as -0.0.
        if (digits.Length == 0) return sign + "0.0";
        // With point -4, 0.00001 becomes 1e-05, since the exponent is point - 1; with point -3,
        // 0.0001 falls through to the plain form and gets three zeros after the dot.
        if (point <= -4 || point > 16)
        {
            var mantissa = digits.Length == 1 ? digits : digits[..1] + "." + digits[1..];
            var x = point - 1;
            return sign + mantissa + "e" + (x < 0 ? "-" : "+") + Math.Abs(x).ToString("00", CultureInfo.InvariantCulture);
        }
        if (point <= 0) return sign + "0." + new string('0', -point) + digits;
        if (point >= digits.Length) return sign + digits + new string('0', point - digits.Length) + ".0";
        return sign + digits[..point] + "." + digits[point..];
    }
}
