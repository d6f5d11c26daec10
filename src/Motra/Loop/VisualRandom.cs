namespace Motra.Loop;

/// <summary>Unseeded uniform randomness for looks only (particles, pitches); never for game rules.</summary>
public static class VisualRandom
{
    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => (float)System.Random.Shared.NextDouble();

    /// <summary>Uniform in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => System.Random.Shared.Next(min, max);
}
