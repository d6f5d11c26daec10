using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using Motra.Graphics;
using Motra.Loop;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The screen one level is played on. It owns the round and wires the player's input to it; its child views
/// show it: the field of fruit (<see cref="GameField"/>), the chute and bowl (<see cref="GameChute"/>), the
/// heads-up display (<see cref="GameHud"/>), the item buttons (<see cref="GameItemBar"/>) and the playback of
/// the round's events (<see cref="GamePlayback"/>). Built by <see cref="Begin"/>, which the shell calls once.
/// </summary>
public sealed class GameScreen : Component
{
    // ---- layout, in canvas units ----
    public const float CellW = 150;
    public const float RowH = 122;
    public const float Fruit = 168;
    public const float Stagger = 61;
    public const float ChuteX = 540;
    public const float ChuteBottom = 330;
    public const float SlotH = 116;
    public const float ChuteW = 156;
    public const float FieldBottom = 806;
    public const float FieldPad = 92;
    public const float HudH = 250;
    public const float ItemY = 175;
    public const float BowlY = 205;
    public const float ChuteScale = 0.8f;

    /// <summary>Canvas units the field moves per notch of a mouse wheel.</summary>
    public const float WheelStep = 90;

    /// <summary>The item buttons' colours by slot (0 hint, 1 clear, 2 shuffle, 3 extra slot); the item dialogs share them.</summary>
    public static readonly IReadOnlyList<Color> ItemColors = [Ui.Dark(Ui.Sun, 0.08f), Ui.Sea, Ui.Orchid, Ui.Hibiscus];

    /// <summary>The chute's mouth, where a falling fruit enters it (stage coordinates).</summary>
    public static Vector2 Mouth => new(ChuteX, 864);

    /// <summary>Content position of the centre of a board cell; odd columns sit higher.</summary>
    public static Vector2 CellPos(int col, int row) => GameField.CellPos(col, row);

    /// <summary>Stage position of the centre of chute slot <paramref name="i"/> (0 is the bottom).</summary>
    public static Vector2 SlotPos(int i) => GameChute.SlotPos(i);

    /// <summary>The round being played.</summary>
    public Round M { get; private set; } = null!;

    public int Level { get; private set; }

    int itemsUsed;
    bool ended;
    UiRect stage = null!, fx = null!;
    GameField field = null!;
    GameChute chute = null!;
    GameHud hud = null!;
    GameItemBar items = null!;
    GamePlayback playback = null!;
    GameKeys keys = null!;
    GameHint hint = null!;
    GameTeaching teaching = null!;
    bool built;

    /// <summary>Where the wallet is on screen, for the coins that fly to it.</summary>
    public RectF WalletBounds => built ? hud.Wallet.ScreenBounds : default;

    /// <summary>Items used on this level so far.</summary>
    public int ItemsUsed => itemsUsed;

    /// <summary>An event playback is running.</summary>
    public bool Busy => built && playback.Busy;

    /// <summary>Stars earned so far: 3 without items or revives, fewer as they add up (a revive counts as two items).</summary>
    public int Stars =>
        itemsUsed == 0 && M.revives == 0 ? 3
        : itemsUsed + 2 * M.revives < 3 ? 2
        : 1;

    /// <summary>Generates the level and builds the screen; called once, right after the screen is made.</summary>
    public void Begin(int level)
    {
        Level = level;
        M = LevelGen.Generate(level);
        SaveManager.Data.runsPlayed += 1;
        Build();
        field.Deal();
        built = true;
        teaching.Begin(level);
        Refresh();
        Sfx.Play("reveal");
    }

    void Build()
    {
        var root = UiRect.Of(Node);
        Scenery.Build(root, false);

        var app = App.I!;
        stage = Ui.Rect("Stage", root);
        GameLandscape.PlaceStage(stage, app.CanvasHeight, app.Landscape);

        field = new GameField(this, stage, GameLandscape.FieldHeight(app.CanvasHeight, app.Landscape));
        chute = new GameChute(stage, field.View);
        fx = Ui.Stretch(Ui.Rect("Fx", stage));
        hud = new GameHud(root, () => Modals.Pause(this));
        GameHud.Tip(stage, M);
        items = new GameItemBar(stage, UseItem);
        teaching = new GameTeaching(this, field, stage) { Landscape = app.Landscape };
        playback = new GamePlayback(this, field, chute, fx, teaching.NewFruit);
        keys = new GameKeys(this, field);
        hint = new GameHint(field);
        GameControls.Attach(this, field, stage);
        if (app.Landscape) Arrange(app);
    }

    /// <summary>The stage, the display and the item buttons for the canvas's shape (see <see cref="GameLandscape"/>).</summary>
    void Arrange(App app)
    {
        float side = GameLandscape.SideCentre(app.CanvasWidth);
        GameLandscape.PlaceStage(stage, app.CanvasHeight, app.Landscape);
        hud.Arrange(app.Landscape, side);
        items.Arrange(app.Landscape, hud.Safe, side);
        teaching.Landscape = app.Landscape;
        field.Resize(GameLandscape.FieldHeight(app.CanvasHeight, app.Landscape));
        field.LiftMoreUp(app.Landscape ? GameLandscape.TeachLift : 0);
    }

