/*
 * Serves a game's notice and version data and takes in player scores. Each route passes the game
 * key through CheckKey, then looks the game up with GetWebGameAsync and answers 404 if it is not
 * there. Errors thrown on the way become error answers in CloudServer.Guarded.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cloud.Server;

/// <summary>The web notice, version and rank routes; every answer's first member is its status ("1" = ok).</summary>
public static partial class WebRoutes
{
    [GeneratedRegex("^[0-9A-Fa-f]{16}$")] private static partial Regex GameKeyForm();

    /// <summary>
    /// Returns the key in lower case, so "00AB00AB00AB00AB" and "00ab00ab00ab00ab" reach the same
    /// row; rows must be stored under the lower-case form to be found.
    /// </summary>
    public static string CheckKey(string key) => GameKeyForm().IsMatch(key)
        ? key.ToLowerInvariant()
        : throw new CloudException(400, CloudError.InvalidField, "game key must be 16 hexadecimal digits");

    public static void Map(WebApplication app, CloudStore store, CloudOptions o)
    {
        app.MapGet("/api/v2/notice/{gameKey}", async (string gameKey) =>
        {
            var game = await store.GetWebGameAsync(CheckKey(gameKey));
            if (game is not { } g) return CloudError.Answer(404, CloudError.NotFound, "unknown game key");
            return Results.Json(new JsonObject { ["status"] = "1", ["data"] = g.notice });
        });

        app.MapGet("/api/v2/version/{gameKey}", async (string gameKey) =>
        {
            var game = await store.GetWebGameAsync(CheckKey(gameKey));
            if (game is not { } g) return CloudError.Answer(404, CloudError.NotFound, "unknown game key");
            // nVersion goes out as text although it is stored as a number, while isForce is a JSON
            // boolean.
            return Results.Json(new JsonObject
            {
                ["status"] = "1",
                ["data"] = new JsonObject { ["nVersion"] = g.version.ToString(), ["isForce"] = g.force, ["intro"] = g.intro },
            });
        });

        app.MapPost("/api/v2/rank/{gameKey}", async (HttpContext ctx, string gameKey) =>
        {
            var key = CheckKey(gameKey);
            // The lookup serves only to check that the game exists, so no scores are stored for
            // unknown keys.
            if (await store.GetWebGameAsync(key) == null) return CloudError.Answer(404, CloudError.NotFound, "unknown game key");
            var uuid = ctx.Request.Query["uuid"].ToString();
            if (uuid.Length is 0 or > 128) throw new CloudException(400, CloudError.InvalidField, "uuid must be a text of 1 to 128 characters");
            // This check must precede ReadFormAsync, which throws when the content type is not a
            // form.
            if (!ctx.Request.HasFormContentType) throw new CloudException(400, CloudError.InvalidField, "score must be sent as a form field");
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            // A missing score reads as empty text and fails here like any other text that is not a
            // number. Negative numbers pass.
            if (!long.TryParse(form["score"].ToString(), out var score))
                throw new CloudException(400, CloudError.InvalidField, "score must be a whole number");
            await store.SetRankAsync(key, uuid, score);
            return Results.Json(new JsonObject { ["status"] = "1" });
        });
    }
}
