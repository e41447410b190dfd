using System.Text;
using Sorvik.Cloud;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>The browser's searches against a loopback document store: what is asked, read and kept.</summary>
public sealed class ModSearchRequestTests : IDisposable
{
    private const string QueryPath = "/v1/projects/demo-project/databases/(default)/documents:runQuery";
    private const string ProfilePath = "/v1/projects/demo-project/databases/(default)/documents/PROFILES/";
    private readonly LoopbackCloud cloud = new();
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;

    public ModSearchRequestTests()
    {
        MainLoopContext.Install();
        LoopbackCloud.SignInAs(new Dictionary<string, string> { ["idToken"] = "tok", ["userId"] = "me" });
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(previous);
        cloud.Dispose();
    }

    private static string Doc(string uuid, string author, string name, int up = 0, int version = 1, string update = "2026-01-01T00:00:00Z") =>
        "{\"document\":{\"name\":\"projects/demo-project/databases/(default)/documents/MOD/" + uuid + "\",\"fields\":{"
        + "\"MOD_UUID\":{\"stringValue\":\"" + uuid + "\"},\"AUTHOR\":{\"stringValue\":\"" + author + "\"},"
        + "\"NAME\":{\"stringValue\":\"" + name + "\"},\"TYPE\":{\"stringValue\":\"LEVEL\"},"
        + "\"VERSION\":{\"integerValue\":\"" + version + "\"},\"RATING_UP\":{\"integerValue\":\"" + up + "\"},"
        + "\"RATING_DOWN\":{\"integerValue\":\"0\"},\"UPDATE_DATE\":{\"timestampValue\":\"" + update + "\"},"
        + "\"VISIBLE\":{\"booleanValue\":true},\"PUBLISHED\":{\"booleanValue\":true},"
        + "\"LNX_URL\":{\"stringValue\":\"mods/" + uuid + ".zip\"}}},\"readTime\":\"2026-01-02T00:00:00Z\"}";

    private static string Profile(string name) => "{\"name\":\"p\",\"fields\":{\"NAME\":{\"stringValue\":\"" + name + "\"}}}";

    private static (int, byte[]) Json(string text) => (200, Encoding.UTF8.GetBytes(text));

    private static void PumpUntil(Func<bool> done) => Assert.True(MainLoopContext.Instance.PumpUntil(done, TimeSpan.FromSeconds(20)));

    private LoopbackCloud.Seen[] Queries() => cloud.Requests.Where(r => r.Method == "POST" && r.RawUrl.StartsWith(QueryPath, StringComparison.Ordinal)).ToArray();

    private int ProfileReads(string uid) => cloud.Requests.Count(r => r.Method == "GET" && r.RawUrl.StartsWith(ProfilePath + uid + "?", StringComparison.Ordinal));

    // The panel's frame step until its search has ended.
    private static void Settle(FireBaseModSearch search)
    {
        search.StepFilters();
        PumpUntil(() => !search.searching);
    }

