using System.Numerics;
using Motra.Input;

namespace Motra.Loop;

/// <summary>Takes the OS's input events (or a test's) as they arrive.</summary>
public interface IInputHandler
{
    /// <summary>One event of this frame, in arrival order.</summary>
    void OnInput(in InputEvent e);
}

/// <summary>
/// Input events queued by the host between frames. At the start of each frame they are handed, in order, to the
/// registered handlers (the interface layer's pointer dispatch), and the key state of the frame is kept for
/// code that asks "did the back key go down this frame?" (<see cref="BackWentDown"/>).
/// </summary>
public sealed class InputQueue
{
    readonly Runtime runtime;
    readonly object gate = new();
    List<InputEvent> incoming = new();
    List<InputEvent> frame = new();
    readonly List<IInputHandler> handlers = new();
    readonly bool[] held = new bool[256];
    readonly bool[] down = new bool[256];
    readonly bool[] up = new bool[256];
    bool backWentDown;

    internal InputQueue(Runtime runtime) => this.runtime = runtime;

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public void Enqueue(in InputEvent e)
    {
        lock (gate) incoming.Add(e);
        runtime.Wake();
    }

    public void AddHandler(IInputHandler handler)
    {
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public void RemoveHandler(IInputHandler handler) => handlers.Remove(handler);

    /// <summary>This frame's events, in order.</summary>
    public IReadOnlyList<InputEvent> Events => frame;

    /// <summary>Where the pointer was last seen, in screen pixels (lower-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A pointer has been seen over the window and has not left it since (what hover asks about).</summary>
    public bool PointerInside { get; private set; }

    public bool IsHeld(Key key) => held[(int)key];
    public bool WentDown(Key key) => down[(int)key];
    public bool WentUp(Key key) => up[(int)key];

    /// <summary>
    /// The back action went down in this frame: Escape or the Back key pressed (a key held down counts once,
    /// when it first went down, not for the OS's repeats), or the mouse's back button pressed.
    /// </summary>
    public bool BackWentDown => backWentDown;

    /// <summary>The same as <see cref="BackWentDown"/>.</summary>
    public bool BackPressed => backWentDown;

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        backWentDown = false;
        lock (gate)
        {
            (incoming, frame) = (frame, incoming);
            incoming.Clear();
        }
        for (int i = 0; i < frame.Count; i++)
        {
            InputEvent e = frame[i];
            switch (e.Kind)
            {
                case InputKind.KeyDown:
                    if (!held[(int)e.Key])
                    {
                        down[(int)e.Key] = true;
                        if (e.Key is Key.Escape or Key.Back) backWentDown = true;
                    }
                    held[(int)e.Key] = true;
                    break;
                case InputKind.KeyUp:
                    held[(int)e.Key] = false;
                    up[(int)e.Key] = true;
                    break;
                case InputKind.PointerDown:
                    PointerPosition = e.Position;
                    PointerInside = true;
                    if (e.Button == PointerButton.Back) backWentDown = true;
                    break;
                case InputKind.PointerUp:
                case InputKind.PointerMove:
                case InputKind.Wheel:
                    PointerPosition = e.Position;
                    PointerInside = true;
                    break;
                case InputKind.PointerLeft:
                    PointerInside = false;
                    break;
                case InputKind.Quit:
                    runtime.RequestQuit();
                    break;
                case InputKind.FocusGained:
                    runtime.NotifyFocus(true);
                    break;
                case InputKind.FocusLost:
                    runtime.NotifyFocus(false);
                    break;
                case InputKind.Resized:
                    runtime.SetScreenSize((int)e.Position.X, (int)e.Position.Y);
                    break;
            }
            for (int h = 0; h < handlers.Count; h++)
            {
                try { handlers[h].OnInput(in e); }
                catch (Exception ex) { runtime.Report(handlers[h], "input", ex); }
            }
        }
    }
}
