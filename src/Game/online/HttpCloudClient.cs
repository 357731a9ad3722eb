/*
 * Turns each cloud call into one HTTP request and its JSON answer into a typed result. The public
 * methods only choose verb, path, body and a reader function, then hand them to Run, which sends
 * the request on a pool thread. Run folds each outcome, including time-outs and exceptions, into a
 * CloudAnswer and posts the callback to the queue, so callers get failures as values. The HTTP
 * connection pool is the state the calls share.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Online;

/// <summary>
/// The cloud client over HTTP to the game's cloud service (<see cref="OnlineSettings.CloudAddress"/>). Requests
/// run off the main thread with a time-out; answers come back through <see cref="CloudAnswerQueue"/>. Nothing
/// here logs a request or an answer.
/// </summary>
public sealed class HttpCloudClient : ICloudClient
{
    /// <summary>
    /// The client's own time-out is off because each request carries its deadline in a cancellation
    /// token, so TimeoutSeconds can change between calls. One shared instance lets requests reuse
    /// connections.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    public void Login(string username, string password, Action<CloudAnswer<BmobManager.MyBmobUser>> answer) =>
        Run(HttpMethod.Post, "/cloud/login", new JsonObject { ["username"] = username, ["password"] = password }, null,
            o => BmobManager.MyBmobUser.FromJson(o), answer);

    public void SignUp(BmobManager.MyBmobUser user, Action<CloudAnswer<string>> answer)
    {
        var body = user.FieldsJson();
        // Set after FieldsJson so these two values win over entries of the same name; a null is
        // sent as an empty string.
        body["username"] = user.username ?? "";
        body["password"] = user.password ?? "";
        Run(HttpMethod.Post, "/cloud/users", body, null, o => Text(o, "createdAt"), answer);
    }

    /// <summary>
    /// Escaping keeps the id within one path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    public void UpdateUser(string objectId, BmobManager.MyBmobUser user, string sessionToken, Action<CloudAnswer<string>> answer) =>
        Run(HttpMethod.Put, "/cloud/users/" + Uri.EscapeDataString(objectId), user.FieldsJson(), sessionToken, o => Text(o, "updatedAt"), answer);

    public void GetGameDate(string objectId, Action<CloudAnswer<BmobManager.BmobGameConfig>> answer) =>
        Run(HttpMethod.Get, "/cloud/records/GameDate/" + Uri.EscapeDataString(objectId), null, null, o => new BmobManager.BmobGameConfig
        {
            objectId = Text(o, "objectId"), createdAt = Text(o, "createdAt"), updatedAt = Text(o, "updatedAt"),
            Data = Text(o, "Data"), DataName = Text(o, "DataName"),
        }, answer);

    public void QueryDeathNote(string column, string value, Action<CloudAnswer<(List<DeathNoteRow> rows, int count)>> answer)
    {
        // The serializer quotes the value, so it can't alter the query's structure; UserID 42
        // gives {"UserID":"42"}, which is then percent-encoded for the address.
        var where = new JsonObject { [column] = value }.ToJsonString();
        Run(HttpMethod.Get, "/cloud/records/DeathNote?where=" + Uri.EscapeDataString(where) + "&count=1", null, null, o =>
        {
            var rows = new List<DeathNoteRow>();
            // A missing list leaves rows empty, and elements that are not objects are skipped.
            // Lock is true only for a JSON true, not for 1 or "true".
            if (o["results"] is JsonArray list)
                foreach (var r in list.OfType<JsonObject>())
                    rows.Add(new DeathNoteRow(Text(r, "UserID"), Text(r, "IphoneIndex"), Text(r, "IP"),
                        r["Lock"] is JsonValue v && v.TryGetValue<bool>(out var b) && b));
            // Without an integer count, the number of rows read stands in, so callers testing
            // count still see the matches.
            int count = o["count"] is JsonValue c && c.TryGetValue<int>(out var n) ? n : rows.Count;
            return (rows, count);
        }, answer);
    }

    /// <summary>
    /// A missing key, a null or a non-string value such as 5 reads as "", so readers don't throw on
    /// absent fields.
    /// </summary>
    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>An error text in the service's form, for failures that got no answer from it.</summary>
    public static string ClientError(int code, string text) =>
        new JsonObject { ["code"] = code, ["error"] = text }.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>
    /// The read function runs on the pool thread, so it must not touch main-thread state; if it
    /// throws, the call ends as a failure.
    /// </summary>
    private static void Run<T>(HttpMethod method, string path, JsonObject? body, string? token, Func<JsonObject, T> read, Action<CloudAnswer<T>> answer)
    {
        // Must stay outside the task, since Install is for the main thread. Address, time-out and
        // body are also fixed here, so later changes to them don't affect a request under way.
        CloudAnswerQueue.Install();
        string url = OnlineSettings.CloudAddress + path;
        var timeout = TimeSpan.FromSeconds(OnlineSettings.TimeoutSeconds);
        string? json = body?.ToJsonString();
        _ = Task.Run(async () =>
        {
            CloudAnswer<T> result;
            // One deadline covers both sending and reading the body.
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var req = new HttpRequestMessage(method, url);
                if (json != null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
                if (token != null) req.Headers.Add("X-Session-Token", token);
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                using var resp = await Http.SendAsync(req, cts.Token).ConfigureAwait(false);
                var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                // An error body containing "code" is passed on unchanged; otherwise one is built
                // from the status, so a plain 502 page becomes code 502, "HTTP 502".
                if (!resp.IsSuccessStatusCode)
                    result = CloudAnswer<T>.Failure(text.Contains("\"code\"") ? text : ClientError((int)resp.StatusCode, "HTTP " + (int)resp.StatusCode));
                else if (JsonNode.Parse(text) is JsonObject o)
                    result = CloudAnswer<T>.Success(read(o));
                else
                    result = CloudAnswer<T>.Failure(ClientError(-1, "the cloud service answered no object"));
            }
            catch (OperationCanceledException) { result = CloudAnswer<T>.Failure(ClientError(-1, "the cloud service did not answer in time")); }
            catch (HttpRequestException e) { result = CloudAnswer<T>.Failure(ClientError(-1, "the cloud service cannot be reached: " + e.HttpRequestError)); }
            catch (Exception e) { result = CloudAnswer<T>.Failure(ClientError(-1, "cloud request failed: " + e.GetType().Name)); }
            CloudAnswerQueue.Post(() => answer(result));
        });
    }
}
