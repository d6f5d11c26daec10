/*
 * Checks optimistic concurrency on an account's snapshot: a write names the version it was based
 * on, succeeds only while that is the stored version, and returns the next one. Both tests run
 * once in-process and once over HTTP through their own ServicesHarness. The first walks the
 * versions in order and across a reopen; the second races writers from one version.
 */
using static PeloriServices.Tests.Services.ServiceAssert;

namespace PeloriServices.Tests.Services;

public class SnapshotTests
{
    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Writes_are_compare_and_set_and_a_stale_version_is_refused(string kind)
    {
        using var h = new ServicesHarness(kind);
        var a = h.Guest();

        // An account that has never saved reads as version 0 with null data, so 0 is the base for
        // a first write.
        var none = h.Api.GetSnapshot(a.Token);
        Assert.Equal(0, none.Version);
        Assert.Null(none.Data);

        Assert.Equal(1, h.Api.PutSnapshot(a.Token, 0, "{\"save\":1}"));
        Assert.Equal(2, h.Api.PutSnapshot(a.Token, 1, "{\"save\":\"two \\\"quoted\\\" <&>\"}"));

        // A second machine still holding version 1 must not overwrite version 2 unseen.
        var conflict = Refused(PeloriErrorCodes.SnapshotConflict, () => h.Api.PutSnapshot(a.Token, 1, "{\"save\":\"old\"}"));
        Assert.Equal(2, conflict.CurrentVersion);
        // Base 0 is no way round the check once a snapshot exists.
        Refused(PeloriErrorCodes.SnapshotConflict, () => h.Api.PutSnapshot(a.Token, 0, "{\"save\":\"fresh\"}"));

        var stored = h.Api.GetSnapshot(a.Token);
        Assert.Equal(2, stored.Version);
        Assert.Equal("{\"save\":\"two \\\"quoted\\\" <&>\"}", stored.Data);

        h.Reopen();
        Assert.Equal(2, h.Api.GetSnapshot(a.Token).Version);
        Assert.Equal(3, h.Api.PutSnapshot(a.Token, 2, "{\"save\":3}"));
    }

    [Theory]
    [MemberData(nameof(ServicesHarness.Kinds), MemberType = typeof(ServicesHarness))]
    public void Of_concurrent_writers_from_one_version_exactly_one_wins(string kind)
    {
        using var h = new ServicesHarness(kind);
        var a = h.Guest();
        // Creates version 1, the base all sixteen writers name.
        h.Api.PutSnapshot(a.Token, 0, "base");

        int wins = 0, conflicts = 0;
        Concurrently.Run(16, i =>
        {
            try
            {
                h.Api.PutSnapshot(a.Token, 1, "writer " + i);
                Interlocked.Increment(ref wins);
            }
            catch (PeloriServiceException e) when (e.Code == PeloriErrorCodes.SnapshotConflict)
            {
                Interlocked.Increment(ref conflicts);
            }
        });

        // One win and 15 conflicts account for all 16 calls, so none was lost silently.
        Assert.Equal(1, wins);
        Assert.Equal(15, conflicts);
        Assert.Equal(2, h.Api.GetSnapshot(a.Token).Version);
    }
}
