namespace Motra.Text;

/// <summary>Horizontal placement of each line; every alignment centres the block vertically.</summary>
public enum TextAlignment { Center, Left, Right }
