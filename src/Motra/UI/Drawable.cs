using System.Numerics;
using Motra.Graphics;
using Motra.Render;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Something an interface node shows in its rectangle (an image or a text), with a tint and a switch for
/// receiving touches. A node shows at most one.
/// </summary>
public abstract class Drawable : Component
{

    /// <summary>Straight-alpha tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha alone.</summary>
    public float Alpha
    {
        get => Color.a;
        set { Color c = Color; c.a = value; Color = c; }
    }

    /// <summary>Whether touches land on this element (and stop there) or pass through it.</summary>
    public bool ReceivesTouches { get; set; } = true;

    public UiRect Rect => UiRect.Of(Node);

    protected override void OnAwake() => UiRect.Of(Node);

    /// <summary>Adds this element's quads: <paramref name="rectLocal"/> is its rectangle in local space (pivot origin).</summary>
    internal abstract void Emit(DrawList list, in UiDrawState state, in RectF rectLocal);
}

/// <summary>What the walk carries down the tree for drawing: local-to-screen matrix, alpha so far, the clip so far.</summary>
internal struct UiDrawState
{
    public Matrix3x2 ToScreen;
    public float Alpha;
    /// <summary>The clip rectangle so far; the screen until a clip rect applies (<see cref="Clipped"/>).</summary>
    public RectF Clip;
    public bool Clipped;
    public Canvas Canvas;
}
