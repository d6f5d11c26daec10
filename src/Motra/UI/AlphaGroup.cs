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

    protected override void Awake()
    {
        var r = UiRect.Of(Node);
        r.group ??= this;
    }

    protected override void OnDestroy()
    {
        var r = Node.GetComponent<UiRect>();
        if (r != null && r.group == this) r.group = null;
    }

    /// <summary>Whether every alpha group at or above <paramref name="node"/> lets its controls work.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<UiRect>()?.group;
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}
