using System.Numerics;
using Motra.Graphics;
using Motra.Input;
using Motra.Loop;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// Playing a level without the mouse. The field is where the focus starts: left and right choose a column
/// (marked under its bottom fruit), Enter or the pad's A drops that fruit by the same path as a tap. On a pad the
/// right stick scrolls the field, Start pauses, and the shoulder and face buttons use the items as H, C, S and E
/// do (LB hint, X clear, Y shuffle, RB extra slot). Up and down on the d-pad leave the field for the buttons; the
/// keyboard's up and down keep scrolling it.
/// </summary>
public sealed class GameControls : Component, IFocusTarget
{
    /// <summary>Field speed with the right stick fully over, canvas units per second.</summary>
    public const float StickScrollSpeed = 1400;

    static readonly GamepadButton[] ItemButtons =
        [GamepadButton.LeftShoulder, GamepadButton.West, GamepadButton.North, GamepadButton.RightShoulder];

    static readonly Color MarkColor = Ui.Light(Ui.Sun, 0.1f);

    GameScreen game = null!;
    GameField field = null!;
    UiRect stage = null!;
    UiRect mark = null!;
    int column = -1;
    bool stickDriven;

    /// <summary>The column left and right move between and Enter drops from, or -1 before the first choice.</summary>
    public int Column => column;

    internal static GameControls Attach(GameScreen game, GameField field, UiRect stage)
    {
        var c = field.View.Node.Add<GameControls>();
        c.game = game;
        c.field = field;
        c.stage = stage;
        field.View.Node.Add<DefaultFocus>();
        c.BuildMark();
        return c;
    }

    // A warm halo behind the chosen bottom fruit and a bobbing pointer under it, drawn just under the field.
    void BuildMark()
    {
        mark = Ui.Rect("ColumnMark", stage);
        mark.SetAnchor(Vector2.Zero);
        mark.Size = new Vector2(GameScreen.CellW, GameScreen.Fruit);
        Ui.Place(Ui.Img(mark, "Glow", Ui.Glow, Ui.A(MarkColor, 0.95f), false), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 290));
        Ui.Place(Ui.Img(mark, "Bar", Ui.Fill, Ui.Sun, true), new Vector2(0.5f, 0), new Vector2(0, -4), new Vector2(124, 20));
        // A pointer up at the fruit, dark enough to read over the sea and the sand alike.
        var pointer = Ui.Icon(mark, "Back", 70, Ui.Dark(Ui.Mango, 0.15f));
        pointer.Node.Name = "Pointer";
        this.pointer = Ui.Place(pointer, new Vector2(0.5f, 0), new Vector2(0, -52), new Vector2(70, 70));
        this.pointer.Rotation = -90;
        mark.Node.SetActive(false);
    }

    UiRect pointer = null!;

    // The pointer bobs only while the mark shows: an endless tween would keep a resting window drawing frames.
    void Mark(bool on)
    {
        mark.Node.SetActive(on);
        Tween.Kill(pointer.Node);
        pointer.Offset = new Vector2(0, -52);
        if (on) pointer.TweenOffsetY(-40, 0.45f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
    }

    // In a level Space is the pause key (the game's keys), so it presses nothing that has the focus. Set every
    // frame: the screen before this one gives it back only at the end of the frame this one was made in.
    protected override void OnDisabled() => UiFocus.SpacePresses = true;

    public bool CanFocus => true;

    public bool DrawsOwnFocus => true;

    public bool Navigate(FocusMove move)
    {
        switch (move.Direction)
        {
            case FocusDirection.Left:
                Choose(-1);
                return true;
            case FocusDirection.Right:
                Choose(+1);
                return true;
            default:
                // The arrow keys scroll the field (the game's keys); the pad's d-pad goes on to the buttons.
                return move.Device == InputDevice.Keyboard;
        }
    }

    public void Press(in InputEvent e)
    {
        // Space pauses, as it always has; Enter and the pad's A drop the chosen column's fruit.
        if (e.Kind == InputKind.KeyDown && e.Key != Key.Enter) return;
        Settle();
        if (column >= 0 && game.M.board.Bottom(column) is { } bottom) game.TapCell(bottom);
    }

    // One column over, past empty ones; stays at the end.
    void Choose(int step)
    {
        var board = game.M.board;
        if (column < 0)
        {
            Settle();
            return;
        }
        for (int c = column + step; c >= 0 && c < board.Width; c += step)
            if (board.CanTap(c))
            {
                column = c;
                return;
            }
    }

    // A column that has emptied (or none chosen yet) gives way to the nearest one with fruit, the middle first.
    void Settle()
    {
        var board = game.M.board;
        if (column >= 0 && board.CanTap(column)) return;
        int from = column < 0 ? board.Width / 2 : column;
        for (int d = 0; d < board.Width; d++)
        {
            if (board.CanTap(from - d)) { column = from - d; return; }
            if (board.CanTap(from + d)) { column = from + d; return; }
        }
        column = -1;
    }

    protected override void OnUpdate()
    {
        if (game == null || !game.IsAlive()) return;
        UiFocus.SpacePresses = false;
        InputQueue input = Runtime.Input;
        // A sheet of the online services over the game takes the pad.
        bool free = !UiInput.Held;
        // Start opens the pause and closes it again, as Space and P do.
        if (free && input.PadWentDown(GamepadButton.Start) && (Modal.Top == null || Modal.Top.Title == Modals.PausedTitle)) Modals.TogglePause(game);
        else if (free && Modal.Top == null && UiInput.Focused == null)
        {
            for (int slot = 0; slot < ItemButtons.Length; slot++)
                if (input.PadWentDown(ItemButtons[slot])) game.UseItem(slot);

            // Stick up shows the fruit further up: the content moves down.
            float y = input.Axis(GamepadAxis.RightY);
            if (field.Scroll.Dragging) stickDriven = false;
            if (y != 0 && !field.Scroll.Dragging)
            {
                stickDriven = true;
                field.Scroll.Velocity = -y * StickScrollSpeed;
            }
        }
        // Like the arrow keys, the stick stops where the bottom row would start to leave the field.
        UiRect content = field.Content;
        if (stickDriven && field.Scroll.Velocity < 0 && content.Offset.Y < GameKeys.BottomRowFloor)
        {
            field.Scroll.Velocity = 0;
            content.Offset = new Vector2(content.Offset.X, GameKeys.BottomRowFloor);
        }
        ShowMark();
    }

    void ShowMark()
    {
        bool on = UiFocus.Visible && UiFocus.Current == Node && Modal.Top == null;
        if (on) Settle();
        FruitView? v = null;
        if (on && column >= 0 && game.M.board.Bottom(column) is { } bottom) field.TryGet(bottom, out v!);
        if (v == null)
        {
            if (mark.Node.ActiveSelf) Mark(false);
            return;
        }
        if (!mark.Node.ActiveSelf) Mark(true);
        // The mark stays under the bottom row even with the field scrolled up, where the column is taken from.
        Vector2 at = game.FxPos(v.rt);
        float floor = GameScreen.FieldBottom + GameScreen.FieldPad;
        mark.Offset = new Vector2(at.X, MathF.Max(at.Y, floor - 30));
        int fieldIndex = field.View.Node.SiblingIndex;
        int mine = mark.Node.SiblingIndex;
        if (mine != fieldIndex - 1) mark.Node.SetSiblingIndex(mine < fieldIndex ? fieldIndex - 1 : fieldIndex);
    }
}
