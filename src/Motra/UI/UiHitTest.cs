using System.Numerics;
using Motra.Graphics;

namespace Motra.UI;

/// <summary>
/// Finds the element a screen point lands on: the last drawn element under it that receives touches,
/// not under an alpha group that lets touches through, inside every clip above it, on an active node.
/// </summary>
public static class UiHitTest
{
    public static Drawable? At(Vector2 screen)
    {
        if (UiScreen.Width <= 0 || UiScreen.Height <= 0) return null;
        UiSystem system = UiSystem.Current;
        List<Canvas> canvases = system.ordered;
        Canvas.Ordered(system, canvases);
        for (int k = canvases.Count - 1; k >= 0; k--)
        {
            Canvas canvas = canvases[k];
            if (!canvas.HitTesting) continue;
            canvas.RootPlacement(out RectF rect, out Matrix3x2 m);
            Drawable? hit = Walk(canvas.Rect, rect, m, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    static Drawable? Walk(UiRect r, in RectF rect, in Matrix3x2 m, Vector2 screen)
    {
        r.Parts(out Drawable? d, out AlphaGroup? g, out ClipRect? clip);
        if (g is { BlocksTouches: false }) return null;
        if (clip != null && !LayoutMath.Bounds(rect, m).Contains(screen)) return null;

        // Children are drawn over their parent, later siblings over earlier ones: look at them first, last first.
        var children = r.Node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            if (child.Layout is not UiRect cr) continue;
            cr.Place(rect, out RectF local, out Matrix3x2 toParent);
            Drawable? hit = Walk(cr, local, toParent * m, screen);
            if (hit != null) return hit;
        }

        if (d is { ReceivesTouches: true } && Matrix3x2.Invert(m, out Matrix3x2 inv))
        {
            Vector2 p = Vector2.Transform(screen, inv);
            if (rect.Contains(p)) return d;
        }
        return null;
    }
}
