using PeloriServices.Server;

namespace PeloriServices.Tests.Services;

/// <summary>
/// The services on a real SQLite file in a temporary folder, reached either in-process ("embedded") or
/// through a server started on a free loopback port ("http"), or in-process on a database of the test run's
/// throwaway PostgreSQL cluster ("postgres"). Everything is removed on dispose.
/// </summary>
public sealed class ServicesHarness : IDisposable
{
    public const string OperatorKeyText = "test-operator-key-0123456789";

    public static readonly TheoryData<string> Kinds = new() { "embedded", "http", "postgres" };

    private ServicesServer? server;
    private PeloriEmbeddedApi? embedded;
    private PeloriHttpApi? httpApi;
    private PeloriHttpOperatorApi? httpOperator;

    public ServicesHarness(string kind)
    {
        Kind = kind;
        Folder = Path.Combine(Path.GetTempPath(), "pelori-services-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DatabasePath = kind == "postgres" ? TestPostgres.NewDatabase() : Path.Combine(Folder, "services.db");
        Open();
    }

    public string Kind { get; }
    public string Folder { get; }
    public string DatabasePath { get; }
    public ManualClock Clock { get; } = new();
    public IPeloriApi Api { get; private set; } = null!;
    public IPeloriOperatorApi Operator { get; private set; } = null!;
    public string? ServerUrl => server?.Url;

    private void Open()
    {
        if (Kind is "embedded" or "postgres")
        {
            embedded = new PeloriEmbeddedApi(DatabasePath, Clock);
            Api = embedded;
            Operator = embedded;
            return;
        }
        // Races of 32 requests from one address are the point of many theories; the limits have tests of their own.
        server ??= ServicesServer.Start(DatabasePath, 0, new OperatorKey(OperatorKeyText), Clock, limits: ServicesRateLimits.Off);
        httpApi = new PeloriHttpApi(server.Url);
        httpOperator = new PeloriHttpOperatorApi(server.Url, OperatorKeyText);
        Api = httpApi;
        Operator = httpOperator;
    }

    /// <summary>As a game started again: a fresh client (and for embedded services, a fresh store) on the same file.</summary>
    public void Reopen()
    {
        CloseClients();
        Open();
    }

    /// <summary>Lets go of the file (embedded services only), e.g. to change it from outside.</summary>
    public void Close() => CloseClients();

    private void CloseClients()
    {
        embedded?.Dispose();
        httpApi?.Dispose();
        httpOperator?.Dispose();
        embedded = null;
        httpApi = null;
        httpOperator = null;
    }

    public const string CatalogJson = """
        {"revision":7,"iap":[
          {"productId":"coins_small","priceUsd":"0.99","rewards":{"1":500}},
          {"productId":"coins_big","priceUsd":"4.99","rewards":{"1":3000,"100":2}}
        ]}
        """;

    public GuestAccount Guest(string name = "Player") => Api.CreateGuest(name);

    public void Dispose()
    {
        CloseClients();
        server?.Dispose();
        if (Kind == "postgres")
            TestPostgres.DropDatabase(DatabasePath);
        Directory.Delete(Folder, recursive: true);
    }
}
