/*
 * Builds the game screen's fixed parts, makes a view for each board cell and keeps both in step
 * with the match in M. Build comes first, because BuildField and Relayout put fruit into the
 * content and field it creates. BuildField stores each view in views under its cell's id, and
 * Relayout finds it there again to place, tint and stack it. Refresh copies numbers from the
 * match, the save and the inventory into the texts and bars, which are built empty. OnResized
 * repeats only the sizes that were worked out from the canvas height H.
 */
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Scene;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

// Building the screen, its coordinates, the fruit views and the display refresh.
public sealed partial class GameScreen
{
    /// <summary>
    /// Tint for fruit in row 1 and above, so the bottom row, the one a tap can take, stands out in
    /// full white.
    /// </summary>
    static readonly Color Dimmed = new(0.86f, 0.86f, 0.9f, 1f);

    /// <summary>Canvas units the field moves per notch of a mouse wheel.</summary>
    public const float WheelStep = 90;

    /// <summary>Content position of the centre of a board cell; odd columns sit higher.</summary>
    public static Vector2 CellPos(int col, int row) =>
        new((col - 3) * CellW + ChuteX, row * RowH + FieldPad + (col % 2 == 1 ? Stagger : 0));

    /// <summary>Stage position of the centre of chute slot <paramref name="i"/> (0 is the bottom).</summary>
    public static Vector2 SlotPos(int i) => new(ChuteX, (i + 0.5f) * SlotH + ChuteBottom);

    /// <summary>Where <paramref name="rt"/>'s pivot is on screen now, in effect-layer coordinates (from its lower-left corner).</summary>
    public Vector2 FxPos(UiRect rt)
    {
        // The way leads through screen coordinates because the source may sit in the scrolled
        // content, which has another origin than the effect layer. Subtracting Rect.Min moves the
        // origin from the pivot to the lower-left corner: on a 1080 wide layer with a centred
        // pivot, local x 0 becomes 0 - (-540) = 540.
        Vector2 screen = rt.LocalToScreen(Vector2.Zero);
        fx.ScreenToLocal(screen, out Vector2 local);
        return local - fx.Rect.Min;
    }

    /// <summary>
    /// The order of the steps is also the drawing order, later siblings on top: effects cover the
    /// chute and bowl, item buttons cover the effects, and the HUD, a later child of the root,
    /// covers the whole stage. BuildChute reads the field's sibling index, so the field must exist
    /// before it.
    /// </summary>
    void Build()
    {
        root = UiRect.Of(Node);
        // Needs a living shell. The height is in canvas units, not pixels, and is at least 1920.
        H = App.I!.CanvasHeight;
        Scenery.Build(root, false);

        // A column of fixed width in the middle of the canvas, as high as the root. A 1920 x 1080
        // window gives a canvas about 3413 units wide, and the play area still keeps its 1080, so
        // stage positions hold for any window shape.
        stage = Ui.Rect("Stage", root);
        stage.AnchorMin = new Vector2(0.5f, 0);
        stage.AnchorMax = new Vector2(0.5f, 1);
        stage.Pivot = new Vector2(0.5f, 0.5f);
        stage.Size = new Vector2(1080, 0);
        stage.Offset = Vector2.Zero;

        // The field reaches from FieldBottom up to HudH below the top edge. Its height is a number
        // computed from H rather than an anchor, which is why OnResized has to set it again.
        fieldView = Ui.Rect("Field", stage);
        fieldView.AnchorMin = Vector2.Zero;
        fieldView.AnchorMax = new Vector2(1, 0);
        fieldView.Pivot = new Vector2(0.5f, 0);
        fieldView.Offset = new Vector2(0, FieldBottom);
        fieldView.Size = new Vector2(0, H - HudH - FieldBottom);
        fieldView.Node.Add<ClipRect>();
        // Transparent, so a drag anywhere on the field is caught.
        var catcher = fieldView.Node.Add<Image>();
        catcher.Color = Color.Clear;
        catcher.ReceivesTouches = true;

        // Anchor and pivot are at the bottom, so row 0 rests at the lower edge and a taller board
        // grows upwards, out of view until scrolled.
        content = Ui.Rect("Content", fieldView);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.Offset = Vector2.Zero;
        content.Size = new Vector2(0, fieldView.Size.Y);

        scroll = fieldView.Node.Add<ScrollView>();
        scroll.Content = content;
        scroll.Elastic = true;
        scroll.Inertia = true;
        scroll.DecelerationRate = 0.12f;
        // A mouse wheel's notch is one step: 30 units (a quarter row) made a tall field a long crank on a desktop,
        // so a notch moves three quarters of a row.
        scroll.WheelSensitivity = WheelStep;

        moreUp = Ui.Place(Ui.Rect("MoreUp", stage), new Vector2(0.5f, 1), new Vector2(0, -284), new Vector2(150, 64));
        Ui.Stretch(Ui.Img(moreUp, "Bg", Ui.Fill, Ui.A(Ui.Ink, 0.45f), true));
        var arrow = Ui.Icon(moreUp, "Back", 48, Color.White);
        Ui.Place(arrow, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        arrow.Rect.Rotation = -90;
        // Bobs 12 units up and back without end; the hint starts hidden.
        moreUp.TweenOffsetY(-272, 0.6f).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);
        moreUp.Node.SetActive(false);

        BuildChute();
        BuildBowl();
        fx = Ui.Stretch(Ui.Rect("Fx", stage));
        BuildHud();
        BuildItems();
    }

