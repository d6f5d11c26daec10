using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The chute between its fences and the juice bowl under it: the views of the fruit in the chute (bottom
/// first), the lock over the fourth slot and the red danger glow.
/// </summary>
public sealed class GameChute
{
    readonly List<FruitView> views = new();
    readonly Image warnGlow;
    readonly UiRect lockSlot;
    bool warnOn;

    public GameChute(UiRect stage, UiRect field)
    {
        Root = Ui.Rect("Chute", stage);
        Root.SetAnchor(Vector2.Zero);
        Root.Offset = new Vector2(GameScreen.ChuteX, 562);
        Root.Size = new Vector2(GameScreen.ChuteW, 464);

        BuildFences(stage, field);

        Ui.Stretch(Ui.Img(Root, "Tube", Ui.Fill, Ui.A(Color.White, 0.28f), true));
        Ui.Stretch(Ui.Img(Root, "TubeRim", Ui.Frame, Ui.A(Color.White, 0.7f), true));
        for (int j = 1; j <= 3; j++)
            Ui.Place(Ui.Img(Root, "Tick" + j, Ui.White, Ui.A(Color.White, 0.35f), false), new Vector2(0.5f, 0), new Vector2(0, GameScreen.SlotH * j), new Vector2(116, 4));
        warnGlow = Ui.Img(Root, "Warn", Ui.Fill, Ui.A(Ui.Red, 0), true);
        Ui.Stretch(warnGlow);
        var lockImg = Ui.Img(Root, "Lock", Ui.Fill, Ui.A(Ui.Ink, 0.55f), true);
        lockSlot = Ui.Place(lockImg, new Vector2(0.5f, 0), new Vector2(0, 406), new Vector2(140, 104));
        Ui.Place(Ui.Icon(lockSlot, "Lock", 64, Ui.A(Color.White, 0.9f)), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));

        Bowl = BuildBowl(stage);
    }

    /// <summary>The chute tube.</summary>
    public UiRect Root { get; }

    /// <summary>The juice bowl under the chute.</summary>
    public UiRect Bowl { get; }

    /// <summary>The fruit views in the chute, bottom first.</summary>
    public int Count => views.Count;

    /// <summary>Stage position of the centre of chute slot <paramref name="i"/> (0 is the bottom).</summary>
    public static Vector2 SlotPos(int i) => new(GameScreen.ChuteX, (i + 0.5f) * GameScreen.SlotH + GameScreen.ChuteBottom);

    public void Add(FruitView v) => views.Add(v);

    /// <summary>The view on top of the chute, taken out; none when the chute shows none.</summary>
    public FruitView? TakeTop()
    {
        if (views.Count == 0) return null;
        FruitView v = views[^1];
        views.RemoveAt(views.Count - 1);
        return v;
    }

    /// <summary>Removes and returns the chute view of <paramref name="c"/>, or none.</summary>
    public FruitView? Take(Cell c)
    {
        for (int i = 0; i < views.Count; i++)
        {
            if (views[i].cell != c) continue;
            FruitView v = views[i];
            views.RemoveAt(i);
            return v;
        }
        return null;
    }

    /// <summary>Every view slides to its slot.</summary>
    public void Settle(float seconds)
    {
        for (int i = 0; i < views.Count; i++) views[i].rt.TweenOffset(SlotPos(i), seconds);
    }

    /// <summary>The chute shakes sideways; <paramref name="strength"/> 16 is the overflow's.</summary>
    public void Shake(float strength, float seconds)
    {
        Tween.Kill(Root.Node, complete: true);
        Root.ShakeOffset(new Vector2(strength, 0), seconds, vibrato: 24, randomness: 90, fadeOut: true);
    }

    /// <summary>The lock over the fourth slot swells and fades away.</summary>
    public void OpenLock()
    {
        var cover = lockSlot.Node.Get<Image>()!;
        Tween.Sequence()
            .Append(lockSlot.TweenScale(1.3f, 0.15f))
            .Append(cover.TweenAlpha(0, 0.2f));
        var images = new List<Image>();
        lockSlot.Node.GetAllInChildren(images);
        foreach (Image img in images) img.TweenAlpha(0, 0.3f);
    }

    /// <summary>The danger glow pulses while the chute is full in a round still on, and fades otherwise.</summary>
    public void RefreshDanger(Round m)
    {
        bool danger = m.state == MatchState.Playing && m.chute.Count >= m.chute.cap;
        if (danger && !warnOn)
        {
            // Several refreshes in one frame must not start the pulse (and its sound) twice.
            warnOn = true;
            Sfx.Play("warn");
            Tween.Kill(warnGlow);
            warnGlow.TweenAlpha(0.45f, 0.4f).Looped(-1, LoopMode.YoYo);
        }
        else if (!danger && (warnOn || warnGlow.Color.a > 0))
        {
            warnOn = false;
            Tween.Kill(warnGlow);
            warnGlow.TweenAlpha(0, 0.2f);
        }
    }

    void BuildFences(UiRect stage, UiRect field)
    {
        Sprite? pillar = Ui.Art("pillar");
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = GameScreen.ChuteX + 84 * s;
            float edge = s < 0 ? 0 : 1080;
            float width = MathF.Min(MathF.Abs(edge - x0), 250);
            var fence = Ui.Rect(s < 0 ? "wall_left" : "wall_right", stage);
            fence.SetAnchor(Vector2.Zero);
            fence.Pivot = new Vector2(s < 0 ? 1 : 0, 0);
            fence.Offset = new Vector2(x0, 220);
            fence.Size = new Vector2(width, 604);

            if (pillar != null)
            {
                // Painted pillars stand behind the fruit field.
                fence.Node.SetSiblingIndex(field.Node.SiblingIndex);
                float h = 604 - 30;
                fence.Size = new Vector2(h * pillar.Rect.width / pillar.Rect.height, h);
                var img = Ui.Img(fence, "Pillar", pillar, Color.White, false);
                Ui.Stretch(img);
                if (s > 0) img.Rect.Scale = new Vector2(-1, 1);
                continue;
            }

            for (int k = 0; k < 3; k++)
            {
                var pole = Ui.Img(fence, "Pole" + k, Ui.Fill, Ui.Hex(k % 2 == 0 ? "9CC45A" : "86B04A"), true);
                float height = 604 - 90 * k;
                pole.Rect.SetAnchor(Vector2.Zero);
                pole.Rect.Pivot = new Vector2(0.5f, 0);
                pole.Rect.Offset = new Vector2(s < 0 ? (width - 40) - 84 * k : 84 * k + 40, 0);
                pole.Rect.Size = new Vector2(78, height);
                for (float y = 120; y < height - 30; y += 150)
                    Ui.Place(Ui.Img(pole, "Joint", Ui.Fill, Ui.Hex("6E8F3A"), true), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(86, 16));
            }
            Ui.Place(Ui.Img(fence, "Rope", Ui.Fill, Ui.Hex("D9B27C"), true), new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(width - 20, 18));
        }
    }

    static UiRect BuildBowl(UiRect stage)
    {
        if (Ui.Art("bowl") is { } art)
        {
            var img = Ui.Img(stage, "Bowl", art, Color.White, false);
            img.PreserveAspect = true;
            return Ui.Place(img, new Vector2(0.5f, 0), new Vector2(0, GameScreen.BowlY), new Vector2(300, 190));
        }
        var bowl = Ui.Place(Ui.Rect("Bowl", stage), new Vector2(0.5f, 0), new Vector2(0, GameScreen.BowlY), new Vector2(280, 140));
        var shell = Ui.Img(bowl, "Shell", TexGen.Disc, Ui.Hex("7A4A2A"), false);
        shell.Mode = ImageMode.FillFromBottom;
        shell.FillAmount = 0.5f;
        // The disc's centre sits on the rim, so its lower half is the bowl under the rim.
        Ui.Place(shell, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(280, 280));
        Ui.Place(Ui.Img(bowl, "Rim", Ui.Fill, Ui.Hex("F4E3C3"), true), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(290, 26));
        return bowl;
    }
}
