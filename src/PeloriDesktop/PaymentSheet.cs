using System.Numerics;
using Motra.Scene;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The desktop's payment screen, drawn over the game on a canvas of its own: the pack, its price, Pay and Cancel
/// (the back key cancels too). No money moves; Pay asks the services to pay the order. Main thread only.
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
        var once = OverlayKit.AnswerOnce(Close);
        // The back key cancels, as the Cancel button does.
        // A landscape window: wider, so a pack with many contents keeps to one line.
        float width = OverlayKit.Landscape ? 1100 : 860, text = width - 80;
        var panel = OverlayKit.Open(RootName, SortOrder, new Vector2(width, 820), OverlayRole.Confirm, () => once(onCancel), out var opened);
        root = opened;
        OverlayKit.OnTurn(opened, () => Show(product, price, onPay, onCancel));
        var style = OverlayKit.Style;

        style.Title(panel, "Test payment", OverlayRole.Confirm);
        // A pack with many contents takes a second line before its text shrinks.
        var what = style.Text(panel, "Product", product, 60, new Vector2(0, 185), text, OverlayText.Body);
        what.WordWrap = true;
        UiRect.Of(what.Node).Size = new Vector2(text, 170);
        style.Text(panel, "Price", price, 96, new Vector2(0, 15), text, OverlayText.Emphasis);
        style.Text(panel, "Note", "No real money is charged on this computer.", 36, new Vector2(0, -110), text, OverlayText.Note);

        style.Button(panel, "Pay", "Pay", new Vector2(190, -270), new Vector2(340, 140), OverlayRole.Confirm, 60).AddClickListener(() => once(onPay));
        var cancel = style.Button(panel, "Cancel", "Cancel", new Vector2(-190, -270), new Vector2(340, 140), OverlayRole.Cancel, 60);
        cancel.AddClickListener(() => once(onCancel));
        // Keys and pads start on "Cancel": Enter never pays by itself.
        cancel.Node.Add<DefaultFocus>();
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }
}
