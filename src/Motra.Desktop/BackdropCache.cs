using Motra.Render;
using Silk.NET.OpenGL;

namespace Motra.Desktop;

/// <summary>
/// The bottom of a frame that stays the same from frame to frame (the scenery behind a screen), drawn once into
/// a texture of the viewport's size and copied in afterwards, so a redrawn frame pays its overdraw once. The run
/// of quads at the start of the list that two frames in a row share is cached when it covers more than
/// <see cref="MinCover"/> screens; a later frame whose start differs from it drops the copy.
/// </summary>
sealed class BackdropCache : IDisposable
{
    /// <summary>Screens' worth of quad area a run must cover to be worth a texture and a copy.</summary>
    public const float MinCover = 1.25f;

    int lastShared = -1;

    public BackdropCache(GL gl) => Target = new RenderTarget(gl);

    public RenderTarget Target { get; }

    /// <summary>Quads at the start of the list the texture holds (0: none valid).</summary>
    public int Cached { get; private set; }

    /// <summary>Times the texture was drawn afresh.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Given how many first quads this frame shares with the last one, says how many of them the texture holds now
    /// (0 when none), and how many it should be drawn afresh with before this frame (0 for no rebuild).
    /// </summary>
    public (int Use, int Build) Plan(ReadOnlySpan<DrawQuad> quads, int shared, int listWidth, int listHeight)
    {
        if (Cached > 0 && shared < Cached) Cached = 0;
        // A run is cached once it held still for two frames, and again when it grew.
        int wanted = shared == lastShared ? shared : 0;
        lastShared = shared;
        if (wanted > Cached && Cover(quads[..wanted], listWidth, listHeight) >= MinCover) return (Cached, wanted);
        return (Cached, 0);
    }

    public void Built(int count)
    {
        Cached = count;
        Builds++;
    }

    /// <summary>Forgets the copy (the viewport changed, or the window had no pixels).</summary>
    public void Forget()
    {
        Cached = 0;
        lastShared = -1;
    }

    // Screens' worth of area the quads cover (clips ignored: it only has to tell a backdrop from a few icons).
    static float Cover(ReadOnlySpan<DrawQuad> quads, int listWidth, int listHeight)
    {
        double area = 0;
        foreach (ref readonly var q in quads)
        {
            var a = q.P1 - q.P0;
            var b = q.P3 - q.P0;
            area += Math.Abs(a.X * b.Y - a.Y * b.X);
        }
        return (float)(area / Math.Max(1.0, (double)listWidth * listHeight));
    }

    public void Dispose() => Target.Dispose();
}
