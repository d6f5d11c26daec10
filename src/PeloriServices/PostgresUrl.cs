using Npgsql;

namespace PeloriServices;

/// <summary>
/// "postgresql://user:password@host:port/database" as a connection string. The password travels only
/// inside the connection string, never into a message: an address that does not read is refused by its form.
/// </summary>
public static class PostgresUrl
{
    public static bool Is(string? location) =>
        location != null && (location.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
                             || location.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase));

    public static string ToConnectionString(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Is(url) || string.IsNullOrEmpty(uri.Host)
            || uri.AbsolutePath.Trim('/').Length == 0)
            throw new ArgumentException("a PostgreSQL address reads postgresql://user:password@host:port/database");
        string[] user = uri.UserInfo.Split(':', 2);
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/')),
            Username = user[0].Length > 0 ? Uri.UnescapeDataString(user[0]) : null,
            Password = user.Length > 1 ? Uri.UnescapeDataString(user[1]) : null,
            // As many as the requests a server runs at once, so a request never waits for a connection;
            // the database's max_connections must cover this times the number of servers.
            MaxPoolSize = 100,
            // Several servers share the database: a connection is given back rather than held when idle.
            ConnectionIdleLifetime = 60,
            // A server runs the same few statements all day: each connection prepares them once and skips
            // parsing and planning after that.
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
            // Nothing sets session state (locks are per transaction), so a connection needs no reset between uses.
            NoResetOnClose = true,
        };
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            if (kv.Length == 2 && kv[0] == "sslmode")
                b.SslMode = Enum.Parse<SslMode>(Uri.UnescapeDataString(kv[1]), ignoreCase: true);
            else
                throw new ArgumentException("the PostgreSQL address takes only sslmode as an option");
        }
        return b.ConnectionString;
    }

    /// <summary>The address for messages: without the password.</summary>
    public static string Shown(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.UserInfo.Contains(':')
            ? url.Replace(uri.UserInfo, uri.UserInfo.Split(':')[0] + ":***")
            : url;
}
