using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

/// <summary>Text people read or type: no control characters, and something visible.</summary>
public class StrictInputTests
{
    public static readonly TheoryData<string, string> Cases = new()
    {
        { "embedded", "A\u0000B" },
        { "embedded", "\u200B\u200B" },
        { "embedded", "line\nforged" },
        { "embedded", "\u001b[2Jclear" },
        { "embedded", " \u2028 " },
        { "http", "A\u0000B" },
        { "http", "\u200B\u200B" },
        { "http", "line\nforged" },
        { "http", "\u001b[2Jclear" },
        { "http", " \u2028 " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Control_and_invisible_only_text_is_refused_in_names_codes_and_ids(string kind, string text)
    {
        using var h = new ServicesHarness(kind);
        h.Operator.SetCatalog(ServicesHarness.CatalogJson);
        var a = h.Guest();

        Refused(PeloriErrorCodes.BadRequest, () => h.Api.CreateGuest(text));
        Refused(PeloriErrorCodes.BadRequest, () => h.Operator.AddGiftCode(new GiftCodeTerms(text, "{\"1\":1}")));
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.StartOrder(a.Token, "coins_small", text));
        Refused(PeloriErrorCodes.BadRequest, () => h.Api.AppendTelemetry(a.Token, text, "{}"));

        Assert.Empty(h.Operator.ListGiftCodes());
        Assert.Empty(h.Operator.ListOrders());
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Visible_text_with_joiners_and_accents_is_kept(string kind)
    {
        using var h = new ServicesHarness(kind);
        // A family emoji holds zero-width joiners between visible parts: a fine name.
        string name = "Māui \U0001F468\u200D\U0001F469\u200D\U0001F467";
        Assert.Equal(name, h.Api.GetAccount(h.Api.CreateGuest(name).Token).DisplayName);
        // A code may not hold one: nobody could type it.
        Refused(PeloriErrorCodes.BadRequest, () => h.Operator.AddGiftCode(new GiftCodeTerms("TWO\u200DPARTS", "{\"1\":1}")));
    }
}