    protected override void OnEnabled()
    {
        Inventory.Changed -= OnInventoryChanged;
        Inventory.Changed += OnInventoryChanged;
        App.Resized -= OnResized;
        App.Resized += OnResized;
    }

    protected override void OnDisabled()
    {
        Inventory.Changed -= OnInventoryChanged;
        App.Resized -= OnResized;
    }

    void OnInventoryChanged(ItemChange change)
    {
        if (built) Refresh();
    }

    /// <summary>A desktop window changed shape: the parts take their places for it, the field its new height.</summary>
    void OnResized()
    {
        if (built && App.I != null) Arrange(App.I);
    }

    protected override void OnDestroyed()
    {
        Inventory.Changed -= OnInventoryChanged;
        App.Resized -= OnResized;
        StopAllRoutines();
        // Flights, particles and pulses all target elements under the screen.
        Tween.KillUnder(Node);
    }

    protected override void OnUpdate()
    {
        if (!built) return;
        field.UpdateMoreUp();
        keys.Update();
        UpdateHover();
        teaching.Update();
    }

    /// <summary>Every display text, the progress bar, the item counts and the danger glow.</summary>
    public void Refresh()
    {
        if (!built) return;
        hud.Refresh(M, Level);
        items.Refresh();
        chute.RefreshDanger(M);
    }

    /// <summary>Where <paramref name="rt"/>'s pivot is on screen now, in effect-layer coordinates (from its lower-left corner).</summary>
    public Vector2 FxPos(UiRect rt)
    {
        Vector2 screen = rt.LocalToScreen(Vector2.Zero);
        fx.ScreenToLocal(screen, out Vector2 local);
        return local - fx.Rect.Min;
    }

    /// <summary>
    /// Whether a tap would be heard now: no dialog and the round still on. A playback does not hold taps off: the
    /// round settles each move at once and the playback catches up.
    /// </summary>
    bool AcceptsTaps => built && !ended && M.state == MatchState.Playing && Modal.Top == null;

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

        if (field.TryGet(c, out FruitView v))
        {
            Tween.Kill(v.rt.Node, complete: true);
            v.rt.ShakeOffset(new Vector2(10, 0), 0.25f, vibrato: 20, randomness: 90, fadeOut: true);
        }
        if (M.board.Bottom(col) is { } bottom && field.TryGet(bottom, out FruitView b))
        {
            Tween.Kill(b.rt.Node, complete: true);
            b.rt.PunchScale(new Vector2(0.18f, 0.18f), 0.3f, vibrato: 6, elasticity: 1);
        }
        Sfx.Play("deny", 1, 0.6f);
    }

    /// <summary>A tap on the field itself, not on a fruit's view: it goes to the fruit whose place is there.</summary>
    public void TapAt(Vector2 screen)
    {
        if (AcceptsTaps && field.CellAt(screen) is { } c) TapCell(c);
    }

    /// <summary>A move on column <paramref name="col"/>: the round takes it at once, the playback shows it in turn.</summary>
    public void TapColumn(int col)
    {
        if (!built || ended) return;
        Cell? taken = M.board.Bottom(col);
        bool behind = playback.Busy;
        if (!M.Tap(col)) return;
        hint.Clear();
        teaching.AfterMove();
        if (behind && taken != null && field.TryGet(taken, out FruitView v))
        {
            // Its view waits its turn in the playback, under the column that closes up over it: a tap there now
            // is meant for the fruit that came down.
            v.img.ReceivesTouches = false;
            field.Relayout(true);
            v.rt.SetAsFirstSibling();
        }
        Sfx.Play("tap", 0.9f + VisualRandom.Value * 0.2f);
        playback.Start();
    }

    /// <summary>The item button of <paramref name="slot"/> (0 hint, 1 clear, 2 shuffle, 3 extra slot).</summary>
    public void UseItem(int slot)
    {
        // Like taps, items are not held off by a playback: the round acts at once and the playback shows it in turn.
        if (!built || ended || M.state != MatchState.Playing) return;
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
                hint.Clear();
                M.ClearChute();
                Sfx.Play("splash");
                playback.Start();
                break;
            case 2:
                hint.Clear();
                M.Shuffle();
                playback.Start();
                break;
            case 3:
                M.AddSlot();
                playback.Start();
                break;
        }
        Refresh();
    }

    static void Refuse(string text)
    {
        Toast.Show(text);
        Sfx.Play("deny");
    }

    /// <summary>Marks the fruit to tap next, or on an unchanged board the plan's step after the one shown.</summary>
    public void ShowHint() => hint.Show(M);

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
        playback.Start();
    }

    /// <summary>Lights the fruit a click would take now, under a resting mouse.</summary>
    void UpdateHover()
    {
        FruitView? target = null;
        if (AcceptsTaps && !UiInput.IsPressed
            && UiInput.Hovered is { } hit && hit.Node.Get<FruitTap>() is { cell: { } c } tap && tap.game == this)
        {
            var (col, row) = M.board.Find(c);
            if (col >= 0 && row == 0) field.TryGet(c, out target!);
        }
        field.Hover(target);
    }
}
