/*
 * Holds the account state that SdkBootstrap sets when the SDK reports ready and clears during a
 * rebuild; CloudSave.Request uploads only while it is ready.
 */
namespace KalomaPomzy.Sdk;

/// <summary>The signed-in account, once the SDK is ready.</summary>
public static class SdkAccount
{
    public static bool IsReady { get; private set; }
    public static string UserId { get; private set; } = "";
    public static string DisplayName { get; private set; } = "";

    /// <summary>Raised by <see cref="SetReady"/> and <see cref="Clear"/>.</summary>
    public static event Action? Changed;

    public static void SetReady(string? userId, string? displayName)
    {
        IsReady = true;
        UserId = userId ?? "";
        DisplayName = displayName ?? "";
        // Raised after all three fields are set, so handlers read the new account.
        Changed?.Invoke();
    }

    public static void Clear()
    {
        IsReady = false;
        UserId = "";
        DisplayName = "";
        Changed?.Invoke();
    }

    public static void ResetForTests()
    {
        IsReady = false;
        UserId = DisplayName = "";
        // Drops the subscribers without notifying them, unlike Clear.
        Changed = null;
    }
}
