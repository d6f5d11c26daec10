using PeloriSDK;

namespace KalomaPomzy.UI;

/// <summary>
/// The drawing order of the canvases, in one place: the game's canvas (screens, then dialogs), the gift-code
/// panel of the online services above it, the toasts above everything the game draws. The platform side's own
/// sheets (payment, account) sit higher still, above the toasts.
/// </summary>
public static class SortOrders
{
    /// <summary>The game's canvas with the "Screens" and "Modals" layers.</summary>
    public const int Game = 100;

    /// <summary>The gift-code panel (its template sets it).</summary>
    public const int GiftCode = GiftCodeTemplate.SortOrder;

    /// <summary>Toasts.</summary>
    public const int Toasts = 32000;
}
