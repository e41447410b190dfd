/*
 * Drives GetDownloadPlan of SubScribedMods with two fakes: a loopback cloud that answers the
 * metadata request, and an in-memory range store that supplies the archive bytes for inspection.
 * The constructor wires both in, along with a clock that reads the now field, so a test moves time
 * by assigning now. Tests first set the metadata answer, then plan, then compare the counts of
 * cloud requests and store reads to tell a reused plan from a new one. The tracked request is
 * reached by reflection, and the abort test pumps the main loop itself because it must act while
 * planning is still running.
 */
using System.Reflection;
using System.Text;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using static Sorvik.Tests.Cloud.Mods.CraftedZip;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// Download plans: the metadata read against a loopback file store, the archive inspection of maps, the 30 s
/// reuse on the real-time clock (a fake one here), and the tracked metadata request that a reset can abort.
/// </summary>
public sealed class DownloadPlanTests : IDisposable
{
    private readonly LoopbackCloud cloud = new();
    private readonly SubScribedMods mods = new();
    /// <summary>
    /// The archive behind the numbers in the first test: 640 + 360 gives 1000 unpacked bytes in 3
    /// entries. The last name mixes a slash with a backslash, so it shows whether both count as
    /// separators.
    /// </summary>
    private readonly FakeRangeStore store = new(Of(Entry("Docks/", 0), Entry("Docks/map.txt", 640), Entry("Docks/a\\b.png", 360)).Build(), "77");
    private float now = 1000f;

    public DownloadPlanTests()
    {
        // The lambda reads the field at each call, so a later change to now is seen without
        // setting the clock again.
        mods.planClock = () => now;
        mods.storageRangeReader = store.Read;
        AnswerMetadata(store.Content.Length, "77");
    }

    public void Dispose() => cloud.Dispose();

    /// <summary>
    /// The sync's running metadata request, reached by reflection whatever access the sync gives it.
    /// </summary>
    private WebTransfer? ActiveMetadataRequest
    {
        get => Member() is FieldInfo f ? (WebTransfer?)f.GetValue(mods) : (WebTransfer?)((PropertyInfo)Member()).GetValue(mods);
        set
        {
            if (Member() is FieldInfo f)
            {
                f.SetValue(mods, value);
            }
            else
            {
                ((PropertyInfo)Member()).SetValue(mods, value);
            }
        }
    }

    /// <summary>
    /// Single throws unless exactly one member has this name, so a rename in SubScribedMods fails
    /// here at run time and not at compile time.
    /// </summary>
    private static MemberInfo Member() =>
        typeof(SubScribedMods).GetMember("activeMetadataRequest", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Single();

    private void AnswerMetadata(long size, string generation) =>
        cloud.Answer = _ => (200, Encoding.UTF8.GetBytes("{\"size\": \"" + size + "\", \"generation\": \"" + generation + "\"}"));

    private DownloadPlan Plan(string location, string type, bool tracked = false) =>
        LoopbackCloud.Run(() => mods.GetDownloadPlan(location, type, tracked));

    private Exception PlanFailing(string location, string type) =>
        LoopbackCloud.RunFailing(() => mods.GetDownloadPlan(location, type, true));

    [Fact]
    public void A_map_plan_holds_the_object_and_its_inspected_directory()
    {
        var plan = Plan("mods/Docks.ZIP", "LEVEL", tracked: true);

        Assert.Equal((store.Content.Length, "77"), (plan.StorageInfo.SizeBytes, plan.StorageInfo.Generation));
        Assert.NotNull(plan.ZipInfo);
        // The separators are 1 + 1 + 2 = 4, which holds only if the backslash counts as one. The
        // upper-case extension in the location is accepted as a ZIP too.
        Assert.Equal((1000L, 3, 4, 2), (plan.ZipInfo!.UncompressedBytes, plan.ZipInfo.EntryCount, plan.ZipInfo.PathSeparatorCount, plan.ZipInfo.DirectoryCount));
        Assert.Equal(1030f, plan.ValidUntil);
        Assert.All(store.Reads, read => Assert.True(read.Tracked));
        Assert.True(cloud.Requests.TryDequeue(out var seen));
        Assert.Equal("/v0/b/bucket/o/mods%2FDocks.ZIP", seen.RawUrl);
        Assert.Null(ActiveMetadataRequest);
    }

    [Fact]
    public void A_plan_is_reused_for_thirty_seconds_of_real_time_and_then_made_again()
    {
        var first = Plan("mods/docks.zip", "LEVEL");
        // Exactly the end of validity, 1000 + 30: the plan still counts as valid here, and at
        // 1030.01 it no longer does. An inspected map costs one metadata request and two range
        // reads, hence the counts of 2 and then 4 reads.
        now = 1030f;
        Assert.Same(first, Plan("mods/docks.zip", "LEVEL"));
        Assert.Single(cloud.Requests);
        Assert.Equal(2, store.Reads.Count);

        // The same object planned as another type is another plan.
        var language = Plan("mods/docks.zip", "LANGUAGE");
        Assert.Null(language.ZipInfo);
        Assert.Equal(2, cloud.Requests.Count);

        now = 1030.01f;
        var second = Plan("mods/docks.zip", "LEVEL");
        Assert.NotSame(first, second);
        Assert.Equal(3, cloud.Requests.Count);
        Assert.Equal(4, store.Reads.Count);
        Assert.Equal(now + 30f, second.ValidUntil);
        now = 1059f;
        Assert.Same(second, Plan("mods/docks.zip", "LEVEL"));
        Assert.Equal(3, cloud.Requests.Count);
        Assert.Equal("LEVEL\nmods/docks.zip", SubScribedMods.GetDownloadPlanKey("mods/docks.zip", "LEVEL"));
    }

    [Fact]
    public void A_language_table_is_planned_without_inspection_up_to_one_gibibyte()
    {
        AnswerMetadata(1073741824, "5");
        var plan = Plan("mods/lang/russian.csv", "LANGUAGE");
        Assert.Equal(1073741824L, plan.StorageInfo.SizeBytes);
        Assert.Null(plan.ZipInfo);
        Assert.Empty(store.Reads);
    }

    /// <summary>
    /// The first size is one byte over 1 GiB (1073741824), the largest size accepted above. The
    /// last is one byte short of the 22 bytes that the end record of a ZIP takes at least. Even a
    /// wrong extension is refused only after the metadata request, as the request count shows.
    /// </summary>
    [Theory]
    [InlineData("mods/lang.csv", "LANGUAGE", 1073741825L, "The mod download is larger than the supported limit.")]
    [InlineData("mods/docks.7z", "LEVEL", 1000L, "Level mods must be supplied as a ZIP archive.")]
    [InlineData("mods/docks.zip.part", "LEVEL", 1000L, "Level mods must be supplied as a ZIP archive.")]
    [InlineData("mods/docks.zip", "LEVEL", 21L, "The level mod is not a valid ZIP archive.")]
    public void A_refused_plan_is_not_cached_and_the_next_attempt_reads_again(string location, string type, long size, string text)
    {
        AnswerMetadata(size, "9");
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var failure = PlanFailing(location, type);
            Assert.Equal(text, Assert.IsType<InvalidDataException>(failure).Message);
            Assert.Equal(attempt, cloud.Requests.Count);
        }
    }

