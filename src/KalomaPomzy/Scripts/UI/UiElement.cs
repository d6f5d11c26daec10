using Motra.Scene;
using Motra.UI;

namespace KalomaPomzy.UI;

/// <summary>
/// Whatever stands for an interface element where the kit asks for one: its node, its layout rectangle or
/// any component on it (an image, a text, a button), so callers pass what they hold.
/// </summary>
public readonly struct UiElement
{
    public UiElement(Node node) => Node = node ?? throw new ArgumentNullException(nameof(node));

    public Node Node { get; }

    /// <summary>The element's layout rectangle (added when the node has none yet).</summary>
    public UiRect Rect => UiRect.Of(Node);

    public static implicit operator UiElement(Node node) => new(node);
    public static implicit operator UiElement(UiRect rect) => new((rect ?? throw new ArgumentNullException(nameof(rect))).Node);
    public static implicit operator UiElement(Component component) => new((component ?? throw new ArgumentNullException(nameof(component))).Node);
}
