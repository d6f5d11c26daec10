using System.Globalization;
using System.Numerics;
using KalomaPomzy.Meta;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The four item buttons, each with its count badge: hint and clear left of the bowl, shuffle and the extra slot
/// right of it on a portrait canvas; on a landscape one at the foot of the rooms left and right of the stage.
/// </summary>
public sealed class GameItemBar
{
    readonly TextElement[] counts = new TextElement[4];
    readonly UiRect[] buttons = new UiRect[4];
    readonly UiRect stage;

    public GameItemBar(UiRect stage, Action<int> use)
    {
        this.stage = stage;
        for (int k = 0; k < 4; k++)
        {
            int slot = k;
            var item = ItemIds.OfSlot(k);
            Color accent = GameScreen.ItemColors[k];
            float x = k < 2 ? 190 * k - 420 : 190 * k - 150;
            var button = Ui.Button(stage, "", accent, () => use(slot), 52, true);
            button.Node.Name = "Item" + k;
            buttons[k] = Ui.Place(button, new Vector2(0.5f, 0), new Vector2(x, GameScreen.ItemY), new Vector2(170, 170));
            var face = Ui.Face(button);
            Ui.Place(Ui.Icon(face, item.icon, 84, Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(84, 84));
            Ui.Place(Ui.Outlined(face, item.caption, 30, Color.White, Ui.Dark(accent, 0.5f), 0.22f), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(160, 36));
            var badge = Ui.Img(button, "Badge", TexGen.Disc, Ui.Hibiscus, false);
            Ui.Place(badge, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(62, 62));
            counts[k] = Ui.Text(badge, "", 34, Color.White, TextAlignment.Center);
            Ui.Stretch(counts[k]);
        }
    }

    /// <summary>
    /// Beside the bowl on the stage on a portrait canvas; on a landscape one in <paramref name="side"/> (the display's
    /// safe area), two at the foot of each room beside the stage, <paramref name="sideCentre"/> units from its side.
    /// </summary>
    public void Arrange(bool landscape, UiRect side, float sideCentre)
    {
        for (int k = 0; k < 4; k++)
        {
            UiRect b = buttons[k];
            if (!landscape)
            {
                if (b.Node.Parent != stage.Node) b.Node.SetParent(stage.Node);
                Ui.Place(b, new Vector2(0.5f, 0), new Vector2(k < 2 ? 190 * k - 420 : 190 * k - 150, GameScreen.ItemY), new Vector2(170, 170));
                continue;
            }
            if (b.Node.Parent != side.Node) b.Node.SetParent(side.Node);
            // Hint and clear on the left, shuffle and the slot on the right, each pair side by side as beside the bowl.
            float x = (k % 2 == 0 ? -100 : 100) + (k < 2 ? sideCentre : -sideCentre);
            Ui.Place(b, new Vector2(k < 2 ? 0 : 1, 0), new Vector2(x, 130), new Vector2(170, 170));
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
