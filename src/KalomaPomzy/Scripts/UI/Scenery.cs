using System.Numerics;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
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

    static void Band(UiRect r, float bottom, float top)
    {
        r.AnchorMin = new Vector2(0, bottom);
        r.AnchorMax = new Vector2(1, top);
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
    }
}
