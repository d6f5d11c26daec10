/*
 * Exercises the SQLite store through its files and through several openings of them. Most tests
 * drive it by way of ServicesHarness, where Reopen replaces the embedded store while the folder
 * stays; the junk-file test manages its own folder, because the harness opens a database as it is
 * constructed. Between them they cover what reaches the disk, limits under concurrent use,
 * reopening and a refused open.
 */
using System.Text;

namespace PeloriServices.Tests.Services;

/// <summary>The SQLite file itself: tokens at rest, and one file shared by several users at once.</summary>
public class SqliteStoreTests
{
    [Fact]
    public void Tokens_are_kept_only_as_hashes()
    {
        using var h = new ServicesHarness("embedded");
        var a = h.Guest();
        h.Api.PutSnapshot(a.Token, 0, "save");
        Assert.Equal(64, a.Token.Length);
        h.Reopen();
        // The fresh store still recognises the token, so what it matches against was read from the
        // file.
        Assert.Equal(a.AccountId, h.Api.GetAccount(a.Token).AccountId);

        byte[] token = Encoding.UTF8.GetBytes(a.Token);
        // Scans the whole folder, so SQLite side files such as the WAL are searched as well as the
        // database.
        foreach (string file in Directory.GetFiles(h.Folder))
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().IndexOf(token) < 0, Path.GetFileName(file) + " holds the token");
        }
        Assert.Equal(a.AccountId, h.Api.GetAccount(a.Token).AccountId);
    }

    [Fact]
    public void A_server_and_an_embedded_user_of_one_file_redeeming_at_once_never_pass_a_limit()
    {
        using var h = new ServicesHarness("http");
        // With no per-account limit, only the total can refuse: 32 tries against 10 uses.
        h.Operator.AddGiftCode(new GiftCodeTerms("SHARED", "{\"1\":1}", PerAccountLimit: null, TotalLimit: 10));
        // Declared after the harness and so disposed before it, which closes this store before the
        // folder is deleted.
        using var local = new PeloriEmbeddedApi(new SqlitePeloriStore(h.DatabasePath), h.Clock);
        // Even accounts are created through the server, odd ones locally, while redeeming goes
        // local for multiples of 3. Account 0 thus crosses from server to local, 1 from local to
        // server, and 2 and 3 stay on one side.
        var tokens = Enumerable.Range(0, 32).Select(i => (i % 2 == 0 ? h.Api : local).CreateGuest("P" + i).Token).ToList();

        int granted = 0;
        Concurrently.Run(32, i =>
        {
            // Tokens work on either side: they are the same accounts in the same file.
            IPeloriApi api = i % 3 == 0 ? local : h.Api;
            try
            {
                api.Redeem(tokens[i], "SHARED");
                Interlocked.Increment(ref granted);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.ServerRejected)
            {
            }
        });

        Assert.Equal(10, granted);
        // The stored use count must agree with the grants the callers saw.
        Assert.Equal(10, Assert.Single(local.ListGiftCodes()).Uses);
    }

    [Fact]
    public void A_database_opened_again_keeps_its_data_and_schema()
    {
        using var h = new ServicesHarness("embedded");
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();
        h.Api.PutSnapshot(a.Token, 0, "one");
        for (int i = 0; i < 3; i++)
            h.Reopen();
        Assert.Equal("one", h.Api.GetSnapshot(a.Token).Data);
        Assert.Equal(7, h.Api.GetCatalog().Revision);
        Assert.True(File.Exists(h.DatabasePath + "-wal") || new FileInfo(h.DatabasePath).Length > 0);
    }

    [Fact]
    public void A_file_that_is_no_database_is_a_service_error_and_is_left_as_it_was()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pelori-store-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "services.db");
            // Text that lacks the header every SQLite database begins with.
            byte[] junk = Encoding.ASCII.GetBytes(new string('#', 8192));
            File.WriteAllBytes(path, junk);

            var e = Assert.Throws<PeloriServiceException>(() => new PeloriEmbeddedApi(path));
            Assert.Equal(PeloriErrorCodes.ServerError, e.Code);
            Assert.Equal(500, e.HttpStatus);
            Assert.Equal(junk, File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
