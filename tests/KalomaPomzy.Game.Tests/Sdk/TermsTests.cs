/*
 * Drives the terms screen from a real start: Launch, step until the Accept button exists, then tap
 * an answer and wait for the start error or for home. Declining has to leave the account not ready
 * with Retry on offer, and accepting has to be remembered by a later start in the same test.
 */
using KalomaPomzy.Game.Tests.Shell;
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Headless;
using PeloriDesktop;

namespace KalomaPomzy.Game.Tests.Sdk;

/// <summary>The platform side's legal-documents screen, at a start with "autoAcceptTerms" false.</summary>
public sealed class TermsTests : ShellFixture
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the edit is in place before Launch. Replace
    /// matches the exact text, spacing included, and leaves the configuration as it was when
    /// nothing matches.
    /// </summary>
    public TermsTests() => UseConfig(c => c.Replace("\"autoAcceptTerms\": true", "\"autoAcceptTerms\": false", StringComparison.Ordinal));

    const string Terms = TermsScreen.RootName + "/Panel/";

    [Fact]
    public void Declined_terms_end_on_the_start_error_with_Retry_and_accepted_terms_go_on_to_home()
    {
        Launch();
        StepUntil(() => host.Element(Terms + "Accept") != null, "the terms");
        Assert.Equal("Terms of play", host.TextOf(Terms + "Title"));
        Assert.Equal(TermsScreen.TermsText, host.TextOf(Terms + "Terms"));
        Assert.IsType<BootScreen>(App.I!.Current);

        host.TapElement(Terms + "Decline");
        StepUntil(() => SdkBootstrap.Failed, "the start error");
        Assert.Null(host.Element(TermsScreen.RootName));
        Assert.Equal(SdkBootstrap.StatusStartError, host.TextOf("Status"));
        Assert.False(SdkAccount.IsReady);

        host.TapElement("Retry");
        StepUntil(() => host.Element(Terms + "Accept") != null, "the terms asked again");
        host.TapElement(Terms + "Accept");
        StepUntil(() => App.I!.Current is HomeScreen, "the home screen");
        Assert.True(SdkAccount.IsReady);
        Assert.Null(host.Element(TermsScreen.RootName));
    }

    [Fact]
    public void Terms_once_accepted_are_not_asked_again_at_the_next_start()
    {
        Launch();
        StepUntil(() => host.Element(Terms + "Accept") != null, "the terms");
        host.TapElement(Terms + "Accept");
        StepUntil(() => App.I!.Current is HomeScreen, "the home screen");

        SdkBootstrap.Retry();
        // The list still holds the first start's BootstrapReady, so the second start has finished
        // only when the count is 2; waiting for one would pass at once.
        StepUntil(() => events.Count(e => e == PeloriSDK.SdkEvents.BootstrapReady) == 2, "ready again");
        Assert.Null(host.Element(TermsScreen.RootName));
    }
}
