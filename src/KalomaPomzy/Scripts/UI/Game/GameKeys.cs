using KalomaPomzy.Core;
using Motra.Input;
using Motra.Loop;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// Playing with a keyboard: number keys tap the columns, letters use the items, Space or P pauses and resumes, the arrow
/// keys scroll the field.
/// </summary>
public sealed class GameKeys
{
    /// <summary>Speed of the field while an arrow key is held, canvas units per second.</summary>
    public const float ScrollSpeed = 1100;

    /// <summary>Glide given by a short press of an arrow key (about two rows).</summary>
    public const float ScrollNudge = 600;

    /// <summary>
    /// Lowest the content may go by keys: the bottom row's fruit keep three quarters of themselves in the field,
    /// so the keys never scroll the row the player taps out of sight behind the chute.
    /// </summary>
    public const float BottomRowFloor = -(GameScreen.FieldPad - GameScreen.Fruit / 4);

    static readonly Key[] ItemKeys = [Key.H, Key.C, Key.S, Key.E];

    bool keyDriven;

    readonly GameScreen game;
    readonly GameField field;

    public GameKeys(GameScreen game, GameField field)
    {
        this.game = game;
        this.field = field;
    }

    public void Update()
    {
        InputQueue input = game.Runtime.Input;
        // Typing, or a sheet of the online services over the game, takes the keys.
        if (UiInput.Focused != null || UiInput.Held) return;
        Round m = game.M;

        // Keys 1 to 9: the bottom fruit of the columns from the left, by the same path as a tap on it.
        for (int k = 1; k <= 9; k++)
        {
            if (!input.WentDown((Key)((int)Key.D0 + k))) continue;
            int col = k - 1;
            if (m.board.CanTap(col)) game.TapCell(m.board.Bottom(col)!);
        }

        if (Modal.Top == null)
            for (int slot = 0; slot < ItemKeys.Length; slot++)
                if (input.WentDown(ItemKeys[slot])) game.UseItem(slot);

        if (input.WentDown(Key.Space) || input.WentDown(Key.P)) Modals.TogglePause(game);

        // Up shows the fruit further up: the content moves down.
        bool up = input.IsHeld(Key.Up) || input.WentDown(Key.Up), down = input.IsHeld(Key.Down) || input.WentDown(Key.Down);
        int dir = (up ? -1 : 0) + (down ? 1 : 0);
        ScrollView scroll = field.Scroll;
        if (scroll.Dragging) keyDriven = false;
        if (dir != 0 && Modal.Top == null && !scroll.Dragging)
        {
            keyDriven = true;
            scroll.Velocity = dir * (input.IsHeld(Key.Up) || input.IsHeld(Key.Down) ? ScrollSpeed : ScrollNudge);
        }
        // A glide the keys started stops at the floor (a drag or the wheel may still go further).
        UiRect content = field.Content;
        if (keyDriven && scroll.Velocity < 0 && content.Offset.Y < BottomRowFloor)
        {
            scroll.Velocity = 0;
            content.Offset = new System.Numerics.Vector2(content.Offset.X, BottomRowFloor);
        }
    }
}
