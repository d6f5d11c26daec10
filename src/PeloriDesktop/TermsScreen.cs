using System.Numerics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The platform side's legal-documents screen, shown at a start whose account has not accepted the terms
/// (with "autoAcceptTerms" false): the terms, Accept and Decline. The work is the bridge's. Main thread only.
/// </summary>
internal sealed class TermsScreen
{
    public const string RootName = "PeloriTerms";
    public const string TermsText =
        "Your progress, purchases and gift codes are kept on our online services under a guest account of this computer. "
        + "We keep what the game needs to play, to restore your progress and to deliver what you bought, and the "
        + "play statistics the game sends. Payments on this computer are test payments: no real money is charged. "
        + "You can leave at any time; a forgotten account cannot be recovered on this computer.";

    // Over the game, like the sign-in screen.
    const int SortOrder = 32300;

    Node? root;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    public void Show(Action onAccept, Action onDecline)
    {
        Close();
        // An answer is needed to go on: the back key stays here and does nothing.
        // A landscape window: the text in long lines on a low, wide page.
        var l = OverlayKit.Landscape ? Wide : Tall;
        var panel = OverlayKit.Open(RootName, SortOrder, l.Panel, OverlayRole.Confirm, null, out var opened);
        root = opened;
        OverlayKit.OnTurn(opened, () => Show(onAccept, onDecline));
        var style = OverlayKit.Style;
        style.Title(panel, "Terms of play", OverlayRole.Confirm);
        var text = style.Text(panel, "Terms", TermsText, l.TextSize, new Vector2(0, l.TextY), l.Text.X, OverlayText.Body);
        text.WordWrap = true;
        text.AutoSize = false;
        text.Alignment = TextAlignment.Left;
        UiRect.Of(text.Node).Size = l.Text;

        var once = OverlayKit.AnswerOnce(Close);
        style.Button(panel, "Accept", "Accept", new Vector2(190, l.ButtonY), new Vector2(340, 140), OverlayRole.Confirm, 60)
            .AddClickListener(() => once(onAccept));
        style.Button(panel, "Decline", "Decline", new Vector2(-190, l.ButtonY), new Vector2(340, 140), OverlayRole.Cancel, 60)
            .AddClickListener(() => once(onDecline));
    }

    sealed record Layout(Vector2 Panel, float TextSize, float TextY, Vector2 Text, float ButtonY);

    static readonly Layout Tall = new(new Vector2(860, 1000), 38, 75, new Vector2(760, 600), -370);
    static readonly Layout Wide = new(new Vector2(1400, 760), 40, 30, new Vector2(1300, 380), -270);

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }
}
