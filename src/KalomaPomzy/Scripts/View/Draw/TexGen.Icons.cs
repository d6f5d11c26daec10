/*
 * Describes each icon as a function from a point in the unit square to a signed distance, negative
 * inside the shape and positive outside. IconShape picks the function by exact, case-sensitive
 * name, and the function is then evaluated point by point. Shapes are built from circles,
 * polygons, segments and boxes, joined or cut by the small combining helpers, and read vertex
 * tables computed once when the class initialises. A new icon needs both an entry in IconNames and
 * a case in IconShape; without the case it is drawn as the plain disc.
 */
using System.Numerics;

namespace KalomaPomzy.View.Draw;

// The icon shapes: signed distances in the unit square, y up. Union = min, intersection = max, A minus B = max(A, -B).
public static partial class TexGen
{
    /// <summary>Every icon name that has a shape of its own.</summary>
    public static readonly IReadOnlyList<string> IconNames =
    [
        "Back", "Book", "Cart", "Clear", "Coin", "Flower", "Gear", "Gift", "Hand", "Heart", "Hint", "Home",
        "Lock", "Music", "Pause", "Question", "Retry", "Shuffle", "Slot", "Sound", "Star", "Wrench",
    ];

    /// <summary>
    /// Must stay above GearTeeth: static fields initialise in textual order, so teeth computed
    /// earlier would be placed around (0, 0).
    /// </summary>
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// The two pages mirror each other about x = 0.5 and stop at 0.48 and 0.52, which leaves a
    /// spine gap 0.04 wide.
    /// </summary>
    static readonly Vector2[] BookLeft = [V(0.1f, 0.8f), V(0.48f, 0.72f), V(0.48f, 0.16f), V(0.1f, 0.24f)];
    static readonly Vector2[] BookRight = [V(0.9f, 0.8f), V(0.52f, 0.72f), V(0.52f, 0.16f), V(0.9f, 0.24f)];
    static readonly Vector2[] CartBasket = [V(0.22f, 0.7f), V(0.86f, 0.7f), V(0.76f, 0.36f), V(0.3f, 0.36f)];
    static readonly Vector2[] ClearTip = [V(0.46f, 0.9f), V(0.68f, 0.46f), V(0.24f, 0.46f)];
    /// <summary>
    /// The 30 degree start puts a corner at the top: k = 1 gives 90 degrees, the point (0.5, 0.92).
    /// </summary>
    static readonly Vector2[] CoinHex = Ring(6, k => k * PI / 3f + PI / 6f, _ => 0.42f);
    static readonly Vector2[] HeartTip = [V(0.17f, 0.56f), V(0.83f, 0.56f), V(0.5f, 0.14f)];
    /// <summary>
    /// The house's bottom edge is at 0.14 and the door cut from it reaches down to 0.12, so the
    /// doorway opens through the bottom with no sill left.
    /// </summary>
    static readonly Vector2[] HomeHouse =
        [V(0.5f, 0.88f), V(0.9f, 0.52f), V(0.78f, 0.52f), V(0.78f, 0.14f), V(0.22f, 0.14f), V(0.22f, 0.52f), V(0.1f, 0.52f)];
    static readonly Vector2[] RetryHead = [V(0.86f, 0.62f), V(0.64f, 0.84f), V(0.58f, 0.56f)];
    static readonly Vector2[] ShuffleUpper = [V(0.92f, 0.72f), V(0.66f, 0.86f), V(0.66f, 0.56f)];
    static readonly Vector2[] ShuffleLower = [V(0.92f, 0.28f), V(0.66f, 0.44f), V(0.66f, 0.14f)];
    static readonly Vector2[] SoundSpeaker =
        [V(0.1f, 0.38f), V(0.28f, 0.38f), V(0.5f, 0.18f), V(0.5f, 0.82f), V(0.28f, 0.62f), V(0.1f, 0.62f)];
    /// <summary>
    /// Even vertices are tips and odd ones notches, 36 degrees apart: k = 0 is the top tip (0.5,
    /// 0.96), k = 5 the bottom notch (0.5, 0.3).
    /// </summary>
    static readonly Vector2[] StarPoints = Ring(10, k => k * PI / 5f + PI / 2f, k => k % 2 == 0 ? 0.46f : 0.2f);
    /// <summary>
    /// Centres of the petal circles, not corners of a polygon; the first is straight up at (0.5,
    /// 0.74).
    /// </summary>
    static readonly Vector2[] FlowerPetals = Ring(5, k => k * 2f * PI / 5f + PI / 2f, _ => 0.24f);
    /// <summary>
    /// Eight spokes 45 degrees apart. They start at radius 0.32, just inside the rim's outer edge
    /// at 0.33, so no gap shows between tooth and rim.
    /// </summary>
    static readonly (Vector2 from, Vector2 to)[] GearTeeth = Enumerable.Range(0, 8).Select(k =>
    {
        float a = k * PI / 4f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return (Mid + dir * 0.32f, Mid + dir * 0.4f);
    }).ToArray();

