using System.Globalization;
using System.Numerics;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The platform side's sign-in screen, shown at a start with no signed-in account while this computer knows
/// some: continue with one of them, start as a new guest, or use a transfer code; "Forget this account" is a
/// separate, confirmed choice. The work is the bridge's; this only draws and reports taps. Main thread only.
/// </summary>
internal sealed class SignInScreen
{
    public const string RootName = "PeloriSignIn";
    public const int MaxShown = 4;
    public const string ForgetNote = "This computer forgets the account. It can come back only with a transfer code from another computer.";

    // Over the game, below the account overlay and the payment sheet.
    const int SortOrder = 32300;

    /// <summary>One account as the list shows it.</summary>
    public sealed record Entry(string UserId, string DisplayName, AccountStore.Summary? Last);

    Node? root;
    TextElement? status;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    /// <summary>The list: one row per account (its name and its last cloud copy), then a new guest and a code.</summary>
    public void Show(IReadOnlyList<Entry> accounts, Action<string> onContinue, Action onNewGuest, Action onUseCode, Action<Entry> onForget)
    {
        int shown = Math.Min(accounts.Count, MaxShown);
        // A landscape window: the accounts two a row where the width has the room, or where one below the other
        // would not leave the page whole (four on a low window).
        var room = SheetShape.Room;
        bool tallInOne = 480 + shown * RowStep + TitleOver > room.Y;
        int across = OverlayKit.Landscape && shown > 1 && (room.X >= TwoAcross || tallInOne) ? 2 : 1;
        int rows = (shown + across - 1) / across;
        float height = 480 + rows * RowStep;
        // Someone has to play: the back key stays here and does nothing.
        var panel = Open(across == 2 ? TwoAcross : 860, height, null, () => Show(accounts, onContinue, onNewGuest, onUseCode, onForget));
        float top = height / 2;
        Style.Title(panel, "Sign in", OverlayRole.Confirm);
        Text(panel, "Note", "Choose who plays on this computer.", 38, new Vector2(0, top - 130), OverlayText.Note);
        for (int i = 0; i < shown; i++)
        {
            var a = accounts[i];
            float y = top - 280 - i / across * RowStep;
            // A row (an account and its "Forget") runs from 380 left of x to 400 right of it; two stand 40 apart.
            float x = across == 1 ? 0 : i % 2 == 0 ? -420 : 400;
            // Two lines as written: a long name shrinks the label rather than breaking a third line.
            var row = Style.Button(panel, "Account " + i, Describe(a), new Vector2(x - 80, y), new Vector2(600, 165), OverlayRole.Confirm, 38);
            string id = a.UserId;
            row.AddClickListener(() => onContinue(id));
            var entry = a;
            Style.Button(panel, "Forget " + i, "Forget", new Vector2(x + 320, y), new Vector2(160, 165), OverlayRole.Cancel, 34)
                .AddClickListener(() => onForget(entry));
        }
        float bottom = -height / 2;
        status = Text(panel, "Status", "", 36, new Vector2(0, bottom + 222), OverlayText.Status);
        Style.Button(panel, "NewGuest", "New guest", new Vector2(-200, bottom + 130), new Vector2(380, 130), OverlayRole.Choice, 50)
            .AddClickListener(onNewGuest);
        Style.Button(panel, "UseTransferCode", "Use a transfer code", new Vector2(200, bottom + 130), new Vector2(380, 130), OverlayRole.Choice, 44)
            .AddClickListener(onUseCode);
    }

    /// <summary>The confirmation of "Forget this account"; the back key keeps it.</summary>
    public void ShowForget(Entry account, Action onForget, Action onKeep)
    {
        var panel = Open(OverlayKit.Landscape ? 1100 : 860, 660, onKeep, () => ShowForget(account, onForget, onKeep));
        Style.Title(panel, "Forget this account?", OverlayRole.Danger);
        Text(panel, "Name", Describe(account).Replace("\n", "  ", StringComparison.Ordinal), 42, new Vector2(0, 170), OverlayText.Body);
        OverlayKit.Wrap(Text(panel, "Note", ForgetNote, 36, new Vector2(0, 50), OverlayText.Note), 2);
        status = Text(panel, "Status", "", 36, new Vector2(0, -70), OverlayText.Status);
        Style.Button(panel, "ForgetAccount", "Forget", new Vector2(190, -220), new Vector2(340, 130), OverlayRole.Danger, 54)
            .AddClickListener(onForget);
        var keep = Style.Button(panel, "Keep", "Keep", new Vector2(-190, -220), new Vector2(340, 130), OverlayRole.Cancel, 54);
        keep.AddClickListener(onKeep);
        keep.Node.Add<DefaultFocus>();
    }

    /// <summary>A line on the page (a refusal, or that the work is under way).</summary>
    public void SetStatus(string text)
    {
        if (status.IsAlive()) status!.Text = text;
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
        status = null;
    }

    /// <summary>"Name", then "Level 5, 320 coins, 4 fruit, saved 2 Jan 10:15" when its cloud copy is known.</summary>
    public static string Describe(Entry a)
    {
        string name = string.IsNullOrWhiteSpace(a.DisplayName) ? PeloriSdkMotraBridge.GuestDisplayName : a.DisplayName;
        string id = a.UserId.Length > 6 ? a.UserId[..6] : a.UserId;
        if (a.Last is not { } s) return name + " (" + id + ")\nnothing saved yet";
        string when = DateTimeOffset.FromUnixTimeMilliseconds(s.SavedAtMs).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
        return name + " (" + id + ")  saved " + when + "\nLevel " + s.Level + ", " + s.Coins + " coins, " + s.Fruit + " fruit";
    }

    const float RowStep = 185, TwoAcross = 1680;

    // How far a title ribbon may stand out over the page's top edge.
    const float TitleOver = 65;

    UiRect Open(float width, float height, Action? back, Action again)
    {
        Close();
        var panel = OverlayKit.Open(RootName, SortOrder, new Vector2(width, height), OverlayRole.Confirm, back, out var opened);
        root = opened;
        // Drawn again for a turned window, with the line it said.
        OverlayKit.OnTurn(opened, () =>
        {
            string said = status.IsAlive() ? status!.Text : "";
            again();
            SetStatus(said);
        });
        return panel;
    }

    static IOverlayStyle Style => OverlayKit.Style;

    static TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, OverlayText kind) =>
        Style.Text(parent, name, text, size, at, parent.Size.X - 80, kind);
}
