using Motra.Platform;

namespace KalomaPomzy.UI;

/// <summary>Tells the player once, at start, that the last run crashed and where its report is.</summary>
public static class CrashNotice
{
    public const string Text = "The game stopped unexpectedly last time. A report is in ";

    public static void Show()
    {
        if (CrashReport.TakePrevious() is not { } report) return;
        Toast.Show(Text + report, new ToastOptions { holdSeconds = 8f, maxLines = 4, persistAcrossScenes = true });
    }
}
