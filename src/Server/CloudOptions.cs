namespace Cloud.Server;

/// <summary>The service's settings, section "Cloud" of the configuration. There is no built-in administrator key.</summary>
public sealed class CloudOptions
{
    /// <summary>The address the service listens on; loopback unless an operator decides otherwise.</summary>
    public string Address { get; set; } = "127.0.0.1";
    /// <summary>The port; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 5080;
    /// <summary>The SQLite database file, used when no PostgreSQL connection string is set.</summary>
    public string Sqlite { get; set; } = "cloud.db";
    /// <summary>A PostgreSQL connection string; when set, the service keeps its data there.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>The key of the administrator route; empty turns the route off.</summary>
    public string AdminKey { get; set; } = "";
    /// <summary>How long a login's session token stays valid.</summary>
    public double SessionHours { get; set; } = 24;
    /// <summary>Rounds of the password hash; below <see cref="PasswordHasher.MinIterations"/> the minimum is used.</summary>
    public int PasswordIterations { get; set; } = 100_000;
    /// <summary>The largest request body accepted: a whole save of several hundred KB fits.</summary>
    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;
}
