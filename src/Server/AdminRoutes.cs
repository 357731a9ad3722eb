/*
 * Registers two PUT routes that write to the store: one upserts a record by table and object id,
 * the other a game's web entry. Each handler runs Check first, then validates the path, reads the
 * size-limited body and writes. Refusals are thrown as CloudException, carrying the HTTP status
 * and the service's own code.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Cloud.Server;

/// <summary>
/// The administrator route: the only writer of "GameDate" and "DeathNote" rows and of the web notice. It answers
/// only requests that carry the key from the service's settings; with no key set it refuses every request.
/// </summary>
public static partial class AdminRoutes
{
    public const string KeyHeader = "X-Admin-Key";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")] private static partial Regex IdForm();

    public static void Map(WebApplication app, CloudStore store, CloudOptions o)
    {
        app.MapPut("/admin/records/{table}/{objectId}", async (HttpContext ctx, string table, string objectId) =>
        {
            // Checked before the body is read, so a refused request costs neither parsing nor a
            // store call.
            Check(ctx, o);
            // The table name must match exactly, case included; it also selects the field spec
            // that the body is read against. Other names end in 404 before the store is reached.
            var spec = table == "GameDate" ? Fields.GameDate : table == "DeathNote" ? Fields.DeathNote
                : throw new CloudException(404, CloudError.NotFound, "no such table");
            if (!IdForm().IsMatch(objectId)) throw new CloudException(400, CloudError.InvalidField, "object id must be 1 to 64 letters, digits, - or _");
            var body = await RequestBody.ReadObjectAsync(ctx, o.MaxBodyBytes);
            var updated = await store.UpsertRecordAsync(table, spec, objectId, RequestBody.Fields(body, spec));
            return Results.Json(new JsonObject { ["objectId"] = objectId, ["updatedAt"] = updated });
        });

        app.MapPut("/admin/web/{gameKey}", async (HttpContext ctx, string gameKey) =>
        {
            Check(ctx, o);
            var key = WebRoutes.CheckKey(gameKey);
            var body = await RequestBody.ReadObjectAsync(ctx, o.MaxBodyBytes);
            // A missing or non-string field becomes "" instead of an error. The fields below fall
            // back likewise to 0 and false, so a body with just "notice" passes version 0, no
            // force and an empty intro to the store.
            string Text(string n) => body[n] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            long version = body["nVersion"] is JsonValue nv && nv.TryGetValue<long>(out var l) ? l : 0;
            bool force = body["isForce"] is JsonValue fv && fv.TryGetValue<bool>(out var b) && b;
            await store.UpsertWebGameAsync(key, Text("notice"), version, force, Text("intro"));
            return Results.Json(new JsonObject { ["status"] = "1" });
        });
    }

    private static void Check(HttpContext ctx, CloudOptions o)
    {
        // Must come before the comparison: an empty configured key means the route is off, not
        // that an empty header matches.
        if (o.AdminKey.Length == 0) throw new CloudException(403, CloudError.NotAllowed, "administrator route is off: no key is set");
        var given = ctx.Request.Headers[KeyHeader].ToString();
        if (given.Length == 0 || !Tokens.SameSecret(given, o.AdminKey))
            throw new CloudException(403, CloudError.NotAllowed, "administrator key required");
    }
}
