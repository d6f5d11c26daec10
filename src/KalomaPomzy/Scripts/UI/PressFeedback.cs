using KalomaPomzy.View;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// Carried by every kit button: shrinks it while held, springs it back on release and plays the click.
/// The tweens run on unscaled time so buttons answer under a paused game. A press by a key or a pad dips and
/// springs back in one go.
/// </summary>
public sealed class PressFeedback : Component, IPointerDown, IPointerUp, IPointerClick, IFocusPressed
{
    public const float PressedScale = 0.93f;
    public const float PressSeconds = 0.06f;
    public const float ReleaseSeconds = 0.1f;

    public void OnPointerDown(PointerEvent e)
    {
        Tween.Kill(Node);
        UiRect.Of(Node).TweenScale(PressedScale, PressSeconds).Unscaled();
    }

    public void OnPointerUp(PointerEvent e)
    {
        Tween.Kill(Node);
        UiRect.Of(Node).TweenScale(1f, ReleaseSeconds).Unscaled();
    }

    public void OnPointerClick(PointerEvent e) => Sfx.Play("click");

    public void OnFocusPressed()
    {
        Tween.Kill(Node);
        var rt = UiRect.Of(Node);
        rt.Scale = new System.Numerics.Vector2(PressedScale, PressedScale);
        rt.TweenScale(1f, ReleaseSeconds).Unscaled();
        Sfx.Play("click");
    }

    protected override void OnDestroyed() => Tween.Kill(Node);
}
