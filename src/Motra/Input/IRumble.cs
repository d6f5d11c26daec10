namespace Motra.Input;

/// <summary>A host's way to shake the gamepad last used (the desktop host's SDL gamepads; the headless host records).</summary>
public interface IRumble
{
    /// <summary>Shakes with <paramref name="low"/> and <paramref name="high"/> motor strengths (0..1) for <paramref name="seconds"/>.</summary>
    void Rumble(float low, float high, float seconds);
}
