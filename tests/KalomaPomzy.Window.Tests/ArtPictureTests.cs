using KalomaPomzy.Tools.Art;
using Motra.Desktop;
using Motra.Graphics;
using Motra.Platform;
using Motra.Render;
using Motra.Resources;

namespace KalomaPomzy.Window.Tests;

/// <summary>
/// The art pack's pictures as the window really draws them: the fruit at chute size on a 540 x 960 window look
/// the way the distinctness check measures them (so its figures are about what players see), with clean edges
/// (straight-alpha files, premultiplied once on upload: no dark or bright fringe).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ArtPictureTests(WindowFixture fx) : IDisposable
{
    // A run of the test's own: the packaged pictures are loaded afresh, as a new start loads them.
    readonly AppScope scope = AppScope.Begin();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void Fruit_at_chute_size_are_drawn_as_the_distinctness_check_models_them()
    {
        int size = Distinctness.ChuteFruitPixels, step = size + 8;
        var (gr, gg, gb) = Distinctness.Glass;
        var list = new DrawList { Width = WindowFixture.Width, Height = WindowFixture.Height, ClearColor = new Color(gr / 255f, gg / 255f, gb / 255f) };
        var pictures = new List<(string key, RgbaImage file, int x, int y)>();
        foreach (string key in ArtPack.RequiredKeys)
        {
            var tex = Resource.Load<Texture>("Art/" + key);
            Assert.True(tex != null, $"no picture Art/{key}");
            var file = new RgbaImage(tex.Width, tex.Height);
            int stride = tex.Width * 4;
            for (int j = 0; j < tex.Height; j++)
                Buffer.BlockCopy(tex.Pixels, j * stride, file.Pixels, (tex.Height - 1 - j) * stride, stride);
            int n = pictures.Count, x = 8 + n % 6 * step, y = 600 - n / 6 * step;
            list.AddImage(tex, new RectF(x, y, size, size), Color.White);
            pictures.Add((key, file, x, y));
        }
        var frame = fx.Sdl.Run(() =>
        {
            fx.Window.MakeCurrent();
            fx.Renderer.Draw(list, fx.Window.PixelWidth, fx.Window.PixelHeight);
            var f = fx.Renderer.ReadPixels();
            fx.Window.Swap();
            return f;
        });
        if (Environment.GetEnvironmentVariable("WINDOW_TESTS_DUMP") is { } dir) frame.SavePng(Path.Combine(dir, "chute-fruit.png"));

        var off = new List<string>();
        foreach (var (key, file, x, y) in pictures)
        {
            var model = Distinctness.Shrink(file, size);
            int bad = 0;
            double sum = 0;
            for (int j = 0; j < size; j++)
                for (int i = 0; i < size; i++)
                {
                    var p = frame.At(x + i, y + size - 1 - j);
                    int k = (j * size + i) * 3;
                    int d = Math.Max(Math.Abs(p.R - (int)Math.Round(model.Rgb[k] * 255)),
                        Math.Max(Math.Abs(p.G - (int)Math.Round(model.Rgb[k + 1] * 255)), Math.Abs(p.B - (int)Math.Round(model.Rgb[k + 2] * 255))));
                    sum += d;
                    if (d > 12) bad++;
                }
            double mean = sum / (size * size);
            if (bad > size * size / 100 || mean > 2) off.Add(FormattableString.Invariant($"{key}: {bad} pixels off, mean {mean:0.00}"));
        }
        Assert.True(off.Count == 0, "drawn unlike the model: " + string.Join("; ", off));
    }
}
