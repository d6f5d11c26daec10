using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The board's scrollable field: one view per fruit on the board, keyed by cell id, placed, tinted and ordered
/// after the round's board; the "more fruit above" hint; the halo under the mouse.
/// </summary>
public sealed class GameField
{
    static readonly Color Dimmed = new(0.86f, 0.86f, 0.9f, 1f);
    static readonly Color HoverTint = Ui.Light(Ui.Sun, 0.3f);

    /// <summary>Width of the halo behind the fruit under the mouse: it shows as a warm rim around it.</summary>
    const float HoverSize = 270;

    readonly GameScreen game;
    readonly UiRect stage;
    readonly Dictionary<int, FruitView> views = new();
    Image? hoverGlow;

    public GameField(GameScreen game, UiRect stage, float height)
    {
        this.game = game;
        this.stage = stage;

        View = Ui.Rect("Field", stage);
        View.AnchorMin = Vector2.Zero;
        View.AnchorMax = new Vector2(1, 0);
        View.Pivot = new Vector2(0.5f, 0);
        View.Offset = new Vector2(0, GameScreen.FieldBottom);
        View.Size = new Vector2(0, height);
        View.Node.Add<ClipRect>();
        // Transparent, so a drag anywhere on the field is caught.
        var catcher = View.Node.Add<Image>();
        catcher.Color = Color.Clear;
        catcher.ReceivesTouches = true;
        View.Node.Add<FieldTap>().game = game;

        Content = Ui.Rect("Content", View);
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
        Content.Offset = Vector2.Zero;
        Content.Size = new Vector2(0, View.Size.Y);

        Scroll = View.Node.Add<ScrollView>();
        Scroll.Content = Content;
        Scroll.Elastic = true;
        Scroll.Inertia = true;
        Scroll.DecelerationRate = 0.12f;
        // A mouse wheel's notch is one step: 30 units (a quarter row) made a tall field a long crank on a desktop,
        // so a notch moves three quarters of a row.
        Scroll.WheelSensitivity = GameScreen.WheelStep;

        MoreUp = Ui.Place(Ui.Rect("MoreUp", stage), new Vector2(0.5f, 1), new Vector2(0, -284), new Vector2(150, 64));
        Ui.Stretch(Ui.Img(MoreUp, "Bg", Ui.Fill, Ui.A(Ui.Ink, 0.45f), true));
        var arrow = Ui.Icon(MoreUp, "Back", 48, Color.White);
        Ui.Place(arrow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        arrow.Rect.Rotation = -90;
        MoreUp.Node.SetActive(false);
    }

    /// <summary>The visible, clipped field.</summary>
    public UiRect View { get; }

    /// <summary>The scrolled content: parent of every board view.</summary>
    public UiRect Content { get; }

    public ScrollView Scroll { get; }

    public UiRect MoreUp { get; }

    Round M => game.M;

    /// <summary>Content position of the centre of a board cell; odd columns sit higher.</summary>
    public static Vector2 CellPos(int col, int row) =>
        new((col - 3) * GameScreen.CellW + GameScreen.ChuteX, row * GameScreen.RowH + GameScreen.FieldPad + (col % 2 == 1 ? GameScreen.Stagger : 0));

    /// <summary>
    /// The fruit whose place on the board (where the round has it, not where its view may still be sliding) is
    /// under the screen point; the lowest row wins, as it is drawn over the rows above it. None off the board.
    /// </summary>
    public Cell? CellAt(Vector2 screen)
    {
        if (!View.Contains(screen)) return null;
        Content.ScreenToLocal(screen, out Vector2 local);
        Vector2 p = local - Content.Rect.Min;
        const float half = GameScreen.Fruit / 2;
        Cell? best = null;
        int bestRow = int.MaxValue;
        var cols = M.board.cols;
        for (int i = 0; i < cols.Length; i++)
            for (int r = 0; r < cols[i].Count && r < bestRow; r++)
            {
                Vector2 d = p - CellPos(i, r);
                if (MathF.Abs(d.X) > half || MathF.Abs(d.Y) > half) continue;
                best = cols[i][r];
                bestRow = r;
                break;
            }
        return best;
    }

    public bool TryGet(Cell c, out FruitView v) => views.TryGetValue(c.id, out v!);

    /// <summary>Takes the view of <paramref name="c"/> off the board (it flies or pops); none when it has none.</summary>
    public FruitView? Remove(Cell c) => views.Remove(c.id, out FruitView? v) ? v : null;

    public IEnumerable<FruitView> Views => views.Values;

    /// <summary>Longest a deal takes, the last fruit landing (the screen is playable throughout).</summary>
    public const float DealSeconds = 0.9f;

    /// <summary>
    /// A view of every fruit on the board, then the deal: column after column from the left, bottom up, each
    /// fruit flies from the top of the field, small and turning, and lands in its place with a little bounce.
    /// </summary>
    public void Deal()
    {
        var cols = M.board.cols;
        for (int i = 0; i < cols.Length; i++)
            foreach (Cell c in cols[i])
                views[c.id] = MakeView(c, Content);
        Relayout(false);

        Vector2 deck = new(GameScreen.ChuteX, View.Size.Y - 40);
        for (int i = 0; i < cols.Length; i++)
            for (int r = 0; r < cols[i].Count; r++)
            {
                UiRect rt = views[cols[i][r].id].rt;
                Vector2 p = rt.Offset;
                float delay = i * 0.045f + Math.Min(r, 12) * 0.028f;
                float turn = (i - 3) * 24 + (r % 2 == 0 ? 30 : -30);
                rt.Offset = deck;
                rt.Scale = new Vector2(0.3f, 0.3f);
                rt.Rotation = turn;
                rt.TweenOffset(p, 0.32f).Eased(Ease.OutBack, 1.1f).Delayed(delay);
                rt.TweenScale(1, 0.32f).Eased(Ease.OutBack).Delayed(delay);
                rt.TweenRotation(0, 0.28f).Eased(Ease.OutCubic).Delayed(delay);
            }
    }

    /// <summary>A new view of <paramref name="c"/> under <paramref name="parent"/>, tappable.</summary>
    public FruitView MakeView(Cell c, UiElement parent)
    {
        var img = Ui.Img(parent, "Fruit" + c.id, Ui.FruitSprite(c.kind), Color.White, false);
        img.PreserveAspect = true;
        img.ReceivesTouches = true;
        img.Rect.SetAnchor(Vector2.Zero);
        img.Rect.Size = new Vector2(GameScreen.Fruit, GameScreen.Fruit);
        var v = new FruitView(c, img);
        var tap = img.Node.Add<FruitTap>();
        tap.game = game;
        tap.cell = c;
        if (c.hidden) SetMystery(v, true);
        return v;
    }

    /// <summary>Puts the hidden-fruit cover on <paramref name="v"/>, or takes it off and shows the fruit.</summary>
    public static void SetMystery(FruitView v, bool on)
    {
        if (!on)
        {
            if (v.mystery != null)
            {
                v.mystery.Node.Destroy();
                v.mystery = null;
            }
            v.img.Sprite = Ui.FruitSprite(v.cell.kind);
            v.img.Color = Color.White;
            return;
        }
        if (Ui.Art("mystery") is { } art)
        {
            v.img.Sprite = art;
            return;
        }
        if (v.mystery != null) return;
        v.img.Sprite = TexGen.Disc;
        v.img.Color = Ui.Light(Ui.Orchid, 0.15f);
        var cover = Ui.Stretch(Ui.Rect("Mystery", v.rt));
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60 * MathF.PI / 180;
            var c = i % 2 == 1 ? Ui.Sun : Ui.Light(Ui.Hibiscus, 0.2f);
            Ui.Place(Ui.Icon(cover, "Flower", 44, c), new Vector2(0.5f, 0.5f), new Vector2(52 * MathF.Cos(a), 52 * MathF.Sin(a)), new Vector2(44, 44));
        }
        Ui.Place(Ui.Icon(cover, "Question", 70, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        v.mystery = cover;
    }

    /// <summary>Places, tints and orders every board view (lower rows over higher ones) and sizes the content.</summary>
    public void Relayout(bool animate)
    {
        var cols = M.board.cols;
        for (int i = 0; i < cols.Length; i++)
        {
            var col = cols[i];
            for (int r = 0; r < col.Count; r++)
            {
                if (!views.TryGetValue(col[r].id, out FruitView? v)) continue;
                if (v.mystery == null) v.img.Color = r == 0 ? Color.White : Dimmed;
                v.rt.SetAsFirstSibling();
                Vector2 t = CellPos(i, r);
                if (!animate) v.rt.Offset = t;
                else if (Vector2.Distance(v.rt.Offset, t) > 1)
                {
                    Tween.Kill(v.rt.Node);
                    v.rt.TweenOffset(t, 0.2f).Eased(Ease.OutBack, 1.2f);
                }
            }
        }
        SizeContent();
    }

    /// <summary>The content is as high as the field, or as the highest column needs (room above its top fruit).</summary>
    void SizeContent()
    {
        float need = Math.Max(M.board.Height - 1, 0) * GameScreen.RowH + GameScreen.FieldPad + GameScreen.Stagger + GameScreen.Fruit * 0.6f;
        Content.Size = new Vector2(0, MathF.Max(View.Size.Y, need));
    }

    /// <summary>A desktop window changed shape: the field takes its new height between the chute and the display.</summary>
    public void Resize(float height)
    {
        View.Size = new Vector2(0, height);
        SizeContent();
    }

    /// <summary>Scrolls fully down at once, where the bottom row is.</summary>
    public void ScrollToBottom()
    {
        Scroll.StopMovement();
        Scroll.NormalizedPosition = 0;
    }

    /// <summary>"More fruit above" shows while the content is taller than the field and its top is not in view.</summary>
    public void UpdateMoreUp()
    {
        bool show = Content.Size.Y > View.RectSize.Y + 20 && Scroll.NormalizedPosition < 0.97f;
        if (MoreUp.Node.ActiveSelf != show) ShowMoreUp(show);
    }

    // From the stage's top: under the display on a portrait stage, as far under the field's top on a landscape one.
    float moreUpY = MoreUpY;
    const float MoreUpY = -284;

    /// <summary>The "more fruit above" sign stands <paramref name="lift"/> units higher (a landscape stage has no display over it).</summary>
    public void LiftMoreUp(float lift)
    {
        moreUpY = MoreUpY + lift;
        ShowMoreUp(MoreUp.Node.ActiveSelf);
    }

    // It bobs only while it shows: an endless tween would keep a resting window drawing frames.
    void ShowMoreUp(bool show)
    {
        MoreUp.Node.SetActive(show);
        Tween.Kill(MoreUp.Node);
        MoreUp.Offset = new Vector2(0, moreUpY);
        if (show) MoreUp.TweenOffsetY(moreUpY + 12, 0.6f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
    }

    /// <summary>Lights <paramref name="target"/> (the fruit a click would take now), or nothing.</summary>
    public void Hover(FruitView? target)
    {
        // Only a fruit in view is lit (the bottom row may be scrolled out of the field).
        if (target != null && !View.Contains(target.rt.LocalToScreen(Vector2.Zero))) target = null;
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
        hoverGlow.Rect.Offset = game.FxPos(target.rt);
        int field = View.Node.SiblingIndex;
        int mine = hoverGlow.Node.SiblingIndex;
        if (mine != field - 1) hoverGlow.Node.SetSiblingIndex(mine < field ? field - 1 : field);
    }
}
