/*
 * Keeps the account that SdkBootstrap sets on the bootstrap-ready event and clears on a rebuild;
 * GiftCodeService compares its id to decide whose rewards to grant.
 */
using Motra.Platform;

namespace KalomaPomzy.Sdk;

/// <summary>The signed-in account, once the SDK is ready.</summary>
public static class SdkAccount
{
    sealed class State
    {
        public bool isReady;
        public string userId = "", displayName = "";
        public Action? changed;
    }

    static State S => AppScope.Current.Get<State>();

    public static bool IsReady => S.isReady;
    public static string UserId => S.userId;
    public static string DisplayName => S.displayName;

    /// <summary>Raised by <see cref="SetReady"/> and <see cref="Clear"/>.</summary>
    public static event Action? Changed { add => S.changed += value; remove => S.changed -= value; }

    public static void SetReady(string? userId, string? displayName)
    {
        var s = S;
        s.isReady = true;
        // A null id is stored as empty text, so readers of UserId never get null.
        s.userId = userId ?? "";
        s.displayName = displayName ?? "";
        // Raised last, so handlers already read the new account.
        s.changed?.Invoke();
    }

    public static void Clear()
    {
        var s = S;
        s.isReady = false;
        s.userId = "";
        s.displayName = "";
        // Raised even when no account was ready.
        s.changed?.Invoke();
    }
}