    [Fact]
    public void A_search_lists_readable_mods_reads_each_author_once_and_its_idle_frames_allocate_nothing()
    {
        string answer = "[" + string.Join(",",
            Doc("m1", "a1", "Fort", up: 1), Doc("m2", "a1", "Bay", up: 100), Doc("m3", "a2", "Cove", up: 10),
            Doc("m4", "a1", "Broken", version: -1), "{\"readTime\":\"2026-01-02T00:00:00Z\"}", "5") + "]";
        cloud.Answer = seen => seen.RawUrl.StartsWith(QueryPath, StringComparison.Ordinal) ? Json(answer)
            : seen.RawUrl.StartsWith(ProfilePath + "a1?", StringComparison.Ordinal) ? Json(Profile("Ada"))
            : seen.RawUrl.StartsWith(ProfilePath + "a2?", StringComparison.Ordinal) ? Json(Profile("  "))
            : (404, []);
        var search = ModBrowserScene.Build(active: true);
        Assert.Same(search, FireBaseModSearch.Active);

        Settle(search);

        Assert.Equal(1, search.CompletedSearches);
        var query = Assert.Single(Queries());
        Assert.Equal(FireBaseModSearch.SerializeJson(FireBaseModSearch.BuildModQuery("LEVEL", "")), query.Body);
        Assert.Equal(3, search.ResultCount);
        // Relevance without terms: hot score, so the most up-voted first.
        Assert.Equal(new[] { "Bay", "Cove", "Fort" }, ModBrowserScene.Titles(search));
        Assert.Equal(new[] { "Ada", "a2", "Ada" }, search.Tiles.Select(t => t.author!.Text));
        Assert.Equal((1, 1), (ProfileReads("a1"), ProfileReads("a2")));

        // Another time filter searches again, and the known authors cost nothing more.
        search.FindToggle("WEEK")!.IsOn = true;
        Settle(search);
        Assert.Equal(2, Queries().Length);
        Assert.Contains("\"PUBLISH_DATE\"", Queries()[1].Body);
        Assert.Equal((1, 1), (ProfileReads("a1"), ProfileReads("a2")));
        Assert.Equal(3, search.Tiles.Count);
        Assert.All(search.selectables, s => Assert.True(s.Interactable));

        search.StepFilters();
        Assert.Equal(0, AllocationCount.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                search.StepFilters();
            }
        }));
        Assert.Equal(2, Queries().Length);
    }

    [Fact]
    public void Two_time_filter_switches_during_a_search_run_exactly_one_more_search_for_the_last_filter()
    {
        using var gate = new ManualResetEventSlim(false);
        int queries = 0;
        cloud.Answer = seen =>
        {
            if (Interlocked.Increment(ref queries) == 1)
            {
                gate.Wait(TimeSpan.FromSeconds(20));
            }
            return Json("[]");
        };
        var search = ModBrowserScene.Build(active: true);
        search.StepFilters();
        PumpUntil(() => Volatile.Read(ref queries) == 1);
        Assert.True(search.searching);
        Assert.All(search.selectables, s => Assert.False(s.Interactable));

        search.FindToggle("DAY")!.IsOn = true;
        search.StepFilters();
        search.FindToggle("MONTH")!.IsOn = true;
        search.StepFilters();
        Assert.True(search.searchAgain);
        Assert.Equal(1, Volatile.Read(ref queries));

        gate.Set();
        PumpUntil(() => Volatile.Read(ref queries) == 2 && !search.searching);
        for (int i = 0; i < 5; i++)
        {
            search.StepFilters();
            MainLoopContext.Instance.Pump();
        }
        Thread.Sleep(100);
        MainLoopContext.Instance.Pump();

        Assert.Equal(2, Volatile.Read(ref queries));
        var second = Queries()[1].Body;
        Assert.Contains(FireBaseModSearch.GetTimeStampForFilter("MONTH")[..10], second);
        Assert.Equal("MONTH", search.n_ts);
        Assert.False(search.searchAgain);
    }

    [Theory]
    [InlineData(200, "", "$$fail: ")]
    [InlineData(500, "{\"error\":{\"message\":\"down\"}}", "$$fail: ")]
    [InlineData(200, "{\"not\":\"a list\"}", "$$fail $$mods")]
    [InlineData(200, "not json", "$$fail $$mods")]
    public void A_failed_search_queues_its_error_and_keeps_the_results_shown(int status, string body, string error)
    {
        cloud.Answer = _ => Json("[" + Doc("m1", "a1", "Fort") + "]");
        var search = ModBrowserScene.Build(active: true);
        Settle(search);
        Assert.Equal(1, search.ResultCount);
        FireBaseInitializer.errors.Clear();

        cloud.Answer = _ => (status, Encoding.UTF8.GetBytes(body));
        search.FindToggle("YEAR")!.IsOn = true;
        Settle(search);

        Assert.Contains(FireBaseInitializer.errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(1, search.ResultCount);
        Assert.Equal(new[] { "Fort" }, ModBrowserScene.Titles(search));
        Assert.False(search.searching);
    }

    [Fact]
    public void A_search_that_ends_after_the_panel_closed_applies_nothing_and_the_panel_is_unlocked_at_once()
    {
        using var gate = new ManualResetEventSlim(false);
        cloud.Answer = _ =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return Json("[" + Doc("m1", "a1", "Fort") + "]");
        };
        var search = ModBrowserScene.Build(active: true);
        search.StepFilters();
        PumpUntil(() => !cloud.Requests.IsEmpty);

        search.SceneObject.SetActive(false);
        Assert.False(search.searching);
        gate.Set();
        Thread.Sleep(200);
        MainLoopContext.Instance.PumpUntil(() => false, TimeSpan.FromMilliseconds(300));

        Assert.Equal(0, search.ResultCount);
        Assert.Empty(search.Tiles);
        Assert.Equal(0, ProfileReads("a1"));
    }

    [Fact]
    public void A_search_asked_for_while_the_guard_held_the_panel_runs_once_when_it_lets_go()
    {
        cloud.Answer = _ => Json("[" + Doc("m1", "a1", "Fort") + "]");
        var search = ModBrowserScene.Build(active: true);
        search.Lock(true);
        search.StepFilters();
        search.StepFilters();
        Assert.True(search.searchAgain);
        Assert.Empty(Queries());

        search.Lock(false);
        Settle(search);
        search.StepFilters();
        PumpUntil(() => !search.searching);

        Assert.Single(Queries());
        Assert.Equal(new[] { "Fort" }, ModBrowserScene.Titles(search));
    }
}
