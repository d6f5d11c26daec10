namespace KalomaPomzy.Core;

/// <summary>Where a round stands. Failed returns to Playing only through a revive; Won is final.</summary>
public enum MatchState
{
    Playing = 0,
    Failed = 1,
    Won = 2,
}
