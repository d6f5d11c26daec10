namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// One picture of the tour: the screen (boot, home, game, win, lost, pause, buy, album, settings, quit, shop, gift)
/// and its state, how to prepare the run before the game starts, and when the picture is taken.
/// </summary>
public sealed record TourShot(string Screen, string? State, Func<TourStage, bool> Ready)
{
    /// <summary>Runs before the game starts: a save to write, a packaged configuration to change.</summary>
    public Action<TourStage>? Prepare { get; init; }

    /// <summary>Real seconds of frames between <see cref="Ready"/> and the picture (tweens of the opening settle).</summary>
    public float SettleSeconds { get; init; } = 0.6f;

    /// <summary>The file name for a canvas of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public string FileName(int width, int height) =>
        (State == null ? Screen : Screen + "-" + State) + "-" + width + "x" + height + ".png";
}
