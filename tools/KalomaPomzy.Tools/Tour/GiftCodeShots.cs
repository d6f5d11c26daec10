using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Input;
using Motra.Loop;
using Motra.UI;
using PeloriDesktop;
using PeloriSDK;

namespace KalomaPomzy.Tools.Tour;

/// <summary>The tour's pictures of the gift code panel: empty, with a code typed, and while the code is being redeemed.</summary>
public static class GiftCodeShots
{
    const string Code = "ALOHA2026";

    static TextField? Field => GiftCodePanel.Current?.Node.Find("OpenAnim/RedeemCodePanel/Bg")?.Get<TextField>();

    static bool Opened(TourStage s) => s.AtHome && s.Once("open", GiftCodePanel.Open) && Field != null;

    // Typing waits for the panel's first frame to put the focus in the field; a claim later takes the focus away.
    static bool Typed(TourStage s)
    {
        if (!Opened(s)) return false;
        if (Field!.IsFocused) s.Once("type", () => Runtime.Current.Input.Enqueue(InputEvent.Typed(Code)));
        return Field.Text == Code;
    }

    // The services answer in a few milliseconds; a slow one keeps the request under way for the picture.
    static void SlowServices()
    {
        if (PeloriSdkMotra.PlatformInstance is PeloriSdkMotraBridge b) b.Faults.LatencyMs = 3000;
    }

    static TourShot Shot(string state, Func<TourStage, bool> ready) => new("gift", state, ready) { SettleSeconds = 0.6f };

    public static readonly IReadOnlyList<TourShot> All =
    [
        Shot("empty", Opened),
        Shot("typed", Typed),
        Shot("redeeming", s => Typed(s) && s.Once("claim", () =>
        {
            SlowServices();
            GiftCodePanel.Current!.Node.Find("OpenAnim/ClaimBtn")!.Get<Button>()!.Click();
        }) && GiftCodeService.Busy),
    ];
}
