namespace KalomaPomzy.Sdk;

/// <summary>How a gift-code request ended for the player.</summary>
public enum RedeemOutcome
{
    Success = 0,
    Failed = 1,
    TimedOut = 2,
}
