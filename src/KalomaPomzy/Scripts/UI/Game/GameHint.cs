using System.Globalization;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.View;
using Motra.Graphics;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The hint's golden glow on the fruit to tap next. It stays until the next move; asked again on an unchanged
/// board, the hint shows the plan's next step too, numbered, instead of repeating the same advice.
/// </summary>
public sealed class GameHint
{
    /// <summary>The solver's budget for a hint.</summary>
    public const int Budget = 20000;

    readonly GameField field;
    readonly List<Image> rings = new();
    int shownAtMove = -1, step;

    public GameHint(GameField field) => this.field = field;

    /// <summary>Marks the next step: the first one, or on an unchanged board the one after the last shown.</summary>
    public void Show(Round m)
    {
        bool again = shownAtMove == m.moves && rings.Count > 0;
        var plan = Solver.Solve(m, Budget);
        if (plan is not { Count: > 0 }) plan = [m.Hint()];
        int before = step;
        step = again ? Math.Min(step + 1, plan.Count - 1) : 0;
        if (!again) Clear();
        else if (step == before) return;                 // the plan has no further step to show
        shownAtMove = m.moves;

        // Where the step's fruit is now: earlier steps on its column take the fruit under it first.
        int col = plan[step];
        if (col < 0 || col >= m.board.Width) return;
        int row = 0;
        for (int k = 0; k < step; k++) if (plan[k] == col) row++;
        if (row >= m.board.cols[col].Count) return;
        Cell c = m.board.cols[col][row];
        if (!field.TryGet(c, out FruitView v)) return;

        Sfx.Play("hint");
        field.ScrollToBottom();
        Tween.Kill(v.rt.Node, complete: true);
        v.rt.TweenScale(1.25f, 0.25f).Looped(6, LoopMode.YoYo).Eased(Ease.InOutSine);

        bool next = step > 0;
        var ring = Ui.Img(v.rt, "HintRing", Ui.Glow, Ui.A(next ? Ui.Lagoon : Ui.Sun, 0.95f), false);
        Ui.Place(ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 230));
        ring.Rect.SetAsFirstSibling();
        // It glows on, breathing, until the next move.
        ring.TweenAlpha(0.5f, 0.7f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
        rings.Add(ring);
        if (next)
        {
            var n = Ui.Outlined(v.rt, (step + 1).ToString(CultureInfo.InvariantCulture), 56, Color.White, Ui.Dark(Ui.Sea, 0.4f), 0.3f);
            n.Node.Name = "HintStep";
            Ui.Place(n, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(80, 70));
            if (rings.Count == 2) FirstStepNumber();
        }
    }

    /// <summary>The next move ends the hint: every glow and number goes.</summary>
    public void Clear()
    {
        foreach (Image ring in rings)
        {
            if (ring.IsDestroyed || ring.Node.IsDestroying) continue;
            Tween.Kill(ring);
            var parent = ring.Node.Parent;
            ring.Node.Destroy();
            if (parent?.Find("HintStep") is { } number) number.Destroy();
        }
        rings.Clear();
        shownAtMove = -1;
    }

    // Once a second step shows, the first gets its number too.
    void FirstStepNumber()
    {
        var first = rings[0];
        if (first.IsDestroyed || first.Node.Parent is not { } parent) return;
        var n = Ui.Outlined(UiRect.Of(parent), "1", 56, Color.White, Ui.Dark(Ui.Wood, 0.4f), 0.3f);
        n.Node.Name = "HintStep";
        Ui.Place(n, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(80, 70));
    }
}
