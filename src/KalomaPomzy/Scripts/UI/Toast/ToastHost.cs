using System.Numerics;
using Motra.Graphics;
using Motra.Loop;
using Motra.Platform;
using Motra.Scene;
using Motra.Text;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The one presenter of toasts, on an overlay canvas of its own that survives scene changes. At most
/// <see cref="ToastConfig.MaxVisible"/> toasts are on screen; the rest wait by priority. Requests with the
/// same merge key fold into one toast, identical plain texts are throttled, and everything fades and glides
/// on unscaled time, so a paused game still shows its notices. Views are pooled, never destroyed.
/// </summary>
public sealed partial class ToastHost : Component
{
    const float DefaultFontSize = 54;
    const float GlideRate = 18;

    sealed class State
    {
        public ToastHost? instance;
    }

    static State S => AppScope.Current.Get<State>();

    UiRect safeRoot = null!;
    readonly List<Entry> visible = new();
    readonly List<Entry> queued = new();
    readonly Stack<View> pool = new();
    readonly Dictionary<string, float> lastShownByText = new(StringComparer.Ordinal);
    RectF lastSafeArea;
    Runtime? subscribedTo;

    /// <summary>The presenter, made on first use.</summary>
    public static ToastHost Instance => HasInstance ? S.instance! : Create();

    /// <summary>Whether a live presenter exists (one left from a disposed runtime does not count).</summary>
    public static bool HasInstance =>
        S.instance is { } instance && !instance.IsDestroyed && !instance.Node.IsDestroying
        && Runtime.HasCurrent && ReferenceEquals(instance.Runtime, Runtime.Current);

    static ToastHost Create()
    {
        var node = new Node("[ToastHost]") { KeepAcrossScenes = true };
        var instance = S.instance = node.Add<ToastHost>();
        instance.Build();
        return instance;
    }

    void Build()
    {
        canvas = Node.Add<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = ToastConfig.SortingOrder;
        canvas.ReferenceSize = ReferenceSize;
        canvas.Match = 1;

        // Toasts never take a touch: whatever lies under them stays tappable.
        var group = Node.Add<AlphaGroup>();
        group.BlocksTouches = false;
        group.Interactable = false;

        safeRoot = UiRect.Of(new Node("SafeArea", Node));
        Ui.FitSafeArea(safeRoot);
        lastSafeArea = UiScreen.SafeArea;

        subscribedTo = Runtime;
        subscribedTo.SceneChanged += OnSceneChanged;
    }

    protected override void OnDestroyed()
    {
        if (subscribedTo != null) subscribedTo.SceneChanged -= OnSceneChanged;
        subscribedTo = null;
        // Handles outlive the presenter; they must not report toasts that can no longer show.
        foreach (var e in queued) e.finished = true;
        foreach (var e in visible) e.finished = true;
        queued.Clear();
        visible.Clear();
        var s = S;
        if (s.instance == this) s.instance = null;
    }

    // ---- requests ----

    internal ToastHandle Enqueue(string? text, ToastOptions o)
    {
        float now = FrameTime.UnscaledTime;
        string key = o.mergeKey ?? "";
        if (key.Length > 0)
        {
            Entry? found = FindByKey(key);
            if (found != null && (found.view != null || now - found.lastMergeTime <= ToastConfig.MergeWindowSeconds))
            {
                Merge(found, text, o, now);
                return found.handle;
            }
        }

        if (o.mergeText != null) text = o.mergeText(o.mergeValue);
        if (string.IsNullOrEmpty(text)) return new ToastHandle();

        if (key.Length == 0)
        {
            if (lastShownByText.TryGetValue(text, out float last) && now - last < ToastConfig.ThrottleSeconds)
                return new ToastHandle();
            lastShownByText[text] = now;
        }

        var entry = new Entry(this, text, o, now);
        if (!o.immediate && visible.Count >= ToastConfig.MaxVisible)
        {
            switch (o.queuePolicy)
            {
                case ToastQueuePolicy.ReplaceOldest:
                    Recycle(visible[0]);
                    Activate(entry);
                    return entry.handle;
                case ToastQueuePolicy.DropIfFull:
                    entry.finished = true;
                    return entry.handle;
                default:
                    if (queued.Count >= ToastConfig.MaxQueued)
                    {
                        entry.finished = true;
                        return entry.handle;
                    }
                    int at = queued.FindIndex(q => q.options.priority < o.priority);
                    queued.Insert(at < 0 ? queued.Count : at, entry);
                    return entry.handle;
            }
        }

        if (visible.Count >= ToastConfig.MaxVisible) Recycle(visible[0]);
        Activate(entry);
        return entry.handle;
    }

    /// <summary>The oldest live toast on screen with <paramref name="key"/>, else the first queued one.</summary>
    Entry? FindByKey(string key)
    {
        foreach (var e in visible)
            if (!e.finished && e.MergeKey == key) return e;
        foreach (var e in queued)
            if (e.MergeKey == key) return e;
        return null;
    }

