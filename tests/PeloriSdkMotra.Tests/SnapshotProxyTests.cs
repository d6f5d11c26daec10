/*
 * Exercises the proxy through which the platform asks the game for its save, from the platform's
 * side. The constructor starts the SDK on a fake bridge and takes the proxy that the bridge was
 * given; the tests then invoke it by method name from another thread. The SDK has to carry each
 * question to the main thread, wait for the provider and return its answer. A timeout, an empty
 * snapshot and a provider error each reach the caller as an InvalidOperationException with its own
 * message.
 */
using Motra.Platform;

namespace PeloriSDK.Tests;

public sealed class SnapshotProxyTests : BridgeFixture
{
    readonly List<FakeBridge> made = new();
    readonly MemoryProvider provider = new("{\"coins\":10}");
    readonly PlatformProxy proxy;

    public SnapshotProxyTests()
    {
        // Registered before Initialize, which creates the bridge from this factory.
        FakeBridge.Register(made);
        Assert.True(PeloriSdkMotra.Initialize("{}"));
        PeloriSdkMotra.SetSnapshotProvider(provider);
        // Single also checks that the start made exactly one bridge.
        proxy = made.Single().SnapshotProvider!;
    }

    [Fact]
    public void Questions_are_answered_by_the_provider_on_the_main_thread()
    {
        Assert.Equal(PeloriSdkMotra.BridgeClass + "$MotraSnapshotProvider", proxy.InterfaceName);
        Assert.Equal("{\"coins\":10}", OnPlatformThread(() => proxy.Invoke("buildSnapshot")));
        // With no MigrateOverride the base class answers, and it returns this snapshot unchanged.
        Assert.Equal("{\"v\":2}", OnPlatformThread(() => proxy.Invoke("migrateSnapshot", "{\"v\":2}")));
        // The base class finds nothing worth keeping in an empty object; the override below then
        // turns the same question into true.
        Assert.Equal(false, OnPlatformThread(() => proxy.Invoke("hasPersistableData", "{}")));
        provider.Persistable = true;
        Assert.Equal(true, OnPlatformThread(() => proxy.Invoke("hasPersistableData", "{}")));
        OnPlatformThread(() => proxy.Invoke("applySnapshot", "{\"coins\":99}"));
        Assert.Equal("{\"coins\":99}", provider.State);
        // Threads is a set, so one entry equal to the test's own thread means that no question ran
        // on the calling platform thread.
        Assert.Equal([Environment.CurrentManagedThreadId], provider.Threads);
    }

    [Fact]
    public void Guarded_apply_applies_only_while_the_local_snapshot_still_matches()
    {
        // The first argument is the snapshot the caller believes is current, the second the one to
        // apply. Here 9 is expected but the state holds 10, so the answer is false.
        Assert.Equal(false, OnPlatformThread(() => proxy.Invoke("tryApplySnapshot", "{\"coins\":9}", "{\"coins\":50}")));
        Assert.Equal("{\"coins\":10}", provider.State);
        // Only the build was asked for, so the refusal came before any apply.
        Assert.Equal(["build"], provider.Asked);

        // Ordinal: a different spelling of the same value is a change.
        Assert.Equal(false, OnPlatformThread(() => proxy.Invoke("tryApplySnapshot", "{\"coins\": 10}", "{\"coins\":50}")));
        Assert.Equal("{\"coins\":10}", provider.State);

        Assert.Equal(true, OnPlatformThread(() => proxy.Invoke("tryApplySnapshot", "{\"coins\":10}", "{\"coins\":50}")));
        Assert.Equal("{\"coins\":50}", provider.State);
    }

    [Theory]
    [InlineData("buildSnapshot", new object[0], "Motra main-thread snapshot build timed out.")]
    [InlineData("migrateSnapshot", new object[] { "{}" }, "Motra main-thread snapshot migration timed out.")]
    [InlineData("tryApplySnapshot", new object[] { "{\"coins\":10}", "{}" }, "Motra guarded snapshot apply timed out.")]
    [InlineData("applySnapshot", new object[] { "{}" }, "Motra main-thread snapshot apply timed out.")]
    [InlineData("hasPersistableData", new object[] { "{}" }, "Motra main-thread snapshot data check timed out.")]
    public void A_question_the_stalled_main_loop_never_answers_times_out_and_is_dropped(string method, object[] args, string message)
    {
        // Short, so that each stalled row ends quickly; the figure also appears in the logged
        // message below.
        PeloriSdkMotra.SnapshotTimeoutMs = 30;
        using var log = Log.Capture();
        var e = Assert.Throws<InvalidOperationException>(() => WhileStalled(() => proxy.Invoke(method, args)));
        Assert.Equal(message, e.Message);
        Assert.Contains(log.Messages, m => m.StartsWith("[PeloriSDK] main-thread dispatch timed out after 30ms"));

        // The loop runs again after the caller was told of the timeout. A question still queued
        // would run now, and a late apply would change the save behind the caller's back. The
        // tryApplySnapshot row expects {"coins":10}, which matches the state, so only dropping the
        // question keeps it from applying.
        host.Step();
        Assert.Empty(provider.Asked);
        Assert.Equal("{\"coins\":10}", provider.State);
    }

    /// <summary>
    /// Whitespace alone counts as empty, and so does null. The message says whether the build or
    /// the migration gave the empty text.
    /// </summary>
    [Theory]
    [InlineData("buildSnapshot", "", "Snapshot provider returned an empty snapshot.")]
    [InlineData("buildSnapshot", " \n\t", "Snapshot provider returned an empty snapshot.")]
    [InlineData("buildSnapshot", null, "Snapshot provider returned an empty snapshot.")]
    [InlineData("migrateSnapshot", "", "Snapshot migration returned an empty snapshot.")]
    [InlineData("migrateSnapshot", "   ", "Snapshot migration returned an empty snapshot.")]
    [InlineData("migrateSnapshot", null, "Snapshot migration returned an empty snapshot.")]
    public void An_empty_snapshot_is_refused(string method, string? answer, string message)
    {
        // Both overrides are set for every row, but only the one behind the invoked method is
        // called.
        provider.BuildOverride = () => answer!;
        provider.MigrateOverride = _ => answer!;
        object?[] args = method == "buildSnapshot" ? [] : ["{\"v\":1}"];
        var e = Assert.Throws<InvalidOperationException>(() => OnPlatformThread(() => proxy.Invoke(method, args)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_provider_error_comes_back_inside_the_dispatch_error()
    {
        var broken = new FormatException("save unreadable");
        provider.BuildOverride = () => throw broken;
        var e = Assert.Throws<InvalidOperationException>(() => OnPlatformThread(() => proxy.Invoke("buildSnapshot")));
        Assert.Equal("Motra main-thread dispatch failed.", e.Message);
        // The very same exception object must be kept inside, so its type and stack remain
        // available to whoever logs the failure.
        Assert.Same(broken, e.InnerException);

        // The guarded apply fails the same way and applies nothing.
        Assert.Throws<InvalidOperationException>(() => OnPlatformThread(() => proxy.Invoke("tryApplySnapshot", "{\"coins\":10}", "{}")));
        Assert.Equal("{\"coins\":10}", provider.State);
    }
}
