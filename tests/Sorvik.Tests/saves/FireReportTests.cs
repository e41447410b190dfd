/*
 * Counts fire events through the static FireStats and reads them back from the collected host
 * report, after a runtime reset.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.Tests.Saves;

/// <summary>The exit report's fire fields.</summary>
public sealed class FireReportTests
{
    public FireReportTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheReportCountsThePatchesAndTheFlailsSincePlay()
    {
        FireReport.Register();
        FireStats.CountPatch();
        FireStats.CountPatch();
        FireStats.CountFlail();
        var report = HostReport.Collect();
        Assert.Equal(2L, report["firePatches"]);
        Assert.Equal(1L, report["fireFlails"]);
        // The fields must stay in the report with zero, since the indexer reads them again after
        // the counters are cleared.
        FireStats.Reset();
        report = HostReport.Collect();
        Assert.Equal(0L, report["firePatches"]);
        Assert.Equal(0L, report["fireFlails"]);
    }
}
