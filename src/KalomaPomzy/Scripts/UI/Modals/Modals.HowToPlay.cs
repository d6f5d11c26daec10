/*
 * Builds a dismissable dialog from a static table of icon and text pairs, one row per entry, after
 * resetting the lessons; the button at its foot closes it.
 */
using System.Numerics;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

// "How to play", from the settings: the rules on one page, and every teaching moment comes back at its time.
public static partial class Modals
{
    /// <summary>
    /// An entry's index sets its row, and the panel height is fixed: a sixth entry would be centred
    /// at -1130 and run into the button, whose top edge is 1140 below the panel's top.
    /// </summary>
    static readonly (string icon, string text)[] Rules =
    [
        ("Hand", "Tap the bottom fruit of a column: it drops into the chute."),
        ("Star", "A fruit pops only on its twin on top of the chute, so the order you drop them in matters."),
        ("Lock", "The chute holds three. One more that does not pop loses the level; +Slot opens a fourth slot."),
        ("Question", "A ? fruit shows what it is when it reaches the bottom of its column."),
        ("Hint", "Stuck? Hint shows a safe fruit to drop; ask again for the move after it."),
    ];

    /// <summary>The rules, and the lessons forgotten so the hand and the cards show again.</summary>
    public static void HowToPlay()
    {
        // Runs on opening, so the lessons are reset however the dialog is then closed.
        Lessons.Forget();
        var m = Modal.Open("How to play", Ui.Palm, new Vector2(940, 1300), true);
        for (int i = 0; i < Rules.Length; i++)
        {
            // Row centres run from -230 down to -950 for the fifth rule; text boxes 150 high leave
            // 30 between rows.
            float y = -230 - 180 * i;
            var bg = Ui.Img(m.Body, "Rule" + i, TexGen.Disc, Ui.Light(Ui.Palm, 0.2f));
            Ui.Place(bg, new Vector2(0, 1), new Vector2(110, y), new Vector2(110, 110));
            Ui.Place(Ui.Icon(bg, Rules[i].icon, 70, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
            var t = Ui.Text(m.Body, Rules[i].text, 36, Ui.Ink, TextAlignment.Left);
            t.WordWrap = true;
            Ui.Place(t, new Vector2(0, 1), new Vector2(530, y), new Vector2(680, 150));
        }
        var ok = Named(Ui.Button(m.Body, "Got it!", Ui.Palm, m.Close, 52), "GotIt");
        Ui.Place(ok, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(420, 120));
        m.Default = ok;
    }
}
