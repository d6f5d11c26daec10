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
            // Stamped in one by one: each comes down big and lands with a thump on the panel.
            rt.Scale = Vector2.Zero;
            float at = 0.25f + 0.32f * i;
            Tween.Sequence()
                .AppendDelay(at)
                .AppendCall(() => rt.Scale = new Vector2(2.4f, 2.4f))
                .Append(rt.TweenScale(1, 0.2f).Eased(Ease.InQuad))
                .AppendCall(() =>
                {
                    Sfx.Play("star", pitch, 1, 0);
                    Tween.Kill(body.Node, complete: true);
                    body.PunchScale(new Vector2(0.03f, -0.03f), 0.2f, vibrato: 5, elasticity: 0.6f).Unscaled();
                })
                .Append(rt.TweenScale(new Vector2(1.12f, 0.88f), 0.06f))
                .Append(rt.TweenScale(1, 0.1f).Eased(Ease.OutBack))
                .For(rt.Node)
                .Unscaled();
        }

        Body(body, stars == 3 ? "Perfect - no items used!" : "Fruit squeezed: " + game.M.total.ToString(CultureInfo.InvariantCulture), -430)
            .Node.Name = "Message";

        var reward = Ui.Place(Ui.Rect("Reward", body), new Vector2(0.5f, 1), new Vector2(0, -540), new Vector2(400, 90));
        Ui.Place(Ui.Icon(reward, "Coin", 76, Ui.Gold), new Vector2(0.5f, 0.5f), new Vector2(-90, 0), new Vector2(76, 76));
        var amount = Ui.Outlined(reward, "+" + coins.ToString(CultureInfo.InvariantCulture), 64, Ui.Sun, Ui.Dark(Ui.Wood, 0.3f), 0.22f);
        amount.Node.Name = "Amount";
        Ui.Place(amount, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(220, 80));

        CoinsToWallet(m, reward, game, coins);

        var next = Named(Ui.Button(body, "Next Level", Ui.Palm, () => App.I?.StartLevel(App.Level), 64), "Next");
        Ui.Place(next, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(640, 150));
        var home = Named(Ui.Button(body, "Home", Ui.Sea, () => App.I?.ShowHome(), 46), "Home");
        Ui.Place(home, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(360, 110));
        m.Default = next;
    }

    /// <summary>Coins in flight from the dialog's reward to the wallet at a time, and the gap between two.</summary>
    const int FlyingCoins = 10;
    const float CoinGap = 0.07f, CoinsStart = 1.3f, CoinFlight = 0.5f;

    /// <summary>
    /// The won coins fly from the dialog's reward to the wallet, a copy of the screen's wallet over the dim
    /// that counts up from the balance before the win as they land.
    /// </summary>
    static void CoinsToWallet(Modal m, UiRect reward, GameScreen game, int coins)
    {
        var root = UiRect.Of(m.Node);
        if (!root.ScreenToLocal(game.WalletBounds.Center, out Vector2 local)) return;
        var wallet = Ui.Plate(root, "WalletCount", Ui.Gold, 1f);
        wallet.SetAnchor(Vector2.Zero);
        wallet.Offset = local - root.Rect.Min;
        wallet.Size = new Vector2(250, 96);
        Ui.Place(Ui.Icon(wallet, "Coin", 54, Ui.Gold), new Vector2(0, 0.5f), new Vector2(50, 5), new Vector2(54, 54));
        var count = Ui.Text(wallet, "", 42, Ui.Ink, Motra.Text.TextAlignment.Right);
        Ui.Stretch(count);
        count.Margins = new Vector4(86, 10, 24, 0);
        int after = SaveManager.Data.coins, before = after - coins;
        count.Text = Ui.Num(before);

        Vector2 end = wallet.Offset + new Vector2(-75, 5);
        for (int k = 0; k < FlyingCoins; k++)
        {
            var coin = Ui.Icon(root, "Coin", 64, Ui.Gold);
            coin.Node.Name = "FlyingCoin";
            coin.Rect.SetAnchor(Vector2.Zero);
            coin.Rect.Scale = Vector2.Zero;
            float t = 0;
            Vector2 start = end, mid = end;
            float side = k % 2 == 0 ? -120 : 120;
            var flight = Tween.Value(() => t, x =>
            {
                t = x;
                float u = 1 - x;
                coin.Rect.Offset = u * u * start + 2 * u * x * mid + x * x * end;
            }, 1f, CoinFlight, target: coin.Node).Eased(Ease.InQuad);
            Tween.Sequence()
                .AppendDelay(CoinsStart + k * CoinGap)
                .AppendCall(() =>
                {
                    // From the reward's coin where it is now (the panel has finished opening by then).
                    if (root.ScreenToLocal(reward.LocalToScreen(new Vector2(-90, 0)), out Vector2 from)) start = from - root.Rect.Min;
                    mid = new Vector2((start.X + end.X) / 2 + side, MathF.Max(start.Y, end.Y) + 140);
                    coin.Rect.Offset = start;
                })
                .Append(coin.Rect.TweenScale(1, 0.08f))
                .Append(flight)
                .AppendCall(() =>
                {
                    coin.Node.Destroy();
                    Sfx.Play("coin", 1.1f, 0.7f, 0.04f);
                    Tween.Kill(wallet.Node, complete: true);
                    wallet.PunchScale(new Vector2(0.1f, 0.1f), 0.15f, vibrato: 4, elasticity: 0.5f).Unscaled();
                })
                .For(coin.Node)
                .Unscaled();
        }

        // The count runs while the coins land.
        float shown = before;
        Tween.Value(() => shown, x =>
        {
            shown = x;
            count.Text = Ui.Num((long)MathF.Round(x));
        }, after, FlyingCoins * CoinGap + 0.1f, target: count.Node)
            .Delayed(CoinsStart + 0.08f + CoinFlight).Unscaled()
            .OnDone(() => count.Text = Ui.Num(after));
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
