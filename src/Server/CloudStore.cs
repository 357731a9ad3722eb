/*
 * Keeps accounts, sessions, game records, the ban list and the web service's data in one database,
 * with the same SQL for both engines. The constructor picks the engine, and InitAsync must finish
 * before other calls because it creates the tables they use. Each public operation opens its own
 * connection through OpenAsync, runs commands built by Cmd, and disposes both on return, so no
 * connection or transaction is shared between calls. Column lists are built from FieldSpec arrays,
 * and readers rely on the order in which those columns were selected.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cloud.Server;

/// <summary>
/// The service's tables on SQLite (a file, the default) or PostgreSQL. Every value goes in as a bound parameter;
/// column names come only from <see cref="Fields"/>.
/// </summary>
public sealed class CloudStore : IDisposable
{
    /// <summary>
    /// Makes a new, still closed connection on each call; OpenAsync opens it and the calling method
    /// disposes it.
    /// </summary>
    private readonly Func<DbConnection> _open;
    /// <summary>
    /// Null means SQLite. IsPostgres rests on this field alone, and Dispose releases it.
    /// </summary>
    private readonly NpgsqlDataSource? _pg;
    public bool IsPostgres => _pg != null;

    public CloudStore(CloudOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.Postgres))
        {
            _pg = NpgsqlDataSource.Create(options.Postgres);
            _open = () => _pg.CreateConnection();
        }
        else
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = options.Sqlite,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            _open = () => new SqliteConnection(cs);
        }
    }

    /// <summary>
    /// UTC text of fixed width, so sorting it as text sorts by time, which ReadRows relies on. It
    /// has whole seconds only, so two rows can carry the same value.
    /// </summary>
    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Safe to repeat at each start, since each statement creates only what is absent. IF NOT
    /// EXISTS also leaves an existing table as it is, so a field added to Fields does not reach a
    /// database created earlier.
    /// </summary>
    public async Task InitAsync()
    {
        // Turns a field list into column definitions with a leading comma, to follow the fixed
        // columns: LoadSaveNum adds ", f_loadsavenum BIGINT NOT NULL DEFAULT 0".
        string Cols(FieldSpec[] list) => string.Concat(list.Select(f => ", " + f.Column + " " + Fields.SqlType(f.Kind)));
        var sql = new List<string>
        {
            "CREATE TABLE IF NOT EXISTS users (object_id TEXT PRIMARY KEY, username TEXT NOT NULL UNIQUE, pw_hash TEXT NOT NULL, "
                + "created_at TEXT NOT NULL, updated_at TEXT NOT NULL" + Cols(Fields.User) + ")",
            "CREATE TABLE IF NOT EXISTS sessions (token_hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX IF NOT EXISTS sessions_user ON sessions (user_id)",
            "CREATE TABLE IF NOT EXISTS game_date (object_id TEXT PRIMARY KEY, created_at TEXT NOT NULL, updated_at TEXT NOT NULL"
                + Cols(Fields.GameDate) + ")",
            "CREATE TABLE IF NOT EXISTS death_note (object_id TEXT PRIMARY KEY, created_at TEXT NOT NULL, updated_at TEXT NOT NULL"
                + Cols(Fields.DeathNote) + ")",
            "CREATE INDEX IF NOT EXISTS death_note_user ON death_note (user_id)",
            "CREATE INDEX IF NOT EXISTS death_note_device ON death_note (iphone_index)",
            "CREATE INDEX IF NOT EXISTS death_note_ip ON death_note (ip)",
            "CREATE TABLE IF NOT EXISTS web_game (game_key TEXT PRIMARY KEY, notice TEXT NOT NULL DEFAULT '', "
                + "n_version BIGINT NOT NULL DEFAULT 0, is_force BIGINT NOT NULL DEFAULT 0, intro TEXT NOT NULL DEFAULT '')",
            "CREATE TABLE IF NOT EXISTS web_rank (game_key TEXT NOT NULL, uuid TEXT NOT NULL, score BIGINT NOT NULL, "
                + "updated_at TEXT NOT NULL, PRIMARY KEY (game_key, uuid))",
        };
        await using var c = await OpenAsync();
        if (!IsPostgres) await Exec(c, "PRAGMA journal_mode=WAL");
        foreach (var s in sql) await Exec(c, s);
    }

    // ---- users and sessions ----

    /// <summary>Creates an account; a taken name is a <see cref="CloudError.NameTaken"/> error.</summary>
    public async Task<(string objectId, string createdAt)> SignUpAsync(string username, string pwHash, List<(FieldSpec f, object v)> values)
    {
        var id = Tokens.NewObjectId();
        var now = Now();
        var cols = "object_id, username, pw_hash, created_at, updated_at" + string.Concat(values.Select(v => ", " + v.f.Column));
        var ps = new List<(string, object)> { ("@id", id), ("@u", username), ("@h", pwHash), ("@t", now) };
        var names = "@id, @u, @h, @t, @t";
        for (int i = 0; i < values.Count; i++) { names += ", @p" + i; ps.Add(("@p" + i, values[i].v)); }
        await using var c = await OpenAsync();
        // This check gives the usual duplicate a clear answer without a failed insert; the UNIQUE
        // constraint on username is what decides between simultaneous sign-ups.
        if (await Scalar(c, "SELECT COUNT(*) FROM users WHERE username = @u", ("@u", username)) > 0)
            throw new CloudException(400, CloudError.NameTaken, "username already taken");
        try { await Exec(c, $"INSERT INTO users ({cols}) VALUES ({names})", ps.ToArray()); }
        catch (DbException)
        {
            // Two sign-ups of one name at once: the loser gets the same answer as a late one.
            if (await Scalar(c, "SELECT COUNT(*) FROM users WHERE username = @u", ("@u", username)) > 0)
                throw new CloudException(400, CloudError.NameTaken, "username already taken");
            // The name is still free, so the insert failed for some other reason, and the database
            // error goes on to the caller.
            throw;
        }
        return (id, now);
    }

    /// <summary>The account of a name with its password hash, or null.</summary>
    public async Task<(JsonObject record, string pwHash)?> FindUserAsync(string username)
    {
        await using var c = await OpenAsync();
        // The reads below go by position: columns 0 to 4 are the fixed ones and the user fields
        // start at 5, in the order of Fields.User. A column added in front shifts all of them.
        await using var cmd = Cmd(c, "SELECT object_id, created_at, updated_at, pw_hash, username" + string.Concat(Fields.User.Select(f => ", " + f.Column))
            + " FROM users WHERE username = @u", ("@u", username));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        var rec = new JsonObject
        {
            ["objectId"] = r.GetString(0), ["createdAt"] = r.GetString(1), ["updatedAt"] = r.GetString(2), ["username"] = r.GetString(4),
        };
        for (int i = 0; i < Fields.User.Length; i++) rec[Fields.User[i].Name] = ToJson(Fields.User[i].Kind, r.GetValue(5 + i));
        // The hash is returned beside the record, not in it, because the login route sends the
        // record to the client.
        return (rec, r.GetString(3));
    }

    /// <summary>
    /// Stores a session and first removes the same user's expired ones. Sessions that are still
    /// valid stay, so an account can be logged in several times at once.
    /// </summary>
    public async Task AddSessionAsync(string tokenHash, string userId, long expiresAt)
    {
        await using var c = await OpenAsync();
        await Exec(c, "DELETE FROM sessions WHERE user_id = @u AND expires_at < @now", ("@u", userId), ("@now", UnixNow()));
        await Exec(c, "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES (@h, @u, @e)", ("@h", tokenHash), ("@u", userId), ("@e", expiresAt));
    }

    /// <summary>
    /// True only if the token's hash, the user and the expiry all match one row. A session whose
    /// expires_at equals the current second already counts as expired.
    /// </summary>
    public async Task<bool> SessionValidAsync(string tokenHash, string userId)
    {
        await using var c = await OpenAsync();
        return await Scalar(c, "SELECT COUNT(*) FROM sessions WHERE token_hash = @h AND user_id = @u AND expires_at > @now",
            ("@h", tokenHash), ("@u", userId), ("@now", UnixNow())) > 0;
    }

    /// <summary>Writes only the given fields; null when no account has the id.</summary>
    public async Task<string?> UpdateUserAsync(string objectId, List<(FieldSpec f, object v)> values)
    {
        var now = Now();
        // Starting with updated_at keeps the SET list valid when no fields are given; such a call
        // only renews the time.
        var sets = "updated_at = @t";
        var ps = new List<(string, object)> { ("@id", objectId), ("@t", now) };
        for (int i = 0; i < values.Count; i++) { sets += ", " + values[i].f.Column + " = @p" + i; ps.Add(("@p" + i, values[i].v)); }
        await using var c = await OpenAsync();
        // The id is the primary key, so the number of changed rows is 1 or 0, and 0 means that
        // there is no such account.
        return await Exec(c, $"UPDATE users SET {sets} WHERE object_id = @id", ps.ToArray()) > 0 ? now : null;
    }

    // ---- records ----

    public async Task<JsonObject?> GetGameDateAsync(string objectId)
    {
        await using var c = await OpenAsync();
        var rows = await ReadRows(c, "game_date", Fields.GameDate, "object_id = @v", objectId, 1);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>Ban-list rows whose filter column equals the value, up to <paramref name="limit"/>, and the full count.</summary>
    public async Task<(List<JsonObject> rows, long count)> QueryDeathNoteAsync(FieldSpec column, string value, int limit)
    {
        // The column name is put into the SQL text below, where a parameter cannot stand, so only
        // listed filter columns may pass. FieldSpec is a record and is compared by value, so an
        // equal copy passes too.
        if (Array.IndexOf(Fields.DeathNoteFilters, column) < 0) throw new ArgumentException("not a filter column");
        await using var c = await OpenAsync();
        var rows = await ReadRows(c, "death_note", Fields.DeathNote, column.Column + " = @v", value, limit);
        // Counts without the limit: with 250 matches and a limit of 100, the caller gets 100 rows
        // and a count of 250. A limit of 0 gives the count alone.
        var count = await Scalar(c, $"SELECT COUNT(*) FROM death_note WHERE {column.Column} = @v", ("@v", value));
        return (rows, count);
    }

    /// <summary>Creates or changes a row of "GameDate" or "DeathNote" (the administrator route).</summary>
    public async Task<string> UpsertRecordAsync(string table, FieldSpec[] spec, string objectId, List<(FieldSpec f, object v)> values)
    {
        // Maps the wire name to a fixed SQL name, so the caller's text never becomes part of the
        // statement.
        var sqlTable = table == "GameDate" ? "game_date" : table == "DeathNote" ? "death_note" : throw new ArgumentException("table");
        var now = Now();
        var cols = "object_id, created_at, updated_at";
        var names = "@id, @t, @t";
        var sets = "updated_at = excluded.updated_at";
        var ps = new List<(string, object)> { ("@id", objectId), ("@t", now) };
        for (int i = 0; i < values.Count; i++)
        {
            cols += ", " + values[i].f.Column; names += ", @p" + i; sets += ", " + values[i].f.Column + " = excluded." + values[i].f.Column;
            ps.Add(("@p" + i, values[i].v));
        }
        await using var c = await OpenAsync();
        // On a conflict only the columns in sets change: created_at and fields that were not given
        // keep their old values. For a new row, fields that were not given take their defaults.
        await Exec(c, $"INSERT INTO {sqlTable} ({cols}) VALUES ({names}) ON CONFLICT (object_id) DO UPDATE SET {sets}", ps.ToArray());
        return now;
    }

    // ---- web service ----

    public async Task<(string notice, long version, bool force, string intro)?> GetWebGameAsync(string gameKey)
    {
        await using var c = await OpenAsync();
        await using var cmd = Cmd(c, "SELECT notice, n_version, is_force, intro FROM web_game WHERE game_key = @k", ("@k", gameKey));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        // is_force is stored as a number, 0 or 1, because the tables use BIGINT for flags on both
        // engines.
        return (r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)) != 0, r.GetString(3));
    }

    /// <summary>
    /// Replaces all four values of an existing game, so a caller must pass the ones it wants to
    /// keep as well.
    /// </summary>
    public async Task UpsertWebGameAsync(string gameKey, string notice, long version, bool force, string intro)
    {
        await using var c = await OpenAsync();
        await Exec(c, "INSERT INTO web_game (game_key, notice, n_version, is_force, intro) VALUES (@k, @n, @v, @f, @i) "
            + "ON CONFLICT (game_key) DO UPDATE SET notice = excluded.notice, n_version = excluded.n_version, "
            + "is_force = excluded.is_force, intro = excluded.intro",
            ("@k", gameKey), ("@n", notice), ("@v", version), ("@f", force ? 1L : 0L), ("@i", intro));
    }

    /// <summary>
    /// Keeps one row for each game and uuid. The newest score replaces the old one even when it is
    /// lower.
    /// </summary>
    public async Task SetRankAsync(string gameKey, string uuid, long score)
    {
        await using var c = await OpenAsync();
        await Exec(c, "INSERT INTO web_rank (game_key, uuid, score, updated_at) VALUES (@k, @u, @s, @t) "
            + "ON CONFLICT (game_key, uuid) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at",
            ("@k", gameKey), ("@u", uuid), ("@s", score), ("@t", Now()));
    }

    // ---- helpers ----

    private static long UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static async Task<List<JsonObject>> ReadRows(DbConnection c, string table, FieldSpec[] spec, string where, string value, int limit)
    {
        var list = new List<JsonObject>();
        await using var cmd = Cmd(c, "SELECT object_id, created_at, updated_at" + string.Concat(spec.Select(f => ", " + f.Column))
            + $" FROM {table} WHERE {where} ORDER BY created_at, object_id LIMIT @limit", ("@v", value), ("@limit", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            var rec = new JsonObject { ["objectId"] = r.GetString(0), ["createdAt"] = r.GetString(1), ["updatedAt"] = r.GetString(2) };
            // Field columns start at 3, after the three fixed ones, in the order of spec.
            for (int i = 0; i < spec.Length; i++) rec[spec[i].Name] = ToJson(spec[i].Kind, r.GetValue(3 + i));
            list.Add(rec);
        }
        return list;
    }

    /// <summary>
    /// Turns a column value into its wire form: a Bool is stored as a number, and anything but 0
    /// reads as true.
    /// </summary>
    private static JsonNode? ToJson(FieldKind kind, object v) => kind switch
    {
        FieldKind.Text => JsonValue.Create(v as string ?? ""),
        FieldKind.Int => JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(Convert.ToInt64(v, CultureInfo.InvariantCulture) != 0),
    };

    /// <summary>
    /// The caller owns the returned connection and must dispose it, which also lets a pooled
    /// connection go back to its pool.
    /// </summary>
    private async Task<DbConnection> OpenAsync()
    {
        var c = _open();
        await c.OpenAsync();
        return c;
    }

    /// <summary>
    /// Builds a command with its values bound by name. The caller disposes it, and must do so
    /// before the connection goes.
    /// </summary>
    private static DbCommand Cmd(DbConnection c, string sql, params (string name, object value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which UpdateUserAsync uses to tell a missing account
    /// from an updated one.
    /// </summary>
    private static async Task<int> Exec(DbConnection c, string sql, params (string, object)[] ps)
    {
        await using var cmd = Cmd(c, sql, ps);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// For queries that give a single number, as the COUNT queries here do.
    /// </summary>
    private static async Task<long> Scalar(DbConnection c, string sql, params (string, object)[] ps)
    {
        await using var cmd = Cmd(c, sql, ps);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Closes the PostgreSQL data source, or drops the idle pooled SQLite connections, which would
    /// otherwise keep the file open. CloudServer calls it once the application has stopped.
    /// </summary>
    public void Dispose()
    {
        _pg?.Dispose();
        if (!IsPostgres) SqliteConnection.ClearAllPools();
    }
}
