using System.Numerics;
using Motra.Graphics;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// The kit's focus ring: a soft sunny outline around what the keyboard or gamepad focus is on, on an overlay of
/// its own over every screen, dialog and sheet. It shows only while keys or a pad are in use and
/// follows its element every frame, through screen changes, dialogs and resizes.
/// </summary>
public sealed class UiFocusRing : Component
{
    /// <summary>Over everything, the online services' own sheets (up to 32500) included, so the focus shows on them too.</summary>
    public const int SortOrder = 32900;

    /// <summary>How far the ring stands out from its element, canvas units.</summary>
    public const float Margin = 14;

    static readonly Color RingColor = Ui.Light(Ui.Sun, 0.15f);
    static readonly Color GlowColor = Ui.A(Ui.Sun, 0.5f);

    Canvas canvas = null!;
    UiRect ring = null!;
    AlphaGroup fade = null!;

    /// <summary>Puts the ring up once per runtime (the shell calls this as it builds).</summary>
    public static UiFocusRing Install()
    {
        var found = Motra.Loop.Runtime.Current.Scene.FindAny<UiFocusRing>();
        if (found.IsAlive()) return found!;
        var root = new Node("[FocusRing]") { KeepAcrossScenes = true };
        return root.Add<UiFocusRing>();
    }

    protected override void OnAwake()
    {
        canvas = Node.Add<Canvas>();
        canvas.Overlay = true;
        canvas.SortOrder = SortOrder;
        canvas.HitTesting = false;
        canvas.ReferenceSize = new Vector2(App.RefWidth, App.RefHeight);

        ring = Ui.Rect("Ring", canvas);
        ring.SetAnchor(Vector2.Zero);
        fade = ring.Node.Add<AlphaGroup>();
        fade.BlocksTouches = false;
        // Outlines only: nothing is laid over the element itself, so its colours stay as they are. Three sunny
        // rims side by side make a line that still reads on a small landscape screen.
        Ui.Img(ring, "Halo", Ui.Frame, GlowColor, true).Rect.Stretch(-12);
        Ui.Img(ring, "Shade", Ui.Frame, Ui.A(Ui.Ink, 0.35f), true).Rect.Stretch(-8);
        for (int i = 0; i < 3; i++) Ui.Img(ring, "Outline" + i, Ui.Frame, RingColor, true).Rect.Stretch(-3 * i);
        Ui.Img(ring, "Inner", Ui.Frame, Ui.A(Color.White, 0.8f), true).Rect.Stretch(4);
        ring.Node.SetActive(false);
    }

    // The pulse runs only while the ring shows: an endless tween would keep a resting window drawing frames.
    void Show(bool on)
    {
        ring.Node.SetActive(on);
        Tween.Kill(ring.Node);
        fade.Alpha = 1;
        if (on)
            Tween.Value(() => fade.Alpha, a => fade.Alpha = a, 0.7f, 0.6f, target: ring.Node)
                .Eased(Ease.InOutSine).Looped(-1, LoopMode.YoYo).Unscaled();
    }

    // Late, after every screen built and moved itself this frame.
    protected override void OnLateUpdate()
    {
        if (App.I is { } app)
        {
            canvas.Match = app.Canvas.Match;
            // Rims as thick as the shell's own lines on every canvas, the low landscape one too.
            canvas.ReferenceSize = app.Canvas.ReferenceSize;
        }
        if (UiFocus.Wanted) UiFocus.Refresh();
        Node? target = UiFocus.Visible ? UiFocus.Current : null;
        if (target == null || target.Get<IFocusTarget>() is { DrawsOwnFocus: true })
        {
            if (ring.Node.ActiveSelf) Show(false);
            return;
        }
        RectF box = UiRect.Of(target).ScreenBounds;
        UiRect root = canvas.Rect;
        if (!root.ScreenToLocal(box.Min, out Vector2 lo) || !root.ScreenToLocal(box.Max, out Vector2 hi)) return;
        lo -= root.Rect.Min;
        hi -= root.Rect.Min;
        ring.Offset = (lo + hi) * 0.5f;
        ring.Size = hi - lo + new Vector2(Margin * 2, Margin * 2);
        if (!ring.Node.ActiveSelf) Show(true);
    }
}
