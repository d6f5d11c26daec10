using System.Numerics;
using System.Runtime.InteropServices;
using Motra.Graphics;
using Motra.Render;
using Silk.NET.OpenGL;
using Texture = Motra.Graphics.Texture;
using Color = Motra.Graphics.Color;

namespace Motra.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> with OpenGL: every quad goes into one streamed vertex buffer, and
/// consecutive quads that share an atlas page and a clip rectangle are one draw call. Blending is
/// premultiplied (One, OneMinusSrcAlpha). The list is letterboxed into the framebuffer. The run of quads at
/// the start of the list that stays the same from frame to frame is drawn once into a texture and copied in
/// (<see cref="BackdropCache"/>). An outlined
/// text's outline quads come before its face quads in the list, so they simply batch as the list runs.
/// </summary>
public sealed unsafe class GlRenderer : IDisposable
{
    /// <summary>
    /// Packed without gaps, the fields sit at bytes 0, 8, 16, 20 and 24, 40 bytes in all. The
    /// constructor's attribute pointers repeat these offsets as plain numbers, so a changed field
    /// must be changed there too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    struct Vertex
    {
        public Vector2 Pos;
        public Vector2 Uv;
        public uint Color;
        public uint Outline;
        /// <summary>
        /// X is the mode (0 plain picture, 1 text face, 2 text outline), Y the face edge, Z the
        /// outer edge and W the sharpness; a plain picture leaves all four at 0.
        /// </summary>
        public Vector4 Params;
    }

    struct Batch
    {
        public int FirstQuad, QuadCount;
        public uint Texture;
        public int Sx, Sy, Sw, Sh;
        public bool Opaque;
    }

    /// <summary>How much darker than the clear colour the letterbox bars are.</summary>
    public const float BarShade = 0.55f;

    readonly GL gl;
    readonly QuadShader shader;
    readonly uint vao, vbo, ibo;
    int indexQuads;
    Vertex[] vertices = new Vertex[1024 * 4];
    AtlasEntry?[] quadEntries = new AtlasEntry?[1024];
    readonly List<Batch> batches = new();
    readonly BackdropCache backdrop;
    readonly RenderTarget frame;
    readonly LastFrame lastFrame = new();
    readonly List<PixelRect> damage = new();
    int frames;

