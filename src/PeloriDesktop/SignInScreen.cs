using System.Globalization;
using System.Numerics;
using Motra.Graphics;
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
    Font font = Font.Default;

    public bool IsOpen => root.IsAlive() && !root!.IsDestroying;

    /// <summary>The list: one row per account (its name and its last cloud copy), then a new guest and a code.</summary>
    public void Show(IReadOnlyList<Entry> accounts, Action<string> onContinue, Action onNewGuest, Action onUseCode, Action<Entry> onForget)
    {
        int shown = Math.Min(accounts.Count, MaxShown);
        float height = 480 + shown * 185;
        var panel = Open(height);
        float top = height / 2;
        Text(panel, "Title", "Sign in", 72, new Vector2(0, top - 90), OverlayKit.Dark);
        Text(panel, "Note", "Choose who plays on this computer.", 36, new Vector2(0, top - 165), OverlayKit.Light);
        for (int i = 0; i < shown; i++)
        {
            var a = accounts[i];
            float y = top - 300 - i * 185;
            var row = OverlayKit.Button(panel, "Account " + i, "", font, new Vector2(-70, y), new Vector2(640, 165), OverlayKit.Green, 38);
            var label = row.Node.Find("Label")!.Get<TextElement>()!;
            label.Text = Describe(a);
            label.WordWrap = true;
            string id = a.UserId;
            row.AddClickListener(() => onContinue(id));
            var entry = a;
            OverlayKit.Button(panel, "Forget " + i, "Forget", font, new Vector2(330, y), new Vector2(150, 165), OverlayKit.Grey, 34)
                .AddClickListener(() => onForget(entry));
        }
        float bottom = -height / 2;
        status = Text(panel, "Status", "", 34, new Vector2(0, bottom + 210), new Color(0.7f, 0.25f, 0.2f));
        OverlayKit.Button(panel, "NewGuest", "New guest", font, new Vector2(-200, bottom + 140), new Vector2(380, 130), OverlayKit.Sea, 50)
            .AddClickListener(onNewGuest);
        OverlayKit.Button(panel, "UseTransferCode", "Use a transfer code", font, new Vector2(200, bottom + 140), new Vector2(380, 130), OverlayKit.Sea, 44)
            .AddClickListener(onUseCode);
    }

    /// <summary>The confirmation of "Forget this account".</summary>
    public void ShowForget(Entry account, Action onForget, Action onKeep)
    {
        var panel = Open(660);
        Text(panel, "Title", "Forget this account?", 64, new Vector2(0, 230), OverlayKit.Dark);
        Text(panel, "Name", Describe(account).Replace("\n", "  ", StringComparison.Ordinal), 40, new Vector2(0, 130), OverlayKit.Mid);
        var note = Text(panel, "Note", ForgetNote, 34, new Vector2(0, 20), OverlayKit.Light);
        note.WordWrap = true;
        note.AutoSize = false;
        UiRect.Of(note.Node).Size = new Vector2(780, 34 * 1.35f * 2);
        status = Text(panel, "Status", "", 34, new Vector2(0, -90), new Color(0.7f, 0.25f, 0.2f));
        OverlayKit.Button(panel, "ForgetAccount", "Forget", font, new Vector2(190, -230), new Vector2(340, 130), new Color(0.78f, 0.3f, 0.24f), 54)
            .AddClickListener(onForget);
        OverlayKit.Button(panel, "Keep", "Keep", font, new Vector2(-190, -230), new Vector2(340, 130), OverlayKit.Grey, 54)
            .AddClickListener(onKeep);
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

    UiRect Open(float height)
    {
        Close();
        var panel = OverlayKit.Open(RootName, SortOrder, height, out var opened);
        root = opened;
        font = OverlayKit.LoadFont();
        return panel;
    }

    TextElement Text(UiRect parent, string name, string text, float size, Vector2 at, Color color) =>
        OverlayKit.Text(parent, name, text, font, size, at, color, 780);
}
