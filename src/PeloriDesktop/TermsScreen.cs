using System.Numerics;
using Motra.Graphics;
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
        var panel = OverlayKit.Open(RootName, SortOrder, 1000, out var opened);
        root = opened;
        Font font = OverlayKit.LoadFont();
        OverlayKit.Text(panel, "Title", "Terms of play", font, 72, new Vector2(0, 400), OverlayKit.Dark, 780);
        var text = OverlayKit.Text(panel, "Terms", TermsText, font, 36, new Vector2(0, 40), OverlayKit.Mid, 760);
        text.WordWrap = true;
        text.AutoSize = false;
        text.Alignment = TextAlignment.Left;
        UiRect.Of(text.Node).Size = new Vector2(760, 560);

        bool done = false;
        void Once(Action a)
        {
            if (done) return;
            done = true;
            Close();
            a();
        }
        OverlayKit.Button(panel, "Accept", "Accept", font, new Vector2(190, -370), new Vector2(340, 140), OverlayKit.Green, 60)
            .AddClickListener(() => Once(onAccept));
        OverlayKit.Button(panel, "Decline", "Decline", font, new Vector2(-190, -370), new Vector2(340, 140), OverlayKit.Grey, 60)
            .AddClickListener(() => Once(onDecline));
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }
}
