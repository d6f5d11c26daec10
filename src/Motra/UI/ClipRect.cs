using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Clips this node and everything under it to the node's rectangle on screen (its upright bounds when
/// rotated). Clips inside clips intersect; touches outside the clip do not reach what is under it.
/// </summary>
public sealed class ClipRect : Component
{
    protected override void OnAwake() => UiRect.Of(Node);
}
