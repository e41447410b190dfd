using System.Numerics;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Cloud;

/// <summary>A mod browser built as the menu builds it, with results put in place of a search's.</summary>
internal static class ModBrowserScene
{
    /// <summary>The browser in a download panel; the panel stays inactive unless <paramref name="active"/>.</summary>
    public static FireBaseModSearch Build(bool active = false)
    {
        var root = new SceneObject("Menu");
        var panel = UIBuilder.Panel(root.Transform, new Vector2(920f, 500f), "Download");
        panel.SceneObject.SetActive(false);
        var search = panel.SceneObject.AddComponent<FireBaseModSearch>();
        FireBaseModSearch.BuildContent(search, panel.UIRect);
        panel.SceneObject.SetActive(active);
        return search;
    }

    /// <summary>
    /// Puts <paramref name="count"/> listed mods "M0".. in place of the last search: mod i has i up votes,
    /// count - i down votes and is i hours old, so the newest is M0.
    /// </summary>
    public static void Fill(FireBaseModSearch search, int count, Func<int, Dictionary<string, object?>, ModRating, bool>? change = null)
    {
        search.mr_search_results.Clear();
        search.mod_uuid_to_dict.Clear();
        search.uuid_to_rating.Clear();
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (int i = 0; i < count; i++)
        {
            var mod = new Dictionary<string, object?>
            {
                ["MOD_UUID"] = "M" + i,
                ["NAME"] = "Map " + i,
                ["KEYIMAGE"] = "",
                ["TAGS"] = new List<object?>(),
                ["AUTHOR"] = new Dictionary<string, object?> { ["NAME"] = "Author " + i },
            };
            var rating = new ModRating { mod_uuid = "M" + i, up = i, down = count - i, total = count, ratio = (float)i / count, update_timestamp = now - 3600L * i };
            rating.hot_relevency = FireBaseModSearch.HotScoreStatic(rating.up, 3600.0 * i);
            if (change is not null && !change(i, mod, rating))
            {
                continue;
            }
            search.mod_uuid_to_dict[rating.mod_uuid] = mod;
            search.uuid_to_rating[rating.mod_uuid] = rating;
            search.mr_search_results.Add(rating);
        }
    }

    public static string[] Titles(FireBaseModSearch search) => search.Tiles.Select(t => t.title!.Text).ToArray();
}

