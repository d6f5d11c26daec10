/*
 * Checks that engine state reached through static members (current runtime, clock, folders,
 * platform classes, app identity, templates, default font) belongs to an AppScope and not to the
 * process. Two tests run one local function on two tasks, each with its own scope and
 * HeadlessHost, and return what it saw in a record that is compared once both have ended. A
 * Barrier lines the runs up, so the reads happen while both scopes are set. The other two tests
 * nest one scope in another and replace a disposed runtime.
 */
using Motra.Headless;
using Motra.Loop;
using Motra.Platform;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace Motra.Tests.Interop;

/// <summary>Two runs side by side in one process, as parallel tests are: each sees only its own engine state.</summary>
public sealed class ScopeIsolationTests : ScopedTest
{
    /// <summary>
    /// Longest wait at a barrier. If one run fails before it signals, the other's SignalAndWait
    /// returns false after this time and its assert fails, where a wait without a limit would hang
    /// the test.
    /// </summary>
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    sealed record Seen(Runtime Runtime, Runtime OnThread, string DataFolder, string ResourcesFolder, string Made, bool OtherKnown);

    [Fact]
    public async Task Scopes_side_by_side_each_see_their_own_runtime_folders_and_platform_classes()
    {
        using var both = new Barrier(2);
        Seen Run(string name, string other)
        {
            using var s = AppScope.Begin();
            using var host = new HeadlessHost();
            AppPaths.SetDataFolder("/data/" + name);
            AppPaths.SetResourcesFolder("/res/" + name);
            PlatformInterop.Register("Test.Scope." + name, () => name);
            // Both have set theirs before either looks.
            Assert.True(both.SignalAndWait(Generous));
            Runtime onThread = null!;
            // A thread started inside the scope must find the scope's runtime too, so the current
            // runtime can't be tied to the thread that began the scope. Join makes sure onThread
            // is set before it is read.
            var t = new Thread(() => onThread = Runtime.Current);
            t.Start();
            t.Join();
            var seen = new Seen(Runtime.Current, onThread, AppPaths.DataFolder, AppPaths.ResourcesFolder,
                (string)PlatformInterop.Create("Test.Scope." + name).Instance, PlatformInterop.IsRegistered("Test.Scope." + other));
            Assert.Same(host.Runtime, seen.Runtime);
            // Holds this scope open until the other run has read its values as well; an early
            // dispose could hide a leak between the two.
            Assert.True(both.SignalAndWait(Generous));
            return seen;
        }

        var a = Task.Run(() => Run("a", "b"));
        var b = Task.Run(() => Run("b", "a"));
        var seen = await Task.WhenAll(a, b);

        Assert.NotSame(seen[0].Runtime, seen[1].Runtime);
        // WhenAll returns results in the order of its tasks, whichever ends first, so seen[0] is
        // run a and the names pair up.
        foreach (var (s, name) in seen.Zip(new[] { "a", "b" }))
        {
            Assert.Same(s.Runtime, s.OnThread);
            Assert.Equal("/data/" + name, s.DataFolder);
            Assert.Equal("/res/" + name, s.ResourcesFolder);
            Assert.Equal(name, s.Made);
            Assert.False(s.OtherKnown);
        }
        Assert.False(PlatformInterop.IsRegistered("Test.Scope.a"));
    }

    sealed record Parts(long Tick, string App, string? Template, Runtime Ui, Runtime Host, string FontPath, global::Motra.Graphics.Texture White);

    [Fact]
    public async Task Scopes_side_by_side_each_have_their_own_clock_identity_resources_interface_and_default_font()
    {
        using var both = new Barrier(2);
        Parts Run(string name, long tick)
        {
            using var s = AppScope.Begin();
            using var host = new HeadlessHost();
            // Advance takes seconds: 1000 / 1000.0 moves the clock on by 1 s, which Clock.TickMs
            // then reads as 1000. No frame is stepped, so nothing else adds to it.
            host.Clock.Advance(tick / 1000.0);
            AppIdentity.Use(new AppIdentity(name, name + ".log", name, name));
            // Both runs register the same key but build a node with their own name, so the
            // instance's name tells whose registration was found.
            Resource.RegisterTemplate("UI/Probe", parent => new Node(name, parent));
            Font.DefaultFontPath = "/fonts/" + name;
            Assert.True(both.SignalAndWait(Generous));
            var parts = new Parts(Clock.TickMs, AppIdentity.Current.DataFolderName,
                Resource.Load<Template>("UI/Probe")?.Instantiate().Name, UiSystem.Current.Runtime, host.Runtime,
                Font.DefaultFontPath, UiDraw.WhiteTexture);
            Assert.True(both.SignalAndWait(Generous));
            return parts;
        }

        var seen = await Task.WhenAll(Task.Run(() => Run("a", 1000)), Task.Run(() => Run("b", 2000)));

        Assert.Equal([1000L, 2000L], seen.Select(p => p.Tick));
        Assert.Equal(["a", "b"], seen.Select(p => p.App));
        Assert.Equal(["a", "b"], seen.Select(p => p.Template));
        Assert.Equal(["/fonts/a", "/fonts/b"], seen.Select(p => p.FontPath));
        Assert.All(seen, p => Assert.Same(p.Host, p.Ui));
        Assert.NotSame(seen[0].White, seen[1].White);
        // None of it reached the scope they were begun from.
        Assert.Same(AppIdentity.Unnamed, AppIdentity.Current);
        Assert.Same(Clock.System, Clock.Source);
        Assert.Null(Resource.Load<Template>("UI/Probe"));
    }

    [Fact]
    public void An_inner_scope_starts_clean_and_the_outer_one_is_as_it_was_after_it_ends()
    {
        using var outer = new HeadlessHost();
        AppPaths.SetDataFolder("/data/outer");
        PlatformInterop.Register("Test.Scope.Outer", () => "outer");
        PlatformInterop.CurrentActivity = "outer activity";

        Node inNested;
        using (AppScope.Begin())
        {
            Assert.False(Runtime.HasCurrent);
            Assert.NotEqual("/data/outer", AppPaths.DataFolder);
            Assert.False(PlatformInterop.IsRegistered("Test.Scope.Outer"));
            Assert.Null(PlatformInterop.CurrentActivity);
            // Declared inside the block, so it is disposed before the scope around it ends; the
            // node made under it must be destroyed by then.
            using var inner = new HeadlessHost();
            inNested = new Node("inner");
            Assert.Same(inner.Runtime, inNested.Runtime);
        }

        Assert.True(inNested.IsDestroyed);
        Assert.Same(outer.Runtime, Runtime.Current);
        Assert.Same(outer.Runtime, new Node("outer").Runtime);
        Assert.Equal("/data/outer", AppPaths.DataFolder);
        Assert.True(PlatformInterop.IsRegistered("Test.Scope.Outer"));
        Assert.Equal("outer activity", PlatformInterop.CurrentActivity);
    }

    [Fact]
    public void A_disposed_runtime_stops_being_current_and_the_next_one_made_takes_its_place()
    {
        // Held without using, since the test disposes it midway and needs first.Runtime again once
        // the second host exists.
        var first = new HeadlessHost();
        Assert.Same(first.Runtime, Runtime.Current);
        first.Dispose();
        Assert.False(Runtime.HasCurrent);
        using var second = new HeadlessHost();
        Assert.Same(second.Runtime, Runtime.Current);
        // An old runtime's late disposal leaves the new one current.
        first.Runtime.Dispose();
        Assert.Same(second.Runtime, Runtime.Current);
    }
}
