namespace KalomaPomzy.UI;

/// <summary>What <see cref="Toast.Show"/> gives back: a way to ask whether the toast is still around and to close it.</summary>
public sealed class ToastHandle
{
    internal ToastHost.Entry? entry;

    internal ToastHandle(ToastHost.Entry? entry = null) => this.entry = entry;

    /// <summary>Queued or on screen. Throttled, empty and dropped requests are never active.</summary>
    public bool IsActive => entry is { finished: false };

    /// <summary>Takes a queued toast out of the queue, or starts fading a shown one out.</summary>
    public void Close()
    {
        if (entry is not { finished: false } e) return;
        e.host.Close(e);
    }
}
