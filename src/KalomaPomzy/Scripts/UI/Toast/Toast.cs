namespace KalomaPomzy.UI;

/// <summary>
/// The one way to show a short notice. Works at any moment, also before or between screens: the presenter
/// makes itself on first use.
/// </summary>
public static class Toast
{
    /// <summary>Shows or queues <paramref name="text"/>; no options means the defaults.</summary>
    public static ToastHandle Show(string? text, ToastOptions? options = null) =>
        ToastHost.Instance.Enqueue(text, options ?? new ToastOptions());

    /// <summary>Every toast off the screen and out of the queue at once, without fading.</summary>
    public static void HideAll()
    {
        if (ToastHost.HasInstance) ToastHost.Instance.HideAll();
    }

    /// <summary>The toasts with <paramref name="mergeKey"/> off the screen and out of the queue at once.</summary>
    public static void ClearByKey(string? mergeKey)
    {
        if (ToastHost.HasInstance) ToastHost.Instance.ClearByKey(mergeKey);
    }
}
