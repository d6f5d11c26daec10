using System.Numerics;
using Motra.Graphics;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// The root of an interface: its rectangle is the screen measured in canvas units, scaled from a reference
/// resolution. Canvases drawn through a camera come first, by sort order; screen overlay canvases are drawn
/// over all of them, by sort order. A canvas below another canvas is drawn as part of that one.
/// </summary>
public sealed class Canvas : Component
{
    static int created;
    internal int serial;
    UiSystem? system;

    /// <summary>The resolution the layout was made for (canvas units).</summary>
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the screen's width, 1 with its height, between them a blend in log space.</summary>
    public float Match { get; set; }

    /// <summary>Later in the order means drawn over.</summary>
    public int SortOrder { get; set; }

    /// <summary>Drawn straight onto the screen above every camera canvas (and without a camera).</summary>
    public bool Overlay { get; set; }

    /// <summary>The camera of a camera canvas; a canvas without one draws like an overlay.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance in front of the camera (kept for the record; an orthographic view ignores it).</summary>
    public float PlaneDistance { get; set; } = 5f;

    /// <summary>Whether touches are tested against this canvas's elements at all.</summary>
    public bool HitTesting { get; set; } = true;

    /// <summary>
    /// A sheet over everything that keeps the keyboard and gamepad to itself while it is on: the focus moves only
    /// among its elements (and those of canvases over it), and <see cref="UiInput.Held"/> tells the screens under it
    /// to leave their keys alone.
    /// </summary>
    public bool HoldsInput { get; set; }

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels per unit (nine-slice borders).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => LayoutMath.CanvasScale(UiScreen.Size, ReferenceSize, Match);

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(UiScreen.Width / s, UiScreen.Height / s);
        }
    }

    internal bool DrawsAsOverlay => Overlay || Camera == null || !Camera.IsActiveAndEnabled;

    /// <summary>Whether this canvas is the top of its interface (no canvas above it).</summary>
    public bool IsRoot
    {
        get
        {
            for (Node? n = Node.Parent; n != null; n = n.Parent)
                if (n.Get<Canvas>() is { IsActiveAndEnabled: true }) return false;
            return true;
        }
    }

    /// <summary>The canvas's own rectangle: the screen, in canvas units.</summary>
    public UiRect Rect => UiRect.Of(Node);

    protected override void OnAwake()
    {
        UiRect.Of(Node);
        serial = Interlocked.Increment(ref created);
    }

    protected override void OnEnabled()
    {
        system = UiSystem.For(Runtime);
        system.canvases.Add(this);
    }

    protected override void OnDisabled() => system?.canvases.Remove(this);

    /// <summary>The canvas rectangle in its own units, lower-left at the origin, and the scale to screen pixels.</summary>
    internal void RootPlacement(out RectF local, out Matrix3x2 toScreen)
    {
        float s = ScaleFactor;
        local = new RectF(0, 0, UiScreen.Width / s, UiScreen.Height / s);
        toScreen = Matrix3x2.CreateScale(s);
    }

    /// <summary>Every root canvas that is on, in drawing order (first drawn first), into <paramref name="into"/>.</summary>
    internal static void Ordered(UiSystem system, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in system.canvases)
            if (c.IsActiveAndEnabled && c.IsRoot) into.Add(c);
        // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
        for (int i = 1; i < into.Count; i++)
        {
            Canvas x = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], x) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    static int Compare(Canvas a, Canvas b)
    {
        bool ao = a.DrawsAsOverlay, bo = b.DrawsAsOverlay;
        if (ao != bo) return ao ? 1 : -1;
        if (!ao)
        {
            int d = a.Camera!.Depth.CompareTo(b.Camera!.Depth);
            if (d != 0) return d;
        }
        int s = a.SortOrder.CompareTo(b.SortOrder);
        return s != 0 ? s : a.serial.CompareTo(b.serial);
    }

}
