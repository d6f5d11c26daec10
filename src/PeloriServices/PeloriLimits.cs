namespace PeloriServices;

/// <summary>Size limits of every input; a longer input is refused before anything changes.</summary>
public static class PeloriLimits
{
    public const int DisplayName = 64;             // characters
    public const int Token = 128;                  // characters (tokens are 64 hex digits)
    public const int SnapshotBytes = 256 * 1024;   // UTF-8 bytes
    public const int CatalogBytes = 256 * 1024;    // UTF-8 bytes
    public const int CatalogProducts = 200;
    public const int ProductId = 128;              // characters
    public const int PriceUsd = 32;                // characters
    public const int ClientPurchaseId = 128;       // characters
    public const int OrderId = 64;                 // characters
    public const int TransactionKey = 128;         // characters
    public const int TransferCode = 32;            // characters as typed, spaces and dashes included
    public const int GiftCode = 128;               // characters, as the game trims and checks them
    public const int RequestId = 64;               // characters: letters, digits, "-" and "_"
    public const int RewardJsonBytes = 8 * 1024;   // UTF-8 bytes
    public const int TelemetryName = 64;           // characters
    public const int TelemetryPayloadBytes = 16 * 1024; // UTF-8 bytes
    /// <summary>Largest HTTP request body the server reads (a snapshot's JSON string with escapes fits).</summary>
    public const int RequestBodyBytes = 2 * 1024 * 1024;
}
