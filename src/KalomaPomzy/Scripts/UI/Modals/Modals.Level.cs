using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using Motra.Graphics;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

// The dialogs of a level: won, lost (with the revive) and paused.
public static partial class Modals
{
    /// <summary>
    /// The level-won dialog: the stars popping in one by one, the coins the game screen has already granted,
    /// the next level and home. It cannot be dismissed.
    /// </summary>
    public static void Win(GameScreen game, int stars, int coins)
    {
        var m = Modal.Open("Aloha! Cleared", Ui.Palm, new Vector2(920, 1060), false);
        var body = m.Body;

        var row = Ui.Place(Ui.Rect("Stars", body), new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(600, 180));
        for (int i = 0; i < 3; i++)
        {
            bool earned = i < stars;
            var star = Ui.Icon(row, "Star", 170, earned ? Ui.Sun : Ui.A(Ui.Muted, 0.3f));
            star.Node.Name = "Star" + i;
            var rt = Ui.Place(star, new Vector2(0.5f, 0.5f), new Vector2(-190 + 190 * i, i == 1 ? 26 : 0), new Vector2(170, 170));
            if (!earned) continue;
            float pitch = 1 + 0.15f * i;
            rt.Scale = Vector2.Zero;
            rt.TweenScale(1, 0.3f).Eased(Ease.OutBack).Delayed(0.25f + 0.28f * i).Unscaled()
                .OnStart(() => Sfx.Play("star", pitch, 1, 0));
        }

        Body(body, stars == 3 ? "Perfect - no items used!" : "Fruit squeezed: " + game.M.total.ToString(CultureInfo.InvariantCulture), -430)
            .Node.Name = "Message";

        var reward = Ui.Place(Ui.Rect("Reward", body), new Vector2(0.5f, 1), new Vector2(0, -540), new Vector2(400, 90));
        Ui.Place(Ui.Icon(reward, "Coin", 76, Ui.Gold), new Vector2(0.5f, 0.5f), new Vector2(-90, 0), new Vector2(76, 76));
        var amount = Ui.Outlined(reward, "+" + coins.ToString(CultureInfo.InvariantCulture), 64, Ui.Sun, Ui.Dark(Ui.Wood, 0.3f), 0.22f);
        amount.Node.Name = "Amount";
        Ui.Place(amount, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(220, 80));

        var next = Named(Ui.Button(body, "Next Level", Ui.Palm, () => App.I?.StartLevel(App.Level), 64), "Next");
        Ui.Place(next, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(640, 150));
        var home = Named(Ui.Button(body, "Home", Ui.Sea, () => App.I?.ShowHome(), 46), "Home");
        Ui.Place(home, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(360, 110));
        m.Default = next;
    }

    /// <summary>
    /// The level-lost dialog: how far the player got, the revive for coins while revives are left, retry and
    /// home. It cannot be dismissed.
    /// </summary>
    public static void Fail(GameScreen game)
    {
        var m = Modal.Open("Chute Overflow!", Ui.Hibiscus, new Vector2(920, 1080), false);
        var body = m.Body;

        if (Ui.Art("sad_pineapple") is { } art)
        {
            var sad = Ui.Img(body, "Sad", art, Color.White);
            sad.PreserveAspect = true;
            Ui.Place(sad, new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(300, 300));
        }
        else
        {
            var sad = Ui.Img(body, "Sad", Ui.FruitSprite(0), Color.White);
            sad.PreserveAspect = true;
            Ui.Place(sad, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(240, 240))
                .TweenRotation(8, 0.5f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo).Unscaled();
        }

        Body(body, "Progress " + Percent(game.M.Progress).ToString(CultureInfo.InvariantCulture) + "%  -  so close!", -500)
            .Node.Name = "Progress";

        if (Balance.MaxRevives - game.M.revives > 0)
        {
            var revive = Named(Ui.Button(body, "Revive  " + Balance.ReviveCost.ToString(CultureInfo.InvariantCulture), Ui.Palm, () =>
            {
                if (!Inventory.TrySpend(ItemIds.Coin, Balance.ReviveCost, "revive"))
                {
                    NotEnoughCoins();
                    return;
                }
                m.Close();
                game.Revive();
            }, 56), "Revive");
            CoinOnFace(revive);
            Ui.Place(revive, new Vector2(0.5f, 0), new Vector2(0, 380), new Vector2(520, 140));
        }

        var retry = Named(Ui.Button(body, "Retry", Ui.Sea, () => App.I?.StartLevel(game.Level), 46), "Retry");
        Ui.Place(retry, new Vector2(0.5f, 0), new Vector2(-170, 160), new Vector2(320, 120));
        var home = Named(Ui.Button(body, "Home", Ui.Wood, () => App.I?.ShowHome(), 46), "Home");
        Ui.Place(home, new Vector2(0.5f, 0), new Vector2(170, 160), new Vector2(320, 120));
        m.Default = retry;
    }

