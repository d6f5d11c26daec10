using System.Numerics;
using Motra.Graphics;
using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Scrolls <see cref="Content"/> (a child of the viewport) vertically inside the viewport: dragged by the
/// pointer, with a rubber band and spring back past the ends, a glide after a flick, and the mouse wheel.
/// Put it on the viewport node; pair it with a <see cref="ClipRect"/> there to hide what scrolls out.
/// </summary>
public sealed class ScrollView : Component, IDrag, IWheel
{
    readonly ScrollModel model = new();

    public UiRect? Content { get; set; }

    /// <summary>The visible window; this node's rectangle unless set.</summary>
    public UiRect? Viewport { get; set; }

    public bool Elastic { get => model.Elastic; set => model.Elastic = value; }

    /// <summary>Time scale of the spring back past an end, seconds.</summary>
    public float Elasticity { get => model.Elasticity; set => model.Elasticity = value; }

    public bool Inertia { get => model.Inertia; set => model.Inertia = value; }

    /// <summary>Fraction of the glide speed kept per second.</summary>
    public float DecelerationRate { get => model.DecelerationRate; set => model.DecelerationRate = value; }

    /// <summary>Canvas units per wheel step.</summary>
    public float WheelSensitivity { get => model.WheelSensitivity; set => model.WheelSensitivity = value; }

    /// <summary>Glide speed, canvas units per second (positive = content moving up).</summary>
    public float Velocity { get => model.Velocity; set => model.Velocity = value; }

    public bool Dragging => model.Dragging;

    /// <summary>0 with the content's bottom shown, 1 with its top shown.</summary>
    public float NormalizedPosition
    {
        get
        {
            Sync();
            return model.Normalized;
        }
        set
        {
            if (!Sync()) return;
            model.Normalized = value;
            WriteBack();
        }
    }

    UiRect View => Viewport ?? UiRect.Of(Node);

    protected override void OnAwake() => UiRect.Of(Node);

    /// <summary>Reads sizes and the content's place from the layout into the model; false without content.</summary>
    bool Sync()
    {
        if (Content == null) return false;
        RectF vr = View.Rect;
        UiRect? parent = Content.ParentRect;
        RectF parentRect = parent?.Rect ?? vr;
        Content.Place(parentRect, out RectF local, out Matrix3x2 toParent);
        float scaleY = Content.Scale.Y;
        model.ViewSize = vr.height;
        model.ContentSize = local.height * scaleY;
        model.ShortContentAlign = Content.Pivot.Y; // short content rests where its pivot says
        model.Position = toParent.M32 + local.yMin * scaleY - vr.yMin;
        return true;
    }

    void WriteBack()
    {
        float was = CurrentPosition();
        float delta = model.Position - was;
        if (delta != 0) Content!.Offset += new Vector2(0, delta);
    }

    float CurrentPosition()
    {
        RectF vr = View.Rect;
        RectF parentRect = Content!.ParentRect?.Rect ?? vr;
        Content.Place(parentRect, out RectF local, out Matrix3x2 toParent);
        return toParent.M32 + local.yMin * Content.Scale.Y - vr.yMin;
    }

    /// <summary>Advances the glide and the spring by <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt)
    {
        if (!Sync()) return;
        model.Step(dt);
        WriteBack();
    }

    protected override void OnUpdate() => Tick(Runtime.UnscaledDelta);

    /// <summary>Stops any glide or spring where the content is now.</summary>
    public void StopMovement() => model.Velocity = 0;

    bool PointerY(PointerEvent e, out float y)
    {
        y = 0;
        if (!View.ScreenToLocal(e.Screen, out Vector2 p)) return false;
        y = p.Y;
        return true;
    }

    void IDrag.OnBeginDrag(PointerEvent e)
    {
        if (!Sync() || !PointerY(e, out float y)) return;
        model.BeginDrag(y);
    }

    void IDrag.OnDrag(PointerEvent e)
    {
        if (!model.Dragging || !PointerY(e, out float y)) return;
        model.Drag(y);
        WriteBack();
    }

    void IDrag.OnEndDrag(PointerEvent e) => model.EndDrag();

    void IWheel.OnWheel(PointerEvent e, float steps)
    {
        if (!Sync()) return;
        model.Wheel(steps);
        WriteBack();
    }
}
