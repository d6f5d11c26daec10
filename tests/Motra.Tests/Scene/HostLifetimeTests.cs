/*
 * Checks that disposing a headless host destroys what lived in it, so a static field that outlives
 * the host reads its component as gone. Two hosts run one after the other, and the same static
 * accessor is asked in each.
 */
using Motra.Headless;
using Motra.Scene;

namespace Motra.Tests.Scene;

public class HostLifetimeTests : ScopedTest
{
    /// <summary>A service-style singleton: makes its component again when the one it holds is gone.</summary>
    static class Service
    {
        static Recorder? driver;
        public static Recorder Driver(List<string> log)
        {
            // The field is null on the first call and holds a destroyed component once its host
            // has closed; either way a new one is made.
            if (!driver.IsAlive())
            {
                var n = new Node("Driver") { KeepAcrossScenes = true };
                driver = Recorder.On(n, log, "driver");
            }
            return driver!;
        }
    }

    [Fact]
    public void Closing_a_host_destroys_its_objects_so_static_references_read_as_gone()
    {
        var log = new List<string>();
        Recorder first;
        using (var host = new HeadlessHost())
        {
            first = Service.Driver(log);
            Assert.Same(first, Service.Driver(log));
            host.Step();
        }
        Assert.True(first.IsDestroyed);
        Assert.True(first.Node.IsDestroyed);
        // The single Step gives start and update; disable and destroy come from closing the host,
        // even for a node kept across scenes.
        Assert.Equal(["driver:awake", "driver:enable", "driver:start", "driver:update", "driver:disable", "driver:destroy"], log);

        using (var host = new HeadlessHost())
        {
            Recorder second = Service.Driver(log);
            Assert.NotSame(first, second);
            Assert.Same(host.Runtime, second.Runtime);
        }
    }
}
