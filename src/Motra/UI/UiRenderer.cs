using System.Numerics;
using Motra.Graphics;
using Motra.Render;

namespace Motra.UI;

/// <summary>
/// Turns the interface into a frame's quads: every root canvas in drawing order, each node after its parent
/// and before its later siblings, alphas multiplied down alpha groups, clips intersected down clip rects.
/// Allocation-free once the lists have grown.
/// </summary>
public static class UiRenderer
{
    /// <summary>Appends the current runtime's interface to <paramref name="list"/> (sets its size and, with a camera, its clear colour).</summary>
    public static void Build(DrawList list) => Build(list, UiSystem.Current);

    internal static void Build(DrawList list, UiSystem system)
    {
        List<Canvas> canvases = system.ordered;
        list.Width = UiScreen.Width;
        list.Height = UiScreen.Height;
        if (Camera.Main is { } cam) list.ClearColor = cam.Background;
        if (UiScreen.Width <= 0 || UiScreen.Height <= 0) return;
        Canvas.Ordered(system, canvases);
        foreach (var canvas in canvases)
        {
            canvas.RootPlacement(out RectF rect, out Matrix3x2 m);
            // The clip starts as the screen, so quads wholly off screen are dropped too (overdraw is the budget).
            var state = new UiDrawState { ToScreen = m, Alpha = 1f, Canvas = canvas, Clip = new RectF(0, 0, list.Width, list.Height) };
            Walk(list, canvas.Rect, rect, ref state);
        }
    }

    static void Walk(DrawList list, UiRect r, in RectF rect, ref UiDrawState state)
    {
        r.Parts(out Drawable? d, out AlphaGroup? g, out ClipRect? clip);
        if (g != null)
        {
            state.Alpha *= g.Alpha;
            if (state.Alpha <= 0) return; // nothing under a fully faded group shows
        }
        if (clip != null)
        {
            RectF b = LayoutMath.Bounds(rect, state.ToScreen);
            state.Clip = RectF.Intersect(state.Clip, b);
            state.Clipped = true;
            if (state.Clip.width <= 0 || state.Clip.height <= 0) return;
        }
        if (d != null) d.Emit(list, state, rect);

        var children = r.Node.Children;
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            if (child.Layout is not UiRect cr) continue;
            cr.Place(rect, out RectF local, out Matrix3x2 toParent);
            UiDrawState cs = state;
            cs.ToScreen = toParent * state.ToScreen;
            Walk(list, cr, local, ref cs);
        }
    }
}
