using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Cloud.Server.Tests;

/// <summary>Where a test's service runs: in memory or on a loopback socket, on SQLite or PostgreSQL.</summary>
public sealed record Backend(bool Socket, bool Postgres)
{
    public override string ToString() => (Socket ? "loopback" : "in-memory") + "/" + (Postgres ? "PostgreSQL" : "SQLite");

    /// <summary>The connection string CI exports; PostgreSQL cases run only when it is set.</summary>
    public static string PostgresConnection => Environment.GetEnvironmentVariable("CLOUD_TEST_POSTGRES") ?? "";

    public static IEnumerable<object[]> All()
    {
        yield return new object[] { new Backend(false, false) };
        yield return new object[] { new Backend(true, false) };
        if (PostgresConnection.Length == 0) yield break;
        yield return new object[] { new Backend(false, true) };
        yield return new object[] { new Backend(true, true) };
    }
}

/// <summary>One running service with its own fresh database, a client for it and the log lines it wrote.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public const string AdminKey = "test-admin-key-7f3a";
    public WebApplication App { get; }
    public HttpClient Client { get; }
    private readonly List<string> _lines;
    private readonly string _dir;
    private readonly string? _schema;

    private ServiceHost(WebApplication app, HttpClient client, List<string> lines, string dir, string? schema)
    {
        App = app; Client = client; _lines = lines; _dir = dir; _schema = schema;
    }

    public static async Task<ServiceHost> StartAsync(Backend backend, Dictionary<string, string?>? extra = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cloudtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:Port"] = "0",
            ["Cloud:Sqlite"] = Path.Combine(dir, "cloud.db"),
            ["Cloud:AdminKey"] = AdminKey,
            ["Cloud:PasswordIterations"] = "10000",
            ["Logging:LogLevel:Default"] = "Trace",
        };
        string? schema = null;
        if (backend.Postgres)
        {
            schema = "t" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(Backend.PostgresConnection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            settings["Cloud:Postgres"] = Backend.PostgresConnection + ";Search Path=" + schema;
        }
        if (extra != null) foreach (var (k, v) in extra) settings[k] = v;
        var lines = new List<string>();
        var app = CloudServer.Build(Array.Empty<string>(), b =>
        {
            b.Configuration.AddInMemoryCollection(settings);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(new ListLoggerProvider(lines));
            if (!backend.Socket) b.WebHost.UseTestServer();
        });
        await app.StartAsync();
        var client = backend.Socket ? new HttpClient { BaseAddress = new Uri(CloudServer.Address(app)) } : app.GetTestClient();
        return new ServiceHost(app, client, lines, dir, schema);
    }

    public string AllLog() { lock (_lines) return string.Join("\n", _lines); }

    public Task<HttpResponseMessage> Send(HttpMethod method, string path, JsonNode? body = null, string? token = null, string? adminKey = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (body != null)
        {
            var text = body.ToJsonString();
            req.Content = new StringContent(text, Encoding.UTF8, "application/json");
            // A body the service will refuse: wait for its answer instead of pushing megabytes into a closed socket.
            if (text.Length > 1024 * 1024) req.Headers.ExpectContinue = true;
        }
        if (token != null) req.Headers.Add("X-Session-Token", token);
        if (adminKey != null) req.Headers.Add("X-Admin-Key", adminKey);
        return Client.SendAsync(req);
    }

    public static async Task<JsonObject> Json(HttpResponseMessage r) =>
        (JsonNode.Parse(await r.Content.ReadAsStringAsync()) as JsonObject) ?? throw new Xunit.Sdk.XunitException("answer is not an object");

    public async Task<JsonObject> SignUp(string name, string password, JsonObject? fields = null)
    {
        var body = fields ?? new JsonObject();
        body["username"] = name;
        body["password"] = password;
        var r = await Send(HttpMethod.Post, "/cloud/users", body);
        Assert.Equal(201, (int)r.StatusCode);
        return await Json(r);
    }

    public async Task<JsonObject> Login(string name, string password)
    {
        var r = await Send(HttpMethod.Post, "/cloud/login", new JsonObject { ["username"] = name, ["password"] = password });
        Assert.Equal(200, (int)r.StatusCode);
        return await Json(r);
    }

    public async Task Admin(string table, string id, JsonObject fields)
    {
        var r = await Send(HttpMethod.Put, $"/admin/records/{table}/{id}", fields, adminKey: AdminKey);
        Assert.Equal(200, (int)r.StatusCode);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_schema != null)
        {
            await using var c = new NpgsqlConnection(Backend.PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Keeps every log line the service writes, so a test can look for secrets in them.</summary>
public sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new ListLogger(lines);
    public void Dispose() { }

    private sealed class ListLogger(List<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines) lines.Add(formatter(state, exception) + (exception != null ? " " + exception : ""));
        }
    }
}