    void Merge(Entry e, string? text, ToastOptions o, float now)
    {
        if (e.options.mergeText != null)
        {
            // A counter that ran past the 32-bit range would show a negative gain; it stops at the end instead.
            e.mergedValue = (int)Math.Clamp((long)e.mergedValue + o.mergeValue, int.MinValue, int.MaxValue);
            e.text = e.options.mergeText(e.mergedValue) ?? "";
        }
        else if (!string.IsNullOrEmpty(text))
        {
            e.text = text;
        }
        e.lastMergeTime = now;

        if (e.view == null) return;
        e.view.label.Text = e.text;
        Layout(e);
        if (e.phase != Entry.FadingIn)
        {
            // Caught while fading out, it comes back whole: the hold never touches the opacity.
            e.phase = Entry.Holding;
            e.phaseTime = 0;
            e.view.group.Alpha = 1;
        }
        // A longer text can make the plate taller; the others make room by gliding.
        Restack(false, null);
    }

    internal void Close(Entry e)
    {
        if (queued.Remove(e))
        {
            e.finished = true;
            return;
        }
        if (e.view != null && e.phase != Entry.FadingOut)
        {
            e.phase = Entry.FadingOut;
            e.phaseTime = 0;
        }
    }

    internal void HideAll()
    {
        foreach (var e in queued) e.finished = true;
        queued.Clear();
        for (int i = visible.Count - 1; i >= 0; i--) Recycle(visible[i]);
    }

