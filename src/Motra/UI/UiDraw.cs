using System.Numerics;
using Motra.Graphics;
using Motra.Render;

namespace Motra.UI;

/// <summary>Quad writing shared by the interface's drawables.</summary>
internal static class UiDraw
{
    /// <summary>Plain white, for images without a sprite and for the text caret; one per scope.</summary>
    public static Texture WhiteTexture
    {
        get
        {
            var e = Platform.AppScope.Current.engine;
            var white = e.white;
            if (white == null || white.IsDestroyed)
            {
                white = new Texture(4, 4, FilterMode.Point, "ui_white");
                Array.Fill(white.Pixels, (byte)255);
                white.Apply();
                e.white = white;
            }
            return white;
        }
    }

    /// <summary>One image quad for the local rectangle x0..x1, y0..y1; skipped when it lies wholly outside the clip (or the screen).</summary>
    public static void Quad(DrawList list, Texture tex, in UiDrawState state, float x0, float y0, float x1, float y1, Vector4 uv, Color c)
    {
        ref readonly Matrix3x2 m = ref state.ToScreen;
        Vector2 p0 = Vector2.Transform(new Vector2(x0, y0), m);
        Vector2 p1 = Vector2.Transform(new Vector2(x1, y0), m);
        Vector2 p2 = Vector2.Transform(new Vector2(x1, y1), m);
        Vector2 p3 = Vector2.Transform(new Vector2(x0, y1), m);
        {
            RectF k = state.Clip;
            float minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            float maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            float maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            if (maxX <= k.xMin || minX >= k.xMax || maxY <= k.yMin || minY >= k.yMax) return;
        }
        ref DrawQuad q = ref list.Add();
        q.Texture = tex;
        q.Kind = QuadKind.Image;
        q.P0 = p0; q.P1 = p1; q.P2 = p2; q.P3 = p3;
        q.Uv = uv;
        q.Color = c;
        q.Clip = state.Clip;
        q.Clipped = state.Clipped;
    }
}
