using System.Numerics;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace PeloriDesktop;

/// <summary>
/// What the platform side's screens share: the style they are drawn with (the host's, else the plain one) and
/// the overlay canvas each one opens, which keeps the keyboard, the gamepad and the back key to itself. Main thread only.
/// </summary>
internal static class OverlayKit
{
    // The look is the running scope's: the app's, or a test's own.
    sealed class Look { public volatile IOverlayStyle style = new PlainOverlayStyle(); }

    /// <summary>The look of every platform screen from now on (the host's registration sets it).</summary>
    public static IOverlayStyle Style
    {
        get => AppScope.Current.Get<Look>().style;
        set => AppScope.Current.Get<Look>().style = value ?? new PlainOverlayStyle();
    }

    /// <summary>The window now is a landscape one: a sheet opened now lays itself out in the width.</summary>
    public static bool Landscape => SheetShape.IsLandscape;

    /// <summary>A kept root with an overlay canvas at <paramref name="sortOrder"/> that holds the input, the style's dim
    /// (so nothing of the game is pressed through it) and its centred panel of <paramref name="size"/>. The back key,
    /// while this is the top sheet, runs <paramref name="back"/> and goes no further (none: it does nothing here).</summary>
    public static UiRect Open(string rootName, int sortOrder, Vector2 size, OverlayRole accent, Action? back, out Node root)
    {
        // Typing under the sheet stops: what is typed now is for the sheet, never for a field of the game behind it.
        UiInput.Focused?.DeactivateInput();
        root = new Node(rootName) { KeepAcrossScenes = true };
        var canvas = root.Add<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = sortOrder;
        canvas.ReferenceSize = SheetShape.Reference;
        canvas.HoldsInput = true;
        root.Add<SheetFit>();
        root.Add<SheetBack>().OnBack = back;
        var style = Style;
        style.Dim(canvas.Rect);
        return style.Panel(canvas.Rect, size, accent);
    }

    /// <summary>The sheet opened as <paramref name="root"/> is drawn again by <paramref name="relayout"/> when the window
    /// turns between portrait and landscape under it (until then it is only fitted).</summary>
    public static void OnTurn(Node root, Action relayout)
    {
        if (root.Get<SheetFit>() is { } fit) fit.Relayout = relayout;
    }

    /// <summary>
    /// The sheet's answers, of which only the first counts: it closes the sheet (<paramref name="close"/>) and runs;
    /// any later one (a double click, Escape after a click) does nothing.
    /// </summary>
    public static Action<Action> AnswerOnce(Action close)
    {
        bool done = false;
        return answer =>
        {
            if (done) return;
            done = true;
            close();
            answer();
        };
    }

    /// <summary>A text that wraps over <paramref name="lines"/> lines at its size instead of shrinking.</summary>
    public static TextElement Wrap(TextElement t, int lines)
    {
        t.WordWrap = true;
        t.AutoSize = false;
        var r = UiRect.Of(t.Node);
        r.Size = new Vector2(r.Size.X, t.FontSize * 1.35f * lines);
        return t;
    }
}
