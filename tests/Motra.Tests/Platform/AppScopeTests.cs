/*
 * Tests AppScope, which holds one instance of each requested part type and is found through
 * AppScope.Current. Begin makes a new scope current, Get creates a part on first request and
 * returns the same one afterwards, and Dispose disposes the parts and brings the outer scope back.
 * The tests check this across tasks, raw threads and scopes that are alive at the same time.
 */
using Motra.Platform;
using Xunit;

namespace Motra.Tests.Interop;

public class AppScopeTests : ScopedTest
{
    sealed class Counter { public int Value; }

    sealed class Owned : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public async Task A_begun_scope_holds_its_own_parts_flows_into_tasks_and_gives_way_when_disposed()
    {
        var outer = AppScope.Current;
        // Sets a known value in the outer scope, so the later check can tell that writing 7 inside
        // did not reach it.
        outer.Get<Counter>().Value = 0;
        Owned owned;
        using (var scope = AppScope.Begin())
        {
            Assert.Same(scope, AppScope.Current);
            Assert.False(scope.IsProcess);
            scope.Get<Counter>().Value = 7;
            owned = scope.Get<Owned>();

            Assert.Equal(7, await Task.Run(() => AppScope.Current.Get<Counter>().Value));
            int onThread = 0;
            var t = new Thread(() => onThread = AppScope.Current.Get<Counter>().Value);
            t.Start();
            t.Join();
            Assert.Equal(7, onThread);
            Assert.Equal(0, outer.Get<Counter>().Value);
        }
        Assert.Same(outer, AppScope.Current);
        Assert.True(owned.Disposed);
    }

    sealed class Built
    {
        // A part whose constructor asks for another part of the same scope.
        public readonly Counter Inner = AppScope.Current.Get<Counter>();
    }

    [Fact]
    public async Task Threads_asking_for_a_part_at_once_all_get_the_same_one()
    {
        using var scope = AppScope.Begin();
        using var start = new Barrier(16);
        // The barrier opens when all 16 are waiting. LongRunning asks for a thread each, as pool
        // threads blocked here could hold up the start of the rest.
        var got = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Factory.StartNew(() =>
        {
            Assert.True(start.SignalAndWait(TimeSpan.FromSeconds(30)));
            return scope.Get<Built>();
        }, TaskCreationOptions.LongRunning)));
        Assert.All(got, b => Assert.Same(got[0], b));
        // The part built inside the constructor must be the scope's shared one, not a private
        // copy.
        Assert.Same(scope.Get<Counter>(), got[0].Inner);
    }

    [Fact]
    public async Task Scopes_begun_side_by_side_never_see_each_other()
    {
        async Task<int> Run(int v)
        {
            using var scope = AppScope.Begin();
            AppScope.Current.Get<Counter>().Value = v;
            // The pause keeps the eight scopes alive together, so a shared current scope would
            // show up as a wrong number after it.
            await Task.Delay(20);
            return AppScope.Current.Get<Counter>().Value;
        }
        var results = await Task.WhenAll(Enumerable.Range(1, 8).Select(Run));
        Assert.Equal(Enumerable.Range(1, 8), results);
    }
}
