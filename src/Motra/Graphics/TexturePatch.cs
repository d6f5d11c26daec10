namespace Motra.Graphics;

/// <summary>A rectangle of RGBA bytes (bottom row first) written into a texture after its CPU copy was released.</summary>
public readonly record struct TexturePatch(int X, int Y, int Width, int Height, byte[] Rgba);
