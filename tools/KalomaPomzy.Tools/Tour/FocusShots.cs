using KalomaPomzy.UI;
using Motra.Input;
using Motra.Loop;
using PeloriDesktop;

namespace KalomaPomzy.Tools.Tour;

/// <summary>
/// The tour's pictures of the keyboard and gamepad focus: the ring on the home screen's menu, the chosen column
/// in a level, the ring on a purchase button of the shop, and on the
/// online services' account overlay. Each drives the game there with keys, as a player would.
/// </summary>
public static class FocusShots
{
    static readonly Dictionary<string, int> pressed = new();

    // Presses the keys one a frame, once each per run: the first only shows the focus, the others move it.
    static bool Keys(TourStage s, string key, params Key[] keys)
    {
        pressed.TryGetValue(key, out int n);
        if (n < keys.Length)
        {
            Runtime.Current.Input.Enqueue(InputEvent.KeyPress(keys[n]));
            Runtime.Current.Input.Enqueue(InputEvent.KeyRelease(keys[n]));
            pressed[key] = n + 1;
            return false;
        }
        return true;
    }

    static bool ShopOpen => Modal.Top is { } m && m.Node.Name == "Modal Island Shop";

    public static readonly IReadOnlyList<TourShot> All =
    [
        new("home", "focus", s => s.AtHome && Keys(s, "home", Key.Tab, Key.Down, Key.Right)) { Prepare = _ => pressed.Clear(), SettleSeconds = 0.5f },
        new("game", "focus", s => (s.AtHome || App.I?.Current is GameScreen) && s.Once("start", () => App.I!.StartLevel(1)) && App.I?.Current is GameScreen
            && Keys(s, "game", Key.Right, Key.Right, Key.Right)) { Prepare = _ => pressed.Clear(), SettleSeconds = 1.2f },
        new("shop", "focus", s => s.AtHome && s.Once("shop", () => Modals.Shop(null)) && ShopOpen
            && Keys(s, "shop", Key.Tab, Key.Down, Key.Left)) { Prepare = _ => pressed.Clear(), SettleSeconds = 0.8f },
        // The online services' account overlay over home, opened by its key: the ring on its safest button.
        new("account", "focus", s => s.AtHome && Keys(s, "account", PeloriDesktopDriver.AccountKey, Key.Tab)
            && Runtime.Current.Scene.Roots.Any(n => n.Name == AccountOverlay.RootName && !n.IsDestroying)) { Prepare = _ => pressed.Clear(), SettleSeconds = 0.8f },
        // Its page for a code from another computer, reached by keys: the field takes the typing.
        new("account", "entry", s => s.AtHome && Keys(s, "entry", PeloriDesktopDriver.AccountKey, Key.Tab, Key.Up, Key.Enter)
            && Runtime.Current.Scene.Roots.Any(n => n.Name == AccountOverlay.RootName && !n.IsDestroying)) { Prepare = _ => pressed.Clear(), SettleSeconds = 0.8f },
    ];
}
