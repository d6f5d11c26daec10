using System.Globalization;

namespace PeloriServices.Server;

/// <summary>
/// The services server and its operator commands (see <see cref="Usage"/>). The operator commands work on
/// the database file directly; "--db" may also come from PELORI_DB. Each operator command that changes
/// something writes an audit line to the error stream; listings take "--json" and escape what players typed.
/// </summary>
public static class Program
{
    public const string DatabaseVariable = "PELORI_DB";

    /// <summary>
    /// Set before the first socket is made, unless the operator chose: a socket's completions then run on the
    /// thread that polls the sockets instead of queueing for the thread pool. Kestrel still hands every request
    /// to the pool, so nothing of ours runs there. Under 64 writers on a loaded machine it answered 6-100% more.
    /// </summary>
    internal const string InlineSocketCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(InlineSocketCompletions) == null)
            Environment.SetEnvironmentVariable(InlineSocketCompletions, "1");
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (PeloriServiceException e)
        {
            // The operator's own console: the storage's own words help here.
            Console.Error.WriteLine($"error: {e.Code}: {e.Message}" + (e.InnerException is { } inner ? " (" + inner.Message + ")" : ""));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    public const string Usage = """
        usage:
          serve --db FILE --urls URL [--operator-key-file FILE] [--rate-limits on|off] [--telemetry-days N]
                [--token-idle-days N]   (tokens unused that long stop working; off unless given)
                (the key may come from PELORI_OPERATOR_KEY)
          code add CODE --reward JSON [--expires ISO] [--per-account N|unlimited] [--total N] --db FILE
          code list [--json] --db FILE
          code close CODE --db FILE
          catalog set FILE --db FILE
          orders list [--json] --db FILE
          accounts revoke ID --db FILE
          accounts delete ID --db FILE
          prune --older-than DAYS --db FILE
          backup --out FILE --db FILE        (SQLite; for PostgreSQL use pg_dump)
          migrate --db FILE
        """;

    /// <summary>Runs one command; answers go to <paramref name="output"/>, audit lines to <paramref name="audit"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter? audit = null)
    {
        audit ??= TextWriter.Null;
        var a = CommandLine.Parse(args);
        string command = string.Join(' ', a.Words.Take(a.Words.Count > 0 && OneWord.Contains(a.Words[0]) ? 1 : 2));
        void Audited(string action, string detail) => audit.WriteLine(Audit.Line("cli", action, detail));
        switch (command)
        {
            case "serve":
                return Serve(a, output);
            case "code add":
                return CodeAdd(a, output, Audited);
            case "code list":
                return WithApi(a, api => List(a, output, api.ListGiftCodes(), OperatorText.Code));
            case "code close":
                return WithApi(a, api =>
                {
                    var info = api.CloseGiftCode(a.Word(2, "CODE"));
                    output.WriteLine(OperatorText.Code(info));
                    Audited("code close", OperatorText.Clean(info.Code));
                });
            case "catalog set":
                return WithApi(a, api =>
                {
                    var info = api.SetCatalog(File.ReadAllText(a.Word(2, "FILE")));
                    output.WriteLine($"catalogue revision {info.Revision} set");
                    Audited("catalog set", "revision " + info.Revision);
                });
            case "orders list":
                return WithApi(a, api => List(a, output, api.ListOrders(), OperatorText.Order));
            case "accounts revoke":
                return WithApi(a, api =>
                {
                    string id = a.Word(2, "ID");
                    int n = api.RevokeAccount(id);
                    output.WriteLine($"account {OperatorText.Clean(id)}: {n} token(s) revoked");
                    Audited("accounts revoke", OperatorText.Clean(id) + " tokens=" + n);
                });
            case "accounts delete":
                return WithApi(a, api =>
                {
                    string id = a.Word(2, "ID");
                    api.DeleteAccount(id);
                    output.WriteLine($"account {OperatorText.Clean(id)} deleted with its data");
                    Audited("accounts delete", OperatorText.Clean(id));
                });
            case "prune":
                return WithApi(a, api =>
                {
                    int days = a.IntOption("--older-than") ?? throw new UsageException("prune needs --older-than DAYS");
                    int n = api.PruneTelemetry(days);
                    output.WriteLine($"{n} telemetry event(s) older than {days} day(s) removed");
                    Audited("prune", $"older-than={days} removed={n}");
                });
            case "backup":
                return WithApi(a, api =>
                {
                    string target = a.Option("--out") ?? throw new UsageException("backup needs --out FILE");
                    if (api.Store is not SqlitePeloriStore sqlite)
                        throw new ArgumentException("backup copies SQLite files; back up a PostgreSQL database with pg_dump");
                    sqlite.Backup(target);
                    output.WriteLine("backup written to " + target);
                    Audited("backup", OperatorText.Clean(target));
                });
            case "migrate":
                return Migrate(a, output, Audited);
            default:
                throw new UsageException(args.Length == 0 ? "no command given" : "unknown command: " + command);
        }
    }

    private static readonly HashSet<string> OneWord = ["serve", "prune", "backup", "migrate"];

    private static void List<T>(CommandLine a, TextWriter output, IReadOnlyList<T> items, Func<T, string> line)
    {
        if (a.Flag("--json"))
        {
            // JSON escapes every control character, so this is as safe for a terminal as the lines are.
            output.WriteLine(System.Text.Json.JsonSerializer.Serialize(items, OperatorText.JsonOptions));
            return;
        }
        foreach (var item in items)
            output.WriteLine(line(item));
    }

    private static int Migrate(CommandLine a, TextWriter output, Action<string, string> audited)
    {
        string db = Database(a);
        bool postgres = PostgresUrl.Is(db);
        long Version() => postgres ? PostgresSchema.Read(db) : File.Exists(db) ? SqlitePeloriStore.ReadSchemaVersion(db) : 0;
        long before = Version();
        using (new PeloriEmbeddedApi(db))
        {
        }
        long after = Version();
        output.WriteLine(before == after ? $"schema version {after}, nothing to do" : $"schema version {before} -> {after}");
        audited("migrate", $"{before}->{after}");
        return 0;
    }

    private static int Serve(CommandLine a, TextWriter output)
    {
        string db = Database(a);
        string urls = a.Option("--urls") ?? throw new UsageException("serve needs --urls URL");
        var key = OperatorKey.FromSettings(a.Option("--operator-key-file"));
        var limits = a.Option("--rate-limits") switch
        {
            null or "on" => ServicesRateLimits.Default,
            "off" => ServicesRateLimits.Off,
            _ => throw new UsageException("--rate-limits takes on or off"),
        };
        int telemetryDays = a.IntOption("--telemetry-days") ?? 30;
        TimeSpan? idle = a.IntOption("--token-idle-days") is int days ? TimeSpan.FromDays(days) : null;
        using var server = ServicesServer.StartOnUrls(db, urls, key, limits: limits, tokenIdleExpiry: idle);
        output.WriteLine($"services listening on {server.Url} with {PostgresUrl.Shown(db)}" +
                         (key.Configured ? "" : " (operator endpoints disabled: no operator key)"));
        // Telemetry is kept for a while, not for ever: pruned at start and every hour.
        using var prune = new Timer(_ =>
        {
            try
            {
                server.Api.PruneTelemetry(telemetryDays);
            }
            catch (PeloriServiceException)
            {
                // Storage is failing; the requests report it, and the next hour tries again.
            }
        }, null, TimeSpan.Zero, TimeSpan.FromHours(1));
        server.WaitForShutdown();
        return 0;
    }

    private static int CodeAdd(CommandLine a, TextWriter output, Action<string, string> audited)
    {
        string code = a.Word(2, "CODE");
        string reward = a.Option("--reward") ?? throw new UsageException("code add needs --reward JSON");
        long? expires = null;
        if (a.Option("--expires") is string iso)
        {
            if (!DateTimeOffset.TryParse(iso, CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
                throw new UsageException("--expires must be an ISO 8601 date and time, e.g. 2027-01-31T23:59:59Z");
            expires = at.ToUnixTimeMilliseconds();
        }
        // One use per account unless said otherwise: the same default as the HTTP operator call.
        int? perAccount = a.Option("--per-account") == "unlimited" ? null : a.IntOption("--per-account") ?? 1;
        int? total = a.IntOption("--total");
        return WithApi(a, api =>
        {
            var info = api.AddGiftCode(new GiftCodeTerms(code, reward, expires, perAccount, total));
            output.WriteLine(OperatorText.Code(info));
            audited("code add", OperatorText.Code(info));
        });
    }

    private static int WithApi(CommandLine a, Action<PeloriEmbeddedApi> work)
    {
        // The using closes the database even when the work throws, before Main reports the error.
        using var api = new PeloriEmbeddedApi(Database(a));
        work(api);
        return 0;
    }

    /// <summary>A SQLite file or a postgresql://user:password@host:port/database address.</summary>
    private static string Database(CommandLine a) =>
        a.Option("--db") ?? Environment.GetEnvironmentVariable(DatabaseVariable)
        ?? throw new UsageException("--db FILE (or a postgresql:// address) is required");
}
