/*
 * Drives the catalogue fetch of StoreRemote against a scripted platform and the headless host's
 * clock. A prefetch, an opened shop or a resume puts a request in platform.CatalogRequests;
 * platform.Answer replies to it, and the tests step a frame before they look at the outcome. A
 * good answer ends up in StoreCatalogService with the source "remote", while a failure either ends
 * the fetch or waits for a retry. StoreRemote is static, so the tests rely on the fixture's new
 * scope for a fresh start.
 */
using KalomaPomzy.Sdk;
using KalomaPomzy.Store;
using Motra.Platform;
using PeloriSDK;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>The catalogue refresh through the SDK: envelopes, retries, one fetch at a time, generations and the resume refresh.</summary>
public sealed class StoreRemoteTests : StoreFixture
{
    const string Good = "{\"httpStatus\":200,\"code\":0,\"message\":\"ok\",\"data\":{\"revision\":3,\"iap\":[{\"productId\":\"coins_s\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]},\"error_code\":\"\"}";

    /// <summary>
    /// The base constructor has run by now, so the dispatcher is created inside this test's own
    /// scope and host.
    /// </summary>
    public StoreRemoteTests() => MotraMainThreadDispatcher.EnsureExists();

    /// <summary>
    /// A textual error_code wins over the status: NETWORK_ERROR with 503 gives NETWORK_ERROR/503,
    /// not HTTP/503. A status that is missing or a string counts as 0, 204 passes like 200, and
    /// code must be the integer 0, so 0.0 is refused. An error_code that is not a string is
    /// ignored. The data comes back as compact JSON, without the spaces it arrived with.
    /// </summary>
    public static TheoryData<string?, string?, string?> Envelopes => new()
    {
        { Good, "{\"revision\":3,\"iap\":[{\"productId\":\"coins_s\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}}]}", null },
        { "{ \"httpStatus\" : 204, \"code\" : 0, \"data\" : { \"iap\" : [ ] } }", "{\"iap\":[]}", null },
        { PeloriSdkMotra.StoreCatalogNotReadyJson, null, "SDK_NOT_READY/0" },
        { "not json", null, "BAD_ENVELOPE" },
        { "[]", null, "BAD_ENVELOPE" },
        { null, null, "BAD_ENVELOPE" },
        { "{\"httpStatus\":503,\"error_code\":\"NETWORK_ERROR\"}", null, "NETWORK_ERROR/503" },
        { "{\"httpStatus\":\"200\",\"code\":0,\"data\":{}}", null, "HTTP/0" },
        { "{\"code\":0,\"data\":{}}", null, "HTTP/0" },
        { "{\"httpStatus\":503,\"code\":0,\"data\":{}}", null, "HTTP/503" },
        { "{\"httpStatus\":200,\"code\":0}", null, "NO_DATA/200" },
        { "{\"httpStatus\":200,\"code\":0,\"data\":[1]}", null, "NO_DATA/200" },
        { "{\"httpStatus\":200,\"code\":1,\"data\":{}}", null, "CODE/200" },
        { "{\"httpStatus\":200,\"code\":0.0,\"data\":{}}", null, "CODE/200" },
        { "{\"httpStatus\":200,\"data\":{}}", null, "CODE/200" },
        { "{\"httpStatus\":200,\"code\":0,\"data\":{},\"error_code\":7}", "{}", null },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void An_answer_gives_the_catalogue_text_or_one_error(string? envelope, string? data, string? error)
    {
        Assert.Equal(data, StoreRemote.ReadEnvelope(envelope, out string? e));
        Assert.Equal(error, e);
    }

    /// <summary>
    /// Both sides of the slash count. HTTP/599 is retried and HTTP/600 is not, but a refusal in the
    /// name beats a 5xx status, as in UNAUTHORIZED/500 or STORE_HTTP_403/503. NETWORK_ERROR is
    /// retried even with status 0. "X/5O0" holds a letter O, so it has no valid number.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("NETWORK_ERROR/0", true)]
    [InlineData("NETWORK_ERROR_TIMEOUT/0", true)]
    [InlineData("HTTP/500", true)]
    [InlineData("HTTP/599", true)]
    [InlineData("HTTP/600", false)]
    [InlineData("HTTP/404", false)]
    [InlineData("STORE_HTTP_503/503", true)]
    [InlineData("UNAUTHORIZED/500", false)]
    [InlineData("STORE_HTTP_403/503", false)]
    [InlineData("STORE_HTTP_404/500", false)]
    [InlineData("SDK_NOT_READY/0", false)]
    [InlineData("BAD_ENVELOPE", false)]
    [InlineData("NO_DATA/200", false)]
    [InlineData("X/5O0", false)]
    public void Only_network_trouble_and_server_errors_are_retried(string? error, bool retried)
        => Assert.Equal(retried, StoreRemote.IsRetryable(error));

    // An answer, then the seconds after each failure at which a call goes out (none: the fetch ends).
    [Theory]
    [InlineData("{\"httpStatus\":503,\"code\":-1,\"data\":{}}", 3)]
    [InlineData("{\"httpStatus\":0,\"code\":-1,\"error_code\":\"NETWORK_ERROR\"}", 3)]
    [InlineData("{\"httpStatus\":500,\"code\":-1,\"error_code\":\"UNAUTHORIZED\"}", 1)]
    [InlineData("{\"httpStatus\":200,\"code\":7,\"data\":{}}", 1)]
    [InlineData("{\"httpStatus\":200,\"code\":0}", 1)]
    [InlineData("garbage", 1)]
    public void A_failing_fetch_is_tried_again_after_one_then_two_seconds_at_most(string failure, int calls)
    {
        using var log = Log.Capture();
        // The waits after the first and second failure; a third failure ends the fetch.
        float[] delays = [1f, 2f];
        StoreRemote.Prefetch();
        Assert.True(StoreRemote.InFlight);
        for (int call = 1; call <= calls; call++)
        {
            Assert.Single(platform.CatalogRequests);
            platform.Answer(failure);
            host.Step();
            // The last failure has no wait after it; with three calls, going on would read past
            // the end of delays.
            if (call == calls) break;
            float delay = delays[call - 1];
            // Looks just before and just after the wait is over: for the first retry nothing is
            // out at 0.9 s, and the request is there at 1.1 s when the loop comes round.
            host.StepSeconds(delay - 0.1f);
            Assert.Empty(platform.CatalogRequests);
            Assert.True(StoreRemote.InFlight);
            host.StepSeconds(0.2f);
        }
        // Five seconds outlast the longest wait, so one more retry would show up here.
        host.StepSeconds(5);
        Assert.Empty(platform.CatalogRequests);
        Assert.False(StoreRemote.InFlight);
        // Each failed call logs its own line, so three calls leave three lines, not one for the
        // whole fetch.
        Assert.Equal(calls, log.Lines.Count(l => l.Message.StartsWith("[Store] remote catalog unavailable: ", StringComparison.Ordinal)));
        Assert.Equal("empty", StoreCatalogService.Source);
    }

    [Fact]
    public void A_good_answer_after_a_retry_is_applied_and_ends_the_fetch()
    {
        StoreRemote.Prefetch();
        platform.Answer("{\"httpStatus\":502}");
        host.Step();
        // Gets past the one-second wait, so the second request is out before the good answer is
        // given.
        host.StepSeconds(1.1f);
        platform.Answer(Good);
        host.Step();
        Assert.False(StoreRemote.InFlight);
        Assert.Equal("remote", StoreCatalogService.Source);
        Assert.Equal(3, StoreCatalogService.Current.revision);
        Assert.True(File.Exists(StoreCatalogService.CachePath));
    }

    [Fact]
    public void No_fetch_without_a_ready_account_and_none_beside_a_running_one()
    {
        // The fixture signs an account in, so it has to be cleared first.
        SdkAccount.Clear();
        StoreRemote.Prefetch();
        Assert.False(StoreRemote.InFlight);
        Assert.Empty(platform.CatalogRequests);

        SdkAccount.SetReady("acct-A", "Player");
        StoreRemote.Prefetch();
        StoreRemote.ShopVisible = true;
        StoreRemote.OnShopOpened();
        StoreRemote.Request();
        // The prefetch holds the only place; opening the shop and asking directly add nothing
        // while it is in flight.
        Assert.Single(platform.CatalogRequests);
    }

    [Fact]
    public void A_log_out_drops_the_waiting_retry_and_the_old_answer()
    {
        StoreRemote.Prefetch();
        platform.Answer("{\"httpStatus\":503}");
        host.Step();
        int before = StoreRemote.Generation;
        StoreRemote.ResetForColdStart();
        Assert.Equal(before + 1, StoreRemote.Generation);
        Assert.False(StoreRemote.InFlight);
        // A time far in the past, so the next resume already counts as more than a minute after
        // the last call.
        Assert.Equal(-999f, StoreRemote.LastRequestAt);
        // Longer than the one-second wait, so a retry that survived the reset would have sent its
        // request by now.
        host.StepSeconds(3);
        Assert.Empty(platform.CatalogRequests);

        // A fetch of the new sign-in, then the old sign-in's answer arriving late.
        StoreRemote.Prefetch();
        // Kept here because answering takes the request out of the list.
        var fresh = platform.CatalogRequests[0];
        // The text is a valid catalogue and only its generation is old, so the number alone must
        // keep it from being applied or from ending the new fetch.
        StoreRemote.OnResult(before, 0, Good);
        Assert.Equal("empty", StoreCatalogService.Source);
        Assert.True(StoreRemote.InFlight);
        platform.Answer(Good);
        host.Step();
        Assert.Equal("remote", StoreCatalogService.Source);
        Assert.NotNull(fresh.Callback);
    }

    /// <summary>
    /// The limit is inclusive: 59 s is too soon and 60 s fetches. With the shop closed even 600 s
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(59f, false, false)]
    [InlineData(60f, false, true)]
    [InlineData(600f, true, false)]
    public void Resuming_with_the_shop_open_fetches_when_the_last_call_is_a_minute_old(float after, bool shopClosed, bool fetched)
    {
        StoreRemote.ShopVisible = true;
        StoreRemote.OnShopOpened();
        platform.Answer(Good);
        host.Step();
        float asked = StoreRemote.LastRequestAt;
        if (shopClosed) StoreRemote.OnShopClosed();
        // One frame long enough to bring the clock to the wanted age, counted from when the call
        // was sent, not from its answer.
        host.StepFrame(asked + after - Motra.Loop.FrameTime.Realtime);
        SdkBootstrap.OnHostPause(false);
        Assert.Equal(fetched ? 1 : 0, platform.CatalogRequests.Count);
    }

    [Fact]
    public void Right_after_a_log_out_the_first_resume_with_the_shop_open_fetches_at_once()
    {
        StoreRemote.Prefetch();
        platform.Answer(Good);
        host.Step();
        // The last call is only a frame old, so without this reset the one-minute rule would hold
        // the resume back.
        StoreRemote.ResetForColdStart();
        StoreRemote.ShopVisible = true;
        host.Step();
        SdkBootstrap.OnHostPause(false);
        Assert.Single(platform.CatalogRequests);
    }
}
