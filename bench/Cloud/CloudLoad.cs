/*
 * Runs the cloud server inside this process and drives it over HTTP, then prints request timings
 * and returns an exit code. Run parses the arguments and blocks on RunAsync, which prepares a
 * throwaway store (a SQLite file in a temporary directory or a PostgreSQL schema), starts the
 * server on it and launches one task per player. The players' requests go through Timed, which
 * feeds the Timings collectors. The tasks share the collectors, the HTTP client, the stop token
 * and the lost and failed counters. The store must exist before the server is built and is removed
 * only after the server has stopped.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Cloud.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Bench.Cloud;

/// <summary>
/// Load on the cloud service over loopback: many simulated players at once sign up, log in and upload saves,
/// then each reads its account back and checks that it holds its own last save. Bounded in players, rounds and
/// time; it stops by itself.
/// <code>dotnet run -c Release --project bench -- cloud [players=300] [rounds=3] [saveKB=60] [seconds=120] [--postgres "Host=..."]</code>
/// </summary>
public static class CloudLoad
{
    private sealed class Timings
    {
        /// <summary>
        /// The list is also its own lock, because player tasks add to it from several threads while
        /// List is not thread-safe.
        /// </summary>
        private readonly List<double> _ms = new();
        public void Add(double ms) { lock (_ms) _ms.Add(ms); }
        public int Count { get { lock (_ms) return _ms.Count; } }
        public string Report()
        {
            lock (_ms)
            {
                if (_ms.Count == 0) return "none";
                _ms.Sort();
                // Nearest rank on the sorted, non-empty list: with 250 samples, p99 is ceil(247.5)
                // - 1, index 247, and the median is index 124.
                double P(double q) => _ms[Math.Min(_ms.Count - 1, (int)Math.Ceiling(q * _ms.Count) - 1)];
                return $"{_ms.Count} requests, median {P(0.5):F1} ms, p99 {P(0.99):F1} ms, slowest {_ms[^1]:F1} ms";
            }
        }
    }

    public static int Run(string[] args)
    {
        string? pg = null;
        var nums = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            // The extra increment skips the connection string so it is not parsed as a number.
            // Other arguments that are not integers are ignored.
            if (args[i] == "--postgres" && i + 1 < args.Length) pg = args[++i];
            else if (int.TryParse(args[i], out var n)) nums.Add(n);
        }
        // Numbers count by position, so a later one needs those before it: "500 5" means 500
        // players and 5 rounds, with 60 KB and 120 seconds kept.
        int players = nums.Count > 0 ? nums[0] : 300, rounds = nums.Count > 1 ? nums[1] : 3, saveKb = nums.Count > 2 ? nums[2] : 60, seconds = nums.Count > 3 ? nums[3] : 120;
        return RunAsync(players, rounds, saveKb, seconds, pg).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int players, int rounds, int saveKb, int seconds, string? pg)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cloud-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string? schema = null;
        // Port 0 lets the system pick a free port, so the address is read back from the app after
        // it has started.
        var settings = new Dictionary<string, string?> { ["Cloud:Port"] = "0", ["Cloud:Sqlite"] = Path.Combine(dir, "cloud.db") };
        if (pg != null)
        {
            // The name goes into the SQL unquoted, which works because it starts with a letter and
            // the "N" format adds only hex digits.
            schema = "load" + Guid.NewGuid().ToString("N");
            await using (var c = new NpgsqlConnection(pg)) { await c.OpenAsync(); await new NpgsqlCommand($"CREATE SCHEMA {schema}", c).ExecuteNonQueryAsync(); }
            // The search path makes unqualified table names resolve to this run's schema, so
            // dropping the schema takes them along.
            settings["Cloud:Postgres"] = pg + ";Search Path=" + schema + ";Maximum Pool Size=50";
        }
        var app = CloudServer.Build(Array.Empty<string>(), b =>
        {
            b.Configuration.AddInMemoryCollection(settings);
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        var address = new Uri(CloudServer.Address(app));
        // With 300 players and 256 connections, up to 44 requests can wait for a connection, and
        // that wait is part of their measured time.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, UseProxy = false }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        var signup = new Timings(); var login = new Timings(); var upload = new Timings();
        int lost = 0, failed = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var wall = Stopwatch.StartNew();

        async Task<HttpResponseMessage> Timed(Timings t, Func<Task<HttpResponseMessage>> send)
        {
            var sw = Stopwatch.StartNew();
            var r = await send();
            t.Add(sw.Elapsed.TotalMilliseconds);
            // Interlocked.Increment returns the new value, so exactly one task sees 1 and only
            // that response body is printed.
            if (!r.IsSuccessStatusCode && Interlocked.Increment(ref failed) == 1)
                Console.WriteLine("first failure: " + (int)r.StatusCode + " " + await r.Content.ReadAsStringAsync());
            return r;
        }

        async Task Player(int p)
        {
            string name = "ANDROIDload-" + p, password = "pw-" + Guid.NewGuid().ToString("N");
            await Timed(signup, () => http.PostAsJsonAsync("/cloud/users", new JsonObject { ["username"] = name, ["password"] = password, ["LoaclUserID"] = "load-" + p }, stop.Token));
            string last = "";
            for (int r = 0; r < rounds && !stop.IsCancellationRequested; r++)
            {
                var lr = await Timed(login, () => http.PostAsJsonAsync("/cloud/login", new { username = name, password }, stop.Token));
                var rec = JsonNode.Parse(await lr.Content.ReadAsStringAsync(stop.Token))!;
                // The text carries player and round, so another player's save or an older one
                // cannot match. Player 3 in round 2 with 60 KB sends "3:2:" and 61,440 times F.
                last = p + ":" + r + ":" + new string((char)('A' + (p + r) % 26), saveKb * 1024);
                var req = new HttpRequestMessage(HttpMethod.Put, "/cloud/users/" + rec["objectId"]) { Content = JsonContent.Create(new JsonObject { ["UserConfigDate"] = last, ["LoadSaveNum"] = r }) };
                req.Headers.Add("X-Session-Token", (string)rec["sessionToken"]!);
                await Timed(upload, () => http.SendAsync(req, stop.Token));
            }
            // This closing login is timed with the others, so a complete run has rounds + 1 logins
            // for each player.
            var check = await Timed(login, () => http.PostAsJsonAsync("/cloud/login", new { username = name, password }, stop.Token));
            var back = JsonNode.Parse(await check.Content.ReadAsStringAsync(stop.Token))!;
            if ((string?)back["UserConfigDate"] != last || (string?)back["LoaclUserID"] != "load-" + p) Interlocked.Increment(ref lost);
        }

        try { await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => Player(p)))); }
        catch (OperationCanceledException) { Console.WriteLine("stopped at the time limit"); }
        double secs = wall.Elapsed.TotalSeconds;
        int total = signup.Count + login.Count + upload.Count;
        Console.WriteLine($"store: {(pg != null ? "PostgreSQL" : "SQLite")}; players {players}, rounds {rounds}, save {saveKb} KB");
        Console.WriteLine($"wall time {secs:F1} s, {total} requests, {total / secs:F0} requests/s, failed {failed}, lost or mixed saves {lost}");
        Console.WriteLine("sign-up: " + signup.Report());
        Console.WriteLine("login:   " + login.Report());
        Console.WriteLine("upload:  " + upload.Report());
        await app.StopAsync();
        await app.DisposeAsync();
        // The server is already stopped here, so it no longer uses the tables that CASCADE removes
        // with the schema.
        if (schema != null)
        {
            await using var c = new NpgsqlConnection(pg);
            await c.OpenAsync();
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c).ExecuteNonQueryAsync();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return lost == 0 && failed == 0 ? 0 : 1;
    }
}
