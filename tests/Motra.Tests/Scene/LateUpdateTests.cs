using System.Collections;
using Motra.Headless;
using Motra.Input;
using Motra.Routines;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.Scene;

public class LateUpdateTests : ScopedTest
{
    /// <summary>Notes its update and late update into a shared list.</summary>
    sealed class Both : Component
    {
        public List<string> Log = new();
        public string Tag = "";
        public Action? LateDo;
        protected override void OnUpdate() => Log.Add(Tag + ":update");
        protected override void OnLateUpdate()
        {
            Log.Add(Tag + ":late");
            LateDo?.Invoke();
        }
    }

    /// <summary>A shell that reads the back key once per frame, unless a panel took it in this frame.</summary>
    sealed class Shell : Component
    {
        public static int HandledFrame = -1;
        public int Backs;
        protected override void OnLateUpdate()
        {
            if (UiInput.BackWentDown && HandledFrame != Runtime.FrameCount) Backs++;
        }
    }

    /// <summary>A panel made after the shell that takes the back key in its own update.</summary>
    sealed class Panel : Component
    {
        public int Backs;
        protected override void OnUpdate()
        {
            if (!UiInput.BackWentDown) return;
            Shell.HandledFrame = Runtime.FrameCount;
            Backs++;
        }
    }

    [Fact]
    public void Late_hooks_run_after_every_update_and_routine_of_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = new Node("A").Add(new Both { Log = log, Tag = "a" });
        new Node("B").Add(new Both { Log = log, Tag = "b" });
        host.Step();
        log.Clear();
        IEnumerator Body()
        {
            while (true)
            {
                log.Add("routine");
                yield return null;
            }
        }
        a.StartRoutine(Body());
        log.Clear();
        host.Step();
        Assert.Equal(["a:update", "b:update", "routine", "a:late", "b:late"], log);

        // Disabled, a component has no late hook; enabled again it has.
        a.Enabled = false;
        log.Clear();
        host.Step();
        Assert.Equal(["b:update", "b:late"], log);
        a.Enabled = true;
        host.Step();
        Assert.Equal(2, host.Runtime.Scene.LateUpdatingCount);
    }

    [Fact]
    public void A_failing_late_hook_is_reported_and_the_others_still_run()
    {
        using var host = new HeadlessHost { ThrowOnErrors = false };
        var log = new List<string>();
        new Node("A").Add(new Both { Log = log, Tag = "a", LateDo = () => throw new InvalidOperationException("boom") });
        new Node("B").Add(new Both { Log = log, Tag = "b" });
        host.Step(2);
        Assert.Contains("b:late", log);
        Assert.Equal(2, host.Runtime.TakeErrors().Length);
    }

    [Fact]
    public void A_panel_made_after_the_shell_takes_the_back_key_before_the_shell_reads_it()
    {
        using var host = new HeadlessHost();
        Shell.HandledFrame = -1;
        var shell = new Node("[App]").Add<Shell>();
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(1, shell.Backs);

        // Update order is creation order: the panel's update runs after the shell's would, but before its late hook.
        var panel = new Node("Panel").Add<Panel>();
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal((1, 1), (shell.Backs, panel.Backs));

        panel.Node.Destroy();
        host.Step();
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(2, shell.Backs);
    }
}