    [Fact]
    public void A_failed_inspection_caches_nothing()
    {
        store.Content = Of(Entry("only/", 0)).Build();
        AnswerMetadata(store.Content.Length, "77");
        Assert.Equal("The mod archive is empty.", Assert.IsType<InvalidDataException>(PlanFailing("mods/docks.zip", "LEVEL")).Message);

        // The same location now succeeds and the request count reaches 2, so the earlier failure
        // was not remembered under its plan key.
        store.Content = Of(Entry("only/map.txt", 3)).Build();
        AnswerMetadata(store.Content.Length, "78");
        Assert.Equal(3L, Plan("mods/docks.zip", "LEVEL").ZipInfo!.UncompressedBytes);
        Assert.Equal(2, cloud.Requests.Count);
    }

    [Fact]
    public void A_tracked_metadata_read_can_be_aborted_and_the_earlier_request_is_put_back()
    {
        using var gate = new ManualResetEventSlim();
        cloud.Answer = _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return (200, Encoding.UTF8.GetBytes("{\"size\": \"5\", \"generation\": \"1\"}"));
        };
        using var earlier = new WebTransfer("GET", cloud.Address + "/earlier");
        ActiveMetadataRequest = earlier;
        var previous = SynchronizationContext.Current;
        MainLoopContext.Install();
        try
        {
            // Started directly and not through Plan, which returns only with the finished result.
            // The gate keeps the answer back, so the request is surely still in flight when it is
            // looked up and aborted.
            var planning = mods.GetDownloadPlan("mods/lang.csv", "LANGUAGE", trackAsActiveDownload: true);
            Assert.True(MainLoopContext.Instance.PumpUntil(() => !cloud.Requests.IsEmpty, TimeSpan.FromSeconds(10)));
            var inFlight = ActiveMetadataRequest;
            Assert.NotNull(inFlight);
            Assert.NotSame(earlier, inFlight);
            Assert.Equal(20, inFlight!.TimeoutSeconds);

            inFlight.Abort();
            Assert.True(MainLoopContext.Instance.PumpUntil(() => planning.IsCompleted, TimeSpan.FromSeconds(10)));
            Assert.IsType<IOException>(planning.Exception!.InnerException);
            Assert.Same(earlier, ActiveMetadataRequest);
        }
        finally
        {
            // Frees the handler, which would otherwise hold its thread for up to 20 seconds, even
            // when an assertion above has failed.
            gate.Set();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void An_untracked_read_leaves_the_active_requests_alone()
    {
        Plan("mods/docks.zip", "LEVEL", tracked: false);
        Assert.Null(ActiveMetadataRequest);
        Assert.All(store.Reads, read => Assert.False(read.Tracked));
    }
}