    void BuildChute()
    {
        chuteRoot = Ui.Rect("Chute", stage);
        chuteRoot.SetAnchor(Vector2.Zero);
        chuteRoot.Offset = new Vector2(ChuteX, 562);
        chuteRoot.Size = new Vector2(ChuteW, 464);

        Sprite? pillar = Ui.Art("pillar");
        // One pass per side, -1 for the left and 1 for the right; s mirrors the offsets and pivots
        // so each fence grows outwards from the chute.
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = ChuteX + 84 * s;
            float edge = s < 0 ? 0 : 1080;
            // The fence fills the space from its inner edge to the side of the stage, but at most
            // 250 units. With a chute centre at 540, the left inner edge is 456, so the width is
            // capped to 250.
            float width = MathF.Min(MathF.Abs(edge - x0), 250);
            var fence = Ui.Rect(s < 0 ? "wall_left" : "wall_right", stage);
            fence.SetAnchor(Vector2.Zero);
            fence.Pivot = new Vector2(s < 0 ? 1 : 0, 0);
            fence.Offset = new Vector2(x0, 220);
            fence.Size = new Vector2(width, 604);

            // The field's index is read anew on each pass, because putting the first pillar in
            // front of it in the sibling list moves the field up by one.
            if (pillar != null)
            {
                // Painted pillars stand behind the fruit field.
                fence.Node.SetSiblingIndex(fieldView.Node.SiblingIndex);
                // The width follows from the picture's proportions, replacing the one computed
                // above: at 574 units of height, a 200 x 700 picture becomes 164 wide.
                float h = 604 - 30;
                fence.Size = new Vector2(h * pillar.Rect.width / pillar.Rect.height, h);
                var img = Ui.Img(fence, "Pillar", pillar, Color.White, false);
                Ui.Stretch(img);
                if (s > 0) img.Rect.Scale = new Vector2(-1, 1);
                continue;
            }

            // Pole 0 stands next to the chute and each further one is 90 units shorter: 604, 514,
            // 424. Steps of 84 leave a gap of 6 between poles 78 wide.
            for (int k = 0; k < 3; k++)
            {
                var pole = Ui.Img(fence, "Pole" + k, Ui.Fill, Ui.Hex(k % 2 == 0 ? "9CC45A" : "86B04A"), true);
                float height = 604 - 90 * k;
                pole.Rect.SetAnchor(Vector2.Zero);
                pole.Rect.Pivot = new Vector2(0.5f, 0);
                pole.Rect.Offset = new Vector2(s < 0 ? (width - 40) - 84 * k : 84 * k + 40, 0);
                pole.Rect.Size = new Vector2(78, height);
                // Joints stop 30 units short of the top, which gives four on the tallest pole
                // (120, 270, 420, 570), then three, then two.
                for (float y = 120; y < height - 30; y += 150)
                    Ui.Place(Ui.Img(pole, "Joint", Ui.Fill, Ui.Hex("6E8F3A"), true), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(86, 16));
            }
            Ui.Place(Ui.Img(fence, "Rope", Ui.Fill, Ui.Hex("D9B27C"), true), new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(width - 20, 18));
        }

