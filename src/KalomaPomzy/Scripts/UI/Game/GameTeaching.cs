using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Text;
using Motra.Tweening;
using Motra.UI;
using FruitTable = KalomaPomzy.Core.Fruit;

namespace KalomaPomzy.UI;

/// <summary>
/// First-time teaching on the game screen. On level 1 a hand points at the fruit of the solver's plan, one move
/// after another, under short captions, until "Skip" or a few moves; the first "?" fruit, the first Big Wave,
/// the first full chute (the lock) and every fruit kind popped for the first time get a short card of their
/// own. Nothing here takes a tap meant for the board: the hand and the cards let touches through.
/// </summary>
public sealed class GameTeaching
{
    /// <summary>Moves the hand shows before it lets the player go on alone.</summary>
    public const int HandMoves = 6;

    /// <summary>Seconds a card stays unless the next move sends it away.</summary>
    public const float CardSeconds = 3.2f;

    readonly GameScreen game;
    readonly GameField field;
    readonly UiRect layer, stage;
    readonly Queue<(string title, string body, Sprite? picture, Color accent)> cards = new();
    UiRect? coach, card;
    TextElement? caption;
    UiRect? hand;
    Cell? aim;
    int movesShown;

    public GameTeaching(GameScreen game, GameField field, UiRect stage)
    {
        this.game = game;
        this.field = field;
        // A layer of its own over the effects, holding nothing that takes touches but its buttons.
        this.stage = stage;
        layer = Ui.Stretch(Ui.Rect("Teach", stage));
    }

    Round M => game.M;

    /// <summary>The stage is a landscape one: the coach and the cards stand higher and larger (see <see cref="GameLandscape"/>).</summary>
    public bool Landscape { get; set; }

    UiRect Teach(UiRect plate)
    {
        if (!Landscape) return plate;
        plate.Offset += new Vector2(0, GameLandscape.TeachLift);
        plate.Scale = new Vector2(GameLandscape.TeachScale, GameLandscape.TeachScale);
        return plate;
    }

    /// <summary>The hand is showing the first moves.</summary>
    public bool Coaching => coach != null;

    /// <summary>What a new level teaches before the first move.</summary>
    public void Begin(int level)
    {
        if (level == 1 && !Lessons.Done(Lessons.Basics))
        {
            // The hand and its captions say what the one-line tip would, better.
            stage.Node.FindChild("Tip")?.Destroy();
            StartCoach();
        }
        if (Balance.IsWave(level) && !Lessons.Done(Lessons.Wave))
        {
            Lessons.MarkDone(Lessons.Wave);
            Card("Big Wave!", "A big level: more fruit to clear and more coins to win. Take your time!", null, Ui.Sea);
        }
        if (M.board.cols.Any(c => c.Any(f => f.hidden)) && !Lessons.Done(Lessons.Mystery))
        {
            Lessons.MarkDone(Lessons.Mystery);
            Card("? fruit", "A ? fruit shows what it is when it reaches the bottom of its column.", MysteryPicture, Ui.Orchid);
        }
    }

    /// <summary>The "?" fruit as the board shows it: the art cover when packaged, else the question icon.</summary>
    static Sprite MysteryPicture => Ui.Art("mystery") ?? TexGen.Icon("Question");

    /// <summary>A move was made: the hand moves on, a card waiting for the next move goes.</summary>
    public void AfterMove()
    {
        if (card != null) HideCard();
        if (!Lessons.Done(Lessons.Lock) && M.state == MatchState.Playing && !M.slotUsed && M.chute.Count >= M.chute.cap)
        {
            Lessons.MarkDone(Lessons.Lock);
            Card("The chute holds three", "One more fruit that does not pop and the level is lost. The +Slot item opens the locked fourth slot.", TexGen.Icon("Lock"), Ui.Hibiscus);
        }
        if (coach == null) return;
        movesShown++;
        if (movesShown >= HandMoves || M.state != MatchState.Playing) Finish("You've got it! Empty the island to win.");
        else Aim();
    }

    /// <summary>A fruit kind popped for the first time: its moment, and its page in the album.</summary>
    public void NewFruit(int kind)
    {
        Card("New fruit!", FruitTable.Names[kind] + " joins your album.", Ui.FruitSprite(kind), Ui.Palm);
    }

    /// <summary>Every frame: the hand follows the fruit it points at.</summary>
    public void Update()
    {
        if (hand == null || aim == null) return;
        if (!field.TryGet(aim, out FruitView v))
        {
            hand.Node.SetActive(false);
            return;
        }
        if (!hand.Node.ActiveSelf) hand.Node.SetActive(true);
        // The hand sits just under the fruit, its finger on the fruit's lower half.
        hand.Offset = game.FxPos(v.rt) + new Vector2(26, -96) + new Vector2(0, bob);
        if (hand.Node.SiblingIndex != hand.Node.Parent!.ChildCount - 1) hand.SetAsLastSibling();
    }

    float bob;

