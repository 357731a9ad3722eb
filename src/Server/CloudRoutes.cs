/*
 * Maps the account routes (sign-up, login, profile update) and the two read routes for game
 * records onto the store. A handler checks its input through RequestBody or ParseWhere, calls
 * CloudStore, and shapes the JSON answer. Login hands out a session token, which the profile
 * update then expects in a header together with the matching objectId in the path. Bad input
 * leaves a handler as a CloudException, which CloudServer.Guarded turns into an error answer.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cloud.Server;

/// <summary>The routes of accounts and of the records the game reads.</summary>
public static class CloudRoutes
{
    public const string SessionHeader = "X-Session-Token";

    public static void Map(WebApplication app, CloudStore store, CloudOptions o)
    {
        app.MapPost("/cloud/users", async (HttpContext ctx) =>
        {
            var body = await RequestBody.ReadObjectAsync(ctx, o.MaxBodyBytes);
            var name = RequestBody.Text(body, "username", 128);
            var password = RequestBody.Text(body, "password", 256);
            // The two credentials are skipped here because Fields.User does not list them, and an
            // unlisted member is refused as an unknown field.
            var values = RequestBody.Fields(body, Fields.User, "username", "password");
            var hash = PasswordHasher.Hash(password, o.PasswordIterations);
            var (id, created) = await store.SignUpAsync(name, hash, values);
            return Results.Json(new JsonObject { ["objectId"] = id, ["createdAt"] = created }, statusCode: 201);
        });

        app.MapPost("/cloud/login", async (HttpContext ctx) =>
        {
            var body = await RequestBody.ReadObjectAsync(ctx, o.MaxBodyBytes);
            var name = RequestBody.Text(body, "username", 128);
            var password = RequestBody.Text(body, "password", 256);
            var found = await store.FindUserAsync(name);
            // An unknown name and a wrong password share one answer, so the reply does not tell
            // which of the two failed.
            if (found is not { } user || !PasswordHasher.Verify(password, user.pwHash))
                return CloudError.Answer(401, CloudError.NotFound, "username or password incorrect");
            var token = Tokens.NewSessionToken();
            var expires = DateTimeOffset.UtcNow.AddHours(o.SessionHours).ToUnixTimeSeconds();
            // The store receives only the token's hash; the token itself goes out once, in this
            // login answer.
            await store.AddSessionAsync(Tokens.HashToken(token), user.record["objectId"]!.GetValue<string>(), expires);
            user.record["sessionToken"] = token;
            return Results.Json(user.record);
        });

        app.MapPut("/cloud/users/{objectId}", async (HttpContext ctx, string objectId) =>
        {
            var token = ctx.Request.Headers[SessionHeader].ToString();
            // The session must belong to the objectId in the path, so a valid token of one account
            // cannot change another.
            if (token.Length == 0 || !await store.SessionValidAsync(Tokens.HashToken(token), objectId))
                return CloudError.Answer(403, CloudError.InvalidSession, "invalid session token");
            var body = await RequestBody.ReadObjectAsync(ctx, o.MaxBodyBytes);
            var values = RequestBody.Fields(body, Fields.User);
            var updated = await store.UpdateUserAsync(objectId, values);
            return updated == null
                ? CloudError.Answer(404, CloudError.NotFound, "object not found")
                : Results.Json(new JsonObject { ["updatedAt"] = updated });
        });

        app.MapGet("/cloud/records/GameDate/{objectId}", async (string objectId) =>
        {
            var row = await store.GetGameDateAsync(objectId);
            return row == null ? CloudError.Answer(404, CloudError.NotFound, "object not found") : Results.Json(row);
        });

        app.MapGet("/cloud/records/DeathNote", async (HttpContext ctx) =>
        {
            var (column, value) = ParseWhere(ctx.Request.Query["where"].ToString());
            int limit = 100;
            // A limit of 5000 becomes 1000 and -3 becomes 0; text that is not an integer leaves
            // the default of 100.
            if (int.TryParse(ctx.Request.Query["limit"].ToString(), out var l)) limit = Math.Clamp(l, 0, 1000);
            var (rows, count) = await store.QueryDeathNoteAsync(column, value, limit);
            var answer = new JsonObject { ["results"] = new JsonArray(rows.ToArray<JsonNode?>()) };
            if (ctx.Request.Query["count"].ToString() == "1") answer["count"] = count;
            return Results.Json(answer);
        });
    }

    /// <summary>The one equality filter of a ban-list query: its column from the fixed list and its text value.</summary>
    public static (FieldSpec column, string value) ParseWhere(string where)
    {
        JsonObject? obj = null;
        // An empty filter is parsed as JSON null, so it ends in the same 400 as broken JSON or an
        // array. {"UserID":"abc"} gives the user_id column and "abc".
        try { obj = JsonNode.Parse(where.Length == 0 ? "null" : where) as JsonObject; }
        catch (JsonException) { }
        if (obj == null || obj.Count != 1) throw new CloudException(400, CloudError.InvalidJson, "where must be an object with one member");
        var (name, node) = obj.First();
        var column = Fields.Find(Fields.DeathNoteFilters, name)
            ?? throw new CloudException(400, CloudError.InvalidField, "cannot filter on " + name);
        if (node is not JsonValue v || !v.TryGetValue<string>(out var value))
            throw new CloudException(400, CloudError.InvalidField, "filter value must be a text");
        return (column, value);
    }
}
