using Motra.Scene;

namespace Motra.Resources;

/// <summary>An object template: a registered builder that makes a fresh copy of a node tree on each call.</summary>
public sealed class Template
{
    readonly Func<Node?, Node> build;

    internal Template(string path, Func<Node?, Node> build)
    {
        Path = path;
        this.build = build;
    }

    public string Path { get; }

    /// <summary>Builds a new copy under <paramref name="parent"/> (or as a scene root).</summary>
    public Node Instantiate(Node? parent = null) => build(parent);
}
