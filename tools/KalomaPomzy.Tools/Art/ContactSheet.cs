/*
 * Draws a picture for judging by eye what Distinctness measures in numbers. Each fruit is shrunk
 * and laid over the glass by Distinctness.Shrink, passed through ColorVision in linear light, and
 * written into a white sheet with one column per fruit and one row per view.
 */
namespace KalomaPomzy.Tools.Art;

/// <summary>
/// The fruit side by side, to look at: one row at twice chute size, then rows at chute size in full colour,
/// greyscale and the three simulated dichromacies, each over the chute's glass.
/// </summary>
public static class ContactSheet
{
    const int Pad = 8;

    public static RgbaImage Build(IReadOnlyList<RgbaImage> fruit)
    {
        // With 67 chute pixels, big is 134 and a cell 142.
        int small = Distinctness.ChuteFruitPixels, big = small * 2, cell = big + Pad;
        var rows = new (int size, Vision vision, bool grey)[]
        {
            (big, Vision.Normal, false), (small, Vision.Normal, false), (small, Vision.Normal, true),
            (small, Vision.Protanopia, false), (small, Vision.Deuteranopia, false), (small, Vision.Tritanopia, false),
        };
        // At those sizes: 8 + 142 + 5 * 75 = 525 pixels.
        int height = Pad + rows.Sum(r => r.size + Pad);
        var sheet = new RgbaImage(Pad + fruit.Count * cell, height);
        // Also sets alpha to 255, which the loops below never touch.
        Array.Fill(sheet.Pixels, (byte)255);
        int top = Pad;
        foreach (var (size, vision, grey) in rows)
        {
            for (int i = 0; i < fruit.Count; i++)
            {
                var s = Distinctness.Shrink(fruit[i], size);
                // Centres small pictures under the big one in their column.
                int left = Pad + i * cell + (big - size) / 2;
                for (int y = 0; y < size; y++)
                    for (int x = 0; x < size; x++)
                    {
                        int k = y * size + x;
                        var (r, g, b) = ColorVision.Simulate(vision, ColorVision.ToLinear(s.Rgb[k * 3]),
                            ColorVision.ToLinear(s.Rgb[k * 3 + 1]), ColorVision.ToLinear(s.Rgb[k * 3 + 2]));
                        // Luminance is weighted on linear values, before sRGB encoding.
                        if (grey) r = g = b = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                        int o = sheet.Offset(left + x, top + y);
                        sheet.Pixels[o] = Byte(r);
                        sheet.Pixels[o + 1] = Byte(g);
                        sheet.Pixels[o + 2] = Byte(b);
                    }
            }
            top += size + Pad;
        }
        return sheet;
    }

    /// <summary>
    /// ToSrgb clamps to 0..1, so the cast cannot overflow; linear 0.5 becomes 188.
    /// </summary>
    static byte Byte(double linear) => (byte)Math.Round(ColorVision.ToSrgb(linear) * 255);
}
