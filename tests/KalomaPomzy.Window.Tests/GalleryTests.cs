/*
 * Tests the kit gallery in two ways. The command-line tool is run in-process with captured output,
 * and its PNG is decoded and sampled at a few known spots, or its failure message is checked. The
 * gallery is also built on a headless host, where its buttons are tapped by element name. Files go
 * into a temp folder that is unique to the test instance and removed in Dispose.
 */
using KalomaPomzy.Tools.Gallery;
using KalomaPomzy.UI;
using KalomaPomzy.View.Draw;
using Motra.Graphics;
using Motra.Headless;
using Motra.Resources;
using Motra.UI;

namespace KalomaPomzy.Window.Tests;

/// <summary>The kit gallery's one-frame screenshot, drawn in an offscreen window.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    readonly WindowFixture fx;
    readonly string dir = Path.Combine(Path.GetTempPath(), $"kp-gallery-test-{Guid.NewGuid():N}");

    public GalleryTests(WindowFixture fx) => this.fx = fx;

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and the button test never creates one.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static (int code, string output, string errors) Run(params string[] args)
    {
        // A fixed "\n" keeps the exact text comparisons the same on systems whose default line end
        // is "\r\n".
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = Tools.Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    // Canvas units (2400 x 1350, y up) to the 1600 x 900 frame.
    static Color At(Texture shot, float x, float y) => shot.GetPixel((int)(x * 1600 / 2400), (int)(y * 900 / 1350));

    static void Near(Color want, Color got, string what)
    {
        // The largest difference of the three colour channels decides, so one wrong channel cannot
        // hide behind two good ones. The limit 0.04 is about 10 steps of 255; alpha is not
        // compared.
        float d = MathF.Max(MathF.Abs(want.r - got.r), MathF.Max(MathF.Abs(want.g - got.g), MathF.Abs(want.b - got.b)));
        Assert.True(d < 0.04f, $"{what}: want {want}, got {got}");
    }

    [Fact]
    public void The_screenshot_shows_the_kit_and_writes_nothing_else()
    {
        string path = Path.Combine(dir, "shots", "gallery.png");   // a folder that does not exist yet
        (int code, string output, string errors) r = default;
        // The result leaves the lambda through the captured variable r, so the checks can follow
        // outside it.
        fx.Sdl.Run(() => r = Run("gallery", "--screenshot", path));
        Assert.True(r.code == 0, r.errors);
        Assert.Equal($"gallery: 1600x900 frame written to {path}\n", r.output);
        // The search covers subfolders too, so any stray file the tool left under the folder would
        // fail here.
        Assert.Equal([path], Directory.GetFiles(dir, "*", SearchOption.AllDirectories));

        var shot = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((1600, 900), (shot.Width, shot.Height));
        // At scales by two thirds and cuts off the fraction: canvas (1200, 1340) is pixel (800,
        // 893), near the top edge as y runs up.
        Near(Ui.Bg, At(shot, 1200, 1340), "background between the columns");
        // The PLAY button's face below its shine, and the non-solid Cancel button's panel face.
        Near(Ui.Palm, At(shot, 920, 1180), "PLAY face");
        Near(Ui.Panel, At(shot, 1380, 1030), "Cancel face");
        // The lip under a solid face is the darker base.
        Near(Ui.Dark(Ui.Palm, 0.32f), At(shot, 1070, 1350 - 170 - 80), "PLAY lip");
    }

    [Fact]
    public void A_screenshot_path_that_cannot_be_written_fails_with_one_line()
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // Two ways to be unwritable: a path that treats an ordinary file as a folder, and a path
        // that is itself an existing folder.
        foreach (string bad in new[] { Path.Combine(file, "shot.png"), dir })
        {
            var (code, output, errors) = Run("gallery", "--screenshot", bad);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.StartsWith("gallery: ", errors);
            // With the final line end trimmed, a second line, such as one from a stack trace,
            // would make the split give more than one part.
            Assert.Single(errors.TrimEnd('\n').Split('\n'));
        }
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Its_buttons_press_and_every_icon_and_fruit_is_shown()
    {
        using var host = new HeadlessHost(1600, 900);
        var gallery = new Gallery();
        host.Step();
        foreach (string label in new[] { "PLAY", "Cancel", "Close" })
        {
            host.TapElement("Btn " + label);
            Assert.Equal(label, gallery.LastClick);
            Assert.Equal("Last pressed: " + label, host.TextOf("Status"));
        }
        host.TapElement("Pause");
        Assert.Equal("Pause", gallery.LastClick);
        // The loops run over the game's own icon names and fruit count, so an icon or fruit added
        // there but not shown in the gallery fails the test.
        foreach (string icon in TexGen.IconNames) Assert.NotNull(host.Element("Controls/" + icon));
        for (int k = 0; k < Core.Balance.Kinds; k++) Assert.NotNull(host.Element("Fruit" + k));
        Assert.NotNull(host.Element("ToastArea"));
        Assert.NotNull(host.Element("Toast buttons"));
    }
}
