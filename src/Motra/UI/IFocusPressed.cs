namespace Motra.UI;

/// <summary>Hears that its element was pressed by a key or a pad rather than a pointer (for the press's look and sound).</summary>
public interface IFocusPressed
{
    void OnFocusPressed();
}
