using System.Numerics;
using Motra.Graphics;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The desktop's payment screen, drawn over the game on a canvas of its own: product, price, Pay and Cancel.
/// No money moves; Pay asks the services to pay the order. Main thread only.
/// </summary>
internal sealed class PaymentSheet
{
    public const string RootName = "PeloriPaymentSheet";
    public const string FontPath = "Fonts/Poetsen One SDF";

    // Over the game's canvases and its toasts: nothing of the game may take a tap meant for the sheet.
    const int SortOrder = 32500;

    Node? root;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    public void Show(string product, string price, Action onPay, Action onCancel)
    {
        Close();
        root = new Node(RootName) { KeepAcrossScenes = true };
        var canvas = root.Add<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = SortOrder;
        canvas.ReferenceSize = new Vector2(1080, 1920);
        canvas.Match = 0;
        Font font = Resource.Load<Font>(FontPath) ?? Font.Default;

        var dim = UiRect.Of(new Node("Dim", root)).Stretch().Node.Add<Image>();
        dim.Color = new Color(0.02f, 0.05f, 0.08f, 0.6f);

        var panel = UiRect.Of(new Node("Panel", root)).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 820));
        panel.Node.Add<Image>().Color = new Color(0.98f, 0.96f, 0.9f);

        Text(panel, "Title", "Test payment", font, 72, new Vector2(0, 300), new Color(0.2f, 0.16f, 0.12f));
        Text(panel, "Product", product, font, 56, new Vector2(0, 150), new Color(0.3f, 0.25f, 0.2f));
        Text(panel, "Price", price, font, 88, new Vector2(0, 10), new Color(0.1f, 0.45f, 0.25f));
        Text(panel, "Note", "No real money is charged on this computer.", font, 34, new Vector2(0, -110), new Color(0.45f, 0.42f, 0.38f));

        bool done = false;
        void Once(Action a)
        {
            if (done) return;
            done = true;
            Close();
            a();
        }
        ButtonOf(panel, "Pay", "Pay", font, new Vector2(190, -280), new Color(0.2f, 0.68f, 0.36f)).AddClickListener(() => Once(onPay));
        ButtonOf(panel, "Cancel", "Cancel", font, new Vector2(-190, -280), new Color(0.62f, 0.6f, 0.56f)).AddClickListener(() => Once(onCancel));
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }

    static void Text(UiRect parent, string name, string text, Font font, float size, Vector2 at, Color color)
    {
        var r = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, new Vector2(800, size * 1.6f));
        var t = r.Node.Add<TextElement>();
        t.Font = font;
        t.Text = text;
        t.FontSize = size;
        t.AutoSize = true;
        t.FontSizeMin = size * 0.5f;
        t.FontSizeMax = size;
        t.Color = color;
        t.Alignment = TextAlignment.Center;
        t.ReceivesTouches = false;
    }

    static Button ButtonOf(UiRect parent, string name, string label, Font font, Vector2 at, Color color)
    {
        var r = UiRect.Of(new Node(name, parent.Node)).Place(new Vector2(0.5f, 0.5f), at, new Vector2(340, 140));
        r.Node.Add<Image>().Color = color;
        var button = r.Node.Add<Button>();
        var t = UiRect.Of(new Node("Label", r.Node)).Stretch().Node.Add<TextElement>();
        t.Font = font;
        t.Text = label;
        t.FontSize = 60;
        t.Color = Color.White;
        t.Alignment = TextAlignment.Center;
        t.ReceivesTouches = false;
        return button;
    }
}
