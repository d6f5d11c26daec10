/*
 * Sends the services requests that are too long, malformed or out of date, as a player and as the
 * operator, and checks the error code of each refusal. Both theories run once per entry of
 * ServicesHarness.Kinds on a harness of their own, so in-process, HTTP and PostgreSQL access must
 * agree. Reads and accepted calls between the refusals show that stored state did not move. A
 * valid catalogue goes in early, because the later order and revision checks build on it.
 */
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

public class InputLimitTests
{
    /// <summary>
    /// The letter a takes one byte in UTF-8, so n counts both characters and bytes.
    /// </summary>
    private static string Text(int n) => new('a', n);

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Oversized_and_malformed_requests_get_their_codes_and_change_nothing(string kind)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();
        // This takes the snapshot from version 0 to 1. The oversized and empty writes below pass
        // 1, the current version, so a version conflict cannot be what refuses them.
        h.Api.PutSnapshot(a.Token, 0, "kept");

        // Snapshot: the limit is in UTF-8 bytes, so a text of three-byte characters passes it at a third the length.
        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Api.PutSnapshot(a.Token, 1, Text(PeloriLimits.SnapshotBytes + 1)));
        // The euro sign takes three bytes. With a limit of 10, 10 / 3 + 1 gives 4 characters but
        // 12 bytes, so a check that counted characters would let it through.
        Refused(PeloriErrorCodes.PayloadTooLarge,
            () => h.Api.PutSnapshot(a.Token, 1, new string('\u20ac', PeloriLimits.SnapshotBytes / 3 + 1)));
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.PutSnapshot(a.Token, 1, ""));
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.PutSnapshot(a.Token, -1, "x"));
        Assert.Equal("kept", h.Api.GetSnapshot(a.Token).Data);
        // A text of exactly the limit is accepted, and the answer 2 shows that the refused writes
        // used up no version.
        Assert.Equal(2, h.Api.PutSnapshot(a.Token, 1, Text(PeloriLimits.SnapshotBytes)));

        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Api.CreateGuest(Text(PeloriLimits.DisplayName + 1)));
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.CreateGuest("   "));

        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Api.StartOrder(a.Token, Text(PeloriLimits.ProductId + 1), "cp"));
        Refused(PeloriErrorCodes.PayloadTooLarge,
            () => h.Api.StartOrder(a.Token, "coins_small", Text(PeloriLimits.ClientPurchaseId + 1)));
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.StartOrder(a.Token, "coins_small", ""));
        // Well-formed but absent from the catalogue: a different code from the empty or overlong
        // ids above.
        Refused(PeloriErrorCodes.ProductInvalid, () => h.Api.StartOrder(a.Token, "no_such_pack", "cp"));
        Assert.Empty(h.Operator.ListOrders());
        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Api.PayOrder(a.Token, Text(PeloriLimits.OrderId + 1)));
        // The id must be looked up as plain text. If it were resolved as a path over HTTP, the
        // answer could come from another route instead of NotFound.
        Refused(PeloriErrorCodes.NotFound, () => h.Api.PayOrder(a.Token, "ord_x/../../v1/catalog"));
        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Api.FinishOrder(a.Token, Text(PeloriLimits.TransactionKey + 1), true));

        Refused(PeloriErrorCodes.PayloadTooLarge, () => h.Api.AppendTelemetry(a.Token, Text(PeloriLimits.TelemetryName + 1), "{}"));
        Refused(PeloriErrorCodes.PayloadTooLarge,
            () => h.Api.AppendTelemetry(a.Token, "big", Text(PeloriLimits.TelemetryPayloadBytes + 1)));
        h.Api.AppendTelemetry(a.Token, "boot", "{\"ms\":42}");
        // Only signed-in clients send telemetry: without a token anyone could fill the disk.
        Refused(PeloriErrorCodes.InvalidToken, () => h.Api.AppendTelemetry(null, "before_sign_in", ""));

        Assert.Empty(h.Operator.ListOrders());
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void A_malformed_or_stale_catalogue_is_refused_and_the_one_in_force_stays(string kind)
    {
        using var h = new ServicesHarness(kind);
        // Before any catalogue is set, players get revision 0 with the embedded empty text, not an
        // error.
        Assert.Equal(new CatalogInfo(0, PeloriEmbeddedApi.EmptyCatalogJson), h.Api.GetCatalog());
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);

        // Each text breaks one rule: cut-off JSON, a root that is no object, a revision that is
        // missing, negative, fractional or one above int.MaxValue, a missing list, an item that is
        // no object, a missing field, a repeated productId. Where a usable revision is given it is
        // 8, above the 7 in force, so staleness cannot explain the refusal.
        string[] malformed =
        [
            "{\"revision\":8,\"iap\":[",
            "[1,2]",
            "{\"iap\":[]}",
            "{\"revision\":-1,\"iap\":[]}",
            "{\"revision\":2147483648,\"iap\":[]}",
            "{\"revision\":8.5,\"iap\":[]}",
            "{\"revision\":8}",
            "{\"revision\":8,\"iap\":[7]}",
            "{\"revision\":8,\"iap\":[{\"priceUsd\":\"1\",\"rewards\":{\"1\":1}}]}",
            "{\"revision\":8,\"iap\":[{\"productId\":\"a\",\"rewards\":{\"1\":1}}]}",
            "{\"revision\":8,\"iap\":[{\"productId\":\"a\",\"priceUsd\":\"1\"}]}",
            "{\"revision\":8,\"iap\":[{\"productId\":\"a\",\"priceUsd\":\"1\",\"rewards\":{\"1\":1}},{\"productId\":\"a\",\"priceUsd\":\"2\",\"rewards\":{\"1\":2}}]}",
        ];
        foreach (string json in malformed)
            Refused(PeloriErrorCodes.BadRequest, () => h.Operator.SetCatalog(json));
        // The padding alone fills the limit, so the JSON around it pushes the text over. It is
        // otherwise well formed and newer, which leaves size as the reason.
        Refused(PeloriErrorCodes.PayloadTooLarge,
            () => h.Operator.SetCatalog("{\"revision\":8,\"pad\":\"" + Text(PeloriLimits.CatalogBytes) + "\",\"iap\":[]}"));

        // Games keep a catalogue they hold unless the revision is higher, so a lower or equal one would never show.
        Refused(PeloriErrorCodes.CatalogStale, () => h.Operator.SetCatalog("{\"revision\":6,\"iap\":[]}"));
        // Equal revision but different text is stale too; the identical text further down is
        // accepted.
        Refused(PeloriErrorCodes.CatalogStale, () => h.Operator.SetCatalog("{\"revision\":7,\"iap\":[]}"));
        Assert.Equal(new CatalogInfo(7, ServicesHarness.CatalogJson), h.Api.GetCatalog());
        // The same text again is harmless, so a seed can be applied at every start.
        Assert.Equal(7, h.Operator.SetCatalog(ServicesHarness.CatalogJson).Revision);

        // The uneven spacing and the extra "note" field are deliberate: the text must come back
        // character for character, and the order's reward must be the same slice of it, spaces
        // included.
        string next = "{ \"revision\": 8, \"iap\": [ { \"productId\": \"p\", \"priceUsd\": \"2\", \"rewards\": { \"1\": 1 } } ], \"note\": \"kept\" }";
        Assert.Equal(8, h.Operator.SetCatalog(next).Revision);
        Assert.Equal(next, h.Api.GetCatalog().Json);
        var order = h.Api.StartOrder(h.Guest().Token, "p", "cp");
        Assert.Equal("{ \"1\": 1 }", order.RewardJson);
        Refused(PeloriErrorCodes.ProductInvalid, () => h.Api.StartOrder(h.Guest().Token, "coins_small", "cp"));
    }
}
