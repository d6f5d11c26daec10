using Motra.Graphics;
using StbImageSharp;

namespace Motra.Resources;

/// <summary>Decodes PNG (and the other formats the decoder knows) into a texture.</summary>
public static class Png
{
    public static Texture Decode(byte[] data, string name = "")
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a readable picture: " + e.Message, e);
        }
        var tex = new Texture(img.Width, img.Height, FilterMode.Bilinear, name);
        // The decoder gives the top row first; textures keep the bottom row first.
        int row = img.Width * 4;
        for (int y = 0; y < img.Height; y++)
            Buffer.BlockCopy(img.Data, (img.Height - 1 - y) * row, tex.Pixels, y * row, row);
        tex.Apply();
        return tex;
    }
}
