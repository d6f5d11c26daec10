using Motra.Scene;

namespace KalomaPomzy.Sdk;

/// <summary>Starts the online services and publishes their start-up state for the boot screen.</summary>
public sealed class SdkBootstrap : Component
{
    static SdkBootstrap? instance;

    public static event Action? StateChanged;
    public static event Action? Resumed;
    public static event Action<string, string>? EventReceived;

    public static bool IsStarting { get; private set; }
    public static bool Failed { get; private set; }
    public static string StatusText { get; private set; } = "";

    public static void Install(Node host)
    {
        if (instance.IsAlive()) return;
        instance = host.Add<SdkBootstrap>();
    }

    public static void Begin() => SetStatus("Loading...");

    public static void Retry() => Begin();

    public static void SetStatus(string text)
    {
        StatusText = text;
        StateChanged?.Invoke();
    }

    public static void OnHostPause(bool paused)
    {
        if (!paused) Resumed?.Invoke();
    }

    public static void OnHostQuit() { }

    internal static void Raise(string name, string payload) => EventReceived?.Invoke(name, payload);

    public static void ResetForTests()
    {
        instance = null;
        StateChanged = null;
        Resumed = null;
        EventReceived = null;
        IsStarting = Failed = false;
        StatusText = "";
    }
}
