/*
 * Checks toast geometry: plate width and wrapping, stacking at the three anchors, gliding, the
 * safe area, taps and view reuse. Toasts are raised through Toast.Show and then looked up by text
 * with the fixture's Only, which gives the plate, label and offset. Stacking tests use a 1000 s
 * hold so that no toast leaves while positions are compared. Offsets count upwards, so a toast
 * pushed down has a smaller Y. Steps of 0.3 s or 1 s let fades and glides finish before final
 * places are read.
 */
using System.Numerics;
using KalomaPomzy.UI;
using Motra.Graphics;
using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>Where toasts stand, how wide they grow, and what they leave to the screen under them.</summary>
public sealed class ToastLayoutTests : ToastFixture
{
    /// <summary>
    /// Long enough to need more than three lines at each width used below, which is what brings out
    /// the ellipsis.
    /// </summary>
    const string Long = "Your purchase could not be completed because the store did not answer in time. " +
                        "Please check your connection and try again in a little while, your coins are safe. " +
                        "Nothing was charged and nothing was lost, the order will be retried on the next start.";

    /// <summary>
    /// The ratio is capped at 0.8, which is also the value used when none is given. On a safe area
    /// 1080 wide, 0.95 gives a plate of 864 with 760 left for text, and 0.5 gives 540 with 436.
    /// </summary>
    [Theory]
    [InlineData(null, 0.8f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.95f, 0.8f)]
    public void A_long_text_wraps_at_its_share_of_the_safe_area_less_the_padding_and_ends_in_an_ellipsis(float? ratio, float used)
    {
        Toast.Show(Long, new ToastOptions { maxWidthRatio = ratio });
        host.Step();
        var t = Only(Long);
        float safeWidth = SafeRoot.RectSize.X;

        Assert.Equal(used * safeWidth, t.Plate.Size.X, 2);
        Assert.Equal(used * safeWidth - 104, t.Label.Rect.RectSize.X, 2);
        Assert.True(t.Label.WordWrap);
        var layout = t.Label.Layout;
        Assert.Equal(3, layout.Lines.Count);
        Assert.True(layout.Lines[^1].Ellipsis);
        // Three lines at most: 54 * 1.25 * 3 of text plus 30 above and below.
        Assert.InRange(t.Plate.Size.Y, 60 + 3 * 54 * 0.9f, 60 + 54 * 1.25f * 3 + 0.01f);
    }

    [Fact]
    public void A_short_text_gets_a_plate_as_wide_as_itself_also_on_a_view_that_last_wrapped()
    {
        // Leaves a pooled view behind in its wrapped state. The 0.3 s step outlasts the fade-out,
        // so the view is free when "Saved" needs one.
        var big = Toast.Show(Long, new ToastOptions { immediate = true });
        host.Step();
        big.Close();
        host.StepSeconds(0.3f);

        Toast.Show("Saved", new ToastOptions { maxLines = 1 });
        host.Step();
        var t = Only("Saved");
        // Wrapping has to be switched per text; kept over from the long one, it would fail here.
        Assert.False(t.Label.WordWrap);
        Assert.Single(t.Label.Layout.Lines);
        Vector2 want = t.Label.PreferredSizeOf("Saved");
        // The plate is the text's own size plus the padding, 104 across and 60 down in total.
        Assert.Equal(want.X + 104, t.Plate.Size.X, 2);
        Assert.Equal(want.Y + 60, t.Plate.Size.Y, 2);
        Assert.Equal(1, SafeRoot.Node.ChildCount);   // the same pooled view
    }

    /// <summary>
    /// The last value is the direction of the push: the top stack grows downwards, the centre and
    /// bottom stacks upwards.
    /// </summary>
    [Theory]
    [InlineData(ToastAnchor.Top, 1f, -180f, -1)]
    [InlineData(ToastAnchor.Center, 0.5f, 760f, 1)]
    [InlineData(ToastAnchor.Bottom, 0f, 240f, 1)]
    public void The_newest_toast_sits_at_the_anchor_and_older_ones_are_pushed_away(ToastAnchor anchor, float pivotY, float at, int away)
    {
        var o = new ToastOptions { anchor = anchor, holdSeconds = 1000 };
        Toast.Show("Oldest", o);
        host.StepSeconds(0.3f);
        // Two lines make this plate taller than the others, so a stack that used one height for
        // all its toasts would put the oldest in the wrong place.
        Toast.Show("Middle\nin two lines", o);
        host.StepSeconds(0.3f);
        Toast.Show("Newest", o);
        Assert.Equal(at, Only("Newest").Y);   // placed at once, no glide

        host.StepSeconds(1f);
        var newest = Only("Newest");
        var middle = Only("Middle\nin two lines");
        var oldest = Only("Oldest");
        Assert.Equal(new Vector2(0.5f, pivotY), newest.Plate.Pivot);
        Assert.Equal(new Vector2(0.5f, pivotY), newest.Plate.AnchorMin);
        Assert.Equal(at, newest.Y, 2);
        Assert.Equal(at + away * (newest.Plate.Size.Y + 18), middle.Y, 2);
        // Each older toast is moved by the heights of all newer ones plus a gap of 18 for each, so
        // the oldest is two plates and 36 away.
        Assert.Equal(at + away * (newest.Plate.Size.Y + middle.Plate.Size.Y + 36), oldest.Y, 2);
        Assert.True(middle.Plate.Size.Y > newest.Plate.Size.Y);
    }

