using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Headless;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>
/// A headless host with a fresh toast presenter and a save in a temporary folder, and a look at the toasts
/// on screen the way a player sees them: their text, opacity and place, in the order they came.
/// </summary>
public class ToastFixture : IDisposable
{
    readonly AppScope scope = AppScope.Begin();
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-toast-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost host;

    public ToastFixture()
    {
        AppPaths.SetDataFolder(dir);
        host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        host.Dispose();
        scope.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>One toast on screen.</summary>
    public sealed record Shown(string Text, float Alpha, float Y, UiRect Plate, TextElement Label);

    /// <summary>The safe-area rectangle the toasts stand in.</summary>
    protected UiRect SafeRoot => host.Element("[ToastHost]/SafeArea") ?? throw new InvalidOperationException("no toast presenter");

    /// <summary>The toasts on screen, oldest first (each new one is drawn over the others).</summary>
    protected List<Shown> OnScreen()
    {
        var list = new List<Shown>();
        var root = host.Element("[ToastHost]/SafeArea");
        if (root == null) return list;
        foreach (Node n in root.Node.Children)
        {
            if (!n.ActiveInHierarchy || n.Name != "Toast") continue;
            var label = n.GetInChildren<TextElement>()!;
            var plate = UiRect.Of(n);
            list.Add(new Shown(label.Text, n.Get<AlphaGroup>()!.Alpha, plate.Offset.Y, plate, label));
        }
        return list;
    }

    protected string[] Texts() => OnScreen().Select(s => s.Text).ToArray();

    protected Shown Only(string text) => Assert.Single(OnScreen(), s => s.Text == text);

    /// <summary>Three plain toasts that hold until closed, filling the screen.</summary>
    protected ToastHandle[] FillScreen()
    {
        var handles = new[] { "One", "Two", "Three" }
            .Select(t => Toast.Show(t, new ToastOptions { holdSeconds = 1000 }))
            .ToArray();
        Assert.All(handles, h => Assert.True(h.IsActive));
        return handles;
    }

    /// <summary>Closes the toasts and lets them fade out, so the queue moves up.</summary>
    protected void CloseAndFade(IEnumerable<ToastHandle> handles)
    {
        foreach (var h in handles) h.Close();
        host.StepSeconds(0.3f);
    }
}
