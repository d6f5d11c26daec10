using Motra.Graphics;

namespace Motra.Render;

/// <summary>
/// Remembers what the last frame drew and tells whether a new list would put other pixels on screen: other
/// quads, another size or clear colour, or a texture whose pixels changed since. A frame that would look the
/// same need not be drawn or presented.
/// </summary>
public sealed class FrameChangeTracker
{
    DrawQuad[] last = [];
    int[] versions = [];
    int count = -1, width, height;
    Color clear;

    /// <summary>Whether <paramref name="list"/> differs from the one seen last time; it becomes the one to compare with.</summary>
    public bool Update(DrawList list)
    {
        var items = list.Items;
        bool changed = count != items.Length || width != list.Width || height != list.Height || !SameColor(clear, list.ClearColor);
        if (!changed)
            for (int i = 0; i < items.Length; i++)
                if (!Same(in items[i], in last[i]) || Stamp(items[i].Texture) != versions[i])
                {
                    changed = true;
                    break;
                }
        if (!changed) return false;
        if (last.Length < items.Length)
        {
            last = new DrawQuad[Math.Max(items.Length, last.Length * 2)];
            versions = new int[last.Length];
        }
        items.CopyTo(last);
        for (int i = 0; i < items.Length; i++) versions[i] = Stamp(items[i].Texture);
        // Quads past the new end still hold textures: let them go.
        if (count > items.Length) Array.Clear(last, items.Length, count - items.Length);
        count = items.Length;
        width = list.Width;
        height = list.Height;
        clear = list.ClearColor;
        return true;
    }

    /// <summary>What of a texture decides its pixels besides its identity: its version, or that it was destroyed (it draws nothing then).</summary>
    public static int Stamp(Texture? t) => t == null ? 0 : t.IsDestroyed ? int.MinValue : t.Version;

    /// <summary>Forgets the last list, so the next one counts as changed (a lost or resized window).</summary>
    public void Forget() => count = -1;

    static bool SameColor(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    /// <summary>Whether two quads put the same pixels on screen (textures compared by identity; their versions apart).</summary>
    public static bool Same(in DrawQuad a, in DrawQuad b) =>
        ReferenceEquals(a.Texture, b.Texture) && a.Kind == b.Kind
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Uv == b.Uv
        && SameColor(a.Color, b.Color) && a.Clipped == b.Clipped && (!a.Clipped || SameRect(a.Clip, b.Clip))
        && SameColor(a.OutlineColor, b.OutlineColor) && a.OutlineWidth == b.OutlineWidth
        && a.Dilation == b.Dilation && a.Sharpness == b.Sharpness;

    static bool SameRect(RectF a, RectF b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
}
