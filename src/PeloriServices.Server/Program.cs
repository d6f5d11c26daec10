using System.Globalization;

namespace PeloriServices.Server;

/// <summary>
/// The services server and its operator commands:
///   serve --db FILE --urls URL [--operator-key-file FILE]
///   code add CODE --reward JSON [--expires ISO] [--per-account N] [--total N] --db FILE
///   code list --db FILE
///   code close CODE --db FILE
///   catalog set FILE --db FILE
///   orders list --db FILE
///   accounts revoke ID --db FILE
/// The operator commands work on the database file directly; "--db" may also come from PELORI_DB.
/// </summary>
public static class Program
{
    public const string DatabaseVariable = "PELORI_DB";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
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
          serve --db FILE --urls URL [--operator-key-file FILE]   (or the key in PELORI_OPERATOR_KEY)
          code add CODE --reward JSON [--expires ISO] [--per-account N] [--total N] --db FILE
          code list --db FILE
          code close CODE --db FILE
          catalog set FILE --db FILE
          orders list --db FILE
          accounts revoke ID --db FILE
        """;

    /// <summary>Runs one command; operator commands write their answer to <paramref name="output"/>.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        var a = CommandLine.Parse(args);
        string command = string.Join(' ', a.Words.Take(2));
        switch (command)
        {
            case "serve":
                return Serve(a, output);
            case "code add":
                return CodeAdd(a, output);
            case "code list":
                return WithApi(a, api =>
                {
                    foreach (var c in api.ListGiftCodes())
                        output.WriteLine(OperatorText.Code(c));
                });
            case "code close":
                return WithApi(a, api => output.WriteLine(OperatorText.Code(api.CloseGiftCode(a.Word(2, "CODE")))));
            case "catalog set":
                return WithApi(a, api =>
                {
                    var info = api.SetCatalog(File.ReadAllText(a.Word(2, "FILE")));
                    output.WriteLine($"catalogue revision {info.Revision} set");
                });
            case "orders list":
                return WithApi(a, api =>
                {
                    foreach (var o in api.ListOrders())
                        output.WriteLine(OperatorText.Order(o));
                });
            case "accounts revoke":
                return WithApi(a, api =>
                {
                    string id = a.Word(2, "ID");
                    int n = api.RevokeAccount(id);
                    output.WriteLine($"account {OperatorText.Clean(id)}: {n} token(s) revoked");
                });
            default:
                throw new UsageException(args.Length == 0 ? "no command given" : "unknown command: " + command);
        }
    }

    private static int Serve(CommandLine a, TextWriter output)
    {
        string db = Database(a);
        string urls = a.Option("--urls") ?? throw new UsageException("serve needs --urls URL");
        var key = OperatorKey.FromSettings(a.Option("--operator-key-file"));
        using var server = ServicesServer.StartOnUrls(db, urls, key);
        output.WriteLine($"services listening on {server.Url} with {db}" +
                         (key.Configured ? "" : " (operator endpoints disabled: no operator key)"));
        server.WaitForShutdown();
        return 0;
    }

    private static int CodeAdd(CommandLine a, TextWriter output)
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
        int? perAccount = a.IntOption("--per-account") ?? 1;
        int? total = a.IntOption("--total");
        return WithApi(a, api => output.WriteLine(OperatorText.Code(
            api.AddGiftCode(new GiftCodeTerms(code, reward, expires, perAccount, total)))));
    }

    private static int WithApi(CommandLine a, Action<PeloriEmbeddedApi> work)
    {
        using var api = new PeloriEmbeddedApi(Database(a));
        work(api);
        return 0;
    }

    private static string Database(CommandLine a) =>
        a.Option("--db") ?? Environment.GetEnvironmentVariable(DatabaseVariable)
        ?? throw new UsageException("--db FILE is required");
}
