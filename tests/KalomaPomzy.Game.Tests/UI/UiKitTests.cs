/*
 * Builds interface pieces under a canvas on a headless host and checks the nodes, colours, offsets
 * and behaviour that come out. The constructor sets fresh resource and data folders before it
 * makes the host, so a test has packaged pictures only if it writes them with WriteArt. Tests that
 * press buttons step the host to move input and tweens on. The picture tests register their own
 * sprite loader and count its calls, which shows when art is really read and when a remembered
 * answer is used.
 */
using System.Globalization;
using System.Numerics;
using KalomaPomzy.Game.Tests.View;
using KalomaPomzy.Meta;
using KalomaPomzy.UI;
using KalomaPomzy.View;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Headless;
using Motra.Input;
using Motra.Platform;
using Motra.Resources;
using Motra.Scene;
using Motra.Text;
using Motra.UI;
using StbImageWriteSharp;

namespace KalomaPomzy.Game.Tests.UI;

/// <summary>The interface kit on a headless host, with resources and the data folder in a temporary folder.</summary>
public sealed class UiKitTests : IDisposable
{
    readonly AppScope scope = AppScope.Begin();
    readonly string dir = Path.Combine(Path.GetTempPath(), "kp-uikit-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly UiRect root;

    public UiKitTests()
    {
        // This also creates the parent folder, so the delete in Dispose finds something to remove
        // even when a test writes no picture.
        Directory.CreateDirectory(Path.Combine(dir, "res"));
        AppPaths.SetDataFolder(Path.Combine(dir, "data"));
        AppPaths.SetResourcesFolder(Path.Combine(dir, "res"));
        host = new HeadlessHost();
        var canvas = new Node("Canvas").Add<Canvas>();
        root = canvas.Rect;
    }

    public void Dispose()
    {
        host.Dispose();
        scope.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    void WriteArt(string name)
    {
        string path = Path.Combine(dir, "res", "Art", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Four opaque pixels: red, green, blue and white. The width of 2 is what later checks look
        // for to see that a sprite was made from this file.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, file);
    }

    static Image Img(Node n) => n.Get<Image>()!;

    // ---- buttons ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_is_a_darker_base_a_lifted_face_a_shine_and_a_label(bool solid)
    {
        Color accent = Ui.Sea;
        var b = Ui.Button(root, "Go", accent, null, 60, solid);
        Node baseNode = b.Node;
        Assert.Equal("Btn Go", baseNode.Name);
        Assert.Same(Img(baseNode), b.Target);
        Assert.True(Img(baseNode).ReceivesTouches);
        Assert.Equal(Ui.Dark(accent, 0.32f), Img(baseNode).Color);
        Assert.True(Img(baseNode).Sliced);

        var face = Ui.Face(b);
        // A solid button carries the accent on its face. The other style has a panel-coloured
        // face, moves the accent into the darkened label, and keeps the shine but makes it fully
        // transparent.
        Assert.Equal(solid ? accent : Ui.Panel, Img(face.Node).Color);
        // The face leaves touches to the base, which is the node that holds the button and also
        // covers the strip below the face.
        Assert.False(Img(face.Node).ReceivesTouches);
        Assert.Equal((Vector2.Zero, Vector2.One), (face.AnchorMin, face.AnchorMax));
        // The face stretches over the base but stops 12 units above its bottom edge, so the darker
        // base shows there as a lip.
        Assert.Equal((new Vector2(0, 12), Vector2.Zero), (face.OffsetMin, face.OffsetMax));

        var shine = UiRect.Of(face.Node.FindChild("Shine")!);
        Assert.Equal(new Color(1, 1, 1, solid ? 0.22f : 0f), Img(shine.Node).Color);
        // The shine covers the upper 45% of the face, drawn in by 14 units at each side and 8 at
        // the top.
        Assert.Equal((new Vector2(0, 0.55f), Vector2.One), (shine.AnchorMin, shine.AnchorMax));
        Assert.Equal((new Vector2(14, 0), new Vector2(-14, -8)), (shine.OffsetMin, shine.OffsetMax));

        var label = Ui.Label(b)!;
        Assert.Equal("Go", label.Text);
        Assert.Same(face.Node, label.Node.Parent);
        Assert.Equal(solid ? Color.White : Ui.Dark(accent, 0.3f), label.Color);
        Assert.Equal(solid ? 0.25f : 0f, label.OutlineWidth);
        // The outline colour is checked for the solid style alone; in the other the width is 0 and
        // the colour would not show.
        if (solid) Assert.Equal(Quantized(Ui.Dark(accent, 0.45f)), label.OutlineColor);
        // The 60 given to Ui.Button is the largest label size. Auto-sizing may shrink a long text,
        // but not below 20.
        Assert.Equal((true, 20f, 60f), (label.AutoSize, label.FontSizeMin, label.FontSizeMax));
        Assert.Equal(new Vector4(18, 4, 18, 4), label.Margins);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (label.Rect.AnchorMin, label.Rect.AnchorMax, label.Rect.OffsetMin, label.Rect.OffsetMax));
        Assert.NotNull(baseNode.Get<PressFeedback>());
    }

    /// <summary>
    /// Sends each channel through a byte and back, which leaves it on a multiple of 1/255. The text
    /// element returns its outline colour at that precision, so an unrounded expectation could miss
    /// by a fraction.
    /// </summary>
    static Color Quantized(Color c) => new(Color.ToByte(c.r) / 255f, Color.ToByte(c.g) / 255f, Color.ToByte(c.b) / 255f, Color.ToByte(c.a) / 255f);

    [Fact]
    public void A_button_without_a_label_has_no_text_and_its_click_runs_the_action()
    {
        int clicks = 0;
        var b = Ui.Button(root, "", Ui.Sea, () => clicks++);
        // The button gets a size and a place so that the tap below has an area to hit.
        Ui.Place(b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        Assert.Equal("Btn ", b.Node.Name);
        Assert.Null(Ui.Label(b));
        Assert.Null(b.Node.GetInChildren<TextElement>());
        Assert.Equal(1, b.ClickListenerCount);
        host.TapElement("Btn ");
        Assert.Equal(1, clicks);
        // Labels are found under inactive nodes too.
        var other = Ui.Button(root, "Hidden", Ui.Palm);
        Ui.Face(other).Node.SetActive(false);
        Assert.Equal("Hidden", Ui.Label(other)!.Text);
        // No action was passed, so no listener is registered at all, rather than one that does
        // nothing.
        Assert.Equal(0, other.ClickListenerCount);
    }

    // ---- press feedback ----

    [Fact]
    public void Press_feedback_shrinks_while_held_and_returns_to_1_after_a_press_dragged_away()
    {
        // A silent clip of 64 samples named click is enough for the audio history to record when
        // it is played.
        Sfx.Init(root.Node, () => [("click", new float[64])]);
        int clicks = 0;
        var b = Ui.Button(root, "Hold", Ui.Palm, () => clicks++);
        var rt = Ui.Place(b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        host.Step();
        Vector2 at = host.CentreOf("Btn Hold");

        host.Send(InputEvent.Down(at));
        host.StepSeconds(0.2f);
        Assert.Equal(0.93f, rt.Scale.X, 4);
        Assert.Equal(0.93f, rt.Scale.Y, 4);

        // Game time stopped: the feedback runs on real time all the same.
        host.Runtime.TimeScale = 0;
        // The pointer leaves in two moves with a frame between them, as a drag does, so the
        // release lands away from the button and must not count as a click.
        host.Send(InputEvent.Move(at + new Vector2(0, 200)));
        host.Step();
        host.Send(InputEvent.Move(at + new Vector2(0, 400)));
        host.StepSeconds(0.2f);
        host.Send(InputEvent.Up(at + new Vector2(0, 400)));
        host.StepSeconds(0.2f);
        // Compared exactly, where 0.93 was given a tolerance: the way back must end on 1 itself,
        // or the button would stay slightly off its size after a press.
        Assert.Equal(Vector2.One, rt.Scale);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(host.Audio.History, p => p.Clip.Name == "click");

        // A real click sounds once and springs back too.
        host.TapElement("Btn Hold");
        // TimeScale is still 0 here, so this release has to animate on real time as well.
        host.StepSeconds(0.2f);
        Assert.Equal(1, clicks);
        Assert.Single(host.Audio.History, p => p.Clip.Name == "click" && p.Pitch == 1 && p.Volume == 1);
        Assert.Equal(Vector2.One, rt.Scale);

        // Destroyed mid-press: its tween goes with it.
        host.Send(InputEvent.Down(at));
        host.Step();
        b.Node.Destroy();
        host.Step();
        // This counts the tweens of the whole runtime, so any other tween left running would fail
        // it too.
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    // ---- pictures ----

    [Fact]
    public void The_coin_icon_takes_the_packaged_coin_untinted_and_other_icons_keep_their_tint()
    {
        WriteArt("coin");
        // With a star picture packaged as well, getting the generated star below shows that the
        // file was passed over and not merely absent.
        WriteArt("star");
        var coin = Ui.Icon(root, "Coin", 60, Ui.Gold);
        Assert.Equal("Coin", coin.Node.Name);
        Assert.Same(Resource.Load<Sprite>("Art/coin"), coin.Sprite);
        // White leaves a picture's own colours as they are, so the gold passed in has no effect.
        Assert.Equal(Color.White, coin.Color);
        Assert.True(coin.PreserveAspect);
        Assert.False(coin.Sliced);
        Assert.False(coin.ReceivesTouches);
        Assert.Equal(new Vector2(60, 60), coin.Rect.Size);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (coin.Rect.AnchorMin, coin.Rect.AnchorMax));

        // Only the coin has a packaged stand-in.
        var star = Ui.Icon(root, "Star", 40, Ui.Sun);
        Assert.Same(TexGen.Icon("Star"), star.Sprite);
        Assert.Equal(Ui.Sun, star.Color);
    }

    [Fact]
    public void Without_a_packaged_coin_the_generated_one_is_tinted()
    {
        var coin = Ui.Icon(root, "Coin", 60, Ui.Gold);
        Assert.Same(TexGen.Icon("Coin"), coin.Sprite);
        Assert.Equal(Ui.Gold, coin.Color);
    }

    [Fact]
    public void A_missing_art_picture_is_looked_up_once_and_a_found_one_is_used()
    {
        var asked = new List<string>();
        // Notes each path before the lookup, so the list shows how often the kit really goes to
        // the resources. A missing texture gives null, which the kit takes as a miss.
        Resource.AddLoader<Sprite>(path =>
        {
            asked.Add(path);
            return Resource.Load<Texture>(path) is { } t ? Sprite.Create(t, Resource.SpritePixelsPerUnit) : null;
        });
        Sprite fallback = Ui.White;
        Assert.Same(fallback, Ui.Art("bowl", fallback));
        // What is remembered is the miss, not the fallback: this call passes none and so gets
        // null.
        Assert.Null(Ui.Art("bowl"));
        Assert.False(Ui.HasArt("bowl"));
        Assert.Same(TexGen.FruitPlaceholder(3), Ui.FruitSprite(3));
        Assert.Same(TexGen.FruitPlaceholder(3), Ui.FruitSprite(3));
        // Five requests, three for the bowl and two for the fruit, leave one entry each.
        Assert.Equal(["Art/bowl", "Art/fruit_" + Core.Fruit.Keys[3]], asked);

        // A picture added later is not seen: the miss is remembered for the process.
        WriteArt("bowl");
        Assert.Null(Ui.Art("bowl"));
        // This fruit has not been asked for yet, so a file written now is still found.
        WriteArt("fruit_" + Core.Fruit.Keys[5]);
        Sprite fruit = Ui.FruitSprite(5);
        Assert.NotSame(TexGen.FruitPlaceholder(5), fruit);
        Assert.Equal(2, fruit.Texture.Width);
        Assert.True(Ui.HasArt("fruit_" + Core.Fruit.Keys[5]));
        // The third entry is fruit 5. Neither the late request for the bowl nor HasArt after the
        // load adds another.
        Assert.Equal(3, asked.Count);
    }

    [Fact]
    public void The_home_screens_pictures_are_read_on_a_worker_and_the_kit_takes_the_found_ones_from_there()
    {
        WriteArt("logo");
        WriteArt("fruit_" + Core.Fruit.Keys[0]);
        var reads = new List<(string path, int thread)>();
        Resource.AddLoader<Sprite>(path =>
        {
            // The loader runs on a worker thread and List is not safe for concurrent use, hence
            // the lock. The assertions look at the list only after the reading has completed.
            lock (reads) reads.Add((path, Environment.CurrentManagedThreadId));
            return Resource.Load<Texture>(path) is { } t ? Sprite.Create(t, Resource.SpritePixelsPerUnit) : null;
        });

        var reading = ArtReadAhead.Start();
        // Polled instead of waited on: waiting on a task may run it inline on the calling thread,
        // and then the check that no read happened on this thread would fail. After 15 seconds the
        // test gives up.
        Assert.True(SpinWait.SpinUntil(() => reading.IsCompleted, TimeSpan.FromSeconds(15)));
        Assert.True(reading.IsCompletedSuccessfully);
        string[] wanted = ["Art/logo", "Art/coin", .. Core.Fruit.Keys.Select(k => "Art/fruit_" + k)];
        // Both sides are sorted because the order of the reads does not matter. Duplicates still
        // count, so a picture read twice would fail.
        Assert.Equal(wanted.Order(), reads.Select(r => r.path).Order());
        Assert.DoesNotContain(reads, r => r.thread == Environment.CurrentManagedThreadId);

        // Building the home screen: the pictures found are not read again; a missing fruit gets its generated one.
        Assert.Equal(2, Ui.Art("logo")!.Texture.Width);
        Assert.Equal(2, Ui.FruitSprite(0).Texture.Width);
        Assert.Same(TexGen.FruitPlaceholder(1), Ui.FruitSprite(1));
        // The list includes the worker's reads, so a single entry means the kit used that result
        // and did not go back to the loader.
        Assert.Single(reads, r => r.path == "Art/logo");
        Assert.Single(reads, r => r.path == "Art/fruit_" + Core.Fruit.Keys[0]);
    }

    [Fact]
    public void The_font_falls_back_to_the_default_and_is_cached()
    {
        Font f = Ui.Font;
        Assert.Same(Font.Default, f);
        Assert.Same(f, Ui.Font);
        Assert.Same(f, Ui.Text(root, "x", 40, Ui.Ink).Font);
    }

    // ---- plates and texts ----

    [Fact]
    public void A_plate_is_a_shadow_a_lifted_fill_and_a_rim()
    {
        var plate = Ui.Plate(root, "Wallet", Ui.Gold, 0.5f);
        Assert.Equal("Wallet", plate.Node.Name);
        Assert.Equal(new Color(0.35f, 0.18f, 0.08f, 0.22f), Img(plate.Node).Color);
        var fill = UiRect.Of(plate.Node.FindChild("Fill")!);
        Assert.Equal(Ui.A(Ui.Panel, 0.5f), Img(fill.Node).Color);
        // The fill ends 10 units above the plate's bottom edge, which leaves the shadow visible
        // below it.
        Assert.Equal((new Vector2(0, 10), Vector2.Zero), (fill.OffsetMin, fill.OffsetMax));
        // The rim is a child of the fill, so it is lifted along with it and needs no offsets of
        // its own.
        var rim = UiRect.Of(fill.Node.FindChild("Rim")!);
        Assert.Same(Ui.Frame, Img(rim.Node).Sprite);
        Assert.Equal(Ui.Gold, Img(rim.Node).Color);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rim.AnchorMin, rim.AnchorMax, rim.OffsetMin, rim.OffsetMax));
        Assert.All(new[] { plate.Node, fill.Node, rim.Node }, n => Assert.True(Img(n).Sliced && !Img(n).ReceivesTouches));
        Assert.Equal(0.96f, Img(Ui.Plate(root, "Other", Ui.Sea).Node.FindChild("Fill")!).Color.a);
    }

    [Fact]
    public void Texts_are_one_line_and_outlined_ones_carry_their_outline()
    {
        var t = Ui.Text(root, "Level 7", 64, Ui.Ink, TextAlignment.Right);
        Assert.Equal("Text", t.Node.Name);
        Assert.Equal((64f, TextAlignment.Right, false, TextOverflow.Overflow, 1f, false, false),
            (t.FontSize, t.Alignment, t.WordWrap, t.Overflow, t.CharacterSpacing, t.Bold, t.ReceivesTouches));
        Assert.Equal(0f, t.OutlineWidth);

        var o = Ui.Outlined(root, "Kaloma", 170, Ui.Sun, Ui.Hibiscus);
        // No alignment was passed, so this also pins centre as the default for outlined texts.
        Assert.Equal((TextAlignment.Center, 0.22f, 0.12f), (o.Alignment, o.OutlineWidth, o.Dilation));
        Assert.Equal(Quantized(Ui.Hibiscus), o.OutlineColor);
    }

    // ---- numbers and colours ----

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-999L, "-999")]
    [InlineData(-1000L, "-1,000")]
    [InlineData(-1500L, "-1,500")]
    [InlineData(-123456789L, "-123,456,789")]
    [InlineData(2147483647L, "2,147,483,647")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808")]
    public void Num_groups_thousands_with_commas_whatever_the_language(long v, string want)
    {
        var was = CultureInfo.CurrentCulture;
        try
        {
            // A device language with other separators, group sizes and minus sign changes nothing.
            var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // The clone can be changed where the invariant culture is read-only. With these three
            // settings -1234567 would normally come out as ~12.34.567, so any use of the current
            // culture shows up in the result.
            odd.NumberFormat.NumberGroupSeparator = ".";
            odd.NumberFormat.NumberGroupSizes = [3, 2];
            odd.NumberFormat.NegativeSign = "~";
            foreach (var culture in new[] { odd, CultureInfo.InvariantCulture })
            {
                CultureInfo.CurrentCulture = culture;
                // One of the cases is long.MinValue, which has no positive counterpart: code that
                // negated the number before grouping its digits would overflow.
                Assert.Equal(want, Ui.Num(v));
            }
        }
        finally
        {
            // The culture belongs to the running thread, which may go on to other tests, so it is
            // put back even when an assertion throws.
            CultureInfo.CurrentCulture = was;
        }
    }

    // c = (0.4, 0.8, 0.6) with alpha 0.3; the share is clamped to 0..1 and alpha is kept.
    [Theory]
    [InlineData(0.5f, 0.2f, 0.4f, 0.3f, 0.7f, 0.9f, 0.8f)]
    [InlineData(0.25f, 0.3f, 0.6f, 0.45f, 0.55f, 0.85f, 0.7f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(1.5f, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(0f, 0.4f, 0.8f, 0.6f, 0.4f, 0.8f, 0.6f)]
    [InlineData(-1f, 0.4f, 0.8f, 0.6f, 0.4f, 0.8f, 0.6f)]
    public void Dark_and_light_move_towards_black_and_white_by_a_clamped_share(float k, float dr, float dg, float db, float lr, float lg, float lb)
    {
        var c = new Color(0.4f, 0.8f, 0.6f, 0.3f);
        // For k = 0.25, dark scales red to 0.4 * 0.75 = 0.3, and light adds a quarter of what is
        // missing to 1: 0.4 + 0.6 * 0.25 = 0.55.
        AssertColor(new Color(dr, dg, db, 0.3f), Ui.Dark(c, k));
        AssertColor(new Color(lr, lg, lb, 0.3f), Ui.Light(c, k));
        Assert.Equal(new Color(0.4f, 0.8f, 0.6f, 0.5f), Ui.A(c, 0.5f));
    }

    static void AssertColor(Color want, Color got)
    {
        // Red, green and blue are calculated and may be off by rounding; alpha is only carried
        // over, so it must be equal.
        Assert.True(MathF.Abs(want.r - got.r) < 1e-5f && MathF.Abs(want.g - got.g) < 1e-5f && MathF.Abs(want.b - got.b) < 1e-5f && want.a == got.a,
            $"want {want}, got {got}");
    }

    [Theory]
    [InlineData("FFB38A", 255, 179, 138, 255)]
    [InlineData("00000080", 0, 0, 0, 128)]
    [InlineData("zz", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData("#FFFFFF", 0, 0, 0, 0)]
    public void Hex_reads_html_colours_and_gives_transparent_black_otherwise(string hex, int r, int g, int b, int a)
    {
        // Six digits give an opaque colour, and a fourth pair is alpha, so 80 at the end reads as
        // 128. A leading # is not accepted, and unreadable text gives a colour instead of an
        // exception.
        var c = Ui.Hex(hex);
        Assert.Equal((r, g, b, a), (Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a)));
    }

    [Fact]
    public void FitSafeArea_anchors_to_the_safe_area()
    {
        host.SetScreen(1000, 2000);
        host.SafeArea = new RectF(0, 100, 1000, 1800);
        // Stretched with a margin of 5 first, so the zero offsets at the end show that FitSafeArea
        // resets them as well as the anchors.
        var safe = Ui.Stretch(Ui.Rect("Safe", root), 5);
        Ui.FitSafeArea(safe);
        // The area starts at 100 of 2000, which is 0.05, and ends at 100 + 1800 = 1900, which is
        // 0.95.
        Assert.Equal((new Vector2(0, 0.05f), new Vector2(1, 0.95f)), (safe.AnchorMin, safe.AnchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (safe.OffsetMin, safe.OffsetMax));
    }
}
