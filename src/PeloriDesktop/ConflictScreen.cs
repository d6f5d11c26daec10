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
        // One of the two must be chosen: the back key stays here and does nothing.
        var panel = OverlayKit.Open(RootName, SortOrder, new Vector2(860, 1000), OverlayRole.Choice, null, out var opened);
        root = opened;
        var style = OverlayKit.Style;
        style.Title(panel, "Which progress?", OverlayRole.Choice);
        OverlayKit.Wrap(style.Text(panel, "Note", Note, 36, new Vector2(0, 350), 780, OverlayText.Note), 2);

        var once = OverlayKit.AnswerOnce(Close);
        Side(style, panel, "Local", "This computer", local, -200, OverlayRole.Confirm, "KeepThisComputer", () => once(keepLocal));
        Side(style, panel, "Remote", "Another computer", remote, 200, OverlayRole.Choice, "KeepCloud", () => once(keepRemote));
    }

    static void Side(IOverlayStyle style, UiRect panel, string name, string title, AccountStore.Summary? s, float x, OverlayRole role, string button, Action keep)
    {
        var box = style.Box(panel, name, new Vector2(x, 0), new Vector2(380, 460));
        style.Text(box, "Where", title, 42, new Vector2(0, 175), 350, OverlayText.Body);
        style.Text(box, "Level", s == null ? "-" : "Level " + s.Level, 56, new Vector2(0, 90), 350, OverlayText.Emphasis);
        style.Text(box, "Coins", s == null ? "" : s.Coins + " coins", 42, new Vector2(0, 15), 350, OverlayText.Body);
        style.Text(box, "Fruit", s == null ? "" : s.Fruit + " fruit found", 38, new Vector2(0, -50), 350, OverlayText.Body);
        string when = s == null || s.SavedAtMs <= 0 ? ""
            : "saved " + DateTimeOffset.FromUnixTimeMilliseconds(s.SavedAtMs).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture) + Computer.On(s.Computer);
        // With the computer's name the line may take two.
        OverlayKit.Wrap(style.Text(box, "When", when, 32, new Vector2(0, -130), 350, OverlayText.Note), 2);
        style.Button(panel, button, "Keep this", new Vector2(x, -350), new Vector2(340, 130), role, 52).AddClickListener(keep);
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }
}
