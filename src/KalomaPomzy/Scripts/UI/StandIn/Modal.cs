/*
 * Keeps open dialogs in one static list, the newest last and so Top. Open needs App.Launch to have
 * run, because it parents to App.I's modal layer. Back respects Dismissable, while Close and
 * CloseAll ignore it.
 */
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.UI;

// Stand-in for the dialog frame until the shell's branch lands.
public sealed class Modal : Component
{
    static readonly List<Modal> stack = new();
    public static Modal? Top => stack.Count > 0 ? stack[^1] : null;
    public bool Dismissable { get; set; } = true;

    public static Modal Open(string title, bool dismissable = true)
    {
        var r = Ui.Stretch(Ui.Rect("Modal " + title, App.I!.ModalLayer));
        var img = r.Node.Add<Image>();
        img.Color = new Motra.Graphics.Color(0, 0, 0, 0.5f);
        img.ReceivesTouches = true;
        var m = r.Node.Add<Modal>();
        m.Dismissable = dismissable;
        stack.Add(m);
        return m;
    }

    public void Back() { if (Dismissable) Close(); }

    public void Close()
    {
        stack.Remove(this);
        Node.Destroy();
    }

    public static void CloseAll()
    {
        // Close removes from the list, so the loop walks a copy.
        foreach (var m in stack.ToArray()) m.Close();
        stack.Clear();
    }
}
