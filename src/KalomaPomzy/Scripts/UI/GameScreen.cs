using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The screen one level is played on: the board of fruit in a scrollable field, the chute between its fences,
/// the juice bowl, the four item buttons and the heads-up display. It owns its round; the round decides every
/// move and the screen plays the round's events back as animations (GameScreen.Playback), holding off input
/// while it does. Built by <see cref="Begin"/>, which the shell calls once.
/// </summary>
public sealed partial class GameScreen : Component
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

    // ---- the item slots: 0 hint, 1 clear, 2 shuffle, 3 extra slot ----
    public static readonly IReadOnlyList<string> ItemNames = ["Hint", "Clear", "Shuffle", "+Slot"];
    public static readonly IReadOnlyList<string> ItemIcons = ["Hint", "Clear", "Shuffle", "Slot"];
    public static readonly IReadOnlyList<Color> ItemColors = [Ui.Dark(Ui.Sun, 0.08f), Ui.Sea, Ui.Orchid, Ui.Hibiscus];

    /// <summary>The chute's mouth, where a falling fruit enters it (stage coordinates).</summary>
    public static Vector2 Mouth => new(ChuteX, 864);

    /// <summary>The round being played.</summary>
    public Round M { get; private set; } = null!;

    public int Level { get; private set; }

    int itemsUsed;
    UiRect root = null!, stage = null!, fieldView = null!, moreUp = null!, content = null!, fx = null!;
    UiRect chuteRoot = null!, lockSlot = null!, bowl = null!;
    Image warnGlow = null!;
    ScrollView scroll = null!;
    TextElement? levelText;
    TextElement remainText = null!, pctText = null!, coinText = null!;
    Image progressFill = null!;
    readonly Dictionary<int, FruitView> views = new();
    readonly List<FruitView> chuteViews = new();
    readonly TextElement[] itemCounts = new TextElement[4];
    int busy;
    bool ended;
    float H;
    FruitView? pending;
    bool built;

    /// <summary>An event playback is running: taps and items wait.</summary>
    public bool Busy => busy > 0;

    /// <summary>Generates the level and builds the screen; called once, right after the screen is made.</summary>
    public void Begin(int level)
    {
        Level = level;
        M = LevelGen.Generate(level);
        SaveManager.Data.runsPlayed += 1;
        Build();
        BuildField();
        built = true;
        Refresh();
        Sfx.Play("reveal");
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
        if (levelText != null) Refresh();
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
        UpdateMoreUp();
        DesktopInput();
        UpdateHover();
    }

    /// <summary>"More fruit above" shows while the content is taller than the field and its top is not in view.</summary>
    void UpdateMoreUp()
    {
        bool show = content.Size.Y > fieldView.RectSize.Y + 20 && scroll.NormalizedPosition < 0.97f;
        if (moreUp.Node.ActiveSelf != show) moreUp.Node.SetActive(show);
    }
}
