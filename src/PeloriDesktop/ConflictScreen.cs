using System.Globalization;
using System.Numerics;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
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
        var panel = OverlayKit.Open(RootName, SortOrder, 1000, out var opened);
        root = opened;
        Font font = OverlayKit.LoadFont();
        OverlayKit.Text(panel, "Title", "Which progress?", font, 72, new Vector2(0, 400), OverlayKit.Dark, 780);
        var note = OverlayKit.Text(panel, "Note", Note, font, 34, new Vector2(0, 300), OverlayKit.Light, 780);
        note.WordWrap = true;
        note.AutoSize = false;
        UiRect.Of(note.Node).Size = new Vector2(780, 34 * 1.35f * 2);

        bool done = false;
        void Once(Action a)
        {
            if (done) return;
            done = true;
            Close();
            a();
        }
        Side(panel, font, "Local", "This computer", local, -200, OverlayKit.Green, "KeepThisComputer", () => Once(keepLocal));
        Side(panel, font, "Remote", "Another computer", remote, 200, OverlayKit.Sea, "KeepCloud", () => Once(keepRemote));
    }

    static void Side(UiRect panel, Font font, string name, string title, AccountStore.Summary? s, float x, Color color, string button, Action keep)
    {
        var box = UiRect.Of(new Node(name, panel.Node)).Place(new Vector2(0.5f, 0.5f), new Vector2(x, -20), new Vector2(380, 440));
        box.Node.Add<Image>().Color = new Color(0.93f, 0.9f, 0.82f);
        OverlayKit.Text(box, "Where", title, font, 40, new Vector2(0, 170), OverlayKit.Dark, 360);
        OverlayKit.Text(box, "Level", s == null ? "-" : "Level " + s.Level, font, 48, new Vector2(0, 90), OverlayKit.Mid, 360);
        OverlayKit.Text(box, "Coins", s == null ? "" : s.Coins + " coins", font, 40, new Vector2(0, 20), OverlayKit.Mid, 360);
        OverlayKit.Text(box, "Fruit", s == null ? "" : s.Fruit + " fruit found", font, 36, new Vector2(0, -45), OverlayKit.Mid, 360);
        string when = s == null || s.SavedAtMs <= 0 ? ""
            : "saved " + DateTimeOffset.FromUnixTimeMilliseconds(s.SavedAtMs).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture) + Computer.On(s.Computer);
        OverlayKit.Text(box, "When", when, font, 32, new Vector2(0, -110), OverlayKit.Light, 360);
        OverlayKit.Button(panel, button, "Keep this", font, new Vector2(x, -350), new Vector2(340, 130), color, 52).AddClickListener(keep);
    }

    public void Close()
    {
        if (root.IsAlive()) root!.Destroy();
        root = null;
    }
}
