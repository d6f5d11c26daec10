using System.Globalization;
using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using Motra.Loop;
using Motra.Platform;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// One entry point per dialog, the item tables they share, and two small pieces every dialog uses: a line of
/// body text and the notice for a purchase without enough coins.
/// </summary>
public static partial class Modals
{
    public static readonly string[] ItemText =
    {
        "Shows a safe fruit to drop next.",
        "Pairs every fruit in the chute with its twin.",
        "Mixes up the fruit on the island.",
        "Opens a 4th space in the chute.",
    };

    sealed class State
    {
        public Action? shopOpened, shopClosed;
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>The shop dialog is on screen.</summary>
    public static event Action? ShopOpened { add => S.shopOpened += value; remove => S.shopOpened -= value; }

    /// <summary>The shop dialog closed, in any way.</summary>
    public static event Action? ShopClosed { add => S.shopClosed += value; remove => S.shopClosed -= value; }

    /// <summary>The gift code panel.</summary>
    public static void GiftCode() => GiftCodePanel.Open();

    /// <summary>The shared notice for a purchase without enough coins.</summary>
    public static void NotEnoughCoins()
    {
        Toast.Show("Not enough coins", new ToastOptions { mergeKey = "coins" });
        Sfx.Play("deny", 1, 1, 0);
    }

    /// <summary>The leave-the-game question: "Quit" ends the application through the host, "Stay" closes the dialog.</summary>
    public static void Quit()
    {
        var m = Modal.Open("Leave the island?", Ui.Hibiscus, new Vector2(820, 520), true);
        Body(m.Body, "Your fruit and coins are saved. Come back soon!", -175, 42).Node.Name = "Question";
        var quit = Ui.Button(m.Body, "Quit", Ui.Red, AppInfo.Quit, 50);
        Ui.Place(quit, new Vector2(0.5f, 0), new Vector2(-180, 120), new Vector2(320, 120));
        var stay = Ui.Button(m.Body, "Stay", Ui.Palm, m.Close, 50);
        Ui.Place(stay, new Vector2(0.5f, 0), new Vector2(180, 120), new Vector2(320, 120));
        m.Default = stay;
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
                : ItemIds.DisplayName(r.itemId) + " x" + r.amount.ToString(CultureInfo.InvariantCulture));
        return string.Join(" + ", parts);
    }

    internal static void RaiseShopOpened() => S.shopOpened?.Invoke();

    internal static void RaiseShopClosed() => S.shopClosed?.Invoke();

    // Dialog elements are found again by these names.
    static Button Named(Button b, string name)
    {
        b.Node.Name = name;
        return b;
    }

    // The coin icon on the right of a price button's face.
    static void CoinOnFace(Button b)
    {
        var coin = Ui.Icon(Ui.Face(b), "Coin", 50, Ui.Gold);
        Ui.Place(coin, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(50, 50));
    }
}
