using System.Numerics;
using Motra.Graphics;
using Motra.Input;
using Motra.Platform;
using Motra.Render;
using Motra.Scene;
using Motra.Text;

namespace Motra.UI;

/// <summary>
/// A one-line text input. A press on it (or <see cref="ActivateInput"/>) starts typing: typed characters go
/// in at the caret, Backspace and Delete remove, the arrows, Home and End move the caret, Enter ends typing.
/// A press anywhere else ends typing too. Shows its text through <see cref="TextComponent"/>.
/// </summary>
public sealed class TextField : Component, IPointerDown
{
    readonly TextEditModel model = new();
    TextElement? textComponent;
    TextSettings? measure;
    float caretX, scroll;
    bool caretKnown;
    long blinkFrom;

    /// <summary>Seconds of one caret blink phase (shown, then hidden).</summary>
    public const float BlinkHalfPeriod = 0.53f;

    public string Text
    {
        get => model.Text;
        set
        {
            string before = model.Text;
            model.Text = value;
            model.End();
            if (model.Text != before) Changed();
            else Refresh();
        }
    }

    /// <summary>At most this many characters (0 = no limit).</summary>
    public int CharacterLimit { get => model.CharacterLimit; set { model.CharacterLimit = value; Refresh(); } }

    public bool Interactable
    {
        get;
        set { field = value; if (!value && IsFocused) DeactivateInput(); }
    } = true;

    /// <summary>Caret index, 0..Text.Length.</summary>
    public int Caret => model.Caret;

