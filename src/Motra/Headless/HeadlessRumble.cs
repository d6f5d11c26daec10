using Motra.Input;

namespace Motra.Headless;

/// <summary>Records every rumble asked for, as a test's gamepad would feel it.</summary>
public sealed class HeadlessRumble : IRumble
{
    readonly List<(float Low, float High, float Seconds)> shakes = new();

    public IReadOnlyList<(float Low, float High, float Seconds)> Shakes => shakes;

    public void Rumble(float low, float high, float seconds) => shakes.Add((low, high, seconds));

    public void Clear() => shakes.Clear();
}
