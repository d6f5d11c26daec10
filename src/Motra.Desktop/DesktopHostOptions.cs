namespace Motra.Desktop;

/// <summary>How the desktop host starts.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Window title; null takes the app's (<see cref="Motra.Platform.AppIdentity"/>).</summary>
    public string? Title { get; set; }

    /// <summary>Logical window size; 0 picks the 9:16 size that fits the screen.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Frames per second the loop paces to (vsync stays off); 0 runs unpaced.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>SDL video driver ("offscreen" draws without a display); null keeps SDL's choice.</summary>
    public string? VideoDriver { get; set; }

    /// <summary>SDL audio driver ("dummy", "disk"); null keeps SDL's choice.</summary>
    public string? AudioDriver { get; set; }

    /// <summary>A file that keeps the window's size and place between runs; null keeps nothing.</summary>
    public string? PlacementFile { get; set; }

    /// <summary>A PNG shown as the window's icon; null keeps the system's.</summary>
    public string? IconFile { get; set; }

    /// <summary>Where F12 writes screenshots; null means "Screenshots" in the app's data folder.</summary>
    public string? ScreenshotFolder { get; set; }
}
