using System.Diagnostics;
using System.Globalization;

namespace KalomaPomzy.Desktop;

/// <summary>Milestones of a cold start, in milliseconds since the process started.</summary>
sealed class StartupClock
{
    readonly DateTime started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    readonly List<(string what, double ms)> marks = new();

    public double Now => (DateTime.UtcNow - started).TotalMilliseconds;

    /// <summary>Notes <paramref name="what"/> the first time it happens.</summary>
    public void Mark(string what)
    {
        lock (marks)
        {
            if (marks.Exists(m => m.what == what)) return;
            marks.Add((what, Now));
        }
    }

    public bool Has(string what)
    {
        lock (marks) return marks.Exists(m => m.what == what);
    }

    /// <summary>One line per milestone in the order they happened, then the home line.</summary>
    public void Print(TextWriter to)
    {
        lock (marks)
        {
            foreach (var (what, ms) in marks.OrderBy(m => m.ms))
                to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {what} at {ms:0} ms"));
            var home = marks.Find(m => m.what == "home drawn");
            if (home.what != null) to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: home drawn in {home.ms:0} ms"));
        }
    }
}
