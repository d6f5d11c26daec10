using KalomaPomzy.Meta;
using Motra.Loop;

namespace KalomaPomzy.UI;

/// <summary>
/// The gamepad's short shakes: a light one on a pop, a heavier one on a loss. Only with the rumble switch on
/// and only when the player is on a pad (Motra passes them to the pad used last).
/// </summary>
public static class Rumble
{
    public static void Pop() => Shake(0.25f, 0.55f, 0.09f);

    public static void Loss() => Shake(0.9f, 0.6f, 0.45f);

    static void Shake(float low, float high, float seconds)
    {
        if (!SaveManager.Data.rumble) return;
        Runtime.Current.Input.Rumble(low, high, seconds);
    }
}
