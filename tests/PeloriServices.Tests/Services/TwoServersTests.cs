using PeloriServices.Server;

namespace PeloriServices.Tests.Services;

/// <summary>Two server processes' worth of services on one PostgreSQL database keep every guarantee together.</summary>
public sealed class TwoServersTests : IDisposable
{
    private readonly string url = TestPostgres.NewDatabase();
    private readonly ServicesServer one, two;
    private readonly PeloriHttpApi a, b;

    public TwoServersTests()
    {
        one = ServicesServer.Start(url, limits: ServicesRateLimits.Off);
        two = ServicesServer.Start(url, limits: ServicesRateLimits.Off);
        a = new PeloriHttpApi(one.Url);
        b = new PeloriHttpApi(two.Url);
    }

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
        one.Dispose();
        two.Dispose();
        TestPostgres.DropDatabase(url);
    }

    private IPeloriApi Either(int i) => i % 2 == 0 ? a : b;

    [Fact]
    public void Limits_compare_and_set_and_request_ids_hold_across_both_servers()
    {
        one.Api.AddGiftCode(new GiftCodeTerms("BOTH", "{\"1\":1}", PerAccountLimit: 2, TotalLimit: 10));
        var guests = Enumerable.Range(0, 16).Select(i => Either(i).CreateGuest("P" + i)).ToList();
        int granted = 0, conflicts = 0;

        Concurrently.Run(32, i =>
        {
            try
            {
                Either(i).Redeem(guests[i % 16].Token, "both");
                Interlocked.Increment(ref granted);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.ServerRejected)
            {
            }
        });
        Concurrently.Run(32, i =>
        {
            try
            {
                Either(i).PutSnapshot(guests[0].Token, 0, "from " + i);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.SnapshotConflict)
            {
                Interlocked.Increment(ref conflicts);
            }
        });
        var keys = new System.Collections.Concurrent.ConcurrentBag<string>();
        one.Api.AddGiftCode(new GiftCodeTerms("ASKED", "{\"1\":1}", PerAccountLimit: null));
        Concurrently.Run(16, i => keys.Add(Either(i).Redeem(guests[15].Token, "ASKED", "same-request").TransactionKey));

        Assert.Equal(10, granted);
        Assert.Equal(31, conflicts);
        Assert.Equal(1, b.GetSnapshot(guests[0].Token).Version);
        Assert.Single(keys.Distinct());
        var uses = two.Api.ListGiftCodes().ToDictionary(c => c.Code, c => c.Uses);
        Assert.Equal(10, uses["BOTH"]);
        Assert.Equal(1, uses["ASKED"]);
    }

    [Fact]
    public void A_database_newer_than_the_program_is_refused()
    {
        using (var c = new Npgsql.NpgsqlConnection(PostgresUrl.ToConnectionString(url) + ";Pooling=false"))
        {
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand("UPDATE pelori_schema SET version = 99;", c);
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<PeloriServiceException>(() => new PeloriEmbeddedApi(url));
        Assert.Contains("newer", e.Message);
    }
}
