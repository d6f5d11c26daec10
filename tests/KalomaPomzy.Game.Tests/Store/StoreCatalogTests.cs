/*
 * Checks how StoreCatalog.TryParse reads JSON into a catalogue or an error message, and how
 * StoreCatalogService chooses the catalogue in force. LoadLocal is tested with cache and fallback
 * files written beforehand, ApplyRemoteData with a catalogue already held through Set. The service
 * and AppPaths are static, so each test points them at a temporary folder of its own before it
 * touches either file. Results are read back from Source, Current, the Changed event, the cache
 * file and the captured log.
 */
using KalomaPomzy.Meta;
using KalomaPomzy.Store;
using Motra.Platform;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>Reading catalogues strictly, and which catalogue is in force after the cache, the fallback and remote offers.</summary>
public sealed class StoreCatalogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope is already open when the
    /// folders are set.
    /// </summary>
    readonly AppScope scope = AppScope.Begin();
    /// <summary>
    /// The Guid gives each test instance a separate folder, so a cache written by one test is not
    /// found by the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-catalog-" + Guid.NewGuid().ToString("N"));

    public StoreCatalogTests()
    {
        // Both folders must exist up front, because File.WriteAllText in the tests does not create
        // missing directories.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "res", "Store"));
        AppPaths.SetDataFolder(Path.Combine(dir, "data"));
        AppPaths.SetResourcesFolder(Path.Combine(dir, "res"));
    }

    public void Dispose()
    {
        scope.Dispose();
        // Only a folder that is already gone is tolerated; another failure to delete it still
        // fails the test.
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// One valid entry giving 300 of item 1, the item that Coins counts.
    /// </summary>
    const string Pack = "{\"productId\":\"coins_s\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}";

    /// <summary>
    /// The entries go in as raw text, so a caller can join several with commas or slip in a bad
    /// one: Pack + ",7" makes iap[1] a number.
    /// </summary>
    static string Remote(int revision, string entries = Pack) => "{\"revision\":" + revision + ",\"iap\":[" + entries + "]}";

    /// <summary>
    /// Each row holds the JSON, the revision rule and the start of the expected error, or null when
    /// the text must be accepted. Under Required the revision has to be an integer from 0 to
    /// 2147483647, so 2147483648 fails by one and "1" fails for being a string. Under Forbidden the
    /// mere presence of the key is an error, even with the value null. An unknown root field such
    /// as "extra" does no harm.
    /// </summary>
    public static TheoryData<string?, StoreCatalog.Revision, string?> Parses => new()
    {
        { "{\"revision\":3,\"iap\":[]}", StoreCatalog.Revision.Required, null },
        { "{\"iap\":[]}", StoreCatalog.Revision.Forbidden, null },
        { "{\"revision\":2147483647,\"iap\":[" + Pack + "],\"extra\":{\"x\":1}}", StoreCatalog.Revision.Required, null },
        { "{", StoreCatalog.Revision.Required, "invalid json: " },
        { null, StoreCatalog.Revision.Required, "invalid json: null json" },
        { "[1]", StoreCatalog.Revision.Required, "root must be an object" },
        { "{\"iap\":[]}", StoreCatalog.Revision.Required, "revision must be an integer in 0..2147483647" },
        { "{\"revision\":-1,\"iap\":[]}", StoreCatalog.Revision.Required, "revision must be an integer in 0..2147483647" },
        { "{\"revision\":2147483648,\"iap\":[]}", StoreCatalog.Revision.Required, "revision must be an integer in 0..2147483647" },
        { "{\"revision\":1.5,\"iap\":[]}", StoreCatalog.Revision.Required, "revision must be an integer in 0..2147483647" },
        { "{\"revision\":\"1\",\"iap\":[]}", StoreCatalog.Revision.Required, "revision must be an integer in 0..2147483647" },
        { "{\"revision\":0,\"iap\":[]}", StoreCatalog.Revision.Forbidden, "revision is not allowed in the local fallback" },
        { "{\"revision\":null,\"iap\":[]}", StoreCatalog.Revision.Forbidden, "revision is not allowed in the local fallback" },
        { "{\"revision\":1}", StoreCatalog.Revision.Required, "iap must be an array" },
        { "{\"revision\":1,\"iap\":{}}", StoreCatalog.Revision.Required, "iap must be an array" },
        { Remote(1, Pack + ",7"), StoreCatalog.Revision.Required, "iap[1] must be an object" },
        { Remote(1, "{\"priceUsd\":\"1\",\"rewards\":{\"1\":1}}"), StoreCatalog.Revision.Required, "iap[0].productId is required" },
        { Remote(1, "{\"productId\":\"  \",\"priceUsd\":\"1\",\"rewards\":{\"1\":1}}"), StoreCatalog.Revision.Required, "iap[0].productId is required" },
        { Remote(1, "{\"productId\":5,\"priceUsd\":\"1\",\"rewards\":{\"1\":1}}"), StoreCatalog.Revision.Required, "iap[0].productId is required" },
        { Remote(1, Pack + "," + Pack), StoreCatalog.Revision.Required, "duplicate productId coins_s" },
        { Remote(1, "{\"productId\":\"a\",\"priceUsd\":0.99,\"rewards\":{\"1\":1}}"), StoreCatalog.Revision.Required, "iap[0].priceUsd must be a positive decimal string" },
        { Remote(1, "{\"productId\":\"a\",\"rewards\":{\"1\":1}}"), StoreCatalog.Revision.Required, "iap[0].priceUsd must be a positive decimal string" },
        { Remote(1, "{\"productId\":\"a\",\"priceUsd\":\"1\"}"), StoreCatalog.Revision.Required, "iap[0].rewards: missing" },
        { Remote(1, "{\"productId\":\"a\",\"priceUsd\":\"1\",\"rewards\":null}"), StoreCatalog.Revision.Required, "iap[0].rewards: missing" },
        { Remote(1, "{\"productId\":\"a\",\"priceUsd\":\"1\",\"rewards\":{}}"), StoreCatalog.Revision.Required, "iap[0].rewards: invalid" },
        { Remote(1, "{\"productId\":\"a\",\"priceUsd\":\"1\",\"rewards\":{\"7\":5}}"), StoreCatalog.Revision.Required, "iap[0].rewards: invalid" },
        { Remote(1, "{\"productId\":\"a\",\"priceUsd\":\"1\",\"rewards\":{\"1\":0}}"), StoreCatalog.Revision.Required, "iap[0].rewards: invalid" },
    };

    /// <summary>
    /// Success and failure exclude each other: an accepted text gives a catalogue and no message, a
    /// rejected one a message and no catalogue, so a single bad entry discards the good ones before
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parses))]
    public void A_catalogue_is_read_whole_or_rejected_with_the_first_fault(string? json, StoreCatalog.Revision rule, string? error)
    {
        bool ok = StoreCatalog.TryParse(json, rule, out var catalog, out string? message);
        Assert.Equal(error == null, ok);
        if (error == null)
        {
            Assert.NotNull(catalog);
            Assert.Null(message);
            // The catalogue keeps the exact text it was read from; the offer tests below compare
            // that text to tell which catalogue is held.
            Assert.Equal(json, catalog!.SourceJson);
        }
        else
        {
            Assert.Null(catalog);
            // Compared by its start, since the rows ending in "invalid json: " leave out the
            // detail that follows.
            Assert.StartsWith(error, message);
        }
    }

    /// <summary>
    /// Digits with at most one point and a value above zero pass; signs, spaces, separators and
    /// exponents do not. The last row is a digit outside ASCII, which char.IsDigit would let
    /// through.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0.99", true)]
    [InlineData("19.90", true)]
    [InlineData("0.01", true)]
    [InlineData("0", false)]
    [InlineData("0.00", false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("+1", false)]
    [InlineData("-1", false)]
    [InlineData(" 1", false)]
    [InlineData("1 ", false)]
    [InlineData("1,000", false)]
    [InlineData("1e2", false)]
    [InlineData("1.2.3", false)]
    [InlineData("\u0661", false)]
    public void Prices_are_plain_positive_decimals(string price, bool accepted)
    {
        string json = Remote(1, "{\"productId\":\"a\",\"priceUsd\":\"" + price + "\",\"rewards\":{\"1\":1}}");
        Assert.Equal(accepted, StoreCatalog.TryParse(json, StoreCatalog.Revision.Required, out var c, out _));
        if (accepted)
        {
            // The price stays text and is not reformatted: "19.90" is labelled "$19.90", with its
            // final zero.
            Assert.Equal(price, c!.iap[0].priceUsd);
            Assert.Equal("$" + price, c.iap[0].PriceLabel);
        }
    }

    [Fact]
    public void Products_keep_their_order_rewards_and_coins()
    {
        string json = Remote(4, Pack + ",{\"productId\":\"boost\",\"priceUsd\":\"2\",\"rewards\":{\"100\":2,\"101\":1}}");
        Assert.True(StoreCatalog.TryParse(json, StoreCatalog.Revision.Required, out var c, out _));
        Assert.Equal(4, c!.revision);
        Assert.Equal(new[] { "coins_s", "boost" }, c.iap.Select(p => p.productId));
        Assert.Equal(300, c.Find("coins_s")!.Coins);
        // Only item 1 counts as coins, so a pack rewarding items 100 and 101 has 0.
        Assert.Equal(0, c.Find("boost")!.Coins);
        Assert.Equal(new[] { new Reward(100, 2), new Reward(101, 1) }, c.Find("boost")!.rewards);
        // Product ids are matched by exact case.
        Assert.Null(c.Find("COINS_S"));
        Assert.Equal("{\"iap\":[]}", StoreCatalog.Empty.SourceJson);
        Assert.Empty(StoreCatalog.Empty.iap);
    }

    string CacheFile => Path.Combine(dir, "data", StoreCatalogService.CacheFile);
    string FallbackFile => Path.Combine(dir, "res", "Store", "store_fallback.json");

    /// <summary>
    /// The cache wins when both files exist. Changed is raised once in every row, even when neither
    /// file is there and the empty catalogue is put in force.
    /// </summary>
    [Theory]
    [InlineData(true, true, "cache")]
    [InlineData(false, true, "fallback")]
    [InlineData(false, false, "empty")]
    public void Start_up_reads_the_cache_else_the_fallback_else_nothing(bool cache, bool fallback, string source)
    {
        if (cache) File.WriteAllText(CacheFile, Remote(7));
        if (fallback) File.WriteAllText(FallbackFile, "{\"iap\":[" + Pack + "]}");
        int changed = 0;
        StoreCatalogService.Changed += () => changed++;
        StoreCatalogService.LoadLocal();
        Assert.Equal(source, StoreCatalogService.Source);
        Assert.Equal(1, changed);
        // The fallback carries no revision and reads as 0, while the cache keeps its 7.
        Assert.Equal(cache ? 7 : 0, StoreCatalogService.Current.revision);
        Assert.Equal(source == "empty" ? 0 : 1, StoreCatalogService.Current.iap.Count);
    }

    [Fact]
    public void A_bad_cache_falls_back_quietly_and_a_fallback_with_a_revision_gives_nothing_with_an_error()
    {
        // The cache is read under the Required rule, so this one fails for lack of a revision, and
        // the fallback below fails for having one. Only the second failure is logged, which is why
        // a single line is expected.
        File.WriteAllText(CacheFile, "{\"iap\":[]}");
        File.WriteAllText(FallbackFile, "{\"revision\":1,\"iap\":[" + Pack + "]}");
        using var log = Log.Capture();
        StoreCatalogService.LoadLocal();
        Assert.Equal("empty", StoreCatalogService.Source);
        Assert.Empty(StoreCatalogService.Current.iap);
        Assert.Single(log.Lines);
        Assert.Equal("[Store] bundled fallback rejected: revision is not allowed in the local fallback", log.Lines[0].Message);
        Assert.Equal(LogLevel.Error, log.Lines[0].Level);
    }

    [Fact]
    public void The_packaged_fallback_is_a_valid_catalogue_of_coin_packs()
    {
        // Null takes back the test's own resources folder, so the fallback found here is the
        // packaged one. The data folder stays the temporary one and holds no cache that would come
        // first.
        AppPaths.SetResourcesFolder(null);
        StoreCatalogService.LoadLocal();
        Assert.Equal("fallback", StoreCatalogService.Source);
        Assert.NotEmpty(StoreCatalogService.Current.iap);
        Assert.All(StoreCatalogService.Current.iap, p => Assert.True(p.Coins > 0));
    }

    // Source and revision held, the offer, then: accepted, Source after, cache written, Changed raised, log.
    public static TheoryData<string, int, string, bool, string, bool, string?> Offers => new()
    {
        { "fallback", 0, Remote(0, Pack + ",{\"productId\":\"b\",\"priceUsd\":\"1\",\"rewards\":{\"1\":9}}"), true, "remote", true, null },
        { "empty", 0, Remote(0), true, "remote", true, null },
        { "fallback", 0, Remote(9), true, "remote", true, null },
        { "remote", 5, Remote(4), false, "remote", false, "[Store] ignored older revision 4 < 5" },
        { "cache", 5, Remote(4), false, "cache", false, "[Store] ignored older revision 4 < 5" },
        { "remote", 5, Remote(5, "{\"productId\":\"other\",\"priceUsd\":\"1\",\"rewards\":{\"1\":1}}"), false, "remote", false, "[Store] same revision 5 with different content, ignored" },
        { "cache", 5, Remote(5), true, "remote", false, null },
        { "remote", 5, Remote(6), true, "remote", true, null },
        { "remote", 5, "{\"revision\":6}", false, "remote", false, "[Store] remote config rejected, keeping remote: iap must be an array" },
        { "fallback", 0, "nope", false, "fallback", false, "[Store] remote config rejected, keeping fallback: invalid json: " },
    };

    /// <summary>
    /// Revisions are compared only when the held catalogue came from remote or cache; over a
    /// fallback or the empty one, even revision 0 is taken. With 5 held, 4 is refused, 6 replaces
    /// it, and 5 depends on its text: different content is refused, while the same content is
    /// accepted without a change. In that last case a source of "cache" still becomes "remote".
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void Remote_catalogues_replace_a_held_one_only_by_a_higher_revision(
        string source, int revision, string offer, bool accepted, string sourceAfter, bool replaced, string? logLine)
    {
        // The held catalogue is built as its source would have it: without a revision for fallback
        // and empty, with the row's number otherwise.
        string held = source is "fallback" or "empty" ? "{\"iap\":[" + Pack + "]}" : Remote(revision);
        Assert.True(StoreCatalog.TryParse(held, source is "fallback" or "empty" ? StoreCatalog.Revision.Forbidden : StoreCatalog.Revision.Required, out var c, out _));
        // Set comes before the Changed handler is added, so that only the offer is counted.
        StoreCatalogService.Set(c!, source);
        // A held "remote" gets no file, so finding none after a refused offer shows that the
        // refusal wrote nothing.
        if (source == "cache") File.WriteAllText(CacheFile, held);
        int changed = 0;
        StoreCatalogService.Changed += () => changed++;

        using var log = Log.Capture();
        Assert.Equal(accepted, StoreCatalogService.ApplyRemoteData(offer));
        Assert.Equal(sourceAfter, StoreCatalogService.Source);
        Assert.Equal(replaced ? 1 : 0, changed);
        Assert.Equal(replaced ? offer : held, StoreCatalogService.Current.SourceJson);
        string? cached = File.Exists(CacheFile) ? File.ReadAllText(CacheFile) : null;
        // A replaced catalogue is cached as the offer's exact text. Otherwise the file must be as
        // it was: the held text for a "cache" row, absent for the others.
        Assert.Equal(replaced ? offer : source == "cache" ? held : null, cached);
        // Accepted offers may log at Info level but nothing else; a refused one must leave exactly
        // one line.
        if (logLine == null) Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        else Assert.StartsWith(logLine, Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_puts_the_new_catalogue_in_force()
    {
        // A directory standing where the cache file belongs makes the write fail. The offer must
        // still be accepted and put in force, with the failure showing only as one log line.
        Directory.CreateDirectory(CacheFile);
        using var log = Log.Capture();
        Assert.True(StoreCatalogService.ApplyRemoteData(Remote(2)));
        Assert.Equal("remote", StoreCatalogService.Source);
        Assert.Equal(2, StoreCatalogService.Current.revision);
        Assert.StartsWith("[Store] cache write failed: ", Assert.Single(log.Lines).Message);
    }
}
