namespace KalomaPomzy.Sdk;

/// <summary>The cloud copy of the save. For now only the start-up's calls are here.</summary>
public static class CloudSave
{
    /// <summary>Starts listening to local saves.</summary>
    public static void Install() { }

    /// <summary>Sends a save reason kept while the SDK was starting.</summary>
    public static void FlushPending() { }

    /// <summary>Drops a kept save reason (log-out).</summary>
    public static void Reset() { }
}
