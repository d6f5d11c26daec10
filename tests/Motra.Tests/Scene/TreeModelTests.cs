/*
 * Replays random edit sequences, each in a new host: add, toggle, move, destroy, enable, step.
 * Each node gets one Counter whose hooks only count, and after a last Step the counts are compared
 * with the state the tree reports.
 */
using CsCheck;
using Motra.Headless;
using Motra.Scene;

namespace Motra.Tests.Scene;

/// <summary>Random edits of a small tree, checked against what the hooks must have said. One thread: the runtime is process-wide.</summary>
public class TreeModelTests : ScopedTest
{
    sealed class Counter : Component
    {
        public int Awakes, Enables, Disables, Starts, Destroys, UpdatesWhileDead;
        protected override void OnAwake() => Awakes++;
        protected override void OnEnabled() => Enables++;
        protected override void OnDisabled() => Disables++;
        protected override void OnStart() => Starts++;
        protected override void OnDestroyed() => Destroys++;
        protected override void OnUpdate()
        {
            // Counts an update that runs while the component is off, or before start has run
            // exactly once.
            if (!IsActiveAndEnabled || Starts != 1) UpdatesWhileDead++;
        }
    }

    [Fact]
    public void Hooks_stay_balanced_under_any_edits()
    {
        // Each edit is an operation with two numbers, cut by remainder to the size of the list
        // they index. Operations 5 and 6 both step a frame.
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, 999], Gen.Int[0, 999]).Array[1, 60].Sample(ops =>
        {
            using var host = new HeadlessHost();
            var nodes = new List<Node> { new("Root") };
            var counters = new List<Counter> { nodes[0].Add<Counter>() };
            foreach (var (op, a, b) in ops)
            {
                Node pick = nodes[a % nodes.Count];
                switch (op)
                {
                    case 0:
                        // A node on its way out is not used as a parent; the new node becomes a
                        // root instead.
                        var n = new Node("N" + nodes.Count, pick.IsDestroying ? null : pick);
                        nodes.Add(n);
                        counters.Add(n.Add<Counter>());
                        break;
                    case 1: pick.SetActive(b % 2 == 0); break;
                    case 2:
                        Node to = nodes[b % nodes.Count];
                        // Leaves out moves that would close a loop, which SetParent refuses, and
                        // moves of destroyed nodes or into dying ones.
                        if (!pick.IsSelfOrAncestorOf(to) && !pick.IsDestroyed && !to.IsDestroying) pick.SetParent(to);
                        break;
                    case 3: counters[b % counters.Count].Enabled ^= true; break;
                    case 4: if (b % 3 == 0) pick.Destroy(); break;
                    default: host.Step(); break;
                }
            }
            // Lets pending destroys finish before anything is checked.
            host.Step();
            foreach (Node n in nodes)
            {
                if (n.IsDestroyed) continue;
                bool expected = n.ActiveSelf && (n.Parent == null || n.Parent.ActiveInHierarchy);
                Assert.Equal(expected, n.ActiveInHierarchy);
                Assert.False(n.Parent?.IsDestroyed ?? false);
            }
            foreach (Counter c in counters)
            {
                Assert.Equal(0, c.UpdatesWhileDead);
                Assert.InRange(c.Awakes, 0, 1);
                Assert.InRange(c.Starts, 0, 1);
                // Destroy runs at most once, and only after an awake.
                Assert.InRange(c.Destroys, 0, c.Awakes);
                bool live = !c.IsDestroyed && c.Enabled && c.Node.ActiveInHierarchy;
                Assert.Equal(live, c.IsActiveAndEnabled);
                // Enabled, disabled and enabled again gives 2 - 1 = 1; a component that is off or
                // gone must come out at 0.
                Assert.Equal(live ? 1 : 0, c.Enables - c.Disables);
                if (c.IsDestroyed) Assert.Equal(c.Awakes, c.Destroys);
            }
        }, iter: 300, threads: 1);
    }
}
