using KalomaPomzy.Sdk;
using KalomaPomzy.UI;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// Every picture the tour takes, in order. A screen or dialog adds its own: a name, and a readiness check that may
/// drive the game there itself (<see cref="TourStage.Once"/> runs a step once, e.g. tapping a button or opening a
/// dialog, and <see cref="TourStage.AtHome"/> says the home screen is up).
/// </summary>
public static class TourShots
{
    public static readonly IReadOnlyList<TourShot> All =
    [
        // A start-up that stops after sign-in keeps the boot screen on "Loading..." while the picture settles.
        new("boot", "loading", s => App.I?.Current is BootScreen && SdkBootstrap.StatusText == SdkBootstrap.StatusLoading)
        {
            Prepare = s => s.EditConfig(c => c.Replace("\"blockBootstrap\": \"\"", "\"blockBootstrap\": \"TOUR\"")),
        },
        new("boot", "failed", s => SdkBootstrap.Failed)
        {
            Prepare = s => s.EditConfig(c => c.Replace("\"failInitialization\": false", "\"failInitialization\": true")),
        },
        new("home", null, s => s.AtHome),
        .. GameTourShots.All,
        .. TeachingShots.All,
        .. DialogShots.All,
        .. ShopShots.All,
        .. GiftCodeShots.All,
        .. FocusShots.All,
        .. PlatformScreenShots.All,
    ];
}