    /// <summary>The text element that shows the typed text.</summary>
    public TextElement? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null && textComponent.caretOwner == this) textComponent.caretOwner = null;
            textComponent = value;
            if (value != null) value.caretOwner = this;
            Refresh();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public TextElement? Placeholder { get; set { field = value; Refresh(); } }

    /// <summary>Set by <see cref="Select"/>; the field that typing would go to.</summary>
    public bool IsSelected { get; private set; }

    /// <summary>Typing goes to this field now.</summary>
    public bool IsFocused => UiInput.Focused == this;

    /// <summary>The text changed (typed, deleted or set).</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Typing ended (Enter, a press elsewhere, or <see cref="DeactivateInput"/>).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Enter was pressed while typing.</summary>
    public event Action<string>? Submitted;

    public bool IsInteractable => Interactable && IsActiveAndEnabled && AlphaGroup.AllowsInteraction(Node);

    protected override void OnAwake() => UiRect.Of(Node);

    protected override void OnDisabled()
    {
        if (IsFocused) UiInput.Focused = null;
    }

    protected override void OnDestroyed()
    {
        if (IsFocused) UiInput.Focused = null;
        if (textComponent != null && textComponent.caretOwner == this) textComponent.caretOwner = null;
    }

    public void Select() => IsSelected = true;

    /// <summary>Starts typing into this field (when interactable), caret at the end.</summary>
    public void ActivateInput()
    {
        if (!IsInteractable) return;
        IsSelected = true;
        if (UiInput.Focused != null && UiInput.Focused != this) UiInput.Focused.DeactivateInput();
        UiInput.Focused = this;
        model.End();
        caretKnown = false;
        blinkFrom = Clock.TickMs;
    }

    /// <summary>Ends typing; the text stays.</summary>
    public void DeactivateInput()
    {
        IsSelected = false;
        if (!IsFocused) return;
        UiInput.Focused = null;
        EndEdit?.Invoke(model.Text);
    }

    void IPointerDown.OnPointerDown(PointerEvent e)
    {
        if (IsInteractable) ActivateInput();
    }

    internal void Type(string typed)
    {
        if (!IsInteractable) { DeactivateInput(); return; }
        if (model.Insert(typed)) Changed();
    }

    internal void Key(Key key)
    {
        if (!IsInteractable) { DeactivateInput(); return; }
        bool changed = false;
        switch (key)
        {
            case Input.Key.Backspace: changed = model.Backspace(); break;
            case Input.Key.Delete: changed = model.Delete(); break;
            case Input.Key.Left: model.Left(); break;
            case Input.Key.Right: model.Right(); break;
            case Input.Key.Home: model.Home(); break;
            case Input.Key.End: model.End(); break;
            case Input.Key.Enter:
                Submitted?.Invoke(model.Text);
                DeactivateInput();
                return;
            default: return;
        }
        caretKnown = false;
        blinkFrom = Clock.TickMs;
        if (changed) Changed();
    }

    void Changed()
    {
        Refresh();
        ValueChanged?.Invoke(model.Text);
    }

    void Refresh()
    {
        caretKnown = false;
        blinkFrom = Clock.TickMs;
        if (textComponent != null) textComponent.Text = model.Text;
        if (Placeholder != null && Placeholder.Node != Node) Placeholder.Node.SetActive(model.Text.Length == 0);
    }

    internal void LayoutChanged() => caretKnown = false;

    /// <summary>The caret: a thin bar in the text's colour after the character before it, blinking while typing.</summary>
    internal void EmitCaret(DrawList list, in UiDrawState state, in RectF rect, TextLayoutResult layout, float shift)
    {
        if (!IsFocused) return;
        long phaseMs = (long)(BlinkHalfPeriod * 1000), since = Clock.TickMs - blinkFrom;
        // The loop idles between changes: the next blink is one.
        Runtime.RequestFrameIn((phaseMs - since % phaseMs) / 1000.0);
        if ((since / phaseMs & 1) == 1) return;
        TextElement t = textComponent!;
        float size = layout.FontSize > 0 ? layout.FontSize : t.FontSize;
        EnsureCaret(t, layout, rect.Size);
        Vector4 m = t.Margins;
        float mid = m.W + (rect.height - m.Y - m.W) * 0.5f;
        float half = size * 0.55f, w = Math.Max(2f, size * 0.05f);
        float x = rect.xMin + caretX - shift, y = rect.yMin + mid;
        Color c = t.Color;
        c.a *= state.Alpha;
        UiDraw.Quad(list, UiDraw.WhiteTexture, state, x - w * 0.5f, y - half, x + w * 0.5f, y + half, new Vector4(0, 0, 1, 1), c);
    }

    void EnsureCaret(TextElement t, TextLayoutResult layout, Vector2 rectSize)
    {
        if (caretKnown) return;
        float size = layout.FontSize > 0 ? layout.FontSize : t.FontSize;
        caretX = CaretX(t, layout, rectSize, size);
        caretKnown = true;
    }

    /// <summary>
    /// How far the text is moved left so the caret stays between the margins; 0 while the whole line fits.
    /// The line never scrolls further than needed to show its end.
    /// </summary>
    internal float ScrollFor(TextElement t, Vector2 rectSize, TextLayoutResult layout)
    {
        Vector4 m = t.Margins;
        float lo = m.X, hi = rectSize.X - m.Z;
        if (layout.Lines.Count == 0 || layout.ContentSize.X <= hi - lo) return scroll = 0;
        EnsureCaret(t, layout, rectSize);
        float x = caretX - scroll;
        if (x > hi) scroll = caretX - hi;
        else if (x < lo) scroll = caretX - lo;
        float start = layout.Lines[0].X, width = layout.ContentSize.X;
        return scroll = Math.Clamp(scroll, start - lo, start + width - hi);
    }

    // The caret's distance from the rectangle's left edge: the start of the line plus the advance of the text before it.
    float CaretX(TextElement t, TextLayoutResult layout, Vector2 rectSize, float size)
    {
        measure ??= new TextSettings();
        TextSettings s = t.Settings;
        measure.Font = s.Font;
        measure.FontSize = size;
        measure.AutoSize = false;
        measure.Bold = s.Bold;
        measure.CharacterSpacing = s.CharacterSpacing;
        measure.WordWrap = false;
        measure.SetMargins(0, 0, 0, 0);
        string text = model.Text;
        float before = model.Caret == 0 ? 0 : TextLayout.PreferredSize(text[..model.Caret], measure).X;
        if (layout.Lines.Count > 0) return layout.Lines[0].X + before;
        // Empty text: where a line would start.
        Vector4 m = t.Margins;
        return t.Alignment switch
        {
            TextAlignment.Left => m.X,
            TextAlignment.Right => rectSize.X - m.Z,
            _ => m.X + (rectSize.X - m.X - m.Z) * 0.5f,
        };
    }
}
