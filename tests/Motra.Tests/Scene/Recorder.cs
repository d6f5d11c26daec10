/*
 * Turns component lifecycle callbacks into text entries in a caller-supplied list, so recorders on
 * several nodes can share one list and a test can check the order between them.
 */
using Motra.Scene;

namespace Motra.Tests.Scene;

/// <summary>Writes "name:hook" into a shared list for every hook it gets.</summary>
class Recorder : Component
{
    public List<string> Log = new();
    public string Tag = "";
    public Action<Recorder>? OnUpdateDo;
    public Action<Recorder>? OnStartDo;

    void Note(string hook) => Log.Add(Tag + ":" + hook);

    protected override void OnAwake() => Note("awake");
    protected override void OnEnabled() => Note("enable");
    protected override void OnStart()
    {
        Note("start");
        OnStartDo?.Invoke(this);
    }
    protected override void OnUpdate()
    {
        // Logged before the delegate runs, so hooks that the delegate sets off appear after this
        // entry.
        Note("update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
    protected override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnAppFocus(bool focused) => Note(focused ? "focus" : "blur");
    protected override void OnAppQuit() => Note("quit");

    public static Recorder On(Node n, List<string> log, string tag)
    {
        // Log and Tag are set before Add, so hooks fired during Add already reach the caller's
        // list.
        var r = new Recorder { Log = log, Tag = tag };
        return n.Add(r);
    }
}

/// <summary>A component without a per-frame hook: the loop must not visit it.</summary>
class Idle : Component { }
