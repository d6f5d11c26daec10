using System.Globalization;
using KalomaPomzy.Meta;
using KalomaPomzy.Sdk;
using Motra.Loop;
using Motra.Platform;
using Motra.Tweening;
using PeloriSDK;

namespace KalomaPomzy.Store;

/// <summary>
/// Fetches the catalogue through the SDK: once when the SDK is ready, whenever the shop opens, and on resume
/// with the shop open when the last call is a minute old. One fetch at a time; transient failures are tried
/// again twice; answers from before a log-out are dropped by their generation.
/// </summary>
public static class StoreRemote
{
    public const float ResumeRefreshSeconds = 60f;

    /// <summary>Real seconds before retry 1 and retry 2.</summary>
    public static readonly float[] RetryDelays = { 1f, 2f };

    const float NeverRequested = -999f;

    sealed class State
    {
        public bool shopVisible, inFlight;
        public int generation;
        public float lastRequestAt = NeverRequested;
    }

    static State S => AppScope.Current.Get<State>();

    /// <summary>The shop dialog is open.</summary>
    public static bool ShopVisible { get => S.shopVisible; set => S.shopVisible = value; }

    /// <summary>The current sign-in period; raised by every log-out.</summary>
    public static int Generation => S.generation;

    /// <summary>A fetch (its retries included) is under way.</summary>
    public static bool InFlight => S.inFlight;

    /// <summary>Real time since start-up of the last call to the SDK; -999 before any.</summary>
    public static float LastRequestAt => S.lastRequestAt;

    public static void Prefetch()
    {
        Hook();
        Request();
    }

    public static void OnShopOpened()
    {
        Hook();
        Request();
    }

    public static void OnShopClosed()
    {
        Hook();
        ShopVisible = false;
    }

    /// <summary>Back in the foreground: a shop left open for a minute or more gets a fresh catalogue.</summary>
    public static void OnResumed()
    {
        if (ShopVisible && FrameTime.Realtime - S.lastRequestAt >= ResumeRefreshSeconds) Request();
    }

    /// <summary>Log-out: whatever is under way belongs to the old account and is dropped.</summary>
    public static void ResetForColdStart()
    {
        Hook();
        var s = S;
        s.inFlight = false;
        s.generation++;
        s.lastRequestAt = NeverRequested;
    }

    /// <summary>Starts a fetch unless one is under way or no account is ready (a request is then dropped, not queued).</summary>
    public static void Request()
    {
        Hook();
        var s = S;
        if (s.inFlight || !SdkAccount.IsReady) return;
        s.inFlight = true;
        Send(s.generation, 0);
    }

    static void Send(int gen, int attempt)
    {
        S.lastRequestAt = FrameTime.Realtime;
        PeloriSdkMotra.RequestStoreCatalog(answer => OnResult(gen, attempt, answer));
    }

    internal static void OnResult(int gen, int attempt, string? envelopeJson)
    {
        var s = S;
        if (gen != s.generation) return;
        string? data = ReadEnvelope(envelopeJson, out string? error);
        if (data != null)
        {
            s.inFlight = false;
            StoreCatalogService.ApplyRemoteData(data);
            return;
        }
        Log.Warning("[Store] remote catalog unavailable: " + Log.Escape(error, 300));
        if (IsRetryable(error) && attempt < RetryDelays.Length)
        {
            Tween.After(RetryDelays[attempt], () =>
            {
                if (gen == S.generation) Send(gen, attempt + 1);
            }, unscaled: true);
            return;
        }
        s.inFlight = false;
    }

    /// <summary>The catalogue text of a good answer (as the game's JSON writer renders it), or null with the error.</summary>
    public static string? ReadEnvelope(string? envelopeJson, out string? error)
    {
        if (envelopeJson == null || !MiniJson.TryParse(envelopeJson, out object? root) || root is not IDictionary<string, object?> env)
        {
            error = "BAD_ENVELOPE";
            return null;
        }
        string code = env.TryGetValue("error_code", out object? ec) && ec is string s ? s : "";
        long status = env.TryGetValue("httpStatus", out object? hs) && hs is long h ? h : 0;
        string statusText = status.ToString(CultureInfo.InvariantCulture);
        if (code.Length > 0)
        {
            error = code + "/" + statusText;
            return null;
        }
        if (status < 200 || status > 299)
        {
            error = "HTTP/" + statusText;
            return null;
        }
        if (env.TryGetValue("code", out object? c) && c is long result && result == 0)
        {
            if (env.TryGetValue("data", out object? data) && data is IDictionary<string, object?>)
            {
                error = null;
                return MiniJson.Serialize(data);
            }
            error = "NO_DATA/" + statusText;
            return null;
        }
        error = "CODE/" + statusText;
        return null;
    }

    /// <summary>Network trouble and server errors (5xx) are worth another try; refusals are not.</summary>
    public static bool IsRetryable(string? error)
    {
        if (string.IsNullOrEmpty(error)) return false;
        if (error.StartsWith("NETWORK_ERROR", StringComparison.Ordinal)) return true;
        int slash = error.LastIndexOf('/');
        if (slash < 0) return false;
        string tail = error[(slash + 1)..];
        if (!int.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out int status) || status < 500 || status > 599)
            return false;
        return !error.StartsWith("UNAUTHORIZED", StringComparison.Ordinal)
            && !error.StartsWith("STORE_HTTP_403", StringComparison.Ordinal)
            && !error.StartsWith("STORE_HTTP_404", StringComparison.Ordinal);
    }

    // The resume notice is heard once per run, whoever uses this class first.
    static void Hook()
    {
        SdkBootstrap.Resumed -= OnResumed;
        SdkBootstrap.Resumed += OnResumed;
    }
}
