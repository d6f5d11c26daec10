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

    // Over the game's canvases and its toasts: nothing of the game may take a tap meant for the sheet.
    const int SortOrder = 32500;

    Node? root;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    public void Show(string product, string price, Action onPay, Action onCancel)
    {
        Close();
        var panel = OverlayKit.Open(RootName, SortOrder, 820, out var opened);
        root = opened;
        Font font = OverlayKit.LoadFont();

        Text(panel, "Title", "Test payment", font, 72, new Vector2(0, 300), OverlayKit.Dark);
        Text(panel, "Product", product, font, 56, new Vector2(0, 150), OverlayKit.Mid);
        Text(panel, "Price", price, font, 88, new Vector2(0, 10), new Color(0.1f, 0.45f, 0.25f));
        Text(panel, "Note", "No real money is charged on this computer.", font, 34, new Vector2(0, -110), OverlayKit.Light);

        bool done = false;
        void Once(Action a)
        {
            if (done) return;
            done = true;
            Close();
            a();
        }
        ButtonOf(panel, "Pay", "Pay", font, new Vector2(190, -280), OverlayKit.Green).AddClickListener(() => Once(onPay));
        var cancel = ButtonOf(panel, "Cancel", "Cancel", font, new Vector2(-190, -280), OverlayKit.Grey);
        cancel.AddClickListener(() => Once(onCancel));
        // Keys and pads start on "Cancel": Enter never pays by itself.
        cancel.Node.Add<DefaultFocus>();
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }

    static void Text(UiRect parent, string name, string text, Font font, float size, Vector2 at, Color color) =>
        OverlayKit.Text(parent, name, text, font, size, at, color, 800);

    static Button ButtonOf(UiRect parent, string name, string label, Font font, Vector2 at, Color color) =>
        OverlayKit.Button(parent, name, label, font, at, new Vector2(340, 140), color, 60);
}
