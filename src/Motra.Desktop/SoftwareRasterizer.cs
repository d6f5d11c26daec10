using System.Runtime.InteropServices;

namespace Motra.Desktop;

/// <summary>
/// Mesa's software rasterizer (llvmpipe) starts one drawing thread per core unless told otherwise, and at a
/// phone-sized window those threads cost more in hand-offs than they save: at 540x960 two threads draw a whole
/// frame about as fast as fifteen, and the animated home screen costs 35% of a core instead of 47% (one thread:
/// 31%, but a whole frame takes a third longer). The count is read when the GL context is made, so it is set
/// before; a count the player set is left alone.
/// </summary>
public static partial class SoftwareRasterizer
{
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Window pixels one drawing thread is given.</summary>
    public const int PixelsPerThread = 300_000;

    /// <summary>The thread count set for this process, or null when the player set one (or the platform has no Mesa).</summary>
    public static int? ThreadsSet { get; private set; }

    /// <summary>Drawing threads for a window of <paramref name="pixels"/> pixels: one per <see cref="PixelsPerThread"/>, at most half the cores.</summary>
    public static int ThreadsFor(long pixels) =>
        (int)Math.Clamp((pixels + PixelsPerThread - 1) / PixelsPerThread, 1, Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>Sets the thread count for a window of <paramref name="pixels"/> unless the environment names one already.</summary>
    public static void UseThreadsFor(long pixels)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        int n = ThreadsFor(pixels);
        // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change on Unix.
        if (setenv(ThreadsVariable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0) return;
        Environment.SetEnvironmentVariable(ThreadsVariable, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ThreadsSet = n;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