    void StartCoach()
    {
        Lessons.MarkDone(Lessons.Basics);
        coach = Teach(Ui.Place(Ui.Plate(layer, "Coach", Ui.Sun, 1f), new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(940, 150)));
        caption = Ui.Text(coach, "", 42, Ui.Ink, TextAlignment.Center);
        caption.Node.Name = "Caption";
        Ui.Stretch(caption);
        caption.Margins = new Vector4(30, 16, 190, 6);
        caption.WordWrap = true;
        caption.AutoSize = true;
        caption.FontSizeMin = 28;
        caption.FontSizeMax = 42;
        var skip = Ui.Button(coach, "Skip", Ui.Wood, () => Finish(null), 38);
        skip.Node.Name = "Skip";
        Ui.Place(skip, new Vector2(1, 0.5f), new Vector2(-92, 4), new Vector2(150, 84));

        hand = Ui.Rect("Hand", layer);
        hand.SetAnchor(Vector2.Zero);
        hand.Size = new Vector2(120, 120);
        hand.Rotation = 12;
        // A soft dark copy under the white hand, so it reads on the sea and the sand alike.
        Ui.Place(Ui.Img(hand, "Shade", TexGen.Icon("Hand"), Ui.A(Ui.Ink, 0.45f), false), new Vector2(0.5f, 0.5f), new Vector2(6, -6), new Vector2(128, 128));
        Ui.Stretch(Ui.Img(hand, "Finger", TexGen.Icon("Hand"), Color.White, false));
        Tween.Value(() => bob, x => bob = x, 18f, 0.45f, target: hand.Node).Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo);

        var group = coach.Node.Add<AlphaGroup>();
        group.Alpha = 0;
        group.TweenAlpha(1, 0.3f).Delayed(0.5f);
        Aim();
    }

    /// <summary>Points at the next fruit of the plan from where the round stands, with the caption for that move.</summary>
    void Aim()
    {
        var plan = Solver.Solve(M, GameHint.Budget);
        if (plan is not { Count: > 0 } || M.board.Bottom(plan[0]) is not { } next)
        {
            Finish(null);
            return;
        }
        aim = next;
        Cell? top = M.chute.Top;
        string text = movesShown == 0 ? "Tap a bottom fruit: it drops into the chute."
            : top != null && top.kind == next.kind ? "A fruit pops only on its twin: drop it on its match!"
            : M.chute.Count >= M.chute.cap - 1 ? "The chute holds three. A full chute loses!"
            : "Order matters: the next twin must land on top of the chute.";
        caption!.Text = text;
    }

    void Finish(string? farewell)
    {
        aim = null;
        if (hand != null)
        {
            Tween.Kill(hand.Node);
            hand.Node.Destroy();
            hand = null;
        }
        if (coach == null) return;
        var done = coach;
        coach = null;
        if (farewell == null)
        {
            Tween.KillUnder(done.Node);
            done.Node.Destroy();
            return;
        }
        caption!.Text = farewell;
        done.Node.Find("Skip")?.Destroy();
        done.Node.Get<AlphaGroup>()!.TweenAlpha(0, 0.4f).Delayed(2.4f).OnDone(() => done.Node.Destroy());
    }

    void Card(string title, string body, Sprite? picture, Color accent)
    {
        cards.Enqueue((title, body, picture, accent));
        if (card == null) ShowNextCard();
    }

    void ShowNextCard()
    {
        if (!cards.TryDequeue(out var c)) return;
        Sfx.Play("found", 1, 0.8f);
        var plate = Teach(Ui.Place(Ui.Plate(layer, "Card", c.accent, 1f), new Vector2(0.5f, 1), new Vector2(0, -560), new Vector2(900, 190)));
        card = plate;
        float left = 40;
        if (c.picture != null)
        {
            var pic = Ui.Img(plate, "Picture", c.picture, Color.White, false);
            pic.PreserveAspect = true;
            Ui.Place(pic, new Vector2(0, 0.5f), new Vector2(100, 2), new Vector2(140, 140));
            pic.Rect.Scale = Vector2.Zero;
            pic.Rect.TweenScale(1, 0.35f).Eased(Ease.OutBack).Delayed(0.1f);
            left = 190;
        }
        var title = Ui.Outlined(plate, c.title, 50, Color.White, Ui.Dark(c.accent, 0.45f), 0.28f);
        title.Node.Name = "CardTitle";
        title.Alignment = TextAlignment.Left;
        Ui.Place(title, new Vector2(0, 1), new Vector2(left + 330, -48), new Vector2(660, 60));
        var text = Ui.Text(plate, c.body, 34, Ui.Ink, TextAlignment.Left);
        text.Node.Name = "CardText";
        text.WordWrap = true;
        Ui.Place(text, new Vector2(0, 1), new Vector2(left + 330, -122), new Vector2(660, 90));
        // A body of three lines makes the card taller downwards, never running into the title.
        float more = MathF.Max(0, text.PreferredSizeOf(c.body, 660).Y - 90);
        if (more > 0)
        {
            more += 8;
            plate.Size += new Vector2(0, more);
            plate.Offset -= new Vector2(0, more / 2);
            text.Rect.Size += new Vector2(0, more);
            text.Rect.Offset -= new Vector2(0, more / 2);
        }

        float size = Landscape ? GameLandscape.TeachScale : 1;
        plate.Scale = new Vector2(0.7f * size, 0.7f * size);
        plate.TweenScale(size, 0.25f).Eased(Ease.OutBack);
        Tween.After(CardSeconds, HideCard, target: plate.Node);
    }

    void HideCard()
    {
        if (card == null) return;
        var gone = card;
        card = null;
        Tween.KillUnder(gone.Node);
        gone.Node.Destroy();
        ShowNextCard();
    }
}
