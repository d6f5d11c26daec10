namespace KalomaPomzy.Store;

/// <summary>Refreshing the catalogue from the SDK. For now only the start-up's calls are here.</summary>
public static class StoreRemote
{
    /// <summary>The shop dialog is open.</summary>
    public static bool ShopVisible { get; set; }

    public static void OnShopOpened() { }

    public static void OnShopClosed() => ShopVisible = false;

    /// <summary>Asks for the catalogue once the SDK is ready.</summary>
    public static void Prefetch() { }

    public static void ResetForColdStart() => ShopVisible = false;
}
