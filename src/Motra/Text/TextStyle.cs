using Motra.Graphics;

namespace Motra.Text;

/// <summary>
/// How laid-out glyphs are coloured: face tint, outline colour and width, and face dilation, the last two
/// as fractions of the distance range (see <see cref="SdfParams"/>). Colours are straight alpha.
/// </summary>
public struct TextStyle
{
    public Color Color;
    public Color OutlineColor;
    public float OutlineWidth;
    public float Dilation;

    public TextStyle(Color color, Color outlineColor = default, float outlineWidth = 0, float dilation = 0)
    {
        Color = color;
        OutlineColor = outlineColor;
        OutlineWidth = outlineWidth;
        Dilation = dilation;
    }

    public static TextStyle Plain(Color color) => new(color);

    /// <summary>A face thickened by <paramref name="dilation"/> with an outline of <paramref name="width"/> around it.</summary>
    public static TextStyle Outlined(Color color, Color outline, float width, float dilation = 0.12f) =>
        new(color, outline, width, dilation);
}
