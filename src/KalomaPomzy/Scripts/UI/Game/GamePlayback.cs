using System.Collections;
using System.Numerics;
using KalomaPomzy.Core;
using KalomaPomzy.Meta;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Loop;
using Motra.Tweening;
using Motra.UI;
using FruitTable = KalomaPomzy.Core.Fruit;

namespace KalomaPomzy.UI;

/// <summary>
/// Plays the round's events back as animations, one after another, on the field, the chute and the effect
/// layer. The round has already settled every move; the playback only shows it.
/// </summary>
public sealed class GamePlayback
{
    static readonly Color FlashRed = new(1, 0.55f, 0.55f, 1);
    static readonly Vector2 PairOffPoint = new(GameScreen.ChuteX, 834);

    readonly GameScreen game;
    readonly GameField field;
    readonly GameChute chute;
    readonly UiRect fx;
    int busy;
    FruitView? pending;

    readonly Action<int> fruitFound;

    /// <summary><paramref name="fruitFound"/> hears of a fruit kind popped for the first time.</summary>
    public GamePlayback(GameScreen game, GameField field, GameChute chute, UiRect fx, Action<int> fruitFound)
    {
        this.fruitFound = fruitFound;
        this.game = game;
        this.field = field;
        this.chute = chute;
        this.fx = fx;
    }

    /// <summary>A playback is running.</summary>
    public bool Busy => busy > 0;

    Round M => game.M;

    /// <summary>Fastest the playback runs while it catches up with taps made ahead of it.</summary>
    public const float MaxPace = 6;

    readonly List<Ev> backlog = new();
    float pace = 1;

    /// <summary>How many times faster than normal the playback runs now.</summary>
    public float Pace => pace;

    /// <summary>Starts playing what the round has logged; a running playback plays it as it comes.</summary>
    public void Start()
    {
        if (busy == 0) game.StartRoutine(PlayEvents());
    }

    /// <summary>
    /// Plays the round's events in order until none is left, also those logged while it plays: taps made ahead
    /// of the playback are already settled in the round, and the playback catches up by running faster the
    /// more moves wait behind the one it shows.
    /// </summary>
    IEnumerator PlayEvents()
    {
        busy += 1;
        while (Next() is { } e)
        {
            pace = PaceFor(WaitingTakes());
            switch (e.type)
            {
                case EvType.Take:
                {
                    if (e.a == null || field.Remove(e.a) is not { } v) break;
                    Tween.Kill(v.rt.Node);
                    // A fruit taken while it was still turning over shows its face.
                    if (!e.a.hidden) GameField.SetMystery(v, false);
                    ToFx(v);
                    field.Relayout(true);
                    // The slot it lands in follows what the chute shows, which may be behind the round.
                    int c = chute.Count;
                    if (Outcome() == EvType.Pop) c -= 1;
                    pending = v;
                    yield return Flight(v, Math.Max(c, 0), pace);
                    break;
                }
                case EvType.Reveal:
                    if (e.a != null && field.TryGet(e.a, out FruitView shown)) TurnOver(shown);
                    break;
                case EvType.Pop:
                {
                    FruitView? v = pending;
                    pending = null;
                    FruitView? twin = chute.TakeTop();
                    if (v != null && twin != null) yield return Burst(v, twin, pace);
                    break;
                }
                case EvType.Stack:
                {
                    FruitView? v = pending;
                    pending = null;
                    if (v == null) break;
                    chute.Add(v);
                    Sfx.Play("drop");
                    v.rt.PunchScale(new Vector2(0.15f, -0.15f), 0.2f, vibrato: 5, elasticity: 0.5f);
                    break;
                }
                case EvType.Overflow:
                {
                    FruitView? v = pending;
                    pending = null;
                    if (v != null)
                    {
                        chute.Add(v);
                        v.img.TweenColor(FlashRed, 0.15f).Looped(4, LoopMode.YoYo);
                    }
                    Sfx.Play("lose");
                    Rumble.Loss();
                    chute.Shake(16, 0.5f);
                    yield return Wait(0.8f);
                    Modals.Fail(game);
                    break;
                }
                case EvType.Win:
                    yield return Wait(0.35f);
                    game.Win();
                    break;
                case EvType.PairOff:
                {
                    FruitView? a = e.a != null ? chute.Take(e.a) : null;
                    FruitView? b = e.b != null ? chute.Take(e.b) : null;
                    if (b == null && e.b != null && field.Remove(e.b) is { } onBoard)
                    {
                        Tween.Kill(onBoard.rt.Node);
                        ToFx(onBoard);
                        b = onBoard;
                    }
                    if (a == null || b == null) break;
                    a.rt.TweenOffset(PairOffPoint, 0.3f / pace).Eased(Ease.InOutQuad);
                    yield return b.rt.TweenOffset(PairOffPoint, 0.3f / pace).Eased(Ease.InOutQuad);
                    yield return Burst(a, b, pace);
                    field.Relayout(true);
                    break;
                }
                case EvType.Shuffle:
                    Sfx.Play("shuffle");
                    foreach (FruitView v in field.Views) Spin(v);
                    yield return Wait(0.5f);
                    field.Relayout(false);
                    break;
                case EvType.Slot:
                    Sfx.Play("slot");
                    chute.OpenLock();
                    break;
                case EvType.Revive:
                    Sfx.Play("slot");
                    break;
            }
            game.Refresh();
        }

        pace = 1;
        busy -= 1;
    }

