using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>The save merge and the reading of one key path of a JSON text.</summary>
public sealed class EasyJson
{
    private static EasyJson? instance;
    public static EasyJson GetInstance() => instance ??= new EasyJson();

    /// <summary>Where the merge's two kinds of line go (the process's standard output); tests swap it.</summary>
    internal static TextWriter MergeOutput = Console.Out;

    internal static void ResetForTests()
    {
        instance = null;
        MergeOutput = Console.Out;
    }

    /// <summary>
    /// Merges an old save into a newer template, position by position: stored saves rely on keys being
    /// matched by their place, never by name. Neither argument is changed. A template container facing a
    /// plain save value keeps the template's container (the save's value cannot fill it) and writes the
    /// mismatch line, so an upgrade never stops half-way.
    /// </summary>
    public static JsonNode? CombineJsonData(JsonNode? NewData, JsonNode? OldData)
    {
        JsonNode? n = NewData?.DeepClone();
        JsonNode? o = OldData?.DeepClone();
        JsonNode? result = NewData?.DeepClone();
        return Combine(n, o, result);
    }

    private static JsonNode? Combine(JsonNode? n, JsonNode? o, JsonNode? result)
    {
        if (Json.PlainEquals(n, o)) return result;
        if (!Json.IsContainer(n)) return o?.DeepClone();
        if (!Json.IsContainer(o))
        {
            MergeOutput.WriteLine("ERROR:Json isn't matching!");
            return result;
        }
        int cn = Json.Count(n), co = Json.Count(o);
        for (int i = 0; i < cn; i++)
        {
            if (co == cn || (co < cn && i < co))
            {
                var ni = Json.At(n, i);
                var oi = Json.At(o, i);
                Json.SetAt(result!, i, Combine(ni?.DeepClone(), oi?.DeepClone(), ni?.DeepClone()));
            }
            else if (co > cn)
            {
                MergeOutput.WriteLine("ERROR:Json isn't matching!");
            }
            else
            {
                MergeOutput.WriteLine("Add:" + Json.Write(n));
                Json.SetAt(result!, i, Json.At(n, i)?.DeepClone());
            }
        }
        return result;
    }

    /// <summary>The text form of the value at a key path of a JSON text; a missing key raises.</summary>
    public static string GetJsonData(string JsonText, string Index1) =>
        Json.Text(Json.Key(Json.Parse(JsonText), Index1));

    public static string GetJsonData(string JsonText, string Index1, string Index2) =>
        Json.Text(Json.Key(Json.Key(Json.Parse(JsonText), Index1), Index2));

    public static string GetJsonData(string JsonText, string Index1, string Index2, string Index3) =>
        Json.Text(Json.Key(Json.Key(Json.Key(Json.Parse(JsonText), Index1), Index2), Index3));
}