        Ui.Stretch(Ui.Img(chuteRoot, "Tube", Ui.Fill, Ui.A(Color.White, 0.28f), true));
        Ui.Stretch(Ui.Img(chuteRoot, "TubeRim", Ui.Frame, Ui.A(Color.White, 0.7f), true));
        for (int j = 1; j <= 3; j++)
            Ui.Place(Ui.Img(chuteRoot, "Tick" + j, Ui.White, Ui.A(Color.White, 0.35f), false), new Vector2(0.5f, 0), new Vector2(0, SlotH * j), new Vector2(116, 4));
        // Starts fully transparent; Refresh pulses its alpha while the chute is full.
        warnGlow = Ui.Img(chuteRoot, "Warn", Ui.Fill, Ui.A(Ui.Red, 0), true);
        Ui.Stretch(warnGlow);
        var lockImg = Ui.Img(chuteRoot, "Lock", Ui.Fill, Ui.A(Ui.Ink, 0.55f), true);
        // The plate covers the top quarter of the tube: a quarter of 464 is 116, and 3.5 of them
        // put its centre at 406.
        lockSlot = Ui.Place(lockImg, new Vector2(0.5f, 0), new Vector2(0, 406), new Vector2(140, 104));
        Ui.Place(Ui.Icon(lockSlot, "Lock", 64, Ui.A(Color.White, 0.9f)), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
    }

    /// <summary>
    /// Sets bowl either to the picture or to a bowl made of shapes; both hang at the same
    /// bottom-centre point, so code that uses bowl need not know which it got.
    /// </summary>
    void BuildBowl()
    {
        if (Ui.Art("bowl") is { } art)
        {
            var img = Ui.Img(stage, "Bowl", art, Color.White, false);
            img.PreserveAspect = true;
            bowl = Ui.Place(img, new Vector2(0.5f, 0), new Vector2(0, BowlY), new Vector2(300, 190));
            return;
        }
        bowl = Ui.Place(Ui.Rect("Bowl", stage), new Vector2(0.5f, 0), new Vector2(0, BowlY), new Vector2(280, 140));
        var shell = Ui.Img(bowl, "Shell", TexGen.Disc, Ui.Hex("7A4A2A"), false);
        shell.Mode = ImageMode.FillFromBottom;
        // Half of a disc 280 across is 140 high, just the height of the bowl's rectangle.
        shell.FillAmount = 0.5f;
        // The disc's centre sits on the rim, so its lower half is the bowl under the rim.
        Ui.Place(shell, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(280, 280));
        Ui.Place(Ui.Img(bowl, "Rim", Ui.Fill, Ui.Hex("F4E3C3"), true), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(290, 26));
    }

    void BuildHud()
    {
        // The HUD hangs on the root, not the stage, so on a wide canvas the pause button and
        // wallet move out to its corners, within the safe area.
        var safe = Ui.Stretch(Ui.Rect("HudSafe", root));
        Ui.FitSafeArea(safe);

        var pause = Ui.Button(safe, "", Ui.Sea, () => Modals.Pause(this), 52, true);
        pause.Node.Name = "Pause";
        Ui.Place(pause, new Vector2(0, 1), new Vector2(90, -86), new Vector2(120, 120));
        Ui.Place(Ui.Icon(Ui.Face(pause), "Pause", 64, Color.White), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));

        var pill = Ui.Place(Ui.Plate(safe, "LevelPill", Ui.Hibiscus), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(380, 108));
        levelText = Ui.Text(pill, "", 54, Ui.Dark(Ui.Hibiscus, 0.3f), TextAlignment.Center);
        Ui.Stretch(levelText);
        levelText.Margins = new Vector4(0, 10, 0, 0);

        var wallet = Ui.Place(Ui.Plate(safe, "Wallet", Ui.Gold), new Vector2(1, 1), new Vector2(-150, -80), new Vector2(250, 96));
        Ui.Place(Ui.Icon(wallet, "Coin", 54, Ui.Gold), new Vector2(0, 0.5f), new Vector2(50, 5), new Vector2(54, 54));
        coinText = Ui.Text(wallet, "", 42, Ui.Ink, TextAlignment.Right);
        Ui.Stretch(coinText);
        coinText.Margins = new Vector4(86, 10, 24, 0);

        var progress = Ui.Place(Ui.Plate(safe, "Progress", Ui.Palm), new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(760, 76));
        var track = Ui.Img(progress, "Track", Ui.Fill, Ui.A(Ui.Palm, 0.18f), true);
        Ui.Place(track, new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(740, 52));
        progressFill = Ui.Img(track, "Fill", Ui.Fill, Ui.Palm, true);
        var fr = progressFill.Rect;
        // With both offsets at zero, the bar's width is AnchorMax.X times the track's: 0.5 gives
        // 370 of 740 units. Refresh only has to move that anchor.
        fr.AnchorMin = Vector2.Zero;
        fr.AnchorMax = new Vector2(0, 1);
        fr.Pivot = new Vector2(0, 0.5f);
        fr.OffsetMin = Vector2.Zero;
        fr.OffsetMax = Vector2.Zero;
        remainText = Ui.Text(track, "", 36, Ui.Ink, TextAlignment.Left);
        Ui.Stretch(remainText);
        remainText.Margins = new Vector4(26, 0, 0, 0);
        pctText = Ui.Text(track, "", 36, Ui.Ink, TextAlignment.Right);
        Ui.Stretch(pctText);
        pctText.Margins = new Vector4(0, 0, 26, 0);

