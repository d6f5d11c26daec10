using Motra.Scene;

namespace Motra.UI;

/// <summary>
/// Fades a node and everything under it (alphas multiply down the tree), and can make the whole subtree let
/// touches through or turn its controls off.
/// </summary>
public sealed class AlphaGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Off: touches pass through every element under this node as if it were not there.</summary>
    public bool BlocksTouches { get; set; } = true;

    /// <summary>Off: buttons and fields under this node do not react.</summary>
    public bool Interactable { get; set; } = true;

    protected override void OnAwake() => UiRect.Of(Node);

    /// <summary>Whether every alpha group at or above <paramref name="node"/> lets its controls work.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            var g = n.Get<AlphaGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }
}
