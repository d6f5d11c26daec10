/*
 * Checks the node tree: lookup by path and by component type, sibling order and parenting, and the
 * empty state a new host begins with. A node made without a parent becomes a scene root, so a tree
 * can be searched from one of its nodes or from the scene.
 */
using Motra.Headless;
using Motra.Scene;

namespace Motra.Tests.Scene;

public class NodeTests : ScopedTest
{
    [Fact]
    public void Find_walks_child_names_and_answers_null_for_a_missing_step()
    {
        using var host = new HeadlessHost();
        var root = new Node("Root");
        var open = new Node("OpenAnim", root);
        var panel = new Node("RedeemCodePanel", open);
        var bg = new Node("Bg", panel);
        panel.SetActive(false);

        Assert.Same(bg, root.Find("OpenAnim/RedeemCodePanel/Bg"));   // inactive nodes are found too
        Assert.Same(open, root.Find("OpenAnim"));
        Assert.Null(root.Find("OpenAnim/Missing/Bg"));
        Assert.Null(root.Find("OpenAnim/RedeemCodePanel/Bg/Deeper"));
        // A search from a node begins with its children's names, while one from the scene begins
        // with the root's own name. Path gives the second form.
        Assert.Same(bg, host.Runtime.Scene.Find("Root/OpenAnim/RedeemCodePanel/Bg"));
        Assert.Equal("Root/OpenAnim/RedeemCodePanel/Bg", bg.Path);
    }

    [Fact]
    public void Parenting_keeps_sibling_order_and_refuses_cycles()
    {
        using var host = new HeadlessHost();
        var a = new Node("A");
        var x = new Node("X", a);
        var y = new Node("Y", a);
        var z = new Node("Z");
        z.SetParent(a, 0);
        Assert.Equal(["Z", "X", "Y"], a.Children.Select(c => c.Name));
        y.SetAsFirstSibling();
        Assert.Equal(["Y", "Z", "X"], a.Children.Select(c => c.Name));
        // After Y moved to the front the order is Y, Z, X, which puts X at index 2.
        Assert.Equal(2, x.SiblingIndex);
        int version = a.ChildrenVersion;
        x.SetSiblingIndex(0);
        // Reordering changes the version too, though the set of children stays the same.
        Assert.NotEqual(version, a.ChildrenVersion);
        // X is a child of A, so this would close a loop. The refused call leaves X where it was.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(x));
        Assert.Same(a, x.Parent);
        Assert.DoesNotContain(z, host.Runtime.Scene.Roots);
    }

    [Fact]
    public void Components_are_found_by_type_on_the_node_below_it_and_anywhere_in_the_scene()
    {
        using var host = new HeadlessHost();
        var root = new Node("Root");
        var child = new Node("Child", root);
        child.SetActive(false);
        var idle = child.Add<Idle>();
        Assert.Same(idle, child.Get<Idle>());
        Assert.Same(idle, child.GetOrAdd<Idle>());
        Assert.Null(root.Get<Idle>());
        Assert.Same(idle, root.GetInChildren<Idle>());
        Assert.Null(root.GetInChildren<Idle>(includeInactive: false));
        Assert.Same(idle, host.Runtime.Scene.FindAny<Idle>());
        // The search begins at the node itself and accepts a base type.
        Assert.Same(idle, child.GetInParents<Component>());

        idle.Destroy();
        host.Step();
        Assert.Null(host.Runtime.Scene.FindAny<Idle>());
        Assert.False(idle.IsAlive());
    }

    [Fact]
    public void A_fresh_host_starts_from_an_empty_scene_and_a_zero_clock()
    {
        using (var first = new HeadlessHost())
        {
            _ = new Node("Leftover");
            // Ten frames, so that a count or clock carried over to the next host would show.
            first.Step(10);
        }
        using var host = new HeadlessHost();
        Assert.Empty(host.Runtime.Scene.Roots);
        Assert.Equal(0, host.FrameCount);
        Assert.Equal(Headless.FakeClock.DefaultStartUtcMs, Platform.Clock.UtcNowMs);
        Assert.Same(host.Runtime, Loop.Runtime.Current);
    }
}