        // Reads the board, so the match must exist before the screen is built. A board of seven
        // rows or more gets the scrolling hint.
        string tipText = M.board.Height > 6 ? "Swipe the fruit up & down to peek" : "Tap a bottom fruit to drop it in!";
        var tip = Ui.Outlined(stage, tipText, 40, Color.White, Ui.Ink, 0.25f);
        tip.Node.Name = "Tip";
        Ui.Place(tip, new Vector2(0.5f, 0), new Vector2(0, 776), new Vector2(1000, 50));
        var fade = tip.Node.Add<AlphaGroup>();
        // Gone after about 4.8 seconds: 4 of waiting and 0.8 of fading, then the node is
        // destroyed.
        fade.TweenAlpha(0, 0.8f).Delayed(4).OnDone(() => tip.Node.Destroy());
    }

    void BuildItems()
    {
        for (int k = 0; k < 4; k++)
        {
            // Each click handler needs its own copy: the handlers would share the loop's k, which
            // is 4 by the time a button is pressed.
            int slot = k;
            // Gives -420, -230, 230 and 420: two buttons on each side, with the middle left free.
            float x = k < 2 ? 190 * k - 420 : 190 * k - 150;
            var button = Ui.Button(stage, "", ItemColors[k], () => UseItem(slot), 52, true);
            button.Node.Name = "Item" + k;
            Ui.Place(button, new Vector2(0.5f, 0), new Vector2(x, ItemY), new Vector2(170, 170));
            var face = Ui.Face(button);
            Ui.Place(Ui.Icon(face, ItemIcons[k], 84, Color.White), new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(84, 84));
            Ui.Place(Ui.Outlined(face, ItemNames[k], 30, Color.White, Ui.Dark(ItemColors[k], 0.5f), 0.22f), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(160, 36));
            var badge = Ui.Img(button, "Badge", TexGen.Disc, Ui.Hibiscus, false);
            Ui.Place(badge, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(62, 62));
            itemCounts[k] = Ui.Text(badge, "", 34, Color.White, TextAlignment.Center);
            Ui.Stretch(itemCounts[k]);
        }
    }

    void BuildField()
    {
        // Keeps the order of creation, column by column from the bottom up, which sets the order
        // of the drop.
        var made = new List<FruitView>(M.board.Count);
        var cols = M.board.cols;
        for (int i = 0; i < cols.Length; i++)
            foreach (Cell c in cols[i])
            {
                var v = MakeView(c, content);
                views[c.id] = v;
                made.Add(v);
            }
        // Must run before the drop, which takes the offsets set here as its targets.
        Relayout(false);

        // The fruit fall into place, a few at a time.
        for (int n = 0; n < made.Count; n++)
        {
            UiRect rt = made[n].rt;
            Vector2 p = rt.Offset;
            rt.Offset = p + new Vector2(0, 600);
            // The delay starts over every 40 fruit: number 39 waits 0.39 seconds, number 40 none.
            // However large the board, all have landed after about 0.84 seconds.
            rt.TweenOffset(p, 0.45f).Eased(Ease.OutBounce).Delayed(n % 40 * 0.01f);
        }
    }

    /// <summary>A new view of <paramref name="c"/> under <paramref name="parent"/>, tappable.</summary>
    public FruitView MakeView(Cell c, UiElement parent)
    {
        // The view is not entered in views here; a caller that wants Relayout to find it does
        // that, as BuildField does.
        var img = Ui.Img(parent, "Fruit" + c.id, Ui.FruitSprite(c.kind), Color.White, false);
        img.PreserveAspect = true;
        img.ReceivesTouches = true;
        // Anchored to the parent's lower-left corner, the origin from which CellPos, SlotPos and
        // FxPos count.
        img.Rect.SetAnchor(Vector2.Zero);
        img.Rect.Size = new Vector2(Fruit, Fruit);
        var v = new FruitView(c, img);
        var tap = img.Node.Add<FruitTap>();
        tap.game = this;
        tap.cell = c;
        if (c.hidden) SetMystery(v, true);
        return v;
    }

    /// <summary>Puts the hidden-fruit cover on <paramref name="v"/>, or takes it off and shows the fruit.</summary>
    public void SetMystery(FruitView v, bool on)
    {
        // There are two kinds of cover. The art picture just replaces the sprite and leaves
        // mystery null; the generated one tints the disc and adds a child kept in mystery.
        // Uncovering undoes both, and the white set here lasts until the next Relayout dims the
        // upper rows.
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
        // Already covered: a second call must not stack another set of flowers.
        if (v.mystery != null) return;
        v.img.Sprite = TexGen.Disc;
        v.img.Color = Ui.Light(Ui.Orchid, 0.15f);
        var cover = Ui.Stretch(Ui.Rect("Mystery", v.rt));
        for (int i = 0; i < 6; i++)
        {
            // Six flowers on a ring of radius 52, 60 degrees apart; the second, at 60 degrees,
            // lands at about (26, 45).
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
                // A cell without a view is passed over, so the board may hold cells that are not
                // shown.
                if (!views.TryGetValue(col[r].id, out FruitView? v)) continue;
                // A generated cover keeps its own colour, since tinting would overwrite it.
                if (v.mystery == null) v.img.Color = r == 0 ? Color.White : Dimmed;
                // Sending each view to the back in turn leaves row 0 in front: after rows 0, 1 and
                // 2 the order from the back is 2, 1, 0.
                v.rt.SetAsFirstSibling();
                Vector2 t = CellPos(i, r);
                if (!animate) v.rt.Offset = t;
                else if (Vector2.Distance(v.rt.Offset, t) > 1)
                {
                    // Ends a slide or drop still under way, so that two tweens do not pull the
                    // fruit to different places.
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
        // Centre of the top fruit, counted as if its column were a raised one, plus 0.6 of a
        // fruit: half for the fruit itself and a tenth of margin. Math.Max keeps an empty board
        // from giving a negative row.
        float need = Math.Max(M.board.Height - 1, 0) * RowH + FieldPad + Stagger + Fruit * 0.6f;
        content.Size = new Vector2(0, MathF.Max(fieldView.Size.Y, need));
    }

    /// <summary>A desktop window changed shape: the field takes the new height between the chute and the display.</summary>
    void OnResized()
    {
        // A resize may arrive before the screen is built or once the shell is gone; there is
        // nothing to fit then.
        if (!built || App.I == null) return;
        H = App.I.CanvasHeight;
        fieldView.Size = new Vector2(0, H - HudH - FieldBottom);
        SizeContent();
    }

    /// <summary>Every display text, the progress bar, the item counts and the danger glow.</summary>
    public void Refresh()
    {
        // Does nothing until BuildHud has created the texts.
        if (levelText == null) return;
        levelText.Text = (Balance.IsWave(Level) ? "Big Wave " : "Level ") + Level;
        remainText.Text = "Fruit left " + M.Remaining;
        // An exact half goes to the even number: 12.5 shows as 12%, 13.5 as 14%.
        float pct = MathF.Round(M.Progress * 100f, MidpointRounding.ToEven);
        pctText.Text = (int)pct + "%";
        Tween.Kill(progressFill.Node);
        // The bar never shrinks below 6% of the track, about 44 units, so it stays visible at the
        // start while the text says 0%.
        progressFill.Rect.TweenAnchorMax(new Vector2(MathF.Max(M.Progress, 0.06f), 1), 0.25f);
        coinText.Text = Ui.Num(SaveManager.Data.coins);
        for (int k = 0; k < 4; k++)
        {
            int n = Inventory.Get(ItemIds.FromSlot(k));
            // With none left, the badge shows a plus instead of a zero.
            itemCounts[k].Text = n <= 0 ? "+" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // Full means at or above the chute's current cap, and only while the match is being
        // played, so the pulse also ends with the match.
        bool danger = M.state == MatchState.Playing && M.chute.Count >= M.chute.cap;
        if (danger && !warnOn)
        {
            // Several refreshes in one frame must not start the pulse (and its sound) twice.
            warnOn = true;
            Sfx.Play("warn");
            Tween.Kill(warnGlow);
            warnGlow.TweenAlpha(0.45f, 0.4f).Looped(-1, LoopMode.YoYo);
        }
        else if (!danger && (warnOn || warnGlow.Color.a > 0))
        {
            // Killing the pulse first matters because it loops without end and would go on against
            // the fade.
            warnOn = false;
            Tween.Kill(warnGlow);
            warnGlow.TweenAlpha(0, 0.2f);
        }
    }

    /// <summary>
    /// True from the start of the pulse until a Refresh finds the danger over; the warning sounds
    /// once per such spell.
    /// </summary>
    bool warnOn;
}
