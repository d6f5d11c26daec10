using System.Numerics;
using Motra.Graphics;
using Motra.Platform;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// One open dialog: the dim over the screen, the panel with its title ribbon and, when it may be dismissed,
/// the close button. Open dialogs stack; the back key acts on the newest.
/// </summary>
public sealed class Modal : Component
{
    sealed class State
    {
        public readonly List<Modal> stack = new();
    }

    // The open dialogs of this run.
    static List<Modal> stack => AppScope.Current.Get<State>().stack;

    static readonly Color DimColor = new(0.18f, 0.08f, 0.02f, 0.62f);

    /// <summary>The title on the dialog's ribbon.</summary>
    public string Title { get; private set; } = "";

    /// <summary>The dialog's panel; its contents go in here.</summary>
    public UiRect Body { get; private set; } = null!;

    public bool Dismissable { get; set; } = true;

    /// <summary>Runs after a plain <see cref="Close"/> (not after <see cref="CloseAll"/>).</summary>
    public Action? OnClose { get; set; }

    /// <summary>Clean-up that runs first on every close.</summary>
    public Action? OnDispose { get; set; }

    /// <summary>
    /// The button the keyboard and gamepad focus starts on: the safest one (stay, resume, retry, never a purchase).
    /// Until one is set it is the close button of a dismissable dialog. Enter presses whatever has the focus.
    /// </summary>
    public Button? Default
    {
        get;
        set
        {
            if (field.IsAlive() && field!.Node.Get<DefaultFocus>() is { } old) old.Destroy();
            field = value;
            if (value != null) value.Node.GetOrAdd<DefaultFocus>();
        }
    }

    /// <summary>The newest open dialog, or none.</summary>
    public static Modal? Top
    {
        get
        {
            Prune();
            return stack.Count > 0 ? stack[^1] : null;
        }
    }

    /// <summary>Open dialogs, oldest first.</summary>
    public static IReadOnlyList<Modal> Stack
    {
        get
        {
            Prune();
            return stack;
        }
    }

    /// <summary>Builds a dialog frame on the shell's modal layer and puts it on top of the stack.</summary>
    public static Modal Open(string title, Color accent, Vector2 size, bool dismissable = true)
    {
        var layer = App.I?.ModalLayer ?? throw new InvalidOperationException("the shell is not running");
        var root = Ui.Stretch(Ui.Rect("Modal " + title, layer), 0);
        var m = root.Node.Add<Modal>();
        m.Dismissable = dismissable;
        m.Title = title;

        var dim = Ui.Img(root, "Dim", Ui.White, DimColor);
        dim.Rect.Stretch();
        dim.ReceivesTouches = true;
        dim.Node.Add<ModalDim>().modal = m;

        // An opaque panel: the dim alone separates it from the screen, which must not show through as a ghost.
        var body = Ui.Plate(root, "Body", accent, 1f);
        Ui.Place(body, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The panel takes its own touches, so a tap on it never reaches the dim behind.
        body.Node.Get<Image>()!.ReceivesTouches = true;
        m.Body = body;
        ToastKeepClear.Add(body);

        var ribbon = Ui.Img(body, "Ribbon", Ui.Fill, accent, true);
        Ui.Place(ribbon, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(MathF.Min(size.X - 60, 760), 130));
        // The ribbon stands out over the panel's top edge: the title is kept clear of toasts as well.
        ToastKeepClear.Add(ribbon.Rect);
        var shine = Ui.Img(ribbon, "Shine", Ui.Fill, Ui.A(Color.White, 0.2f), true);
        Ui.Place(shine, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(MathF.Min(size.X - 100, 720), 44));

        var t = Ui.Outlined(ribbon, title, 66, Color.White, Ui.Dark(accent, 0.45f), 0.28f);
        t.Rect.Stretch();
        t.Margins = new Vector4(30, 0, 30, 6);
        t.AutoSize = true;
        t.FontSizeMin = 30;
        t.FontSizeMax = 66;

        if (dismissable)
        {
            var close = Ui.Button(body, "X", Ui.Red, m.Close, 48);
            close.Node.Name = "Close";
            Ui.Place(close, new Vector2(1, 1), new Vector2(-30, -10), new Vector2(96, 96));
            m.Default = close;
        }

        if (ScreenShape.IsLandscape)
        {
            // A low landscape canvas: a tall panel is drawn smaller, whole, never squeezed.
            m.grow = 0.6f;
            m.Refit();
            Tween.Value(() => m.grow, v => { m.grow = v; m.Refit(); }, 1f, 0.25f, target: body.Node).Eased(Ease.OutBack).Unscaled();
        }
        else
        {
            body.Scale = new Vector2(0.6f, 0.6f);
            body.TweenScale(1f, 0.25f).Eased(Ease.OutBack).Unscaled();
        }
        stack.Add(m);
        return m;
    }

    /// <summary>Room kept free above and below a panel on a landscape canvas, and how far the title ribbon stands out over its top.</summary>
    public const float LandscapeMargin = 36, RibbonOver = 65;

    float grow = 1;
    bool fitted;

    /// <summary>
    /// The panel's scale for its size now: on a landscape canvas a panel taller or wider than the canvas allows is
    /// drawn smaller, whole, and so after the window changed shape; a portrait one opened on a portrait canvas is
    /// drawn at its size. A dialog that changes its panel's size calls this again.
    /// </summary>
    public void Refit()
    {
        if (!Body.IsAlive()) return;
        // A portrait panel keeps its own opening; one fitted once (a landscape canvas) follows the window from then on.
        if (!ScreenShape.IsLandscape && !fitted) return;
        fitted = true;
        var app = App.I;
        float high = (app?.CanvasHeight ?? App.RefHeight) - 2 * LandscapeMargin, wide = (app?.CanvasWidth ?? App.RefWidth) - 2 * LandscapeMargin;
        float fit = MathF.Min(1f, MathF.Min(high / (Body.Size.Y + RibbonOver), wide / Body.Size.X));
        Body.Scale = new Vector2(grow * fit, grow * fit);
        // The panel and the ribbon over it together stand in the middle.
        Body.Offset = new Vector2(0, -RibbonOver / 2 * fit);
    }

    /// <summary>The back key: closes the dialog when it may be dismissed.</summary>
    public void Back()
    {
        if (Dismissable) Close();
    }

    public void Close()
    {
        stack.Remove(this);
        if (!this.IsAlive() || Node.IsDestroying) return;
        Tween.KillUnder(Node);
        var dispose = OnDispose;
        OnDispose = null;
        dispose?.Invoke();
        OnClose?.Invoke();
        Node.Destroy();
    }

    /// <summary>Closes every open dialog without running their <see cref="OnClose"/>.</summary>
    public static void CloseAll()
    {
        var copy = stack.ToArray();
        foreach (var m in copy)
        {
            m.OnClose = null;
            m.Close();
        }
        stack.Clear();
    }

    // Dialogs of a host that went away (tests) leave the stack.
    static void Prune() => stack.RemoveAll(m => !m.IsAlive() || m.Node.IsDestroying);
}
