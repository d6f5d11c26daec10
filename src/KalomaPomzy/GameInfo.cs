using Motra.Platform;

namespace KalomaPomzy;

/// <summary>Facts about the game itself.</summary>
public static class GameInfo
{
    public const string Title = "Kaloma Pomzy";

    /// <summary>What the executable and the tools tell the engine the game is called.</summary>
    public static readonly AppIdentity Identity = new("KalomaPomzy", "kalomapomzy.log", Title, "KalomaPomzy");
}
