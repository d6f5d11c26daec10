namespace Motra.Loop;

/// <summary>The clocks of the current runtime, for code that does not hold one.</summary>
public static class FrameTime
{
    /// <summary>Frames run so far; the first frame is number 1.</summary>
    public static int Count => Runtime.Current.FrameCount;

    /// <summary>Game seconds of this frame.</summary>
    public static float Delta => Runtime.Current.Delta;

    /// <summary>Real seconds of this frame (capped against stalls), unaffected by <see cref="Scale"/>.</summary>
    public static float UnscaledDelta => Runtime.Current.UnscaledDelta;

    /// <summary>Game seconds since start-up.</summary>
    public static float Time => (float)Runtime.Current.Time;

    /// <summary>Unscaled seconds since start-up.</summary>
    public static float UnscaledTime => (float)Runtime.Current.UnscaledTime;

    /// <summary>Real seconds since start-up.</summary>
    public static float Realtime => (float)Runtime.Current.Realtime;

    public static float Scale
    {
        get => Runtime.Current.TimeScale;
        set => Runtime.Current.TimeScale = value;
    }
}
