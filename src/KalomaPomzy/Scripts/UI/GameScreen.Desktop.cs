using System.Numerics;
using KalomaPomzy.Core;
using Motra.Graphics;
using Motra.Input;
using Motra.Loop;
using Motra.UI;

namespace KalomaPomzy.UI;

// Playing with a mouse and a keyboard: number keys tap the columns, letters use the items, Space or P
// pauses, the arrow keys scroll the field, and the fruit under the mouse that a click would take is lit.
public sealed partial class GameScreen
{
    /// <summary>Speed of the field while an arrow key is held, canvas units per second.</summary>
    public const float KeyScrollSpeed = 1100;

    /// <summary>Glide given by a short press of an arrow key (about two rows).</summary>
    public const float KeyScrollNudge = 600;

    /// <summary>Width of the halo behind the fruit under the mouse: it shows as a warm rim around it.</summary>
    const float HoverSize = 270;

    static readonly Key[] ItemKeys = [Key.H, Key.C, Key.S, Key.E];
    static readonly Color HoverTint = Ui.Light(Ui.Sun, 0.3f);

    Image? hoverGlow;

    void DesktopInput()
    {
        InputQueue input = Runtime.Input;
        if (UiInput.Focused != null) return;

        // Keys 1 to 9: the bottom fruit of the columns from the left, by the same path as a tap on it.
        for (int k = 1; k <= 9; k++)
        {
            if (!input.WentDown((Key)((int)Key.D0 + k))) continue;
            int col = k - 1;
            if (M.board.CanTap(col)) TapCell(M.board.Bottom(col)!);
        }

        if (Modal.Top == null)
            for (int slot = 0; slot < ItemKeys.Length; slot++)
                if (input.WentDown(ItemKeys[slot])) UseItem(slot);

        if (input.WentDown(Key.Space) || input.WentDown(Key.P)) Modals.Pause(this);

        // Up shows the fruit further up: the content moves down.
        int dir = (input.IsHeld(Key.Up) || input.WentDown(Key.Up) ? -1 : 0) + (input.IsHeld(Key.Down) || input.WentDown(Key.Down) ? 1 : 0);
        if (dir != 0 && Modal.Top == null && !scroll.Dragging)
            scroll.Velocity = dir * (input.IsHeld(Key.Up) || input.IsHeld(Key.Down) ? KeyScrollSpeed : KeyScrollNudge);
    }

    /// <summary>Lights the fruit a click would take now, under a resting mouse.</summary>
    void UpdateHover()
    {
        FruitView? target = null;
        if (AcceptsTaps && !UiInput.IsPressed
            && UiInput.Hovered is { } hit && hit.Node.Get<FruitTap>() is { cell: { } c } tap && tap.game == this)
        {
            var (col, row) = M.board.Find(c);
            if (col >= 0 && row == 0) views.TryGetValue(c.id, out target);
        }

        // Only a fruit in view is lit (the bottom row may be scrolled out of the field).
        if (target != null && !fieldView.Contains(target.rt.LocalToScreen(Vector2.Zero))) target = null;
        if (target == null)
        {
            if (hoverGlow != null && hoverGlow.Node.ActiveSelf) hoverGlow.Node.SetActive(false);
            return;
        }

        if (hoverGlow == null || hoverGlow.IsDestroyed)
        {
            // A halo on the stage just under the field: behind the fruit, and not cut off by the field's edge.
            hoverGlow = Ui.Img(stage, "Hover", Ui.Glow, HoverTint, false);
            hoverGlow.Rect.SetAnchor(Vector2.Zero);
            hoverGlow.Rect.Size = new Vector2(HoverSize, HoverSize);
        }
        if (!hoverGlow.Node.ActiveSelf) hoverGlow.Node.SetActive(true);
        hoverGlow.Rect.Offset = FxPos(target.rt);
        int field = fieldView.Node.SiblingIndex;
        int mine = hoverGlow.Node.SiblingIndex;
        if (mine != field - 1) hoverGlow.Node.SetSiblingIndex(mine < field ? field - 1 : field);
    }
}
