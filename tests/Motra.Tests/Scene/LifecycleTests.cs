/*
 * Pins down when component hooks run and how a frame treats creation, destruction, activation and
 * errors. Many tests attach Recorder components that write "tag:hook" lines to a list, call Step
 * to run a frame, and compare the list. Others watch scene changes, launch hooks and quit requests
 * through the runtime itself. The host is opened before any node is made, and nodes join its scene
 * without being handed it.
 */
using Motra.Headless;
using Motra.Input;
using Motra.Loop;
using Motra.Scene;

namespace Motra.Tests.Scene;

public class LifecycleTests : ScopedTest
{
    [Fact]
    public void Hooks_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var node = new Node("A");
        var r = Recorder.On(node, log, "a");
        Assert.Equal(["a:awake", "a:enable"], log);

        host.Step();
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update"], log);

        r.Enabled = false;
        host.Step();
        r.Enabled = true;
        host.Step();
        // Awake and start do not repeat: switching off and on adds only disable and enable, then
        // the next frame's update. The frame stepped while the component was off adds nothing.
        Assert.Equal(["a:awake", "a:enable", "a:start", "a:update", "a:disable", "a:enable", "a:update"], log);

        log.Clear();
        r.OnUpdateDo = self =>
        {
            self.Node.Destroy();
            Assert.False(self.Node.IsDestroyed);          // still there for the rest of the frame
            Assert.Same(self.Node, host.Runtime.Scene.Find("A"));
        };
        host.Step();
        Assert.Equal(["a:update", "a:disable", "a:destroy"], log);
        Assert.True(node.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Null(host.Runtime.Scene.Find("A"));
        host.Step();
        // Still the three entries from the frame before: a destroyed component gets no further
        // hooks.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_component_made_during_an_update_starts_next_frame_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var maker = Recorder.On(new Node("Maker"), log, "m");
        host.Step();
        log.Clear();
        maker.OnUpdateDo = self =>
        {
            // Cleared first, so that only one child is made; otherwise the next frame's update
            // would make another.
            self.OnUpdateDo = null;
            Recorder.On(new Node("Child", self.Node), log, "c");
        };
        host.Step();
        Assert.Equal(["m:update", "c:awake", "c:enable"], log);
        host.Step();
        // Starts run ahead of the frame's updates, so c:start comes even before the update of the
        // older maker.
        Assert.Equal(["m:update", "c:awake", "c:enable", "c:start", "m:update", "c:update"], log);
    }

