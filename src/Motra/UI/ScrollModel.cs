namespace Motra.UI;

/// <summary>
/// One axis of a scroll view as plain numbers: where the content sits in the viewport, how fast it moves,
/// the rubber band past the ends and the spring back, and the glide after a flick.
/// <see cref="Position"/> is the content's lower edge above the viewport's lower edge (0 when the content's
/// bottom is shown; negative as the content moves down to show its upper part).
/// </summary>
public sealed class ScrollModel
{
    float dragStartPointer, dragStartPosition, lastPosition;

    public float Position { get; set; }

    /// <summary>Units per second, positive when the content moves up.</summary>
    public float Velocity { get; set; }

    public float ViewSize { get; set; }
    public float ContentSize { get; set; }

    /// <summary>Where content shorter than the viewport rests: 0 at the bottom, 1 at the top.</summary>
    public float ShortContentAlign { get; set; }

    /// <summary>Past an end the content follows the finger on a rubber band and springs back on release.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Time scale of the spring back, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel step.</summary>
    public float WheelSensitivity { get; set; } = 1f;

    public bool Dragging { get; private set; }

    /// <summary>The lowest valid position (top of the content shown).</summary>
    public float Min => ContentSize >= ViewSize ? ViewSize - ContentSize : Rest;

    /// <summary>The highest valid position (bottom of the content shown).</summary>
    public float Max => ContentSize >= ViewSize ? 0f : Rest;

    float Rest => (ViewSize - ContentSize) * ShortContentAlign;

    /// <summary>How far the content is past an end: the move that brings it back in (0 when inside).</summary>
    public float Overshoot => Position < Min ? Min - Position : Position > Max ? Max - Position : 0f;

    /// <summary>0 with the content's bottom shown, 1 with its top shown; 0 when nothing can scroll.</summary>
    public float Normalized
    {
        get
        {
            float range = ContentSize - ViewSize;
            return range <= 0 ? 0f : -Position / range;
        }
        set
        {
            float range = ContentSize - ViewSize;
            Position = range <= 0 ? Rest : -value * range;
            Velocity = 0;
        }
    }

    public void BeginDrag(float pointer)
    {
        Dragging = true;
        dragStartPointer = pointer;
        dragStartPosition = Position;
        lastPosition = Position;
        Velocity = 0;
    }

    /// <summary>The pointer moved to <paramref name="pointer"/> (same axis, viewport units).</summary>
    public void Drag(float pointer)
    {
        if (!Dragging) return;
        float target = dragStartPosition + (pointer - dragStartPointer);
        float lo = Min, hi = Max;
        if (target < lo) target = Elastic ? lo - RubberBand(lo - target, ViewSize) : lo;
        else if (target > hi) target = Elastic ? hi + RubberBand(target - hi, ViewSize) : hi;
        Position = target;
    }

    public void EndDrag() => Dragging = false;

    /// <summary>Moves by wheel steps (positive = away from the user, which shows content further up).</summary>
    public void Wheel(float steps)
    {
        Velocity = 0;
        Position = Math.Clamp(Position - steps * WheelSensitivity, Min, Max);
    }

    /// <summary>Advances the glide or the spring by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (Dragging)
        {
            // Smoothed speed of the finger, so that a release after holding still does not fling.
            float now = (Position - lastPosition) / dt;
            Velocity += (now - Velocity) * Math.Min(1f, dt * 10f);
            lastPosition = Position;
            return;
        }
        float over = Overshoot;
        if (over != 0 && Elastic)
        {
            float target = Position + over;
            float v = Velocity;
            Position = SpringTo(Position, target, ref v, Elasticity, dt);
            Velocity = v;
            if (MathF.Abs(Position - target) < 0.01f) { Position = target; Velocity = 0; }
        }
        else if (Inertia && Velocity != 0)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(Velocity) < 1f) Velocity = 0;
            Position += Velocity * dt;
            if (!Elastic)
            {
                float clamped = Math.Clamp(Position, Min, Max);
                if (clamped != Position) { Position = clamped; Velocity = 0; }
            }
        }
        else
        {
            Velocity = 0;
            if (over != 0) Position += over;
        }
        lastPosition = Position;
    }

    /// <summary>How far content dragged <paramref name="excess"/> past an end shows: ever slower, never past the view size.</summary>
    public static float RubberBand(float excess, float viewSize)
    {
        if (viewSize <= 0) return 0f;
        return (1f - 1f / (excess * 0.55f / viewSize + 1f)) * viewSize;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> that settles in about <paramref name="time"/> seconds.</summary>
    static float SpringTo(float current, float target, ref float velocity, float time, float dt)
    {
        time = Math.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return target + (change + temp) * decay;
    }
}
