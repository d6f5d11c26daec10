namespace Motra.Text;

/// <summary>Font bytes that cannot be read: a bad header, a table outside the file, a failed inflate.</summary>
public sealed class FontFormatException : FormatException
{
    public FontFormatException(string message) : base(message) { }
    public FontFormatException(string message, Exception inner) : base(message, inner) { }
}
