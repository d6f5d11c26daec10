namespace KalomaPomzy.UI;

/// <summary>What a request does when the screen already holds as many toasts as it may.</summary>
public enum ToastQueuePolicy
{
    /// <summary>Wait in the queue (dropped when the queue is full too).</summary>
    Queue = 0,

    /// <summary>Push the oldest toast off the screen at once and take its place.</summary>
    ReplaceOldest = 1,

    /// <summary>Drop the request.</summary>
    DropIfFull = 2,
}