    /// <summary>Vertices at angle a(k) and radius r(k) around the centre.</summary>
    static Vector2[] Ring(int n, Func<int, float> angle, Func<int, float> radius)
    {
        var v = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // Angles are in radians, counter-clockwise from the right since y points up, so PI / 2
            // is the top.
            float a = angle(k), r = radius(k);
            v[k] = V(0.5f + r * MathF.Cos(a), 0.5f + r * MathF.Sin(a));
        }
        return v;
    }

    /// <summary>
    /// Here h holds half the width and height. Past a corner this gives the larger axis distance,
    /// not the true one: 0.3 and 0.4 beyond give 0.4, not 0.5. Subtracting a constant therefore
    /// grows the box with square corners.
    /// </summary>
    static float Box(Vector2 p, Vector2 c, Vector2 h) => MathF.Max(MathF.Abs(p.X - c.X) - h.X, MathF.Abs(p.Y - c.Y) - h.Y);

    /// <summary>
    /// Keeps a band reaching t to either side of the edge, 2t wide in total: a circle of radius
    /// 0.36 with t = 0.06 covers radii 0.30 to 0.42.
    /// </summary>
    static float Outline(float d, float t) => MathF.Abs(d) - t;

    static float Min(float a, float b) => MathF.Min(a, b);
    static float Min(float a, float b, float c) => MathF.Min(MathF.Min(a, b), c);
    static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    /// <summary>
    /// Order matters: b is cut out of a, and parts joined on afterwards are not cut.
    /// </summary>
    static float Minus(float a, float b) => MathF.Max(a, -b);

    static float DefaultDisc(Vector2 p) => Circle(p, Mid, 0.3f);

    /// <summary>The distance function of an icon, looked up once per picture rather than once per pixel.</summary>
    static Func<Vector2, float> IconShape(string name) => name switch
    {
        "Back" => Back,
        "Book" => p => Min(Poly(p, BookLeft), Poly(p, BookRight)),
        "Cart" => Cart,
        "Clear" => p => Min(Circle(p, V(0.46f, 0.38f), 0.24f), Poly(p, ClearTip),
            Circle(p, V(0.8f, 0.72f), 0.07f), Circle(p, V(0.82f, 0.36f), 0.05f)),
        "Coin" => Coin,
        "Flower" => Flower,
        "Gear" => Gear,
        "Gift" => Gift,
        "Hand" => Hand,
        "Heart" => p => Min(Circle(p, V(0.34f, 0.62f), 0.19f), Circle(p, V(0.66f, 0.62f), 0.19f), Poly(p, HeartTip)),
        "Hint" => p => Minus(
            Min(Circle(p, V(0.5f, 0.6f), 0.26f), Box(p, V(0.5f, 0.3f), V(0.13f, 0.08f)), Seg(p, V(0.4f, 0.14f), V(0.6f, 0.14f), 0.04f)),
            Seg(p, V(0.5f, 0.42f), V(0.5f, 0.62f), 0.035f)),
        "Home" => p => Minus(Poly(p, HomeHouse), Box(p, V(0.5f, 0.24f), V(0.09f, 0.12f))),
        "Lock" => Lock,
        "Music" => Music,
        "Pause" => p => Min(Seg(p, V(0.36f, 0.26f), V(0.36f, 0.74f), 0.07f), Seg(p, V(0.64f, 0.26f), V(0.64f, 0.74f), 0.07f)),
        "Question" => Question,
        "Retry" => Retry,
        "Shuffle" => p => Min(
            Min(Seg(p, V(0.14f, 0.3f), V(0.7f, 0.7f), 0.06f), Seg(p, V(0.14f, 0.7f), V(0.7f, 0.3f), 0.06f)),
            Min(Poly(p, ShuffleUpper), Poly(p, ShuffleLower))),
        "Slot" => p => Min(Outline(Circle(p, Mid, 0.36f), 0.06f),
            Seg(p, V(0.5f, 0.32f), V(0.5f, 0.68f), 0.065f), Seg(p, V(0.32f, 0.5f), V(0.68f, 0.5f), 0.065f)),
        "Sound" => Sound,
        "Star" => p => Poly(p, StarPoints),
        "Wrench" => p => Min(Seg(p, V(0.26f, 0.26f), V(0.66f, 0.66f), 0.07f),
            Minus(Circle(p, V(0.72f, 0.72f), 0.18f), Seg(p, V(0.74f, 0.74f), V(0.95f, 0.95f), 0.07f))),
        _ => DefaultDisc,
    };

    static float Back(Vector2 p) =>
        Min(Seg(p, V(0.62f, 0.2f), V(0.32f, 0.5f), 0.065f), Seg(p, V(0.62f, 0.8f), V(0.32f, 0.5f), 0.065f));

    static float Cart(Vector2 p) => Min(
        Min(Poly(p, CartBasket), Seg(p, V(0.08f, 0.82f), V(0.2f, 0.82f), 0.035f), Seg(p, V(0.2f, 0.82f), V(0.3f, 0.36f), 0.035f)),
        Min(Circle(p, V(0.36f, 0.2f), 0.07f), Circle(p, V(0.7f, 0.2f), 0.07f)));

    static float Coin(Vector2 p)
    {
        float h = Poly(p, CoinHex);
        // Keeps h between -0.09 and 0, so the band lies wholly inside the hexagon, where Outline
        // would straddle its edge.
        float band = MathF.Max(h, -(h + 0.09f));
        return Min(band, Seg(p, V(0.5f, 0.32f), V(0.5f, 0.68f), 0.045f),
            Seg(p, V(0.4f, 0.6f), V(0.6f, 0.6f), 0.035f), Seg(p, V(0.4f, 0.4f), V(0.6f, 0.4f), 0.035f));
    }

    static float Flower(Vector2 p)
    {
        float d = Circle(p, Mid, 0.12f);
        foreach (var c in FlowerPetals) d = MathF.Min(d, Circle(p, c, 0.17f));
        return d;
    }

    static float Gear(Vector2 p)
    {
        // The rim covers radii 0.15 to 0.33, leaving the hub open.
        float d = Outline((p - Mid).Length() - 0.24f, 0.09f);
        foreach (var (from, to) in GearTeeth) d = MathF.Min(d, Seg(p, from, to, 0.055f));
        return d;
    }

    static float Gift(Vector2 p)
    {
        float box = Min(Box(p, V(0.5f, 0.34f), V(0.32f, 0.24f)), Box(p, V(0.5f, 0.66f), V(0.38f, 0.07f)));
        // Removes the strip within 0.035 of x = 0.5 from box and lid as the ribbon. The bow loops
        // are joined after this because they reach across that strip and would be notched.
        float cut = MathF.Max(box, 0.035f - MathF.Abs(p.X - 0.5f));
        return Min(cut, Outline(Circle(p, V(0.4f, 0.82f), 0.08f), 0.03f), Outline(Circle(p, V(0.6f, 0.82f), 0.08f), 0.03f));
    }

    // A hand pointing up: the index finger, three curled fingers on the palm, the thumb across.
    static float Hand(Vector2 p) => Min(
        Seg(p, V(0.44f, 0.5f), V(0.44f, 0.88f), 0.075f),
        Box(p, V(0.55f, 0.32f), V(0.19f, 0.18f)) - 0.04f,
        Min(Circle(p, V(0.58f, 0.52f), 0.07f), Circle(p, V(0.7f, 0.49f), 0.065f)),
        Seg(p, V(0.36f, 0.3f), V(0.22f, 0.48f), 0.07f));

    static float Lock(Vector2 p)
    {
        // Only the upper half of the ring is kept; 1 counts as far outside. The two segments at x
        // = 0.32 and 0.68 carry its ends down into the body, whose top is at 0.56.
        float shackle = p.Y < 0.58f ? 1f : Outline(Circle(p, V(0.5f, 0.58f), 0.18f), 0.05f);
        float body = Min(shackle, Seg(p, V(0.32f, 0.5f), V(0.32f, 0.58f), 0.05f),
            Seg(p, V(0.68f, 0.5f), V(0.68f, 0.58f), 0.05f), Box(p, V(0.5f, 0.34f), V(0.28f, 0.22f)));
        return Minus(body, Circle(p, V(0.5f, 0.36f), 0.06f));
    }

    static float Music(Vector2 p) => Min(
        Min(Circle(p, V(0.3f, 0.24f), 0.12f), Circle(p, V(0.74f, 0.32f), 0.12f)),
        Min(Seg(p, V(0.4f, 0.26f), V(0.4f, 0.82f), 0.04f), Seg(p, V(0.84f, 0.34f), V(0.84f, 0.9f), 0.04f),
            Seg(p, V(0.4f, 0.8f), V(0.84f, 0.88f), 0.06f)));

    static float Question(Vector2 p)
    {
        // Drops the lower left quarter of the ring, leaving the hook open there; the slanted
        // segment starts on the ring's remaining part and leads to the stem.
        float hook = p.X < 0.5f && p.Y < 0.64f ? 1f : Outline((p - V(0.5f, 0.64f)).Length() - 0.18f, 0.065f);
        return Min(hook, Seg(p, V(0.6f, 0.5f), V(0.5f, 0.38f), 0.065f),
            Seg(p, V(0.5f, 0.38f), V(0.5f, 0.32f), 0.065f), Circle(p, V(0.5f, 0.14f), 0.075f));
    }

    static float Retry(Vector2 p)
    {
        float a = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f);
        // Opens the ring between about 11 and 74 degrees, at the upper right, where the arrow head
        // sits.
        float arc = a > 0.2f && a < 1.3f ? 1f : Outline((p - Mid).Length() - 0.3f, 0.065f);
        return MathF.Min(arc, Poly(p, RetryHead));
    }

    static float Sound(Vector2 p)
    {
        float r0 = (p - Mid).Length();
        // Waves show only in a wedge opening to the right from the centre, from x = 0.58 on. They
        // are arcs at radii 0.2 and 0.34: at (0.7, 0.5) the result is -0.035, inside, and at
        // (0.77, 0.5) it is 0.035, in the gap between them.
        float waves = p.X < 0.58f || MathF.Abs(p.Y - 0.5f) > 1.1f * (p.X - 0.5f)
            ? 1f
            : MathF.Min(MathF.Abs(r0 - 0.2f), MathF.Abs(r0 - 0.34f)) - 0.035f;
        return MathF.Min(Poly(p, SoundSpeaker), waves);
    }
}
