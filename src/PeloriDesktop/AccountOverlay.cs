using System.Numerics;
using Motra.Graphics;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The platform side's account screen, drawn over the game on a canvas of its own (Tab opens and closes it):
/// who is signed in, a transfer code to carry this account to another computer, and the place to type a code
/// from another computer. The work is the bridge's; this only draws and reports taps. Main thread only.
/// </summary>
internal sealed class AccountOverlay
{
    public const string RootName = "PeloriAccount";
    public const string CodeNote = "On your other computer press Tab, choose Use a transfer code and type it. It works once, for 10 minutes.";
    public const string EnterNote = "This computer then plays that account: the progress here is replaced by the account's.";

    // Above the game and its toasts, below the payment sheet.
    const int SortOrder = 32400;

    Node? root;
    TextElement? status;
    TextField? input;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    /// <summary>The first page: the account, and the two ways of carrying it.</summary>
    public void Show(string displayName, string userId, Action getCode, Action useCode)
    {
        var panel = Open(820);
        Text(panel, "Title", "Account", 72, new Vector2(0, 310), Dark);
        Text(panel, "Name", "Signed in as " + displayName, 48, new Vector2(0, 210), Mid);
        Text(panel, "UserId", "ID " + (userId.Length > 12 ? userId[..12] + "..." : userId), 34, new Vector2(0, 140), Light);
        ButtonOf(panel, "GetTransferCode", "Get a transfer code", new Vector2(0, 20), Green, 640).AddClickListener(getCode);
        ButtonOf(panel, "UseTransferCode", "Use a transfer code", new Vector2(0, -130), Sea, 640).AddClickListener(useCode);
        CloseButton(panel, new Vector2(0, -300));
    }

    /// <summary>A code to type on the other computer.</summary>
    public void ShowCode(string code)
    {
        var panel = Open(640);
        Text(panel, "Title", "Transfer code", 64, new Vector2(0, 230), Dark);
        Text(panel, "TransferCode", code, 96, new Vector2(0, 90), new Color(0.1f, 0.45f, 0.25f));
        var note = Text(panel, "Note", CodeNote, 34, new Vector2(0, -50), Light);
        Wrap(note, 3);
        CloseButton(panel, new Vector2(0, -230));
    }

    /// <summary>The field for a code from another computer.</summary>
    public void ShowEntry(Action<string> signIn)
    {
        var panel = Open(760);
        Text(panel, "Title", "Use a transfer code", 60, new Vector2(0, 290), Dark);
        var note = Text(panel, "Note", EnterNote, 34, new Vector2(0, 185), Light);
        Wrap(note, 2);

        var box = UiRect.Of(new Node("CodeInput", panel.Node)).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(640, 120));
        box.Node.Add<Image>().Color = Color.White;
        var shown = UiRect.Of(new Node("Text", box.Node)).Stretch().Node.Add<TextElement>();
        Style(shown, 64, Dark);
        var hint = UiRect.Of(new Node("Placeholder", box.Node)).Stretch().Node.Add<TextElement>();
        Style(hint, 48, new Color(0.7f, 0.68f, 0.64f));
        hint.Text = "ABCDE-FGHJK";
        input = box.Node.Add<TextField>();
        input.TextComponent = shown;
        input.Placeholder = hint;
        input.CharacterLimit = 16;
        input.ActivateInput();

        status = Text(panel, "Status", "", 36, new Vector2(0, -50), new Color(0.7f, 0.25f, 0.2f));
        var field = input;
        void Submit() => signIn(field.Text);
        input.Submitted += _ => Submit();
        ButtonOf(panel, "RedeemTransferCode", "Sign in", new Vector2(170, -230), Green, 300).AddClickListener(Submit);
        ButtonOf(panel, "Close", "Cancel", new Vector2(-170, -230), Grey, 300).AddClickListener(Close);
    }

    /// <summary>A line under the field (what went wrong, or that the work is under way).</summary>
    public void SetStatus(string text)
    {
        if (status.IsAlive()) status!.Text = text;
    }

    /// <summary>A page with only a message (waiting, or a failure).</summary>
    public void ShowMessage(string title, string message)
    {
        var panel = Open(520);
        Text(panel, "Title", title, 64, new Vector2(0, 170), Dark);
        Wrap(Text(panel, "Message", message, 40, new Vector2(0, 30), Mid), 3);
        CloseButton(panel, new Vector2(0, -170));
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
        status = null;
        input = null;
    }

    static readonly Color Dark = OverlayKit.Dark, Mid = OverlayKit.Mid, Light = OverlayKit.Light;
    static readonly Color Green = OverlayKit.Green, Sea = OverlayKit.Sea, Grey = OverlayKit.Grey;

    Font font = Font.Default;

    UiRect Open(float height)
    {
        Close();
        var panel = OverlayKit.Open(RootName, SortOrder, height, out var opened);
        root = opened;
        font = OverlayKit.LoadFont();
        return panel;
    }

    void CloseButton(UiRect panel, Vector2 at) => ButtonOf(panel, "Close", "Close", at, Grey, 340).AddClickListener(Close);

    TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, Color color) =>
        OverlayKit.Text(parent, name, text, font, size, at, color, 780);

    static void Wrap(TextElement t, int lines)
    {
        t.WordWrap = true;
        t.AutoSize = false;
        var r = UiRect.Of(t.Node);
        r.Size = new Vector2(r.Size.X, t.FontSize * 1.35f * lines);
    }

    void Style(TextElement t, float size, Color color) => OverlayKit.Style(t, font, size, color);

    Button ButtonOf(UiRect parent, string name, string label, Vector2 at, Color color, float width) =>
        OverlayKit.Button(parent, name, label, font, at, new Vector2(width, 120), color, 50);
}
