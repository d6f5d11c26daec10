using System.Numerics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The platform side's account screen, drawn over the game on a canvas of its own (F2 opens and closes it, the
/// back key closes it): who is signed in, a transfer code to carry this account to another computer, and the
/// place to type a code from another computer. The work is the bridge's; this only draws and reports taps.
/// Main thread only.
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

    static IOverlayStyle Style => OverlayKit.Style;

    /// <summary>The first page: the account, and the two ways of carrying it.</summary>
    public void Show(string displayName, string userId, Action getCode, Action useCode)
    {
        var panel = Open(820, () => Show(displayName, userId, getCode, useCode));
        Style.Title(panel, "Account", OverlayRole.Choice);
        Text(panel, "Name", "Signed in as " + displayName, 52, new Vector2(0, 220), OverlayText.Body);
        Text(panel, "UserId", "ID " + (userId.Length > 12 ? userId[..12] + "..." : userId), 36, new Vector2(0, 150), OverlayText.Note);
        ButtonOf(panel, "GetTransferCode", "Get a transfer code", new Vector2(0, 20), OverlayRole.Confirm, 640).AddClickListener(getCode);
        ButtonOf(panel, "UseTransferCode", "Use a transfer code", new Vector2(0, -130), OverlayRole.Choice, 640).AddClickListener(useCode);
        CloseButton(panel, new Vector2(0, -300));
    }

    /// <summary>A code to type on the other computer.</summary>
    public void ShowCode(string code)
    {
        var panel = Open(640, () => ShowCode(code));
        Style.Title(panel, "Transfer code", OverlayRole.Choice);
        Text(panel, "TransferCode", code, 96, new Vector2(0, 120), OverlayText.Emphasis);
        OverlayKit.Wrap(Text(panel, "Note", CodeNote, 36, new Vector2(0, -35), OverlayText.Note), 3);
        CloseButton(panel, new Vector2(0, -220));
    }

    /// <summary>The field for a code from another computer.</summary>
    public void ShowEntry(Action<string> signIn)
    {
        var panel = Open(760, () => ShowEntry(signIn));
        Style.Title(panel, "Use a transfer code", OverlayRole.Choice);
        OverlayKit.Wrap(Text(panel, "Note", EnterNote, 36, new Vector2(0, 200), OverlayText.Note), 2);

        var box = Style.Field(panel, "CodeInput", new Vector2(0, 60), new Vector2(640, 120), 64, out var shown, out var hint);
        hint.Text = "ABCDE-FGHJK";
        input = box.Node.Add<TextField>();
        input.TextComponent = shown;
        input.Placeholder = hint;
        input.CharacterLimit = 16;
        input.ActivateInput();

        status = Text(panel, "Status", "", 38, new Vector2(0, -55), OverlayText.Status);
        var field = input;
        void Submit() => signIn(field.Text);
        input.Submitted += _ => Submit();
        ButtonOf(panel, "RedeemTransferCode", "Sign in", new Vector2(170, -230), OverlayRole.Confirm, 300).AddClickListener(Submit);
        var cancel = ButtonOf(panel, "Close", "Cancel", new Vector2(-170, -230), OverlayRole.Cancel, 300);
        cancel.AddClickListener(Close);
        cancel.Node.Add<DefaultFocus>();
    }

    /// <summary>A line under the field (what went wrong, or that the work is under way).</summary>
    public void SetStatus(string text)
    {
        if (status.IsAlive()) status!.Text = text;
    }

    /// <summary>A page with only a message (waiting, or a failure).</summary>
    public void ShowMessage(string title, string message)
    {
        var panel = Open(520, () => ShowMessage(title, message));
        Style.Title(panel, title, OverlayRole.Choice);
        OverlayKit.Wrap(Text(panel, "Message", message, 42, new Vector2(0, 50), OverlayText.Body), 3);
        CloseButton(panel, new Vector2(0, -160));
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
        status = null;
        input = null;
    }

    // Every page closes on the back key, as its Close or Cancel button does.
    UiRect Open(float height, Action again)
    {
        Close();
        // A landscape window: wider, so the notes take fewer lines.
        var panel = OverlayKit.Open(RootName, SortOrder, new Vector2(OverlayKit.Landscape ? 1100 : 860, height), OverlayRole.Choice, Close, out var opened);
        root = opened;
        // Drawn again for a turned window, with what was typed and the line it said.
        OverlayKit.OnTurn(opened, () =>
        {
            string typed = input.IsAlive() ? input!.Text : "", said = status.IsAlive() ? status!.Text : "";
            again();
            if (input.IsAlive()) input!.Text = typed;
            SetStatus(said);
        });
        return panel;
    }

    // The safest button, where the keys and pads start.
    void CloseButton(UiRect panel, Vector2 at)
    {
        var close = ButtonOf(panel, "Close", "Close", at, OverlayRole.Cancel, 340);
        close.AddClickListener(Close);
        close.Node.Add<DefaultFocus>();
    }

    static TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, OverlayText kind) =>
        Style.Text(parent, name, text, size, at, parent.Size.X - 80, kind);

    static Button ButtonOf(UiRect parent, string name, string label, Vector2 at, OverlayRole role, float width) =>
        Style.Button(parent, name, label, at, new Vector2(width, 120), role, 50);
}
