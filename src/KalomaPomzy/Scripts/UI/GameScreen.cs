using Motra.Scene;

namespace KalomaPomzy.UI;

/// <summary>
/// Placeholder for the game screen until its own file lands: it only remembers the level the shell asked for.
/// </summary>
public sealed class GameScreen : Component
{
    /// <summary>The level this screen plays.</summary>
    public int Level { get; private set; }

    /// <summary>Starts playing <paramref name="level"/>.</summary>
    public void Begin(int level) => Level = level;
}
