using System.Globalization;
using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>The four item buttons left and right of the bowl, each with its count badge.</summary>
public sealed class GameItemBar
{
    readonly TextElement[] counts = new TextElement[4];

    public GameItemBar(UiRect stage, Action<int> use)
    {
        for (int k = 0; k < 4; k++)
        {
            int slot = k;
            var item = ItemIds.OfSlot(k);
            Color accent = GameScreen.ItemColors[k];
            float x = k < 2 ? 190 * k - 420 : 190 * k - 150;
            var button = Ui.Button(stage, "", accent, () => use(slot), 52, true);
            button.Node.Name = "Item" + k;
            Ui.Place(button, new Vector2(0.5f, 0), new Vector2(x, GameScreen.ItemY), new Vector2(170, 170));
            var face = Ui.Face(button);
            Ui.Place(Ui.Icon(face, item.icon, 84, Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(84, 84));
            Ui.Place(Ui.Outlined(face, item.caption, 30, Color.White, Ui.Dark(accent, 0.5f), 0.22f), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(160, 36));
            var badge = Ui.Img(button, "Badge", TexGen.Disc, Ui.Hibiscus, false);
            Ui.Place(badge, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(62, 62));
            counts[k] = Ui.Text(badge, "", 34, Color.White, TextAlignment.Center);
            Ui.Stretch(counts[k]);
        }
    }

    /// <summary>Each badge shows the count owned, or "+" when there is none to use.</summary>
    public void Refresh()
    {
        for (int k = 0; k < 4; k++)
        {
            int n = Inventory.Get(ItemIds.FromSlot(k));
            counts[k].Text = n <= 0 ? "+" : n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
