using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// The tour's pictures of the dialogs: won with one, two and three stars, lost with and without the revive, pause,
/// buying an item with and without the coins, the album empty, half found and complete, settings signed in and with log-out
/// armed, and the quit question. Each starts from home once the services are up and drives the game from there.
/// </summary>
public static class DialogShots
{
    static GameScreen? Game => App.I?.Current is GameScreen { M: not null } g ? g : null;

    static bool Open(string title) => Modal.Top is { } m && m.Node.Name == "Modal " + title;

    // Every shot waits for home first: once the game leaves the boot screen the services never switch it again.
    static TourShot Shot(string screen, string? state, Func<TourStage, bool> ready, float settle = 0.8f) =>
        new(screen, state, s => (s.AtHome || Game != null) && ready(s)) { SettleSeconds = settle };

    // On level <paramref name="level"/>, once its screen is up, <paramref name="open"/> opens the dialog.
    static bool OnLevel(TourStage s, int level, Action<GameScreen> open) =>
        s.Once("level", () => App.I!.StartLevel(level)) && Game is { } g && s.Once("dialog", () => open(g));

    public static readonly IReadOnlyList<TourShot> All =
    [
        .. new[] { 1, 2, 3 }.Select(stars => Shot("win", stars == 1 ? "1star" : stars + "stars", s =>
            OnLevel(s, stars == 3 ? 1 : 4, g => Modals.Win(g, stars, Balance.WinCoins(g.Level) + 5 * stars)) && Open("Aloha! Cleared"), 1.8f)),
        Shot("lost", "revive", s => Lose(s) && Open("Chute Overflow!")),
        // The same loss as it looks once both revives are spent.
        Shot("lost", "norevive", s => Lose(s) && s.Once("spent", () =>
        {
            Modal.CloseAll();
            Game!.M.revives = Balance.MaxRevives;
            Modals.Fail(Game);
        }) && Open("Chute Overflow!")),
        Shot("pause", null, s => OnLevel(s, 3, Modals.Pause) && Open("Paused")),
        Shot("buy", "enough", s => OnLevel(s, 2, _ => Modals.GetItem(0, null)) && Open("Hint")),
        Shot("buy", "short", s => OnLevel(s, 2, _ =>
        {
            SaveManager.Data.coins = 40;
            Modals.GetItem(3, null);
        }) && Open("Extra Slot") && s.Once("tap", () => Click("BuyItem"))),
        Shot("album", "empty", s => s.Once("album", Modals.Album) && Open("Fruit Album")),
        Shot("album", "some", s => s.Once("album", () =>
        {
            SaveManager.Data.seenFruits = [0, 2, 5, 6, 7, 11];
            SaveManager.Data.fruitsPopped = 1284;
            Modals.Album();
        }) && Open("Fruit Album")),
        // Every fruit found: the whole set of pictures side by side.
        Shot("album", "all", s => s.Once("album", () =>
        {
            SaveManager.Data.seenFruits = [.. Enumerable.Range(0, Balance.Kinds)];
            SaveManager.Data.fruitsPopped = 25614;
            Modals.Album();
        }) && Open("Fruit Album")),
        Shot("settings", "signedin", s => s.Once("settings", Modals.Settings) && Open("Settings")),
        Shot("settings", "armed", s => s.Once("settings", Modals.Settings) && Open("Settings") && s.Once("arm", () => Click("Logout"))),
        Shot("quit", null, s => s.Once("quit", Modals.Quit) && Open("Leave the island?")),
    ];

    // Level 6 overflowed by fruit that never meet their twin, one tap whenever the last one has played.
    static bool Lose(TourStage s)
    {
        if (!s.Once("level", () => App.I!.StartLevel(6)) || Game is not { } g) return false;
        if (g.M.state == MatchState.Playing && !g.Busy)
        {
            int top = g.M.chute.Top?.kind ?? -1;
            var cols = Enumerable.Range(0, g.M.board.Width).Where(i => g.M.board.Bottom(i) is { } b && b.kind != top).ToList();
            int col = cols.FirstOrDefault(i => !g.M.chute.stack.Exists(c => c.kind == g.M.board.Bottom(i)!.kind), cols[0]);
            g.TapColumn(col);
        }
        return g.M.state == MatchState.Failed && Modal.Top != null;
    }

    static void Click(string name)
    {
        var all = new List<Button>();
        Modal.Top!.Node.GetAllInChildren(all, includeInactive: false);
        all.First(b => b.Node.Name == name).Click();
    }
}
