/*
 * Animates layout, colour, fill and alpha values by pairing a target object with a shared property
 * that reads and writes one value on it. The extension methods only choose the pair and pass it to
 * Tween with an end value or strength. A property packs its value into a Vector4 from X upward and
 * unpacks it in the same order when writing. Properties hold no state of a running tween, so one
 * instance serves many targets. Layout writes need no refresh call, because UiRenderer works out
 * each placement from the UiRect values whenever it builds the draw list.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.Scene;
using Motra.Tweening;

namespace Motra.UI;

/// <summary>
/// Tweens of interface values. Layout tweens (offset, scale, rotation, anchors, size) have the node as their
/// target, colour and alpha tweens the element itself, so <c>Tween.Kill(node)</c>, <c>Tween.Kill(image)</c>
/// and <c>Tween.KillUnder(root)</c> find them, and they stop quietly once their target is destroyed.
/// Every property is a singleton: starting a tween allocates no closure.
/// </summary>
public static class UiTweens
{
    // ---- layout rectangle (target: the node) ----

    /// <summary>The pivot's offset from the anchor point.</summary>
    public static Tween TweenOffset(this UiRect rt, Vector2 to, float duration) => Tween.To(rt.Node, Props.Offset, to, duration);

    /// <summary>
    /// Moves one axis and leaves the other to whoever else sets it, so it can run beside a
    /// TweenOffsetY on the same node.
    /// </summary>
    public static Tween TweenOffsetX(this UiRect rt, float to, float duration) => Tween.To(rt.Node, Props.OffsetX, to, duration);

    public static Tween TweenOffsetY(this UiRect rt, float to, float duration) => Tween.To(rt.Node, Props.OffsetY, to, duration);

    /// <summary>
    /// Ends at the same factor on both axes, so an uneven scale such as (2, 1) tweened to 1
    /// finishes at (1, 1).
    /// </summary>
    public static Tween TweenScale(this UiRect rt, float to, float duration) => Tween.To(rt.Node, Props.Scale, new Vector2(to, to), duration);

    public static Tween TweenScale(this UiRect rt, Vector2 to, float duration) => Tween.To(rt.Node, Props.Scale, to, duration);

    /// <summary>Rotation about z in degrees (no shortest-turn wrapping unless asked on the tween).</summary>
    public static Tween TweenRotation(this UiRect rt, float to, float duration) => Tween.To(rt.Node, Props.Rotation, to, duration);

    /// <summary>
    /// Moves only the anchor; Offset and Size keep their values, so the rectangle itself shifts or
    /// grows. With a parent 800 wide, both X anchors at 0.5 and a width of 100, bringing the lower
    /// one to 0 gives a span of 400 and a width of 500.
    /// </summary>
    public static Tween TweenAnchorMin(this UiRect rt, Vector2 to, float duration) => Tween.To(rt.Node, Props.AnchorMin, to, duration);

    public static Tween TweenAnchorMax(this UiRect rt, Vector2 to, float duration) => Tween.To(rt.Node, Props.AnchorMax, to, duration);

    /// <summary>
    /// Drives the raw Size, which in a stretched axis is the difference from the anchor span: there
    /// -20 means 20 units narrower than the span, not a width.
    /// </summary>
    public static Tween TweenSize(this UiRect rt, Vector2 to, float duration) => Tween.To(rt.Node, Props.Size, to, duration);

    /// <summary>Damped swings of the scale by <paramref name="strength"/> that end at the start scale.</summary>
    public static Tween PunchScale(this UiRect rt, Vector2 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(rt.Node, Props.Scale, new Vector4(strength, 0, 0), duration, vibrato, elasticity);

    public static Tween PunchOffset(this UiRect rt, Vector2 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(rt.Node, Props.Offset, new Vector4(strength, 0, 0), duration, vibrato, elasticity);

    /// <summary>
    /// The degrees go in the first component because RotationProp reads and writes X alone.
    /// </summary>
    public static Tween PunchRotation(this UiRect rt, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(rt.Node, Props.Rotation, new Vector4(degrees, 0, 0, 0), duration, vibrato, elasticity);

    /// <summary>Random moves of the offset around its start, ending where it began.</summary>
    public static Tween ShakeOffset(this UiRect rt, Vector2 strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(rt.Node, Props.Offset, new Vector4(strength, 0, 0), duration, vibrato, randomness, fadeOut);

    public static Tween ShakeRotation(this UiRect rt, float degrees, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(rt.Node, Props.Rotation, new Vector4(degrees, 0, 0, 0), duration, vibrato, randomness, fadeOut);

    // ---- images and texts (target: the element) ----

    public static Tween TweenColor(this Drawable d, Color to, float duration) => Tween.To(d, Props.Tint, to, duration);

    /// <summary>
    /// Fades this element only: UiRenderer passes group alphas down to child nodes, not a
    /// drawable's own. To fade a whole subtree, tween an AlphaGroup.
    /// </summary>
    public static Tween TweenAlpha(this Drawable d, float to, float duration) => Tween.To(d, Props.TintAlpha, to, duration);

    public static Tween TweenFill(this Image image, float to, float duration) => Tween.To(image, Props.Fill, to, duration);

    public static Tween TweenOutlineColor(this TextElement t, Color to, float duration) => Tween.To(t, Props.Outline, to, duration);

    // ---- alpha groups (target: the group) ----

    public static Tween TweenAlpha(this AlphaGroup g, float to, float duration) => Tween.To(g, Props.GroupAlpha, to, duration);

    /// <summary>The property singletons, for sequences and punches built by hand.</summary>
    public static class Props
    {
        /// <summary>
        /// The properties from here to Size expect the Node as target, not its UiRect; the later
        /// ones expect the drawable, image, text or group itself.
        /// </summary>
        public static readonly TweenProperty Offset = new OffsetProp();
        public static readonly TweenProperty OffsetX = new OffsetAxisProp(0);
        public static readonly TweenProperty OffsetY = new OffsetAxisProp(1);
        public static readonly TweenProperty Scale = new ScaleProp();
        public static readonly TweenProperty Rotation = new RotationProp();
        public static readonly TweenProperty AnchorMin = new AnchorProp(false);
        public static readonly TweenProperty AnchorMax = new AnchorProp(true);
        public static readonly TweenProperty Size = new SizeProp();
        public static readonly TweenProperty Tint = new TintProp();
        public static readonly TweenProperty TintAlpha = new TintAlphaProp();
        public static readonly TweenProperty Fill = new FillProp();
        public static readonly TweenProperty Outline = new OutlineProp();
        public static readonly TweenProperty GroupAlpha = new GroupAlphaProp();
    }

    /// <summary>
    /// Access goes through UiRect.Of, as in the other layout properties: a node without a layout
    /// gets a default UiRect even on a read, and one carrying another kind of layout throws.
    /// </summary>
    sealed class OffsetProp : TweenProperty<Node>
    {
        public override int Dimensions => 2;
        protected override Vector4 Read(Node n) => new(UiRect.Of(n).Offset, 0, 0);
        protected override void Write(Node n, Vector4 v) => UiRect.Of(n).Offset = new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Axis 0 is X and any other value is Y. The tweened number travels in the vector's X component
    /// for both axes.
    /// </summary>
    sealed class OffsetAxisProp(int axis) : TweenProperty<Node>
    {
        public override int Dimensions => 1;
        protected override Vector4 Read(Node n) => new(axis == 0 ? UiRect.Of(n).Offset.X : UiRect.Of(n).Offset.Y, 0, 0, 0);
        protected override void Write(Node n, Vector4 v)
        {
            UiRect r = UiRect.Of(n);
            // Takes the offset afresh on each write so that the other axis keeps its present
            // value: with an offset of (30, 40), axis 1 and v.X = 75, the result is (30, 75).
            Vector2 o = r.Offset;
            if (axis == 0) o.X = v.X; else o.Y = v.X;
            // Vector2 is a value type, so the changed copy must be assigned back to take effect.
            r.Offset = o;
        }
    }

    sealed class ScaleProp : TweenProperty<Node>
    {
        public override int Dimensions => 2;
        protected override Vector4 Read(Node n) => new(UiRect.Of(n).Scale, 0, 0);
        protected override void Write(Node n, Vector4 v) => UiRect.Of(n).Scale = new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Degrees are stored as given, without wrapping: 370 stays 370, which lets a tween make more
    /// than a full turn.
    /// </summary>
    sealed class RotationProp : TweenProperty<Node>
    {
        public override int Dimensions => 1;
        protected override Vector4 Read(Node n) => new(UiRect.Of(n).Rotation, 0, 0, 0);
        protected override void Write(Node n, Vector4 v) => UiRect.Of(n).Rotation = v.X;
    }

    sealed class AnchorProp(bool max) : TweenProperty<Node>
    {
        public override int Dimensions => 2;
        protected override Vector4 Read(Node n) => new(max ? UiRect.Of(n).AnchorMax : UiRect.Of(n).AnchorMin, 0, 0);
        protected override void Write(Node n, Vector4 v)
        {
            if (max) UiRect.Of(n).AnchorMax = new Vector2(v.X, v.Y);
            else UiRect.Of(n).AnchorMin = new Vector2(v.X, v.Y);
        }
    }

    sealed class SizeProp : TweenProperty<Node>
    {
        public override int Dimensions => 2;
        protected override Vector4 Read(Node n) => new(UiRect.Of(n).Size, 0, 0);
        protected override void Write(Node n, Vector4 v) => UiRect.Of(n).Size = new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Writes all four channels, alpha included, so running it beside a TweenAlpha on the same
    /// element makes both set the alpha.
    /// </summary>
    sealed class TintProp : TweenProperty<Drawable>
    {
        public override int Dimensions => 4;
        protected override Vector4 Read(Drawable d) { Color c = d.Color; return new(c.r, c.g, c.b, c.a); }
        protected override void Write(Drawable d, Vector4 v) => d.Color = new Color(v.X, v.Y, v.Z, v.W);
    }

    sealed class TintAlphaProp : TweenProperty<Drawable>
    {
        public override int Dimensions => 1;
        protected override Vector4 Read(Drawable d) => new(d.Color.a, 0, 0, 0);
        /// <summary>
        /// Sets the alpha alone, so a colour changed while the fade runs is not overwritten with an
        /// older one.
        /// </summary>
        protected override void Write(Drawable d, Vector4 v) => d.Alpha = v.X;
    }

    sealed class FillProp : TweenProperty<Image>
    {
        public override int Dimensions => 1;
        protected override Vector4 Read(Image i) => new(i.FillAmount, 0, 0, 0);
        protected override void Write(Image i, Vector4 v) => i.FillAmount = v.X;
    }

    sealed class OutlineProp : TweenProperty<TextElement>
    {
        public override int Dimensions => 4;
        protected override Vector4 Read(TextElement t) { Color c = t.OutlineColor; return new(c.r, c.g, c.b, c.a); }
        protected override void Write(TextElement t, Vector4 v) => t.OutlineColor = new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// At zero or below, UiRenderer skips the group's node and everything under it. UiHitTest looks
    /// at BlocksTouches and not at this value, so fading a group out does not by itself stop it
    /// taking touches.
    /// </summary>
    sealed class GroupAlphaProp : TweenProperty<AlphaGroup>
    {
        public override int Dimensions => 1;
        protected override Vector4 Read(AlphaGroup g) => new(g.Alpha, 0, 0, 0);
        protected override void Write(AlphaGroup g, Vector4 v) => g.Alpha = v.X;
    }
}
