using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using Motra.Loop;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

// What the player does on the level: taps, items, the hint, the win and the revive.
public sealed partial class GameScreen
{
    /// <summary>Stars earned so far: 3 without items or revives, fewer as they add up (a revive counts as two items).</summary>
    public int Stars =>
        itemsUsed == 0 && M.revives == 0 ? 3
        : itemsUsed + 2 * M.revives < 3 ? 2
        : 1;

    /// <summary>Whether a tap would be heard now: no playback, no dialog, the round still on.</summary>
    bool AcceptsTaps => busy <= 0 && !ended && M.state == MatchState.Playing && Modal.Top == null;

    /// <summary>A tap on the view of <paramref name="c"/>: a bottom fruit is a move, any other is refused with a shake.</summary>
    public void TapCell(Cell c)
    {
        if (!AcceptsTaps) return;
        var (col, row) = M.board.Find(c);
        if (col < 0) return;
        if (row == 0)
        {
            TapColumn(col);
            return;
        }

        if (views.TryGetValue(c.id, out FruitView? v))
        {
            Tween.Kill(v.rt.Node, complete: true);
            v.rt.ShakeOffset(new Vector2(10, 0), 0.25f, vibrato: 20, randomness: 90, fadeOut: true);
        }
        if (M.board.Bottom(col) is { } bottom && views.TryGetValue(bottom.id, out FruitView? b))
        {
            Tween.Kill(b.rt.Node, complete: true);
            b.rt.PunchScale(new Vector2(0.18f, 0.18f), 0.3f, vibrato: 6, elasticity: 1);
        }
        Sfx.Play("deny", 1, 0.6f);
    }

    /// <summary>A move on column <paramref name="col"/>, played back when the round takes it.</summary>
    public void TapColumn(int col)
    {
        if (busy > 0 || ended || !M.Tap(col)) return;
        Sfx.Play("tap", 0.9f + VisualRandom.Value * 0.2f);
        StartRoutine(PlayEvents());
    }

    /// <summary>The item button of <paramref name="slot"/> (0 hint, 1 clear, 2 shuffle, 3 extra slot).</summary>
    public void UseItem(int slot)
    {
        if (busy > 0 || ended || M.state != MatchState.Playing) return;
        if (slot < 0 || slot > 3) return;
        int id = ItemIds.FromSlot(slot);

        // Refused before anything is paid.
        if (slot == 3 && M.slotUsed)
        {
            Refuse("Extra slot already added");
            return;
        }
        if (slot == 1 && M.chute.Count == 0)
        {
            Refuse("The chute is already empty");
            return;
        }
        if (Inventory.Get(id) <= 0)
        {
            Modals.GetItem(slot, Refresh);
            return;
        }

        Inventory.TrySpend(id, 1, "use_item");
        itemsUsed += 1;
        switch (slot)
        {
            case 0:
                ShowHint();
                break;
            case 1:
                M.ClearChute();
                Sfx.Play("splash");
                StartRoutine(PlayEvents());
                break;
            case 2:
                M.Shuffle();
                StartRoutine(PlayEvents());
                break;
            case 3:
                M.AddSlot();
                StartRoutine(PlayEvents());
                break;
        }
        Refresh();
    }

    static void Refuse(string text)
    {
        Toast.Show(text);
        Sfx.Play("deny");
    }

    /// <summary>Marks the fruit to tap next: the field scrolls down to it, it pulses three times under a golden glow.</summary>
    public void ShowHint()
    {
        int col = M.Hint();
        if (!M.board.CanTap(col)) return;
        Cell c = M.board.Bottom(col)!;
        if (!views.TryGetValue(c.id, out FruitView? v)) return;

        Sfx.Play("hint");
        scroll.StopMovement();
        scroll.NormalizedPosition = 0;
        Tween.Kill(v.rt.Node, complete: true);
        v.rt.TweenScale(1.25f, 0.25f).Looped(6, LoopMode.YoYo).Eased(Ease.InOutSine);

        var ring = Ui.Img(v.rt, "HintRing", Ui.Glow, Ui.A(Ui.Sun, 0.95f), false);
        Ui.Place(ring, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 230));
        ring.Rect.SetAsFirstSibling();
        ring.TweenAlpha(0, 1.6f).Eased(Ease.InQuad).OnDone(() => ring.Node.Destroy());
    }

    /// <summary>Ends the level as won: stars, the win in the save, the coins, the win dialog. Once.</summary>
    public void Win()
    {
        if (ended) return;
        ended = true;
        int stars = Stars;
        int coins = Balance.WinCoins(Level);
        SaveManager.RecordWin(Level, stars);
        coins += stars * 5;
        Inventory.Add(ItemIds.Coin, coins, "level_win");
        Sfx.Play("win");
        Modals.Win(this, stars, coins);
    }

    /// <summary>Continues a lost round; the level-lost dialog calls it after charging the revive.</summary>
    public void Revive()
    {
        if (!M.Revive()) return;
        Refresh();
        StartRoutine(PlayEvents());
    }
}
