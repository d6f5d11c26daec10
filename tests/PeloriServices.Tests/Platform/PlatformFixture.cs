using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Motra.Headless;
using Motra.Platform;
using PeloriDesktop;
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

/// <summary>
/// The game's view of the platform side: a headless host whose frames the test thread steps (it is the main
/// thread), the real facade, and the desktop platform side registered by class name, over services on a
/// SQLite file in a temporary data folder (or a server the test starts). Events are recorded as the game hears them.
/// Each test runs in a scope of its own (its host, facade, dispatcher, platform classes and data folder), so the
/// platform-side tests run side by side.
/// </summary>
public abstract class PlatformFixture : IDisposable
{
    readonly AppScope scope;
    protected readonly string temp;
    protected readonly string dataFolder;
    protected HeadlessHost host;
    protected readonly List<PeloriSdkMotraBridge> bridges = new();
    protected readonly List<(string Name, string Payload, int Thread)> events = new();
    protected readonly int mainThread = Environment.CurrentManagedThreadId;
    protected SaveProvider provider = new();
    protected Action<PeloriDesktopFaults>? faults;

    protected PlatformFixture()
    {
        scope = AppScope.Begin();
        temp = Path.Combine(Path.GetTempPath(), "kp-platform-" + Guid.NewGuid().ToString("N"));
        dataFolder = Path.Combine(temp, "data");
        Directory.CreateDirectory(dataFolder);
        AppPaths.SetDataFolder(dataFolder);
        host = new HeadlessHost();
        PeloriDesktopPlatform.Register(b =>
        {
            lock (bridges) bridges.Add(b);
            faults?.Invoke(b.Faults);
        });
        PeloriSdkMotra.OnEvent += Record;
    }

    public virtual void Dispose()
    {
        try
        {
            PeloriSdkMotra.OnEvent -= Record;
            lock (bridges)
                foreach (var b in bridges) b.Shutdown();
            host.Dispose();
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (IOException)
            {
                // A file still open on some platforms; the folder is in the temp area either way.
            }
        }
        finally { scope.Dispose(); }
    }

    void Record(string name, string payload)
    {
        lock (events) events.Add((name, payload, Environment.CurrentManagedThreadId));
    }

    protected PeloriSdkMotraBridge Bridge
    {
        get { lock (bridges) return bridges[^1]; }
    }

    /// <summary>A configuration like the packaged one, with the given services address and extra members.</summary>
    protected static string Config(string servicesUrl = "", string extra = "") =>
        "{\"projectId\":\"kp-test\",\"servicesUrl\":\"" + servicesUrl + "\",\"cloudDebounceMs\":50"
        + ",\"catalog\":{\"revision\":3,\"iap\":["
        + "{\"productId\":\"coins_small\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":300}},"
        + "{\"productId\":\"coins_large\",\"priceUsd\":\"4.99\",\"rewards\":{\"1\":1800,\"100\":2}}]}"
        + ",\"giftCodes\":["
        + "{\"code\":\"ALOHA\",\"reward\":{\"1\":500}},"
        + "{\"code\":\"OLDSUN\",\"reward\":{\"1\":200},\"expiresAtMs\":1735689600000},"
        + "{\"code\":\"ONEWAVE\",\"reward\":{\"1\":1000},\"totalLimit\":1},"
        + "{\"code\":\"SHUT\",\"reward\":{\"1\":50},\"closed\":true}]"
        + extra + "}";

    /// <summary>The game's start-up: initialise, install the built-in screens, hand over the provider, bootstrap.</summary>
    protected void Start(string? config = null)
    {
        Assert.True(PeloriSdkMotra.Initialize(config ?? Config()));
        Assert.True(PeloriSdkMotra.InstallBuiltinUi());
        PeloriSdkMotra.SetSnapshotProvider(provider);
        PeloriSdkMotra.Bootstrap();
    }

    /// <summary>A new start-up in the same process, as the game's retry and sign-out do: a fresh bridge object.</summary>
    protected void ColdStart(string? config = null)
    {
        Bridge.Shutdown();
        PeloriSdkMotra.ResetForColdStart();
        Start(config);
    }

    /// <summary>The longest a test waits for the worker: far more than it takes on a busy machine.</summary>
    const int GenerousMs = 60000;

    /// <summary>Steps frames (letting real time pass for the worker) until the condition holds; fails after a generous limit.</summary>
    protected void StepUntil(Func<bool> condition, string what, int limitMs = GenerousMs)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < limitMs, "timed out waiting for " + what + "; heard: " + string.Join(", ", Names()));
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the event is heard <paramref name="count"/> times and returns the payload of the last one.</summary>
    protected JsonElement WaitFor(string name, int count = 1)
    {
        StepUntil(() => Count(name) >= count, name);
        lock (events) return Parse(events.Where(e => e.Name == name).ElementAt(count - 1).Payload);
    }

    /// <summary>Steps a few frames after the worker went quiet, so everything it sent has been heard.</summary>
    protected void Settle()
    {
        // Never a plain wait here: the worker may be waiting for this thread to answer a snapshot question.
        for (int i = 0; i < 2; i++) StepUntilIdle();
    }

    void StepUntilIdle()
    {
        var clock = Stopwatch.StartNew();
        while (!Bridge.WaitIdle(5) && clock.ElapsedMilliseconds < GenerousMs) host.Step();
        host.Step(2);
    }

    protected int Count(string name)
    {
        lock (events) return events.Count(e => e.Name == name);
    }

    protected List<string> Names()
    {
        lock (events) return events.Select(e => e.Name).ToList();
    }

    protected List<(string Name, JsonElement Payload)> Heard(string name)
    {
        lock (events) return events.Where(e => e.Name == name).Select(e => (e.Name, Parse(e.Payload))).ToList();
    }

    protected void ClearEvents()
    {
        lock (events) events.Clear();
    }

    protected static JsonElement Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }

    protected static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    protected static bool True(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>The stored guest token, read as another program of this machine could.</summary>
    protected string StoredToken()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "pelorisdk", "account.json")));
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    protected string DatabasePath => Path.Combine(dataFolder, PeloriSdkMotraBridge.ServicesFolder, PeloriSdkMotraBridge.DatabaseFile);

    /// <summary>Bootstraps and waits for "BootstrapReady"; returns its payload.</summary>
    protected JsonElement StartReady(string? config = null)
    {
        int before = Count("BootstrapReady");
        Start(config);
        var ready = WaitFor("BootstrapReady", before + 1);
        Settle();
        return ready;
    }

    /// <summary>A start after a sign-out: the sign-in screen asks who plays and the player taps <paramref name="choice"/>
    /// ("NewGuest", or "Account N" of the list, most recent first); returns the "BootstrapReady" payload.</summary>
    protected JsonElement ColdStartChoosing(string choice, string? config = null)
    {
        int before = Count("BootstrapReady");
        ColdStart(config);
        StepUntil(() => host.Element(SignInScreen.RootName + "/Panel/" + choice) != null, "the sign-in screen");
        host.TapElement(SignInScreen.RootName + "/Panel/" + choice);
        var ready = WaitFor("BootstrapReady", before + 1);
        Settle();
        Assert.Null(host.Element(SignInScreen.RootName));
        return ready;
    }

    protected JsonElement ColdStartReady(string? config = null)
    {
        int before = Count("BootstrapReady");
        ColdStart(config);
        var ready = WaitFor("BootstrapReady", before + 1);
        Settle();
        return ready;
    }
}
