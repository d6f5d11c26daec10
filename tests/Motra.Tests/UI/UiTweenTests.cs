/*
 * Starts tweens on layout, colour and alpha, steps the host by a set time and checks both the
 * values and which tweens are still alive. Tweens started on an element are found and stopped
 * through its node, so killing by node, killing under a parent and destroying the node all reach
 * them.
 */
using System.Numerics;
using Motra.Graphics;
using Motra.Scene;
using Motra.Tweening;
using Motra.UI;
using Tweens = Motra.Tweening.Tween;

namespace Motra.Tests.UI;

public class UiTweenTests : ScopedTest
{
    [Fact]
    public void LayoutTweensTargetTheNodeAndStopWithIt()
    {
        using var ui = new UiScene();
        var rt = UiScene.Rect("Btn", ui.Root);
        // This one lasts 0.06 s and is over after the 0.1 s step, so Kill below counts only the
        // offset and rotation tweens, which are still part-way.
        rt.TweenScale(0.93f, 0.06f).Unscaled();
        rt.TweenOffsetY(26, 0.5f);
        rt.TweenRotation(-90, 0.5f);
        Assert.True(Tweens.IsTweening(rt.Node));
        ui.Host.StepSeconds(0.1f);
        Assert.Equal(new Vector2(0.93f, 0.93f), rt.Scale);
        Assert.InRange(rt.Offset.Y, 1, 25);
        Assert.InRange(rt.Rotation, -89, -1);

        // Stopping the element's tweens leaves the values where they are.
        Assert.Equal(2, Tweens.Kill(rt.Node));
        float y = rt.Offset.Y;
        ui.Host.StepSeconds(0.5f);
        Assert.Equal(y, rt.Offset.Y);

        rt.TweenAnchorMax(new(0.5f, 1), 0.25f);
        rt.Node.Destroy();
        ui.Host.StepSeconds(0.5f); // no error from a tween of a destroyed node
        Assert.False(Tweens.IsTweening(rt.Node));
    }

    [Fact]
    public void ColourAndAlphaTweensTargetTheElements()
    {
        using var ui = new UiScene();
        var img = UiScene.Img("Warn", ui.Root, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        img.Color = new Color(1, 0, 0, 0);
        var group = img.Node.Add<AlphaGroup>();
        img.TweenAlpha(0.6f, 0.2f);
        group.TweenAlpha(0, 0.2f);
        img.TweenFill(0.5f, 0.2f);
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(new Color(1, 0, 0, 0.6f), img.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, img.FillAmount);
        img.TweenColor(Color.White, 0.2f);
        // No frame has run since the colour tween began, so white can only come from complete
        // jumping to the end value.
        Tweens.KillUnder(ui.Root.Node, complete: true);
        Assert.Equal(Color.White, img.Color);
    }
}
