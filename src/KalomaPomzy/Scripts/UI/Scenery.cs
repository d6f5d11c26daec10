using System.Numerics;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>The island behind the boot, home and game screens: a packaged picture, or sky, sun, sea and sand made here.</summary>
public static class Scenery
{
    /// <summary>Fills <paramref name="rt"/> with the background; <paramref name="home"/> asks for the home picture.</summary>
    public static void Build(UiElement rt, bool home)
    {
        var art = (home ? Ui.Art("bg_home") : null) ?? Ui.Art("bg");
        if (art != null)
        {
            var bg = Ui.Img(rt, "Background", art, Color.White);
            bg.Rect.Stretch();
            bg.PreserveAspect = false;
            bg.CoverAspect = true;
            return;
        }

        Ui.Img(rt, "Sky", TexGen.Gradient("sky", Ui.Hex("FF8F7A"), Ui.Hex("FFE0A3")), Color.White).Rect.Stretch();
        Ui.Place(Ui.Img(rt, "Sun", Ui.Glow, Ui.Hex("FFF3B0")), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 900));
        Ui.Place(Ui.Img(rt, "SunDisc", TexGen.Disc, Ui.Hex("FFE57A")), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(300, 300));
        Band(Ui.Img(rt, "Sea", TexGen.Gradient("sea", Ui.Hex("2BC4D6"), Ui.Hex("158FA8")), Color.White).Rect, 0.18f, 0.56f);
        Band(Ui.Img(rt, "Sand", TexGen.Gradient("sand", Ui.Hex("FFE2A8"), Ui.Hex("F2C27B")), Color.White).Rect, 0f, 0.2f);
    }

    /// <summary>
    /// Fruit drifting in the room a wide screen has left and right of the portrait column (a desktop window): placed
    /// from the centre beyond where a tablet's canvas ends, so a portrait or tablet screen never shows them.
    /// </summary>
    public static void SideFruit(UiElement rt)
    {
        var rng = new Random(11);
        for (int i = 0; i < 10; i++)
        {
            double r1 = rng.NextDouble(), r2 = rng.NextDouble(), r3 = rng.NextDouble();
            float side = i % 2 == 0 ? -1 : 1;
            float x = side * (float)(SideFruitFrom + r1 * (SideFruitTo - SideFruitFrom));
            float y = (float)((i / 2) * -330 + 600 - r2 * 90);
            float size = (float)(150 + r3 * 70);
            var img = Ui.Img(rt, "Side" + i, Ui.FruitSprite((i * 7 + 3) % Core.Balance.Kinds), Color.White);
            img.PreserveAspect = true;
            var r = Ui.Place(img, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(size, size));
            r.TweenOffsetY(y + 30, 1.7f + 0.11f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
            r.TweenRotation(i % 3 == 0 ? 12 : -9, 2.3f + 0.13f * i).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
        }
    }

    /// <summary>Side fruit centres lie this far from the middle: past a 4:3 tablet's half width (720) plus a fruit.</summary>
    public const float SideFruitFrom = 860, SideFruitTo = 1400;

    static void Band(UiRect r, float bottom, float top)
    {
        r.AnchorMin = new Vector2(0, bottom);
        r.AnchorMax = new Vector2(1, top);
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
    }
}
