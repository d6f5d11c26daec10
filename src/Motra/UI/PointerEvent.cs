using System.Numerics;
using Motra.Input;

namespace Motra.UI;

/// <summary>
/// One pointer notice as a component receives it. Screen positions are pixels (lower-left origin);
/// <see cref="Local"/> is the position in the receiving node's local space (pivot origin, canvas units).
/// The same object is reused from notice to notice: copy what you keep.
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Screen { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressScreen { get; internal set; }

    /// <summary>Movement since the previous notice of this press, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 Local { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>The element the press landed on (none when it landed on nothing).</summary>
    public Drawable? Hit { get; internal set; }

    /// <summary>Whether the press has turned into a drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The release of a press that was called off (the window lost the focus), not a real release.</summary>
    public bool Cancelled { get; internal set; }

    /// <summary>Wheel steps of a wheel notice (positive = away from the user).</summary>
    public float WheelSteps { get; internal set; }
}

public interface IPointerDown { void OnPointerDown(PointerEvent e); }

/// <summary>The end of a press that began on this node (also when the press turns into a drag).</summary>
public interface IPointerUp { void OnPointerUp(PointerEvent e); }

/// <summary>A press and release on this node that never became a drag.</summary>
public interface IPointerClick { void OnPointerClick(PointerEvent e); }

/// <summary>A press that moved further than the drag threshold, from its start to its release.</summary>
public interface IDrag
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>A mouse wheel turned over this node; <paramref name="steps"/> positive = away from the user.</summary>
public interface IWheel { void OnWheel(PointerEvent e, float steps); }
