namespace KalomaPomzy.Store;

/// <summary>The coin packs on sale and where they come from. For now only the start-up's call is here.</summary>
public static class StoreCatalogService
{
    /// <summary>Reads the cached catalogue from the data folder (the packaged fallback when there is none).</summary>
    public static void LoadLocal() { }
}
