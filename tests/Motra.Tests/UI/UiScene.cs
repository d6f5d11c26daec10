using System.Numerics;
using Motra.Headless;
using Motra.Input;
using Motra.Render;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>A headless host with one canvas on its screen, and helpers to build and poke the interface.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width, height);
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.Add<Canvas>();
        Root = Canvas.Rect;
    }

    public HeadlessHost Host { get; }
    public Node CanvasNode { get; }
    public Canvas Canvas { get; }
    public UiRect Root { get; }
    public DrawList List { get; } = new();

    public static UiRect Rect(string name, UiRect parent) => UiRect.Of(new Node(name, parent.Node));

    public static Image Img(string name, UiRect parent, Vector2 anchor, Vector2 at, Vector2 size, bool touches = true)
    {
        var r = Rect(name, parent).Place(anchor, at, size);
        var img = r.Node.Add<Image>();
        img.ReceivesTouches = touches;
        return img;
    }

    /// <summary>The interface's quads as they stand now (without running a frame).</summary>
    public DrawList Draw()
    {
        List.Clear();
        UiRenderer.Build(List);
        return List;
    }

    /// <summary>Sends the events and runs one frame.</summary>
    public void Input(params InputEvent[] events)
    {
        foreach (var e in events) Host.Send(e);
        Host.Step();
    }

    public void Tap(Vector2 at) => Input(InputEvent.Down(at), InputEvent.Up(at));

    public void Dispose() => Host.Dispose();
}
