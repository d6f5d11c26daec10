using SeededRandom = KalomaPomzy.Core.Random;

namespace KalomaPomzy.View;

/// <summary>
/// The game's sounds: every effect and the music are synthesized once at start-up into mono sample arrays,
/// kept as clips by name, and played through twelve voices with optional per-name throttling. The looping
/// music follows the player's music switch. Main thread only.
/// </summary>
public static partial class Sfx
{
    /// <summary>Samples per second of every clip.</summary>
    public const int Rate = 44100;

    /// <summary>The noise of the effect instruments; its draws are handed out in the order the clips are built.</summary>
    static SeededRandom rng = new(5);

    /// <summary>
    /// Every clip of the game with its samples, in the order they are built (the order fixes which noise each
    /// sound gets). The music comes last.
    /// </summary>
    internal static List<(string name, float[] samples)> Synthesize()
    {
        return
        [
            ("click", Wood(1500f, 0.05f, 0.35f)),
            ("tap", Wood(1150f, 0.08f, 0.5f)),
            ("drop", Mix(Wood(620f, 0.12f, 0.55f), Ipu(0.18f, 0.35f, false), 0f)),
            ("stack", Wood(480f, 0.12f, 0.5f)),
            ("pop", Mix(Uke([784f, 1047f, 1319f], 0.045f, 0.5f), Bubble(0.18f, 0.25f), 0f)),
            ("splash", Splash(0.35f, 0.35f)),
            ("reveal", Uke([659f, 784f, 988f, 1319f], 0.05f, 0.4f)),
            ("warn", Steel([740f, 622f], [0.16f, 0.3f], 0.32f, false)),
            ("lose", Steel([659f, 622f, 587f, 494f], [0.3f, 0.3f, 0.3f, 1.0f], 0.35f, true)),
            ("win", Mix(Strum([392f, 523.3f, 659.3f, 784f], 0.9f, 0.16f),
                Steel([523f, 659f, 784f, 1047f], [0.14f, 0.14f, 0.14f, 1.1f], 0.32f, false), 0.35f)),
            ("coin", Uke([1319f, 1976f], 0.05f, 0.4f)),
            ("deny", Wood(300f, 0.1f, 0.4f)),
            ("star", Uke([1568f], 0.05f, 0.5f)),
            ("hint", Steel([784f, 1175f], [0.08f, 0.45f], 0.28f, false)),
            ("shuffle", Shaker(0.6f, 0.3f)),
            ("slot", Uke([523f, 659f, 784f, 1047f], 0.04f, 0.45f)),
            ("music", Music()),
        ];
    }

    /// <summary>Puts the noise source back to its first draw, as at process start.</summary>
    internal static void ResetNoise() => rng = new SeededRandom(5);

    /// <summary>The next draw of the noise source, so tests can tell how many draws a sound took.</summary>
    internal static double DrawForTests() => rng.NextDouble();
}