    internal void ClearByKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        RemoveWhere(e => e.MergeKey == key);
    }

    void OnSceneChanged(string from, string to) => RemoveWhere(e => !e.options.persistAcrossScenes);

    /// <summary>Out of the queue and off the screen at once, newest first, for every entry that matches.</summary>
    void RemoveWhere(Func<Entry, bool> match)
    {
        for (int i = queued.Count - 1; i >= 0; i--)
        {
            if (!match(queued[i])) continue;
            queued[i].finished = true;
            queued.RemoveAt(i);
        }
        for (int i = visible.Count - 1; i >= 0; i--)
            if (match(visible[i])) Recycle(visible[i]);
    }

    // ---- views ----

    void Activate(Entry e)
    {
        View v = pool.Count > 0 ? pool.Pop() : NewView();
        v.rect.Node.SetActive(true);
        v.rect.SetAsLastSibling();
        e.view = v;
        e.phaseTime = 0;
        if (e.options.immediate)
        {
            e.phase = Entry.Holding;
            v.group.Alpha = 1;
        }
        else
        {
            e.phase = Entry.FadingIn;
            v.group.Alpha = 0;
        }

        ToastOptions o = e.options;
        v.label.FontSize = o.fontSize ?? DefaultFontSize;
        v.label.Color = o.textColor ?? ToastConfig.TextColor;
        v.background.Color = o.backgroundColor ?? ToastConfig.Background;
        v.label.Text = e.text;

        Layout(e);
        visible.Add(e);
        Restack(true, e);
    }

    void Recycle(Entry e)
    {
        e.finished = true;
        visible.Remove(e);
        if (e.view == null) return;
        e.view.rect.Node.SetActive(false);
        pool.Push(e.view);
        e.view = null;
    }

    View NewView()
    {
        Image background = Ui.Img(safeRoot, "Toast", Ui.Fill, Color.White, sliced: true);
        var group = background.Node.Add<AlphaGroup>();
        group.BlocksTouches = false;

        TextElement label = Ui.Text(background, "", DefaultFontSize, Color.White);
        Vector2 pad = ToastConfig.Padding;
        UiRect textRect = Ui.Stretch(label);
        textRect.OffsetMin = pad;
        textRect.OffsetMax = -pad;
        label.Bold = true;
        label.CharacterSpacing = 2;
        label.LineSpacing = ToastConfig.LineSpacing;
        label.Overflow = TextOverflow.Ellipsis;
        return new View(background.Rect, group, background, label);
    }

    /// <summary>Sizes the plate to its text: one line when it fits, else wrapped at the widest a toast may be.</summary>
    void Layout(Entry e)
    {
        View v = e.view!;
        ToastOptions o = e.options;
        TextElement label = v.label;
        RectF area = safeRoot.Rect;
        Vector2 pad = ToastConfig.Padding;
        int lines = o.maxLines ?? ToastConfig.MaxLines;

        label.MaxVisibleLines = lines;
        // A pooled view may still wrap from its last toast.
        label.WordWrap = false;
        Vector2 size = label.PreferredSizeOf(e.text);
        float w = size.X, h = size.Y;
        float widest = MathF.Max(0, area.width * MathF.Min(o.maxWidthRatio ?? ToastConfig.MaxWidthRatio, ToastConfig.MaxWidthRatio) - 2 * pad.X);
        if (w > widest)
        {
            label.WordWrap = true;
            h = label.PreferredSizeOf(e.text, widest).Y;
            w = widest;
        }

        float y = AnchorY(o.anchor);
        v.rect.AnchorMin = v.rect.AnchorMax = new Vector2(0.5f, y);
        v.rect.Pivot = new Vector2(0.5f, y);
        float tallest = MathF.Min(label.FontSize * 1.25f * lines, area.height * 0.9f - 2 * pad.Y);
        v.rect.Size = new Vector2(w + 2 * pad.X, MathF.Min(h, tallest) + 2 * pad.Y);
    }

    /// <summary>
    /// Targets for every toast on screen: per anchor the newest sits at the anchor point and the older ones
    /// are pushed away from it (down under a top anchor, up otherwise). <paramref name="snap"/> puts
    /// <paramref name="newest"/> there at once; the rest glide.
    /// </summary>
    void Restack(bool snap, Entry? newest)
    {
        for (var anchor = ToastAnchor.Top; anchor <= ToastAnchor.Bottom; anchor++)
        {
            float sum = 0;
            for (int i = visible.Count - 1; i >= 0; i--)
            {
                Entry e = visible[i];
                if (StackOf(e.options.anchor) != anchor) continue;
                View v = e.view!;
                Vector2 offset = OffsetOf(e.options);
                v.targetY = anchor == ToastAnchor.Top ? offset.Y - sum : offset.Y + sum;
                if (snap && e == newest) v.rect.Offset = new Vector2(offset.X, v.targetY);
                sum += v.rect.Size.Y + ToastConfig.Spacing;
            }
        }
    }

    // ---- the frame ----

    Canvas canvas = null!;

    /// <summary>The toasts' canvas: a phone's 2532 units high, on a low landscape canvas as much lower as the shell's is.</summary>
    static Vector2 ReferenceSize => new(1170, ScreenShape.IsLandscape ? 2532 * ScreenShape.LandscapeHeight / App.RefHeight : 2532);

    protected override void OnUpdate()
    {
        float dt = FrameTime.UnscaledDelta;
        bool changed = false;

        RectF safe = UiScreen.SafeArea;
        if (safe != lastSafeArea || canvas.ReferenceSize != ReferenceSize)
        {
            canvas.ReferenceSize = ReferenceSize;
            lastSafeArea = safe;
            Ui.FitSafeArea(safeRoot);
            foreach (var e in visible) Layout(e);
            changed = visible.Count > 0;
        }

        for (int i = visible.Count - 1; i >= 0; i--)
        {
            Entry e = visible[i];
            View v = e.view!;
            e.phaseTime += dt;
            switch (e.phase)
            {
                case Entry.FadingIn:
                    v.group.Alpha = Progress(e.phaseTime, ToastConfig.FadeInSeconds);
                    if (e.phaseTime >= ToastConfig.FadeInSeconds)
                    {
                        e.phase = Entry.Holding;
                        e.phaseTime = 0;
                    }
                    break;
                case Entry.Holding:
                    if (e.phaseTime >= (e.options.holdSeconds ?? ToastConfig.HoldSeconds))
                    {
                        e.phase = Entry.FadingOut;
                        e.phaseTime = 0;
                    }
                    break;
                default:
                    v.group.Alpha = 1 - Progress(e.phaseTime, ToastConfig.FadeOutSeconds);
                    if (e.phaseTime >= ToastConfig.FadeOutSeconds)
                    {
                        Recycle(e);
                        changed = true;
                    }
                    break;
            }
        }

        while (queued.Count > 0 && visible.Count < ToastConfig.MaxVisible)
        {
            Entry next = queued[0];
            queued.RemoveAt(0);
            Activate(next);
            changed = true;
        }
        if (changed) Restack(false, null);

        float t = Math.Clamp(1 - MathF.Exp(-GlideRate * dt), 0, 1);
        foreach (var e in visible)
        {
            UiRect r = e.view!.rect;
            float y = r.Offset.Y;
            // Titles and counters stay readable: the toast's place moves past them.
            float target = ToastKeepClear.Place(safeRoot, r, e.view.targetY, AnchorY(e.options.anchor));
            r.Offset = new Vector2(OffsetOf(e.options).X, y + t * (target - y));
        }
    }

    static float Progress(float time, float duration) => duration > 0 ? Math.Clamp(time / duration, 0, 1) : 1;

    /// <summary>An anchor outside the three stacks with the centre ones.</summary>
    static ToastAnchor StackOf(ToastAnchor a) => a is ToastAnchor.Top or ToastAnchor.Bottom ? a : ToastAnchor.Center;

    static float AnchorY(ToastAnchor a) => StackOf(a) switch
    {
        ToastAnchor.Top => 1,
        ToastAnchor.Bottom => 0,
        _ => 0.5f,
    };

    static Vector2 OffsetOf(ToastOptions o) => o.offset ?? ToastConfig.DefaultOffset(StackOf(o.anchor));
}
