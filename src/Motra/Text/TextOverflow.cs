namespace Motra.Text;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,

    /// <summary>Cut at the last line and character that fit, ending in an ellipsis.</summary>
    Ellipsis,

    /// <summary>Cut at the last line and character that fit, without a mark.</summary>
    Truncate,
}
