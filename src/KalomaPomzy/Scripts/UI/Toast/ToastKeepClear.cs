using System.Numerics;
using Motra.Graphics;
using Motra.Platform;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// What a toast must never cover: titles and counters (a dialog's panel with its ribbon, the game's level
/// title, wallet and progress, home's wallet and level). A toast whose place would overlap one of them is moved
/// past it, below it where there is room, else above it.
/// </summary>
public static class ToastKeepClear
{
    /// <summary>Room kept between a toast and what it avoids, in the toast canvas's units.</summary>
    const float Margin = 16;

    sealed class State
    {
        public readonly List<UiRect> kept = new();
    }

    // Per run: tests run hosts of their own side by side.
    static List<UiRect> kept => AppScope.Current.Get<State>().kept;

    /// <summary>Keeps toasts off <paramref name="rt"/> while it is on screen.</summary>
    public static void Add(UiRect rt)
    {
        Prune();
        if (!kept.Contains(rt)) kept.Add(rt);
    }

    static void Prune() => kept.RemoveAll(r => r.Node.IsDestroying || !r.Node.IsAlive());

    /// <summary>
    /// The vertical offset of <paramref name="plate"/> (a child of <paramref name="root"/>, pivot and anchor at
    /// height <paramref name="anchorY"/>) nearest to <paramref name="targetY"/> at which it covers nothing kept.
    /// </summary>
    public static float Place(UiRect root, UiRect plate, float targetY, float anchorY)
    {
        Prune();
        if (kept.Count == 0) return targetY;
        RectF area = root.Rect;
        Vector2 size = plate.Size;
        float cx = area.x + area.width * 0.5f + plate.Offset.X;
        float baseY = area.y + area.height * anchorY - anchorY * size.Y;
        float y = targetY;
        for (int pass = 0; pass < 4; pass++)
        {
            bool moved = false;
            foreach (UiRect k in kept)
            {
                if (k.Node.Runtime != root.Node.Runtime || !k.Node.ActiveInHierarchy || !Bounds(root, k, out Vector2 min, out Vector2 max)) continue;
                float bottom = baseY + y, top = bottom + size.Y;
                if (cx + size.X / 2 <= min.X - Margin || cx - size.X / 2 >= max.X + Margin) continue;
                if (top <= min.Y - Margin || bottom >= max.Y + Margin) continue;
                // Below it if the toast still fits on screen there, else above it.
                float below = min.Y - Margin - size.Y - baseY;
                float above = max.Y + Margin - baseY;
                y = baseY + below >= area.y ? below : above;
                moved = true;
            }
            if (!moved) break;
        }
        return y;
    }

    // The kept element's rectangle in the root's local space (another canvas, another scale).
    static bool Bounds(UiRect root, UiRect k, out Vector2 min, out Vector2 max)
    {
        RectF s = k.ScreenBounds;
        min = max = default;
        if (s.width <= 0 || s.height <= 0) return false;
        if (!root.ScreenToLocal(new Vector2(s.x, s.y), out Vector2 a) || !root.ScreenToLocal(new Vector2(s.x + s.width, s.y + s.height), out Vector2 b))
            return false;
        min = Vector2.Min(a, b);
        max = Vector2.Max(a, b);
        return true;
    }
}
