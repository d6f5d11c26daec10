using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using Motra.Graphics;
using Motra.UI;

namespace KalomaPomzy.UI;

public static partial class Modals
{
    static readonly Color Silhouette = new(0.25f, 0.18f, 0.12f, 0.55f);

    // Three tiles a row down a portrait canvas, four on a low landscape one.
    static Vector2 AlbumSize(bool wide) => wide ? new Vector2(1260, 1062) : new Vector2(980, 1500);

    static void ArrangeAlbum(UiRect body, UiRect[] tiles, bool wide)
    {
        int columns = wide ? 4 : 3;
        body.Size = AlbumSize(wide);
        for (int k = 0; k < tiles.Length; k++)
            Ui.Place(tiles[k], new Vector2(0.5f, 1), new Vector2(k % columns * 290 - (columns - 1) * 145, k / columns * -270 - (wide ? 352 : 400)), new Vector2(270, 250));
    }

    /// <summary>The fruit album: every kind on a tile, lit when it has been popped at least once, else a dark "???".</summary>
    public static void Album()
    {
        var m = Modal.Open("Fruit Album", Ui.Orchid, AlbumSize(ScreenShape.IsLandscape), true);
        var body = m.Body;
        var d = SaveManager.Data;
        var seen = d.seenFruits;

        // Kinds, not entries: a hand-edited save with a kind twice or out of range still counts at most 12.
        Body(body, "Found " + seen.Where(k => k >= 0 && k < Balance.Kinds).Distinct().Count().ToString(CultureInfo.InvariantCulture) + " / "
            + Balance.Kinds.ToString(CultureInfo.InvariantCulture) + "   -   squeezed " + Ui.Num(d.fruitsPopped), -190, 40)
            .Node.Name = "Found";

        var tiles = new UiRect[Balance.Kinds];
        for (int k = 0; k < Balance.Kinds; k++)
        {
            bool known = seen.Contains(k);
            var tile = Ui.Plate(body, "Fruit" + k, known ? Ui.Orchid : Ui.Muted, 0.96f);
            tiles[k] = tile;
            var img = Ui.Img(tile, "Img", Ui.FruitSprite(k), known ? Color.White : Silhouette);
            img.PreserveAspect = true;
            Ui.Place(img, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(150, 150));
            var name = Ui.Text(tile, known ? Fruit.Names[k] : "???", 34, Ui.Ink);
            Ui.Place(name, new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(256, 44));
        }
        ArrangeAlbum(body, tiles, ScreenShape.IsLandscape);
        m.Node.Add<ShapeFollow>().Arrange = wide => ArrangeAlbum(body, tiles, wide);
    }
}