    /// <summary>The next event to show, taking in what the round logged meanwhile; the chute settles between batches.</summary>
    Ev? Next()
    {
        if (backlog.Count == 0)
        {
            chute.Settle(0.12f / pace);
            if (M.events.Count == 0) return null;
            backlog.AddRange(M.events);
            M.events.Clear();
        }
        Ev e = backlog[0];
        backlog.RemoveAt(0);
        return e;
    }

    /// <summary>How the move being shown ends: the first event after its reveals.</summary>
    EvType? Outcome()
    {
        if (backlog.Count == 0 || backlog.TrueForAll(e => e.type == EvType.Reveal))
        {
            backlog.AddRange(M.events);
            M.events.Clear();
        }
        foreach (Ev e in backlog)
            if (e.type != EvType.Reveal) return e.type;
        return null;
    }

    /// <summary>Moves waiting behind the event being shown.</summary>
    int WaitingTakes()
    {
        int n = 0;
        foreach (Ev e in backlog) if (e.type == EvType.Take) n++;
        foreach (Ev e in M.events) if (e.type == EvType.Take) n++;
        return n;
    }

    /// <summary>Normal speed with nothing waiting; each waiting move adds four fifths, up to <see cref="MaxPace"/>.</summary>
    public static float PaceFor(int waiting) => MathF.Min(1 + 0.8f * waiting, MaxPace);

    /// <summary>
    /// The flight of a taken fruit: an arc up and over into the chute's mouth while it turns and shrinks, then
    /// the drop to slot <paramref name="c"/>, upright again.
    /// </summary>
    static Tween Flight(FruitView v, int c, float pace)
    {
        UiRect rt = v.rt;
        Vector2 p0 = rt.Offset, p2 = GameScreen.Mouth;
        Vector2 p1 = new((p0.X + GameScreen.ChuteX) / 2, MathF.Max(p0.Y, p2.Y) + 160);
        float t = 0;
        var arc = Tween.Value(() => t, x =>
        {
            t = x;
            float u = 1 - x;
            rt.Offset = u * u * p0 + 2 * u * x * p1 + x * x * p2;
        }, 1f, 0.24f / pace, target: rt.Node).Eased(Ease.Linear);
        float slotY = (Math.Min(c, 4) + 0.5f) * GameScreen.SlotH + GameScreen.ChuteBottom;
        return Tween.Sequence()
            .Append(arc)
            .Join(rt.TweenRotation(p0.X < GameScreen.ChuteX ? -200 : 200, 0.24f / pace).Relative())
            .Join(rt.TweenScale(GameScreen.ChuteScale, 0.24f / pace))
            .Append(rt.TweenOffset(new Vector2(GameScreen.ChuteX, slotY), ((4 - c) * 0.03f + 0.14f) / pace).Eased(Ease.InQuad))
            .Join(rt.TweenRotation(0, 0.12f / pace).ShortestTurn());
    }

