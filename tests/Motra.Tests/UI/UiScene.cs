using System.Numerics;
using Motra.Graphics;
using Motra.Input;
using Motra.Render;
using Motra.Scene;
using Motra.UI;

namespace Motra.Tests.UI;

/// <summary>A clean interface on a 1080 x 1920 screen with one canvas, and helpers to build and poke it.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1080, int height = 1920)
    {
        Reset();
        UiScreen.SetSize(width, height);
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.Add<Canvas>();
        Root = UiRect.Of(CanvasNode);
    }

    public Node CanvasNode { get; }
    public Canvas Canvas { get; }
    public UiRect Root { get; }
    public DrawList List { get; } = new();

    public static UiRect Rect(string name, UiRect parent)
    {
        return UiRect.Of(new Node(name, parent.Node));
    }

    public static Image Img(string name, UiRect parent, Vector2 anchor, Vector2 at, Vector2 size, bool touches = true)
    {
        var r = Rect(name, parent).Place(anchor, at, size);
        var img = r.Node.Add<Image>();
        img.ReceivesTouches = touches;
        return img;
    }

    public DrawList Draw()
    {
        List.Clear();
        UiRenderer.Build(List);
        return List;
    }

    public static void Input(params InputEvent[] events) => UiInput.Process(events);

    public static void Tap(Vector2 at) => Input(InputEvent.Down(at), InputEvent.Up(at));

    public void Dispose() => Reset();

    static void Reset()
    {
        Canvas.ResetForTests();
        Camera.ResetForTests();
        UiScreen.ResetForTests();
        UiInput.ResetForTests();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI";
}
