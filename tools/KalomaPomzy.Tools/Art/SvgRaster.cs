using SkiaSharp;
using Svg.Skia;

namespace KalomaPomzy.Tools.Art;

/// <summary>Draws an SVG text into a picture of a given size, the whole view box stretched over it.</summary>
public static class SvgRaster
{
    /// <exception cref="InvalidDataException">The text is not a drawable SVG picture.</exception>
    public static RgbaImage Render(string svgText, int width, int height)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try { picture = svg.FromSvg(svgText); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable SVG picture: " + e.Message, e);
        }
        if (picture == null) throw new InvalidDataException("not a readable SVG picture");
        var box = picture.CullRect;
        if (box.Width <= 0 || box.Height <= 0) throw new InvalidDataException("the SVG picture has no size");

        // Skia draws premultiplied; the copy out is straight alpha, as PNG files and the game's textures are.
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("no drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / box.Width, height / box.Height);
        canvas.Translate(-box.Left, -box.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        var image = new RgbaImage(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(straight);
        using (var pixmap = bitmap.PeekPixels())
            if (!surface.ReadPixels(pixmap.Info, pixmap.GetPixels(), pixmap.RowBytes, 0, 0)) throw new InvalidOperationException("the drawing could not be read back");
        bitmap.GetPixelSpan().CopyTo(image.Pixels);
        return image;
    }
}
