/*
 * Loads the gift-code panel by its resource path, instantiates it and checks the nodes and
 * components found by name. The template becomes available once the dispatcher exists on the
 * current host, so each test calls EnsureExists before loading it. The node paths used here are
 * the ones a game looks up, so renaming a part breaks its callers.
 */
using Motra.Headless;
using Motra.Resources;
using Motra.Scene;
using Motra.UI;

namespace PeloriSDK.Tests;

/// <summary>The gift-code panel template the module ships: there on every host that starts the SDK, with its named parts.</summary>
public sealed class GiftCodeTemplateTests : BridgeFixture
{
    [Fact]
    public void The_dispatcher_registers_the_template_with_the_parts_a_game_wires()
    {
        // Nothing is there in a fresh scope, so the load below can succeed only through
        // EnsureExists.
        Assert.Null(Resource.Load<Template>(GiftCodeTemplate.Path));
        MotraMainThreadDispatcher.EnsureExists();

        // The path is written out here so that a changed constant fails the test.
        var template = Resource.Load<Template>("UI/PeloriSdkGiftCode");
        Assert.NotNull(template);
        Node copy = template.Instantiate();
        host.Step();

        var canvas = copy.Get<Canvas>();
        Assert.NotNull(canvas);
        Assert.True(canvas.Overlay);
        Assert.Equal(0f, canvas.Match);
        Node anim = copy.Find("OpenAnim")!;
        var field = anim.Find("RedeemCodePanel/Bg")!.Get<TextField>();
        Assert.NotNull(field);
        Assert.NotNull(field.TextComponent);
        Assert.NotNull(anim.Find("ClaimBtn")!.Get<Button>());
        Assert.NotNull(anim.Find("CloseBtn")!.Get<Button>());

        // Each copy is built afresh.
        Node second = template.Instantiate();
        Assert.NotSame(copy, second);
        Assert.NotSame(field, second.Find("OpenAnim/RedeemCodePanel/Bg")!.Get<TextField>());
    }

    [Fact]
    public void A_new_host_has_it_again_once_its_dispatcher_exists()
    {
        MotraMainThreadDispatcher.EnsureExists();
        Assert.NotNull(Resource.Load<Template>(GiftCodeTemplate.Path));

        // The fixture disposes this host again at the end, so a second Dispose must do no harm.
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.Null(Resource.Load<Template>(GiftCodeTemplate.Path));
        MotraMainThreadDispatcher.EnsureExists();
        Assert.NotNull(Resource.Load<Template>(GiftCodeTemplate.Path));
    }

    [Fact]
    public void A_button_that_cannot_be_used_is_veiled()
    {
        MotraMainThreadDispatcher.EnsureExists();
        Node copy = Resource.Load<Template>(GiftCodeTemplate.Path)!.Instantiate();
        var claim = copy.Find("OpenAnim/ClaimBtn")!;
        // The veil is read only after a frame has run, both here and after each change of
        // Interactable.
        host.Step();
        Assert.False(claim.FindChild("Veil")!.ActiveSelf);
        claim.Get<Button>()!.Interactable = false;
        host.Step();
        Assert.True(claim.FindChild("Veil")!.ActiveSelf);
        claim.Get<Button>()!.Interactable = true;
        host.Step();
        Assert.False(claim.FindChild("Veil")!.ActiveSelf);
    }
}
