/*
 * Tests ScrollView in a real scene, where pointer and wheel events have to reach it through hit
 * testing and the result shows in the content's offset. Field builds the layout and hands back the
 * scene, which the caller must dispose. With content and field both anchored at the bottom, an
 * offset of 0 shows the lower end and -121.8 the upper.
 */
using System.Numerics;
using Motra.Input;
using Motra.UI;

namespace Motra.Tests.UI;

public class ScrollViewTests : ScopedTest
{
    // A field 864 high with its bottom at 806, and content 985.8 high anchored to its bottom.
    static (UiScene ui, ScrollView scroll, UiRect content) Field()
    {
        var ui = new UiScene();
        var field = UiScene.Rect("Field", ui.Root);
        field.AnchorMin = new(0, 0);
        field.AnchorMax = new(1, 0);
        field.Pivot = new(0.5f, 0);
        field.Offset = new(0, 806);
        field.Size = new(0, 864);
        field.Node.Add<ClipRect>();
        // Fully transparent, so it shows nothing, yet it gives the pointer something to hit across
        // the field.
        field.Node.Add<Image>().Color = new(1, 1, 1, 0);
        var content = UiScene.Rect("Content", field);
        content.AnchorMin = new(0, 0);
        content.AnchorMax = new(1, 0);
        content.Pivot = new(0.5f, 0);
        content.Size = new(0, 985.8f);
        var scroll = field.Node.Add<ScrollView>();
        scroll.Content = content;
        scroll.DecelerationRate = 0.12f;
        scroll.WheelSensitivity = 30;
        return (ui, scroll, content);
    }

    static void Frames(UiScene ui, int n) => ui.Host.Step(n);

    [Fact]
    public void DraggingMovesTheContentAndOverDragSpringsBack()
    {
        var (ui, scroll, content) = Field();
        using var _ = ui;
        Vector2 at = new(540, 1200);
        ui.Input(InputEvent.Down(at), InputEvent.Move(at - new Vector2(0, 50)));
        Assert.True(scroll.Dragging);
        // Within the bounds the content follows one to one, counted from the press and not from
        // where the threshold was passed.
        Assert.Equal(-50f, content.Offset.Y, 3);
        // Down past the bottom end: the content follows less than the finger.
        ui.Input(InputEvent.Move(at + new Vector2(0, 200)));
        Assert.InRange(content.Offset.Y, 1, 199);
        Frames(ui, 1);
        ui.Input(InputEvent.Up(at + new Vector2(0, 200)));
        Frames(ui, 90);
        Assert.Equal(0f, content.Offset.Y, 3);
        Assert.Equal(0f, scroll.NormalizedPosition);
    }

    [Fact]
    public void AFlickGlidesThenStops()
    {
        var (ui, scroll, content) = Field();
        using var _ = ui;
        // The range is now 19136, so from its middle the glide has 9568 units either way and stops
        // by decay, not at an end.
        content.Size = new(0, 20000);
        scroll.NormalizedPosition = 0.5f;
        scroll.Velocity = 1500;
        Frames(ui, 30);
        float moving = content.Offset.Y;
        Assert.True(scroll.Velocity is > 0 and < 1500);
        Frames(ui, 600);
        Assert.Equal(0f, scroll.Velocity);
        float stopped = content.Offset.Y;
        // A positive velocity raises the offset.
        Assert.True(stopped > moving);
        Frames(ui, 10);
        Assert.Equal(stopped, content.Offset.Y);
    }

    [Fact]
    public void NormalisedPositionAndWheel()
    {
        var (ui, scroll, content) = Field();
        using var _ = ui;
        scroll.NormalizedPosition = 1;
        Assert.Equal(-121.8f, content.Offset.Y, 3);
        Assert.Equal(1f, scroll.NormalizedPosition, 4);
        // Back to the lower end, so that the wheel's travel is counted from 0.
        scroll.NormalizedPosition = 0;
        ui.Input(InputEvent.Scroll(new(540, 1200), 2));
        // Two notches of 30 units each, towards the upper end.
        Assert.Equal(-60f, content.Offset.Y, 3);
        Assert.Equal(60f / 121.8f, scroll.NormalizedPosition, 4);
    }
}
