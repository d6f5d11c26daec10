using Motra.Headless;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.StoreTests;

/// <summary>What a player sees of the store: the toasts on screen and the shop's buttons.</summary>
public static class OnScreen
{
    /// <summary>The texts of the toasts on screen after one more frame, oldest first.</summary>
    public static List<string> Toasts(HeadlessHost host)
    {
        host.Step();
        var list = new List<string>();
        var root = host.Element("[ToastHost]/SafeArea");
        if (root == null) return list;
        foreach (Node n in root.Node.Children)
            if (n.ActiveInHierarchy && n.Name == "Toast") list.Add(n.GetInChildren<TextElement>()!.Text);
        return list;
    }

    /// <summary>Whether the button named <paramref name="name"/> takes a tap.</summary>
    public static bool Enabled(HeadlessHost host, string name) =>
        (host.Element(name) ?? throw new InvalidOperationException("no " + name)).Node.Get<Button>()!.IsInteractable;
}