    /// <summary>A share of 0 to 1 as a whole percentage, exact halves to the even neighbour (12.5 gives 12).</summary>
    public static int Percent(float share) => (int)MathF.Round(share * 100f, MidpointRounding.ToEven);

    /// <summary>The pause dialog's title.</summary>
    public const string PausedTitle = "Paused";

    /// <summary>The pause key: opens the pause dialog, or closes it when it is the dialog on top.</summary>
    public static void TogglePause(GameScreen game)
    {
        if (Modal.Top is { Title: PausedTitle } paused) paused.Close();
        else Pause(game);
    }

    /// <summary>The pause dialog; nothing when any dialog is open already.</summary>
    public static void Pause(GameScreen game)
    {
        if (Modal.Top != null) return;
        var m = Modal.Open(PausedTitle, Ui.Sea, new Vector2(800, 860), true);
        var top = new Vector2(0.5f, 1);
        var resume = Named(Ui.Button(m.Body, "Resume", Ui.Palm, m.Close, 60), "Resume");
        Ui.Place(resume, top, new Vector2(0, -260), new Vector2(560, 140));
        var restart = Named(Ui.Button(m.Body, "Restart", Ui.Mango, () => Restart(game), 50), "Restart");
        Ui.Place(restart, top, new Vector2(0, -420), new Vector2(560, 120));
        var settings = Named(Ui.Button(m.Body, "Settings", Ui.Sea, Settings, 50), "Settings");
        Ui.Place(settings, top, new Vector2(0, -560), new Vector2(560, 120));
        var home = Named(Ui.Button(m.Body, "Home", Ui.Wood, () => App.I?.ShowHome(), 50), "Home");
        Ui.Place(home, top, new Vector2(0, -700), new Vector2(560, 120));
        m.Default = resume;
    }

    /// <summary>
    /// Restart from the pause dialog. Items used on this level are spent for good (an extra slot bought for
    /// coins among them), so then it asks first; otherwise it restarts at once.
    /// </summary>
    static void Restart(GameScreen game)
    {
        if (game.ItemsUsed == 0)
        {
            App.I?.StartLevel(game.Level);
            return;
        }
        var m = Modal.Open("Restart?", Ui.Mango, new Vector2(820, 620), true);
        Body(m.Body, "The items you used on this level are spent and will not come back.", -200).Node.Name = "Question";
        var yes = Named(Ui.Button(m.Body, "Restart", Ui.Mango, () => App.I?.StartLevel(game.Level), 50), "Restart");
        Ui.Place(yes, new Vector2(0.5f, 0), new Vector2(-180, 110), new Vector2(320, 120));
        var no = Named(Ui.Button(m.Body, "Keep playing", Ui.Palm, m.Close, 50), "Keep");
        Ui.Place(no, new Vector2(0.5f, 0), new Vector2(180, 110), new Vector2(320, 120));
        m.Default = no;
    }
}
