using System.Numerics;
using Motra.Graphics;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// The layout rectangle of an interface node: anchors in the parent's rectangle, a pivot, an offset and a
/// size (or offsets of the edges from stretched anchors), a scale and a z rotation about the pivot.
/// Local space has its origin at the pivot, x right, y up, in canvas units. It lives in the node's
/// <see cref="Node.Layout"/> slot: <see cref="Of"/> finds or makes it.
/// </summary>
public sealed class UiRect : ILifetime
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vector2 offset, size = new(100, 100), scale = Vector2.One;
    float rotation;

    UiRect(Node node) => Node = node;

    public Node Node { get; }

    public bool IsDestroyed => Node.IsDestroyed;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }

    /// <summary>Sets both anchors to one point.</summary>
    public UiRect SetAnchor(Vector2 anchor)
    {
        anchorMin = anchorMax = anchor;
        return this;
    }

    /// <summary>A fraction of the own rectangle; scaling and rotation act about it.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }

    /// <summary>Where the pivot sits relative to the anchor point (with stretched anchors: to its share of the anchor span).</summary>
    public Vector2 Offset { get => offset; set => offset = value; }

    /// <summary>The size in point-anchored axes; in a stretched axis, how much larger than the anchor span.</summary>
    public Vector2 Size { get => size; set => size = value; }

    /// <summary>The lower-left edge's distance from the lower anchor lines.</summary>
    public Vector2 OffsetMin
    {
        get { LayoutMath.ToEdges(offset, size, pivot, out var min, out _); return min; }
        set { LayoutMath.ToEdges(offset, size, pivot, out _, out var max); LayoutMath.FromEdges(value, max, pivot, out offset, out size); }
    }

    /// <summary>The upper-right edge's distance from the upper anchor lines.</summary>
    public Vector2 OffsetMax
    {
        get { LayoutMath.ToEdges(offset, size, pivot, out _, out var max); return max; }
        set { LayoutMath.ToEdges(offset, size, pivot, out var min, out _); LayoutMath.FromEdges(min, value, pivot, out offset, out size); }
    }

    public Vector2 Scale { get => scale; set => scale = value; }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float Rotation { get => rotation; set => rotation = value; }

    /// <summary>The canvas on this very node, if any.</summary>
    public Canvas? Canvas => Node.Get<Canvas>();

    /// <summary>The parent's layout rectangle, if the parent is an interface node.</summary>
    public UiRect? ParentRect => Node.Parent?.Layout as UiRect;

    /// <summary>The canvas this node is drawn on: the nearest canvas at or above it.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (UiRect? r = this; r != null; r = r.ParentRect)
                if (r.Node.Get<Canvas>() is { IsActiveAndEnabled: true } c) found = c;
            return found;
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot), as the parent's current size gives it.</summary>
    public RectF Rect
    {
        get
        {
            Resolve(out RectF r, out _);
            return r;
        }
    }

    /// <summary>Width and height as laid out now.</summary>
    public Vector2 RectSize => Rect.Size;

    /// <summary>Local space to screen pixels, as laid out now (identity when not under a canvas).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            Resolve(out _, out Matrix3x2 m);
            return m;
        }
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreenMatrix);

    /// <summary>A screen point in local space; false when the node is not on a canvas or is squashed flat.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (RootCanvas == null || !Matrix3x2.Invert(LocalToScreenMatrix, out Matrix3x2 inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Whether a screen point lies inside this rectangle (clips and hit rules aside).</summary>
    public bool Contains(Vector2 screen) => ScreenToLocal(screen, out Vector2 p) && Rect.Contains(p);

    /// <summary>The axis-aligned screen bounds of the rectangle.</summary>
    public RectF ScreenBounds
    {
        get
        {
            Resolve(out RectF r, out Matrix3x2 m);
            return LayoutMath.Bounds(r, m);
        }
    }

    /// <summary>The rectangle's position relative to the parent's rectangle and the matrix to the parent's local space.</summary>
    internal void Place(in RectF parentRect, out RectF local, out Matrix3x2 toParent)
    {
        local = LayoutMath.Place(parentRect, anchorMin, anchorMax, pivot, offset, size, out Vector2 at);
        toParent = LayoutMath.LocalMatrix(at, scale, rotation);
    }

    /// <summary>Walks up to the canvas and back down: the local rectangle and local-to-screen matrix now.</summary>
    void Resolve(out RectF local, out Matrix3x2 m)
    {
        if (Node.Get<Canvas>() is { } canvas && canvas.IsRoot)
        {
            canvas.RootPlacement(out local, out m);
            return;
        }
        UiRect? parent = ParentRect;
        if (parent == null)
        {
            // Not under a canvas: laid out in an empty parent at the origin.
            Place(default, out local, out m);
            return;
        }
        parent.Resolve(out RectF parentRect, out Matrix3x2 parentM);
        Place(parentRect, out local, out Matrix3x2 toParent);
        m = toParent * parentM;
    }

    /// <summary>The live drawable, alpha group and clip on this node (first of each), in one pass over its components.</summary>
    internal void Parts(out Drawable? drawable, out AlphaGroup? group, out ClipRect? clip)
    {
        drawable = null; group = null; clip = null;
        var list = Node.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Drawable d) drawable ??= d;
            else if (c is AlphaGroup g) group ??= g;
            else if (c is ClipRect k) clip ??= k;
        }
    }

    /// <summary>Moves this node to be drawn first among its siblings (under them).</summary>
    public void SetAsFirstSibling() => Node.SetSiblingIndex(0);

    /// <summary>Moves this node to be drawn last among its siblings (over them).</summary>
    public void SetAsLastSibling() => Node.SetSiblingIndex(int.MaxValue);

    /// <summary>Fills the parent less <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
        return this;
    }

    /// <summary>Point anchors at <paramref name="anchor"/>, centred pivot, the pivot at <paramref name="at"/> from it, the given size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 at, Vector2 sizeValue)
    {
        anchorMin = anchorMax = anchor;
        pivot = new Vector2(0.5f, 0.5f);
        offset = at;
        size = sizeValue;
        return this;
    }

    /// <summary>The layout rectangle of <paramref name="node"/>, added when it has none.</summary>
    public static UiRect Of(Node node)
    {
        if (node.Layout is UiRect r) return r;
        if (node.Layout != null) throw new InvalidOperationException($"node {node.Name} carries another layout");
        r = new UiRect(node);
        node.Layout = r;
        return r;
    }

    /// <summary>The layout rectangle of <paramref name="node"/>, or none when it is not an interface node.</summary>
    public static UiRect? Find(Node? node) => node?.Layout as UiRect;

    public override string ToString() => $"UiRect {Node.Name}";
}