/// <summary>The browser's orderings and pages over its tile slots.</summary>
public sealed class ModSearchPageTests : IDisposable
{
    public ModSearchPageTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData("POPULAR")]
    [InlineData("")]
    [InlineData("newest")]
    public void An_unknown_order_shows_no_tiles_hides_the_page_number_and_reads_page_0(string order)
    {
        var search = ModBrowserScene.Build();
        ModBrowserScene.Fill(search, 6);
        search.order_sort = FireBaseModSearch.NewestOrder;
        search.Resort();
        Assert.NotEmpty(search.Tiles);

        search.order_sort = order;
        search.Resort();

        Assert.Empty(search.Tiles);
        Assert.Empty(search.mr_curated_results);
        Assert.Equal("0", search.page_num!.Text);
        Assert.False(search.pageNumOBJ!.ActiveSelf);
        Assert.Equal(0, search.GetPageCount());
    }

    [Fact]
    public void Twelve_results_in_five_slots_make_three_pages_that_wrap_both_ways()
    {
        var search = ModBrowserScene.Build();
        search.positions.RemoveRange(5, 3);
        ModBrowserScene.Fill(search, 12);
        search.order_sort = FireBaseModSearch.NewestOrder;
        search.Resort();

        Assert.Equal(3, search.GetPageCount());
        Assert.Equal(("1", true), (search.page_num!.Text, search.pageNumOBJ!.ActiveSelf));
        Assert.Equal(new[] { "Map 0", "Map 1", "Map 2", "Map 3", "Map 4" }, ModBrowserScene.Titles(search));
        for (int j = 0; j < 5; j++)
        {
            Assert.Equal(search.positions[j].AnchoredPosition, search.Tiles[j].rt!.AnchoredPosition);
            Assert.Equal(FireBaseModSearch.TileSize, search.Tiles[j].rt!.SizeDelta);
        }

        search.PrevPage();
        Assert.Equal("3", search.page_num.Text);
        Assert.Equal(new[] { "Map 10", "Map 11" }, ModBrowserScene.Titles(search));

        search.NextPage();
        Assert.Equal("1", search.page_num.Text);
        search.NextPage();
        Assert.Equal(("2", "Map 5"), (search.page_num.Text, ModBrowserScene.Titles(search)[0]));

        search.SetPage(99);
        Assert.Equal(2, search.page);
        search.SetPage(-1);
        Assert.Equal(0, search.page);
    }

    [Fact]
    public void The_tiles_of_a_page_go_when_the_page_changes()
    {
        var search = ModBrowserScene.Build();
        ModBrowserScene.Fill(search, 10);
        search.order_sort = FireBaseModSearch.NewestOrder;
        search.Resort();
        var first = search.Tiles.ToArray();
        Assert.Equal(8, first.Length);

        search.NextPage();
        FrameLoop.RunFrame(1f / 60f, 1f);

        Assert.All(first, t => Assert.True(t.IsDestroyed));
        Assert.Equal(2, search.Tiles.Count);
        Assert.False(search.small_mod_template!.ActiveSelf);
    }

    [Fact]
    public void No_pages_without_slots_and_paging_stays_on_page_0()
    {
        var search = ModBrowserScene.Build();
        search.positions.Clear();
        ModBrowserScene.Fill(search, 3);
        search.order_sort = FireBaseModSearch.NewestOrder;
        search.Resort();
        search.NextPage();
        search.PrevPage();
        Assert.Equal((0, 0, "0"), (search.GetPageCount(), search.page, search.page_num!.Text));
        Assert.Empty(search.Tiles);
    }

    [Theory]
    [InlineData(FireBaseModSearch.NewestOrder, "M0,M1,M2,M3")]
    [InlineData(FireBaseModSearch.OldestOrder, "M3,M2,M1,M0")]
    [InlineData(FireBaseModSearch.HighestOrder, "M3,M1,M2,M0")]
    [InlineData(FireBaseModSearch.LowestOrder, "M0,M1,M2,M3")]
    [InlineData(FireBaseModSearch.RelevanceOrder, "M0,M1,M2,M3")]
    public void Every_order_is_stable_ties_keep_the_answer_order(string order, string expected)
    {
        var search = ModBrowserScene.Build();
        // Up votes 0, 5, 5, 9; down votes 4, 4, 4, 1; equal ages and hot scores for the relevance order.
        int[] ups = { 0, 5, 5, 9 };
        int[] downs = { 4, 4, 4, 1 };
        ModBrowserScene.Fill(search, 4, (i, _, r) =>
        {
            r.up = ups[i];
            r.down = downs[i];
            r.hot_relevency = 1f;
            return true;
        });
        search.order_sort = order;
        search.Resort();
        Assert.Equal(expected, string.Join(",", search.mr_curated_results.Select(r => r.mod_uuid)));
    }

    [Fact]
    public void Relevance_without_terms_orders_by_hot_score_and_with_terms_lists_only_matches()
    {
        var search = ModBrowserScene.Build();
        ModBrowserScene.Fill(search, 4, (i, mod, r) =>
        {
            r.hot_relevency = new[] { 0.5f, 2f, 1f, 3f }[i];
            mod["NAME"] = new[] { "Fort", "Harbour", "Fort Fort", "Bay" }[i];
            return true;
        });
        search.order_sort = FireBaseModSearch.RelevanceOrder;
        search.te = null;
        search.Resort();
        Assert.Equal("M3,M1,M2,M0", string.Join(",", search.mr_curated_results.Select(r => r.mod_uuid)));

        var editor = search.SceneObject.AddComponent<TagEditor>();
        editor.detected_tags.Add("fort");
        search.te = editor;
        search.Resort();
        // "Fort Fort": 2 occurrences over 2 words = 1, as much as the single-word "Fort": ties keep the answer order.
        Assert.Equal("M0,M2", string.Join(",", search.mr_curated_results.Select(r => r.mod_uuid)));
        Assert.Equal(new[] { 1f, 0f, 1f, 0f }, search.mr_search_results.Select(r => r.search_match));

        editor.detected_tags[0] = "nothing";
        search.Resort();
        Assert.Empty(search.Tiles);
        Assert.Equal("0", search.page_num!.Text);
    }
}