    [Fact]
    public void Anchors_stack_apart_and_an_own_offset_moves_the_stack()
    {
        // The offset replaces the anchor's default place, so the newest stands at -300 instead of
        // -180 and the older one is pushed on from there.
        var top = new ToastOptions { anchor = ToastAnchor.Top, offset = new Vector2(40, -300), holdSeconds = 1000 };
        Toast.Show("Top one", top);
        Toast.Show("Bottom one", new ToastOptions { anchor = ToastAnchor.Bottom, holdSeconds = 1000 });
        Toast.Show("Top two", top);
        host.StepSeconds(1f);

        Assert.Equal(-300, Only("Top two").Y, 2);
        Assert.Equal(40, Only("Top two").Plate.Offset.X, 2);
        Assert.Equal(-300 - Only("Top two").Plate.Size.Y - 18, Only("Top one").Y, 2);
        Assert.Equal(240, Only("Bottom one").Y, 2);   // a toast at another anchor is not pushed
    }

    [Fact]
    public void Older_toasts_glide_to_their_new_places_instead_of_jumping()
    {
        var o = new ToastOptions { anchor = ToastAnchor.Top, holdSeconds = 1000 };
        Toast.Show("First", o);
        host.StepSeconds(0.3f);
        Toast.Show("Second", o);
        // The new plate already has its final height right after Show, so the first toast's
        // destination can be worked out before any frame runs.
        float target = -180 - Only("Second").Plate.Size.Y - 18;
        host.Step();
        float y = Only("First").Y;
        // Strictly between start and target: it has moved in this frame, but not all the way.
        Assert.True(y < -180 && y > target, $"one frame in, the first is on its way: {y}");
        host.StepSeconds(1f);
        Assert.Equal(target, Only("First").Y, 2);
    }

    [Fact]
    public void Toasts_follow_the_safe_area_when_it_changes()
    {
        Toast.Show(Long, new ToastOptions { holdSeconds = 1000 });
        host.Step();
        float before = Only(Long).Plate.Size.X;
        Assert.Equal(0.8f * SafeRoot.RectSize.X, before, 2);

        // A notch and rounded corners: the safe area loses 120 px at each side and at the top.
        host.SafeArea = new RectF(120, 0, 840, 1800);
        host.Step();
        // The anchors are shares of the 1080 by 1920 screen. The area starts at 120 and is 840
        // wide, so its right edge is at 960.
        Assert.Equal(new Vector2(120 / 1080f, 0), SafeRoot.AnchorMin);
        Assert.Equal(new Vector2(960 / 1080f, 1800 / 1920f), SafeRoot.AnchorMax);
        float after = Only(Long).Plate.Size.X;
        Assert.Equal(0.8f * SafeRoot.RectSize.X, after, 2);
        Assert.True(after < before);
    }

    [Fact]
    public void A_narrower_safe_area_that_wraps_the_newest_toast_moves_the_older_ones_out_of_its_way()
    {
        var o = new ToastOptions { anchor = ToastAnchor.Top, holdSeconds = 1000 };
        // Fits on one line at the full width but needs two once the safe area is 760 wide, where a
        // plate may take 608 and its text 504.
        const string Medium = "Nothing was charged, try again";
        Toast.Show("Older", o);
        host.StepSeconds(0.3f);
        Toast.Show(Medium, o);
        host.StepSeconds(1f);
        Assert.Single(Only(Medium).Label.Layout.Lines);

        host.SafeArea = new RectF(160, 0, 760, 1920);
        host.StepSeconds(1f);
        var newest = Only(Medium);
        Assert.Equal(2, newest.Label.Layout.Lines.Count);
        // The older toast must be placed by the plate's new, taller height, although no toast was
        // added or removed.
        Assert.Equal(-180 - newest.Plate.Size.Y - 18, Only("Older").Y, 2);
    }

    [Fact]
    public void A_toast_never_takes_a_tap_meant_for_the_screen_under_it()
    {
        var canvas = new Node("Canvas").Add<Canvas>();
        // The button is stretched over the whole canvas, so it lies under the toast wherever that
        // stands.
        var under = UiRect.Of(new Node("Under", canvas.Node)).Stretch();
        under.Node.Add<Image>();
        int clicks = 0;
        under.Node.Add<Button>().AddClickListener(() => clicks++);

        Toast.Show("Over the button", new ToastOptions { immediate = true });
        host.Step();
        // The tap is aimed at the toast itself, so the click counted on the button shows that it
        // went through.
        host.TapElement("Toast");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Views_are_reused_so_a_stream_of_toasts_makes_no_more_than_fit_on_screen()
    {
        for (int round = 0; round < 4; round++)
        {
            // Three show and two wait. A toast lasts about 2 s, so both waves are over within the
            // 5 s step.
            for (int i = 0; i < 5; i++) Toast.Show($"Round {round} toast {i}");
            host.StepSeconds(5f);
            Assert.Empty(OnScreen());
        }
        // Twenty toasts were shown in all, yet the root holds only as many views as were on screen
        // together.
        Assert.Equal(3, SafeRoot.Node.ChildCount);
    }
}
