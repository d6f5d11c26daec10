using System.Numerics;
using KalomaPomzy.Meta;
using Motra.Loop;
using Motra.Platform;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// One entry point per dialog. The quit question is built here; the other dialogs come with their own work
/// and until then only say in the log that they were asked for.
/// </summary>
public static class Modals
{
    public static readonly string[] ItemNames = { "Hint", "Clear", "Shuffle", "Extra Slot" };
    public static readonly string[] ItemIcons = { "Hint", "Clear", "Shuffle", "Slot" };
    public static readonly string[] ItemText =
    {
        "Shows a safe fruit to drop next.",
        "Pairs every fruit in the chute with its twin.",
        "Mixes up the fruit on the island.",
        "Opens a 4th space in the chute.",
    };

    /// <summary>The shop dialog opened.</summary>
    public static event Action? ShopOpened;

    /// <summary>The shop dialog closed.</summary>
    public static event Action? ShopClosed;

    public static void Win(GameScreen game, int stars, int coins) => NotYet("win");

    public static void Fail(GameScreen game) => NotYet("fail");

    public static void Pause(GameScreen game)
    {
        if (Modal.Top != null) return;
        NotYet("pause");
    }

    public static void GetItem(int slot, Action? got) => NotYet("get item");

    public static void Shop(Action? changed) => NotYet("shop");

    public static void Album() => NotYet("album");

    public static void Settings() => NotYet("settings");

    public static void GiftCode() => NotYet("gift code");

    public static void NotEnoughCoins() => NotYet("not enough coins");

    /// <summary>The leave-the-game question: "Quit" ends the application, "Stay" closes the dialog.</summary>
    public static void Quit()
    {
        var m = Modal.Open("Leave the island?", Ui.Hibiscus, new Vector2(820, 520), true);
        var quit = Ui.Button(m.Body, "Quit", Ui.Red, AppInfo.Quit, 50);
        Ui.Place(quit, new Vector2(0.5f, 0), new Vector2(-180, 120), new Vector2(320, 120));
        var stay = Ui.Button(m.Body, "Stay", Ui.Palm, m.Close, 50);
        Ui.Place(stay, new Vector2(0.5f, 0), new Vector2(180, 120), new Vector2(320, 120));
    }

    /// <summary>A centred, wrapping line of body text.</summary>
    public static TextElement Body(UiElement body, string text, float y, float size = 44)
    {
        var t = Ui.Text(body, text, size, Ui.Ink);
        Ui.Place(t, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(body.Rect.RectSize.X - 120, size * 2.6f));
        t.WordWrap = true;
        return t;
    }

    /// <summary>One line naming a reward list: coins by amount, items by name and count, joined by " + ".</summary>
    public static string RewardLabel(IReadOnlyList<Reward> rewards)
    {
        var parts = new List<string>(rewards.Count);
        foreach (var r in rewards)
            parts.Add(r.itemId == ItemIds.Coin
                ? Ui.Num(r.amount)
                : ItemIds.DisplayName(r.itemId) + " x" + r.amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join(" + ", parts);
    }

    internal static void RaiseShopOpened() => ShopOpened?.Invoke();

    internal static void RaiseShopClosed() => ShopClosed?.Invoke();

    static void NotYet(string dialog) => Log.Info("[Modals] " + dialog + " dialog is not built yet");

    public static void ResetForTests()
    {
        ShopOpened = null;
        ShopClosed = null;
    }
}