    [Fact]
    public void A_component_made_in_a_start_hook_starts_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Recorder.On(new Node("A"), log, "a");
        a.OnStartDo = self => Recorder.On(new Node("B"), log, "b");
        host.Step();
        // Components made by a start hook are started before the updates begin, so b:start
        // precedes a:update and B has its first update in this frame.
        Assert.Equal(["a:awake", "a:enable", "a:start", "b:awake", "b:enable", "b:start", "a:update", "b:update"], log);
    }

    [Fact]
    public void Destroy_cascades_disable_first_then_destroy_to_children_and_components()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = new Node("Root");
        var child = new Node("Child", root);
        var grandchild = new Node("Grand", child);
        Recorder.On(root, log, "r");
        Recorder.On(child, log, "c");
        Recorder.On(grandchild, log, "g");
        host.Step();
        log.Clear();

        root.Destroy();
        // Destroy only marks the tree; no hook runs until the frame is stepped.
        Assert.Empty(log);
        host.Step();
        int lastDisable = log.FindLastIndex(s => s.EndsWith(":disable"));
        int firstDestroy = log.FindIndex(s => s.EndsWith(":destroy"));
        // The order among the three nodes is left open. What must hold is that the last disable
        // comes before the first destroy, so no destroy hook runs while another component of the
        // tree is still enabled.
        Assert.True(lastDisable < firstDestroy, string.Join(" ", log));
        Assert.Equal(3, log.Count(s => s.EndsWith(":destroy")));
        Assert.True(grandchild.IsDestroyed && child.IsDestroyed && root.IsDestroyed);
        Assert.Empty(host.Runtime.Scene.Roots);
        Assert.Equal(0, host.Runtime.Scene.UpdatingCount);
    }

    [Fact]
    public void Inactive_parents_hold_back_awake_and_updates_until_activated()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new Node("P");
        parent.SetActive(false);
        var child = new Node("C", parent);
        Recorder.On(child, log, "c");
        host.Step();
        Assert.Empty(log);
        // ActiveSelf is the node's own switch and stays on; ActiveInHierarchy also takes in the
        // parent, and that is what holds back awake.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c:awake", "c:enable"], log);
        host.Step();
        Assert.Equal(["c:awake", "c:enable", "c:start", "c:update"], log);

        // Moving under an inactive parent disables; moving back to the roots enables again.
        var hidden = new Node("Hidden");
        hidden.SetActive(false);
        child.SetParent(hidden);
        // The hook runs inside SetParent itself; there is no Step in between.
        Assert.Equal("c:disable", log[^1]);
        child.SetParent(null);
        Assert.Equal("c:enable", log[^1]);
    }

    [Fact]
    public void Destroying_a_component_that_never_woke_runs_no_hooks()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var n = new Node("N");
        n.SetActive(false);
        var r = Recorder.On(n, log, "x");
        r.Destroy();
        host.Step();
        // Awake never ran, so there is nothing for disable or destroy to answer. The component
        // still ends up destroyed and off its node.
        Assert.Empty(log);
        Assert.True(r.IsDestroyed);
        Assert.Null(n.Get<Recorder>());
    }

    [Fact]
    public void Only_components_with_a_per_frame_hook_are_visited()
    {
        using var host = new HeadlessHost();
        var n = new Node("N");
        n.Add<Idle>();
        n.Add<Recorder>();
        host.Step();
        // Two enabled components but a count of 1: Recorder is on the update list and Idle is not.
        Assert.Equal(1, host.Runtime.Scene.UpdatingCount);
    }

    [Fact]
    public void Scene_change_keeps_marked_roots_and_raises_the_notice_after_unloading()
    {
        using var host = new HeadlessHost();
        var kept = new Node("[App]") { KeepAcrossScenes = true };
        var keptChild = new Node("Canvas", kept);
        var dropped = new Node("Level");
        string? seen = null;
        bool droppedGoneWhenNoticed = false;
        host.Runtime.SceneChanged += (from, to) =>
        {
            seen = from + "->" + to;
            // Read inside the handler, because after the Step the node would be gone whichever of
            // the two came first.
            droppedGoneWhenNoticed = dropped.IsDestroyed;
        };
        host.Runtime.ChangeScene("Second");
        host.Step();
        Assert.Equal("Start->Second", seen);
        Assert.True(droppedGoneWhenNoticed);
        Assert.False(kept.IsDestroyed);
        // The child carries no mark of its own; it survives through its marked root.
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal("Second", host.Runtime.Scene.Name);
    }

    [Fact]
    public void Launch_hooks_run_once_at_the_first_frame()
    {
        using var host = new HeadlessHost();
        int runs = 0;
        host.Runtime.OnLaunch(() => runs++);
        host.Step(3);
        Assert.Equal(1, runs);
        // Once the first frame has run, a late registration throws instead of being silently
        // ignored.
        Assert.Throws<InvalidOperationException>(() => host.Runtime.OnLaunch(() => runs++));
    }

    /// <summary>
    /// Static because the marked method is static and has no instance to count on. The test sets it
    /// to zero before launching.
    /// </summary>
    static int attributeRuns;

    [RunOnLaunch]
    static void MarkedHook() => attributeRuns++;

    [Fact]
    public void Marked_launch_methods_are_found_in_the_given_assembly()
    {
        using var host = new HeadlessHost();
        attributeRuns = 0;
        host.Launch(typeof(LifecycleTests).Assembly);
        // Launching the same assembly a second time must not register its hooks again: the count
        // below stays 1.
        host.Launch(typeof(LifecycleTests).Assembly);
        host.Step();
        Assert.Equal(1, attributeRuns);
    }

    [Fact]
    public void App_notices_reach_enabled_components_only()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Recorder.On(new Node("On"), log, "on");
        var off = Recorder.On(new Node("Off"), log, "off");
        off.Enabled = false;
        // Drops the awake, enable and disable lines of the setup, so that only what follows is
        // compared.
        log.Clear();

        host.Runtime.NotifyPause(true);
        // Repeating the same pause state gives no second notice: three calls leave one pause and
        // one resume.
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyPause(false);
        host.Send(new InputEvent(InputKind.FocusLost));
        host.Step();
        // The stepped frame also logs a start and an update for the enabled component; they are
        // taken out so the notices stand alone.
        log.RemoveAll(s => s.EndsWith(":start") || s.EndsWith(":update"));
        host.Runtime.NotifyQuit();
        Assert.Equal(["on:pause", "on:resume", "on:blur", "on:quit"], log);
        Assert.False(host.Runtime.Focused);
    }

    [Fact]
    public void Quit_event_and_request_set_the_flag_the_host_reads()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Runtime.QuitRequested);
        host.Send(new InputEvent(InputKind.Quit));
        host.Step();
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        // With ThrowOnErrors off, Step returns normally and the failure is kept for TakeErrors.
        using var host = new HeadlessHost { ThrowOnErrors = false };
        using var capture = Platform.Log.Capture();
        var log = new List<string>();
        var bad = Recorder.On(new Node("Bad"), log, "bad");
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        // Made after Bad, so its update comes later in the frame; finding good:update proves the
        // failure did not cut the frame short.
        Recorder.On(new Node("Good"), log, "good");
        host.Step();
        Assert.Contains("good:update", log);
        Assert.Contains(capture.Lines, l => l.Level == Platform.LogLevel.Error && l.Message.StartsWith("[Motra] update of Recorder on Bad failed"));
        Assert.Single(host.Runtime.TakeErrors());
    }

    [Fact]
    public void A_host_rethrows_what_failed_during_a_frame()
    {
        using var host = new HeadlessHost();
        using var capture = Platform.Log.Capture();
        var bad = Recorder.On(new Node("Bad"), new List<string>(), "bad");
        bad.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        // ThrowOnErrors is left at its default here, so Step throws. The hook's exception arrives
        // wrapped in another of the same type, which is why the text is read from InnerException.
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("boom", e.InnerException!.Message);
    }
}