    /// <summary>A fruit turns over: it narrows to nothing, shows its face and springs back.</summary>
    static void TurnOver(FruitView v)
    {
        Sfx.Play("reveal");
        Vector2 s = v.rt.Scale;
        Tween.Sequence()
            .Append(v.rt.TweenScale(new Vector2(0, s.Y), 0.1f))
            .AppendCall(() => GameField.SetMystery(v, false))
            .Append(v.rt.TweenScale(new Vector2(1, s.Y), 0.14f).Eased(Ease.OutBack));
    }

    /// <summary>The shuffle's spin: a full turn while it shrinks, a new face (unless covered), and back.</summary>
    static void Spin(FruitView v)
    {
        Tween.Kill(v.rt.Node, complete: true);
        v.rt.TweenRotation(360, 0.45f).Relative();
        v.rt.TweenScale(0.2f, 0.2f).OnDone(() =>
        {
            // A hidden fruit keeps its cover, whichever picture the cover is.
            if (v.mystery == null && !v.cell.hidden) v.img.Sprite = Ui.FruitSprite(v.cell.kind);
            v.rt.TweenScale(1, 0.25f).Eased(Ease.OutBack);
        });
    }

    /// <summary>Pops two views: they meet, swell and vanish in a splash of juice that drips into the bowl.</summary>
    IEnumerator Burst(FruitView a, FruitView b, float pace)
    {
        Vector2 at = game.FxPos(a.rt);
        b.rt.TweenOffset(at, 0.08f / pace);
        yield return Wait(0.08f / pace);

        Sfx.Play("pop", 0.95f + VisualRandom.Value * 0.1f);
        Rumble.Pop();
        Sfx.Play("splash", 1, 0.6f);
        int kind = a.cell.kind;
        Color juice = HtmlColor.Parse("#" + FruitTable.Tints[kind], Color.White);

        Vanish(a, pace);
        Vanish(b, pace);
        Flash(at, juice, pace);
        // A quick run of pops shakes the chute a little, more the faster they come.
        float now = (float)FrameTime.Time;
        if (now - lastPop < RunSeconds) chute.Shake(MathF.Min(4 + 2 * ++run, 10), 0.22f);
        else run = 0;
        lastPop = now;

        for (int i = 0; i < 12; i++)
        {
            bool flower = i % 3 == 0;
            var drop = Ui.Img(fx, "Drop", flower ? TexGen.Icon("Flower") : TexGen.Drop, flower ? Ui.Light(Ui.Hibiscus, 0.3f) : juice, false);
            UiRect r = drop.Rect;
            r.SetAnchor(Vector2.Zero);
            r.Offset = at;
            float s = VisualRandom.Range(26f, 48f);
            r.Size = new Vector2(s, s);
            float theta = i * 30 * MathF.PI / 180 + VisualRandom.Value * 0.4f;
            r.Rotation = theta * 180 / MathF.PI - 90;
            float d = VisualRandom.Range(110f, 190f);
            r.TweenOffset(at + d * new Vector2(MathF.Cos(theta), MathF.Sin(theta)), 0.35f).Eased(Ease.OutCubic);
            drop.TweenAlpha(0, 0.3f).Delayed(0.15f).OnDone(() => drop.Node.Destroy());
        }

        UiRect bowl = chute.Bowl;
        var drip = Ui.Img(fx, "Juice", TexGen.Drop, juice, false);
        drip.Rect.SetAnchor(Vector2.Zero);
        drip.Rect.Offset = at;
        drip.Rect.Size = new Vector2(46, 46);
        drip.Rect.Rotation = 180;
        drip.Rect.TweenOffset(game.FxPos(bowl) + new Vector2(0, 40), 0.35f).Delayed(0.1f).Eased(Ease.InQuad).OnDone(() =>
        {
            drip.Node.Destroy();
            Tween.Kill(bowl.Node, complete: true);
            bowl.PunchScale(new Vector2(0.12f, -0.1f), 0.25f, vibrato: 6, elasticity: 1);
        });

        var data = SaveManager.Data;
        if (!data.seenFruits.Contains(kind))
        {
            data.seenFruits.Add(kind);
            fruitFound(kind);
        }
        data.fruitsPopped += 2;

        // The burst ends when both fruit are gone.
        yield return Wait(0.19f / pace);
    }