    public GlRenderer(GL gl, int atlasPageSize = TextureAtlas.DefaultPageSize)
    {
        this.gl = gl;
        shader = new QuadShader(gl);
        Atlas = new TextureAtlas(gl, atlasPageSize);
        backdrop = new BackdropCache(gl);
        frame = new RenderTarget(gl);

        vao = gl.GenVertexArray();
        gl.BindVertexArray(vao);
        vbo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        ibo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ibo);
        uint stride = (uint)sizeof(Vertex);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 2, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, stride, (void*)8);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)16);
        gl.EnableVertexAttribArray(3);
        gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)20);
        gl.EnableVertexAttribArray(4);
        gl.VertexAttribPointer(4, 4, VertexAttribPointerType.Float, false, stride, (void*)24);
        EnsureIndices(1024);
    }

    public TextureAtlas Atlas { get; }

    /// <summary>Where the last list landed in the framebuffer (for mapping pointer positions back).</summary>
    public Viewport LastViewport { get; private set; }

    public int FramebufferWidth { get; private set; }
    public int FramebufferHeight { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Quads drawn in the last frame (after dropping destroyed textures and empty clips).</summary>
    public int QuadsDrawn { get; private set; }

    /// <summary>GPU time of each drawn frame, when a developer asked for it (<see cref="TimeGpu"/>); null otherwise.</summary>
    public GpuFrameTimer? GpuTimes { get; set; }

    /// <summary>Starts timing every frame's GL work with timer queries (a driver without them times nothing).</summary>
    public GpuFrameTimer TimeGpu() => GpuTimes ??= new GpuFrameTimer(gl);

    /// <summary>
    /// Whether full-alpha quads of pictures with no transparent texel are drawn with blending off: the same pixels,
    /// without reading what lies under them.
    /// </summary>
    public bool DrawOpaqueUnblended { get; set; } = true;

    /// <summary>
    /// Share of the list's area an opaque quad must cover to go unblended: the scenery's layers and panels gain from
    /// it, while small pictures stay in the batch around them (each switch of the blend is another draw call).
    /// </summary>
    public float UnblendedMinShare { get; set; } = 0.125f;

    /// <summary>Whether the still bottom of a frame is drawn once into a texture and copied in (on unless measuring without it).</summary>
    public bool CacheBackdrop { get; set; } = true;

    /// <summary>The next frame is drawn whole even where it equals the last (a measurement of a frame's full cost); the backdrop copy stays.</summary>
    public void DrawWholeNext() => wholeNext = true;

    bool wholeNext;

    /// <summary>Clears the framebuffer and draws <paramref name="list"/> letterboxed into it.</summary>
    public void Draw(DrawList list, int framebufferWidth, int framebufferHeight)
    {
        GpuTimes?.Begin();
        try { DrawTimed(list, framebufferWidth, framebufferHeight); }
        finally { GpuTimes?.End(); }
    }

    void DrawTimed(DrawList list, int framebufferWidth, int framebufferHeight)
    {
        FramebufferWidth = framebufferWidth;
        FramebufferHeight = framebufferHeight;
        DrawCalls = QuadsDrawn = 0;
        // A minimised window may have no pixels at all.
        if (framebufferWidth <= 0 || framebufferHeight <= 0)
        {
            backdrop.Forget();
            lastFrame.Forget();
            frameKept = false;
            return;
        }
        var vp = Viewport.Fit(list.Width, list.Height, framebufferWidth, framebufferHeight);
        LastViewport = vp;
        if (++frames % 120 == 0) Atlas.Sweep();

        ReadOnlySpan<DrawQuad> quads = list.Items;
        // Residency first: a page repack moves pictures, and it must not happen halfway through the vertices.
        if (quadEntries.Length < quads.Length) quadEntries = new AtlasEntry?[Math.Max(quads.Length, quadEntries.Length * 2)];
        Texture? lastTex = null;
        AtlasEntry? lastEntry = null;
        for (int i = 0; i < quads.Length; i++)
        {
            Texture? t = quads[i].Texture;
            if (t == null) { quadEntries[i] = null; continue; }
            if (!ReferenceEquals(t, lastTex) || lastEntry == null || t.Version != lastEntry.Version)
            {
                lastTex = t;
                lastEntry = Atlas.Resolve(t);
            }
            quadEntries[i] = lastEntry;
        }
        Atlas.FinishUploads();

        DrawCalls = QuadsDrawn = 0;
        // The list's own size, else the framebuffer's.
        float listW = list.Width > 0 ? list.Width : framebufferWidth, listH = list.Height > 0 ? list.Height : framebufferHeight;
        minUnblended = UnblendedMinShare * listW * listH;
        var inv = new Vector2(1f / Math.Max(1, listW), 1f / Math.Max(1, listH));
        Color cc = list.ClearColor;
        // A frame that changed in a few places is drawn into a texture of the viewport's size that keeps the last
        // frame, only in those places, and the texture is copied into the window; a frame that changed much is
        // drawn straight into the window (no copy, and no copying machinery on the first frames of a start).
        var own = vp with { X = 0, Y = 0 };
        int shared = lastFrame.SharedPrefix(quads, cc, vp);
        var (use, build) = CacheBackdrop ? backdrop.Plan(quads, shared, list.Width, list.Height) : (0, 0);
        bool partial = lastFrame.Damage(quads, cc, vp, MaxDamageShare, damage) && !wholeNext;
        wholeNext = false;
        lastFrame.Remember(quads, cc, vp);
        if (build > 0)
        {
            // The still bottom of the frame into its own texture, as it would be drawn into the frame.
            backdrop.Target.Bind(own.Width, own.Height);
            gl.Viewport(0, 0, (uint)own.Width, (uint)own.Height);
            gl.Disable(EnableCap.ScissorTest);
            gl.ClearColor(cc.r, cc.g, cc.b, 1f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            DrawRange(quads, 0, build, own, inv, null);
            backdrop.Built(build);
            use = build;
        }
        BackdropQuads = use;
        bool bars = vp.Width < framebufferWidth || vp.Height < framebufferHeight;

        if (!partial)
        {
            frameKept = false;
            DamagedPixels = (long)vp.Width * vp.Height;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            ClearBars(bars, cc, framebufferWidth, framebufferHeight);
            Underlay(use, vp, new PixelRect(vp.X, vp.Y, vp.Width, vp.Height), 0, cc);
            DrawRange(quads, use, quads.Length, vp, inv, null);
            return;
        }

        if (frame.Bind(own.Width, own.Height) || !frameKept)
        {
            // The texture does not hold the last frame: this one goes into it whole.
            damage.Clear();
            damage.Add(new PixelRect(0, 0, own.Width, own.Height));
            frameKept = true;
        }
        DamagedPixels = 0;
        foreach (var r in damage)
        {
            DamagedPixels += r.Area;
            Underlay(use, own, r, frame.Framebuffer, cc);
        }
        frame.Bind(own.Width, own.Height);
        if (damage.Count > 0) DrawRange(quads, use, quads.Length, own, inv, damage);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        ClearBars(bars, cc, framebufferWidth, framebufferHeight);
        frame.CopyTo(0, 0, 0, own.Width, own.Height, vp.X, vp.Y);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    bool frameKept;

    void ClearBars(bool bars, Color cc, int framebufferWidth, int framebufferHeight)
    {
        gl.Viewport(0, 0, (uint)framebufferWidth, (uint)framebufferHeight);
        gl.Disable(EnableCap.ScissorTest);
        if (!bars) return;
        gl.ClearColor(cc.r * BarShade, cc.g * BarShade, cc.b * BarShade, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    // What lies under the drawn quads in r (pixels of the target 'into' whose viewport is vp): the cached backdrop, or the clear colour.
    void Underlay(int use, Viewport vp, PixelRect r, uint into, Color cc)
    {
        gl.Disable(EnableCap.ScissorTest);
        if (use > 0)
        {
            backdrop.Target.CopyTo(into, r.X - vp.X, r.Y - vp.Y, r.W, r.H, r.X, r.Y);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, into);
            return;
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, into);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(r.X, r.Y, (uint)r.W, (uint)r.H);
        gl.ClearColor(cc.r, cc.g, cc.b, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    /// <summary>Above this share of the viewport changed, a frame is drawn whole.</summary>
    public const float MaxDamageShare = 0.6f;

    /// <summary>Pixels the last frame drew afresh (the rest were kept from the frame before).</summary>
    public long DamagedPixels { get; private set; }

    /// <summary>Quads at the start of the last frame that came from the cached backdrop rather than being drawn.</summary>
    public int BackdropQuads { get; private set; }

    /// <summary>Times the still bottom of a frame was drawn into its texture afresh.</summary>
    public int BackdropBuilds => backdrop.Builds;

    // Draws quads [from, to); with limits, once inside each rectangle (a batch's clip cut to it).
    void DrawRange(ReadOnlySpan<DrawQuad> quads, int from, int to, Viewport vp, Vector2 inv, List<PixelRect>? limits)
    {
        int n = BuildVertices(quads, from, to, vp);
        QuadsDrawn += n;
        if (n == 0) return;

        gl.Viewport(vp.X, vp.Y, (uint)vp.Width, (uint)vp.Height);
        gl.Enable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        gl.UseProgram(shader.Program);
        gl.Uniform2(shader.InvSize, inv.X, inv.Y);
        gl.Uniform1(shader.PixelScale, vp.Scale);
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, vbo);
        EnsureIndices(n);
        fixed (Vertex* v = vertices)
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(n * 4 * sizeof(Vertex)), v, BufferUsageARB.StreamDraw);
        gl.ActiveTexture(TextureUnit.Texture0);

        int passes = limits?.Count ?? 1;
        bool blending = true;
        for (int p = 0; p < passes; p++)
        {
            PixelRect limit = limits != null ? limits[p] : new PixelRect(vp.X, vp.Y, vp.Width, vp.Height);
            foreach (var b in batches)
            {
                int x0 = Math.Max(b.Sx, limit.X), y0 = Math.Max(b.Sy, limit.Y);
                int x1 = Math.Min(b.Sx + b.Sw, limit.Right), y1 = Math.Min(b.Sy + b.Sh, limit.Top);
                if (x1 <= x0 || y1 <= y0) continue;
                if (b.Opaque == blending)
                {
                    blending = !b.Opaque;
                    if (blending) gl.Enable(EnableCap.Blend);
                    else gl.Disable(EnableCap.Blend);
                }
                gl.BindTexture(TextureTarget.Texture2D, b.Texture);
                gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
                gl.DrawElements(PrimitiveType.Triangles, (uint)(b.QuadCount * 6), DrawElementsType.UnsignedInt, (void*)(b.FirstQuad * 6 * sizeof(uint)));
                DrawCalls++;
            }
        }
        if (!blending) gl.Enable(EnableCap.Blend);
    }

    static float Area(in DrawQuad q)
    {
        var a = q.P1 - q.P0;
        var b = q.P3 - q.P0;
        return MathF.Abs(a.X * b.Y - a.Y * b.X);
    }

    float minUnblended;

    int BuildVertices(ReadOnlySpan<DrawQuad> quads, int from, int to, Viewport vp)
    {
        batches.Clear();
        if (vertices.Length < (to - from) * 4) vertices = new Vertex[Math.Max((to - from) * 4, vertices.Length * 2)];
        int n = 0;
        Batch cur = default;
        bool open = false;
        for (int i = from; i < to; i++)
        {
            AtlasEntry? e = quadEntries[i];
            if (e == null) continue;
            ref readonly DrawQuad q = ref quads[i];

            int sx = vp.X, sy = vp.Y, sw = vp.Width, sh = vp.Height;
            if (q.Clipped)
            {
                int x0 = Math.Max(vp.X, vp.X + (int)MathF.Round(q.Clip.xMin * vp.Scale));
                int y0 = Math.Max(vp.Y, vp.Y + (int)MathF.Round(q.Clip.yMin * vp.Scale));
                int x1 = Math.Min(vp.X + vp.Width, vp.X + (int)MathF.Round(q.Clip.xMax * vp.Scale));
                int y1 = Math.Min(vp.Y + vp.Height, vp.Y + (int)MathF.Round(q.Clip.yMax * vp.Scale));
                if (x1 <= x0 || y1 <= y0) continue;
                sx = x0; sy = y0; sw = x1 - x0; sh = y1 - y0;
            }

            uint tex = e.Page.Handle;
            bool opaque = DrawOpaqueUnblended && e.Opaque && q.Kind == QuadKind.Image && q.Color.a >= 1f && Area(in q) >= minUnblended;
            if (!open || tex != cur.Texture || sx != cur.Sx || sy != cur.Sy || sw != cur.Sw || sh != cur.Sh || opaque != cur.Opaque)
            {
                if (open) batches.Add(cur);
                cur = new Batch { FirstQuad = n, Texture = tex, Sx = sx, Sy = sy, Sw = sw, Sh = sh, Opaque = opaque };
                open = true;
            }
            cur.QuadCount++;

            uint color = Premultiplied(q.Color);
            uint outline = 0;
            Vector4 param = default;
            if (q.Kind == QuadKind.Text)
            {
                var (face, outer) = DistanceFieldEdges.For(q.Dilation, q.OutlineWidth);
                outline = q.OutlineWidth > 0 ? Premultiplied(q.OutlineColor) : color;
                param = new Vector4(1f, face, outer, q.Sharpness);
            }
            else if (q.Kind == QuadKind.TextOutline)
            {
                // The outline pass: outline colour out to the outer edge; the face edge is kept so the
                // shader can leave the face's inside to the face pass and clamp both edges alike in holes.
                var (face, outer) = DistanceFieldEdges.For(q.Dilation, q.OutlineWidth);
                color = outline = Premultiplied(q.OutlineColor);
                param = new Vector4(2f, face, outer, q.Sharpness);
            }

            Vector2 uvA = e.Map(q.Uv.X, q.Uv.Y), uvB = e.Map(q.Uv.Z, q.Uv.W);
            int o = n * 4;
            vertices[o] = new Vertex { Pos = q.P0, Uv = uvA, Color = color, Outline = outline, Params = param };
            vertices[o + 1] = new Vertex { Pos = q.P1, Uv = new Vector2(uvB.X, uvA.Y), Color = color, Outline = outline, Params = param };
            vertices[o + 2] = new Vertex { Pos = q.P2, Uv = uvB, Color = color, Outline = outline, Params = param };
            vertices[o + 3] = new Vertex { Pos = q.P3, Uv = new Vector2(uvA.X, uvB.Y), Color = color, Outline = outline, Params = param };
            n++;
        }
        if (open) batches.Add(cur);
        return n;
    }

    /// <summary>
    /// Colour is scaled by alpha to suit the One, OneMinusSrcAlpha blend: white at alpha 0.25
    /// becomes 0.25 in all four channels. Red goes in the lowest byte, which a little-endian
    /// machine stores first, as the attribute reads it.
    /// </summary>
    static uint Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        uint r = Color.ToByte(c.r * a), g = Color.ToByte(c.g * a), b = Color.ToByte(c.b * a), al = Color.ToByte(a);
        return r | (g << 8) | (b << 16) | (al << 24);
    }

    /// <summary>
    /// Grows the index buffer to at least the given number of quads and never shrinks it; doubling
    /// keeps uploads rare, so asking for 1025 after 1024 makes 2048. The pattern is the same for
    /// every quad: quad 1 gets 4, 5, 6 and 6, 7, 4.
    /// </summary>
    void EnsureIndices(int quads)
    {
        if (quads <= indexQuads) return;
        int count = Math.Max(quads, indexQuads * 2);
        var idx = new uint[count * 6];
        for (int q = 0; q < count; q++)
        {
            uint b = (uint)(q * 4);
            int o = q * 6;
            idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2;
            idx[o + 3] = b + 2; idx[o + 4] = b + 3; idx[o + 5] = b;
        }
        // The element buffer binding belongs to the bound vertex array; with another one bound,
        // this would change that one instead.
        gl.BindVertexArray(vao);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, ibo);
        fixed (uint* p = idx)
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * sizeof(uint)), p, BufferUsageARB.StaticDraw);
        indexQuads = count;
    }

    /// <summary>Reads the whole framebuffer as drawn so far (call before the swap).</summary>
    public FrameCapture ReadPixels()
    {
        int w = FramebufferWidth, h = FramebufferHeight;
        var bottomUp = new byte[w * h * 4];
        // Rows then follow each other without padding, as the row size of w * 4 below assumes.
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = bottomUp)
            gl.ReadPixels(0, 0, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        // GL counts rows from the bottom; images count from the top.
        var topDown = new byte[bottomUp.Length];
        int row = w * 4;
        // With h = 3, row 0 is copied to row 2, row 1 stays and row 2 goes to row 0.
        for (int y = 0; y < h; y++)
            System.Buffer.BlockCopy(bottomUp, y * row, topDown, (h - 1 - y) * row, row);
        return new FrameCapture(w, h, topDown);
    }

    public void Dispose()
    {
        GpuTimes?.Dispose();
        backdrop.Dispose();
        frame.Dispose();
        Atlas.Dispose();
        shader.Dispose();
        gl.DeleteBuffer(vbo);
        gl.DeleteBuffer(ibo);
        gl.DeleteVertexArray(vao);
    }
}
