/*
 * Drives the static PeloriSdkMotra calls after StartReady and reads the outcome from events that
 * WaitFor picks out by name, or from the call's own return value. Bridge.Faults.Offline is the
 * switch that makes a flush fail and then lets it work again.
 */
using PeloriSDK;

namespace PeloriServices.Tests.Platform;

public sealed class TelemetryAndLifecycleTests : PlatformFixture
{
    [Fact]
    public void Telemetry_goes_out_on_flush_and_waits_while_offline()
    {
        StartReady();
        PeloriSdkMotra.TrackEvent("level_start", "{\"level\":3}");
        PeloriSdkMotra.TrackEvent("level_win", "{\"level\":3}");
        Bridge.Faults.Offline = true;
        PeloriSdkMotra.FlushTelemetry();
        var failed = WaitFor("TelemetryStateChanged");
        Assert.Equal("FAILED", Str(failed, "state"));

        Bridge.Faults.Offline = false;
        // The host stopping flushes what is held.
        PeloriSdkMotra.OnHostStop();
        // The 2 waits for the second event of this name, since the first was FAILED. Its sent
        // count is 2 because the failed flush kept both tracked events.
        var flushed = WaitFor("TelemetryStateChanged", 2);
        Assert.Equal("FLUSHED", Str(flushed, "state"));
        Assert.Equal(2, flushed.GetProperty("sent").GetInt32());
    }

    [Fact]
    public void Exit_requests_and_checkpoints_answer_as_the_table_says()
    {
        StartReady();
        PeloriSdkMotra.RequestBootstrapExit("user");
        Assert.Equal("user", Str(WaitFor("BootstrapExitRequested"), "reason"));
        Assert.True(PeloriSdkMotra.CheckpointCloudLocal());
        PeloriSdkMotra.SignOut();
        Assert.False(PeloriSdkMotra.CheckpointCloudLocal());
        Assert.Equal("", PeloriSdkMotra.GetDisplayName());
    }
}