    /// <summary>Pops closer together than this make a run, and the chute shakes.</summary>
    public const float RunSeconds = 1f;

    float lastPop = -10;
    int run;

    /// <summary>A popping fruit squashes flat, springs tall and is gone.</summary>
    static void Vanish(FruitView v, float pace)
    {
        Tween.Kill(v.rt.Node);
        Vector2 s = v.rt.Scale;
        Tween.Sequence()
            .Append(v.rt.TweenScale(new Vector2(s.X * 1.45f, s.Y * 0.7f), 0.05f / pace).Eased(Ease.OutQuad))
            .Append(v.rt.TweenScale(new Vector2(s.X * 0.85f, s.Y * 1.4f), 0.05f / pace).Eased(Ease.OutQuad))
            .Append(v.rt.TweenScale(0, 0.08f / pace).Eased(Ease.InQuad))
            .AppendCall(() => v.rt.Node.Destroy());
    }

    /// <summary>The burst: a ring of juice that swells and fades, with a white flash at its heart.</summary>
    void Flash(Vector2 at, Color juice, float pace)
    {
        var ring = Ui.Img(fx, "Burst", Ui.Glow, Ui.A(juice, 0.9f), false);
        ring.Rect.SetAnchor(Vector2.Zero);
        ring.Rect.Offset = at;
        ring.Rect.Size = new Vector2(140, 140);
        ring.Rect.TweenSize(new Vector2(440, 440), 0.3f / pace).Eased(Ease.OutCubic);
        ring.TweenAlpha(0, 0.3f / pace).Eased(Ease.InQuad).OnDone(() => ring.Node.Destroy());
        var flash = Ui.Img(fx, "Burst", TexGen.Disc, Color.White, false);
        flash.Rect.SetAnchor(Vector2.Zero);
        flash.Rect.Offset = at;
        flash.Rect.Size = new Vector2(90, 90);
        flash.Rect.TweenScale(1.8f, 0.14f / pace).Eased(Ease.OutQuad);
        flash.TweenAlpha(0, 0.14f / pace).OnDone(() => flash.Node.Destroy());
    }

    /// <summary>Ends after <paramref name="s"/> seconds of game time, counted frame by frame.</summary>
    public static IEnumerator Wait(float s)
    {
        float t = 0;
        while (t < s)
        {
            yield return null;
            t += FrameTime.Delta;
        }
    }

    /// <summary>Moves <paramref name="v"/> into the effect layer where it is on screen now, lit up.</summary>
    void ToFx(FruitView v)
    {
        Vector2 p = game.FxPos(v.rt);
        v.rt.Node.SetParent(fx.Node);
        v.rt.SetAnchor(Vector2.Zero);
        v.rt.Offset = p;
        v.img.Color = Color.White;
        // A fruit on its way no longer takes taps, so a tap meant for the fruit under it is not swallowed.
        v.img.ReceivesTouches = false;
    }
}
