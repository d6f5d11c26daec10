using System.Globalization;
using System.Numerics;
using Motra.Scene;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// The platform side's conflict screen: this computer's save and the account's cloud copy both changed since
/// they last met, so neither is written over unseen. Both are shown side by side and the player keeps one.
/// The work is the bridge's. Main thread only.
/// </summary>
internal sealed class ConflictScreen
{
    public const string RootName = "PeloriConflict";
    public const string Note = "Both changed since they last met. Choose the progress to keep; the other is replaced.";

    // Over the game and the sign-in screen, below the payment sheet.
    const int SortOrder = 32450;

    Node? root;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    public void Show(AccountStore.Summary? local, AccountStore.Summary? remote, Action keepLocal, Action keepRemote)
    {
        Close();
        // A landscape window: the two copies on wider boxes of a low page, the note in one line over them.
        var l = OverlayKit.Landscape ? Wide : Tall;
        // One of the two must be chosen: the back key stays here and does nothing.
        var panel = OverlayKit.Open(RootName, SortOrder, l.Panel, OverlayRole.Choice, null, out var opened);
        root = opened;
        OverlayKit.OnTurn(opened, () => Show(local, remote, keepLocal, keepRemote));
        var style = OverlayKit.Style;
        style.Title(panel, "Which progress?", OverlayRole.Choice);
        OverlayKit.Wrap(style.Text(panel, "Note", Note, 36, new Vector2(0, l.NoteY), l.Panel.X - 80, OverlayText.Note), 2);

        var once = OverlayKit.AnswerOnce(Close);
        Side(style, panel, l, "Local", "This computer", local, -1, OverlayRole.Confirm, "KeepThisComputer", () => once(keepLocal));
        Side(style, panel, l, "Remote", "Another computer", remote, 1, OverlayRole.Choice, "KeepCloud", () => once(keepRemote));
    }

    sealed record Layout(Vector2 Panel, float NoteY, float BoxX, float BoxY, Vector2 Box, float ButtonY);

    static readonly Layout Tall = new(new Vector2(860, 1000), 350, 200, 0, new Vector2(380, 460), -350);
    static readonly Layout Wide = new(new Vector2(1400, 860), 305, 320, 15, new Vector2(560, 440), -325);

    static void Side(IOverlayStyle style, UiRect panel, Layout l, string name, string title, AccountStore.Summary? s, float side, OverlayRole role, string button, Action keep)
    {
        float x = side * l.BoxX, w = l.Box.X - 30;
        var box = style.Box(panel, name, new Vector2(x, l.BoxY), l.Box);
        style.Text(box, "Where", title, 42, new Vector2(0, 175), w, OverlayText.Body);
        style.Text(box, "Level", s == null ? "-" : "Level " + s.Level, 56, new Vector2(0, 90), w, OverlayText.Emphasis);
        style.Text(box, "Coins", s == null ? "" : s.Coins + " coins", 42, new Vector2(0, 15), w, OverlayText.Body);
        style.Text(box, "Fruit", s == null ? "" : s.Fruit + " fruit found", 38, new Vector2(0, -50), w, OverlayText.Body);
        string when = s == null || s.SavedAtMs <= 0 ? ""
            : "saved " + DateTimeOffset.FromUnixTimeMilliseconds(s.SavedAtMs).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture) + Computer.On(s.Computer);
        // With the computer's name the line may take two.
        OverlayKit.Wrap(style.Text(box, "When", when, 32, new Vector2(0, -130), w, OverlayText.Note), 2);
        style.Button(panel, button, "Keep this", new Vector2(x, l.ButtonY), new Vector2(340, 130), role, 52).AddClickListener(keep);
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }
}
