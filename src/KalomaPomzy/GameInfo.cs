namespace KalomaPomzy;

/// <summary>Facts about the game itself.</summary>
public static class GameInfo
{
    public const string Title = "Kaloma Pomzy";
}
