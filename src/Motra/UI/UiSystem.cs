using Motra.Input;
using Motra.Loop;
using Motra.Render;

namespace Motra.UI;

/// <summary>
/// The interface layer of one runtime: its canvases and cameras, the pointer dispatch in the input phase and
/// the draw-list building in the render phase. Made on first use for the current runtime of the running scope (a
/// new headless host gets a fresh one), so no interface state leaks from one runtime to the next.
/// </summary>
public sealed class UiSystem : IFrameRenderer, IInputHandler
{
    internal readonly List<Canvas> canvases = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Canvas> ordered = new();

    UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        Focus = new FocusNavigator(runtime);
        runtime.AddRenderer(this, RenderOrder);
        runtime.Input.AddHandler(this);
    }

    /// <summary>Where the interface draws among the runtime's renderers (lower first).</summary>
    public const int RenderOrder = 0;

    /// <summary>The interface of the current runtime.</summary>
    public static UiSystem Current
    {
        get
        {
            var e = Platform.AppScope.Current.engine;
            Runtime rt = e.runtime ?? Runtime.Current;
            var ui = e.ui;
            if (ui == null || ui.Runtime != rt) e.ui = ui = new UiSystem(rt);
            return ui;
        }
    }

    /// <summary>The interface of <paramref name="runtime"/> when it is the current one.</summary>
    internal static UiSystem For(Runtime runtime)
    {
        var ui = Platform.AppScope.Current.engine.ui;
        return ui != null && ui.Runtime == runtime ? ui : runtime == Runtime.Current ? Current : new UiSystem(runtime);
    }

    public Runtime Runtime { get; }

    public PointerDispatcher Pointer { get; } = new();

    /// <summary>The keyboard and gamepad focus.</summary>
    public FocusNavigator Focus { get; }

    void IFrameRenderer.Render(DrawList list) => UiRenderer.Build(list, this);

    // A key a typing field took (Enter ending it) never also presses what has the focus.
    void IInputHandler.OnInput(in InputEvent e)
    {
        bool typing = Pointer.Focused is { IsActiveAndEnabled: true };
        Pointer.Handle(e);
        Focus.Handle(e, typing);
    }

    void IInputHandler.OnInputDone() => Focus.Tick();
}
