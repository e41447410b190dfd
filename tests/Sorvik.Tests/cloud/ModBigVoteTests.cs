using System.Text.Json;
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>Votes from the mod detail view: the fresh counts, the one masked patch, the profile's lists and what the view and tile show.</summary>
public sealed class ModBigVoteTests
{
    private const string ModPath = ModBigTestCloud.DocumentRoot + "/MOD/mod-1";
    private const string ProfilePatch = ModBigTestCloud.DocumentRoot + "/PROFILES/uid-1?updateMask.fieldPaths=UPVOTE&updateMask.fieldPaths=DOWNVOTE&access_token=id-1";

    public static TheoryData<string, string, string, string, string[], string[], string[], string[]> Votes => new()
    {
        // voted before, stored up, stored down, press, expected mask fields, written values, UPVOTE after, DOWNVOTE after
        { "up", "5", "1", "up", new[] { "RATING_UP" }, new[] { "4" }, new string[0], new string[0] },
        { "down", "2", "3", "up", new[] { "RATING_UP", "RATING_DOWN" }, new[] { "3", "2" }, new[] { "mod-1" }, new string[0] },
        { "down", "4", "0", "down", new[] { "RATING_DOWN" }, new[] { "0" }, new string[0], new string[0] },
        { "up", "-3", "7", "down", new[] { "RATING_DOWN", "RATING_UP" }, new[] { "8", "0" }, new string[0], new[] { "mod-1" } },
        { "none", "0", "0", "down", new[] { "RATING_DOWN" }, new[] { "1" }, new string[0], new[] { "mod-1" } },
    };

    [Theory]
    [MemberData(nameof(Votes))]
    public void A_vote_writes_fresh_counts_in_one_masked_patch_then_moves_the_players_lists(
        string before, string storedUp, string storedDown, string press, string[] mask, string[] written, string[] upAfter, string[] downAfter)
    {
        using var cloud = new ModBigTestCloud(
            upvoted: before == "up" ? new[] { "other", "mod-1" } : new[] { "other" },
            downvoted: before == "down" ? new[] { "mod-1" } : null);
        cloud.Mods["mod-1"] = (storedUp, storedDown);
        cloud.SignIn();
        var tile = new SceneObject("Tile").AddComponent<ModSmall>();
        tile.mr = new ModRating { mod_uuid = "mod-1", up = 99, down = 99, total = 198, ratio = 0.5f };
        cloud.Show("mod-1", tile);
        var view = cloud.View;
        Assert.Equal(before == "up", IsVotedLook(view.up_button!));

        (press == "up" ? view.upVoteButton : view.downVoteButton)!.Click();
        ModBigTestCloud.Await(view.RatingTask!);

        var patches = cloud.Patches.ToList();
        Assert.Equal(2, patches.Count);
        Assert.Equal(ModPath + "?updateMask.fieldPaths=" + string.Join("&updateMask.fieldPaths=", mask) + "&access_token=id-1", patches[0].Url);
        Assert.Equal("Bearer id-1", patches[0].Authorization);
        using (var body = JsonDocument.Parse(patches[0].Body))
        {
            var fields = body.RootElement.GetProperty("fields").EnumerateObject().ToList();
            Assert.Equal(mask, fields.Select(f => f.Name));
            Assert.Equal(written, fields.Select(f => f.Value.GetProperty("integerValue").GetString()));
        }
        var expectedUp = new[] { "other" }.Concat(upAfter).ToArray();
        Assert.Equal(ProfilePatch, patches[1].Url);
        using (var body = JsonDocument.Parse(patches[1].Body))
        {
            var fields = body.RootElement.GetProperty("fields");
            Assert.Equal(expectedUp, Ids(fields.GetProperty("UPVOTE")));
            Assert.Equal(downAfter, Ids(fields.GetProperty("DOWNVOTE")));
        }

        // The profile held in memory, the tile and the view follow the written state.
        Assert.Equal(expectedUp, ModBig.GetProfileVotes("UPVOTE"));
        Assert.Equal(downAfter, ModBig.GetProfileVotes("DOWNVOTE"));
        int up = Math.Max(int.Parse(storedUp), 0);
        int down = Math.Max(int.Parse(storedDown), 0);
        for (int i = 0; i < mask.Length; i++)
        {
            if (mask[i] == "RATING_UP")
            {
                up = int.Parse(written[i]);
            }
            else
            {
                down = int.Parse(written[i]);
            }
        }
        Assert.Equal((up, down, up + down), (tile.mr.up, tile.mr.down, tile.mr.total));
        Assert.Equal((up, down), (view.displayedRating.up, view.displayedRating.down));
        Assert.Equal("+" + up, view.up!.Text);
        Assert.Equal("-" + down, view.down!.Text);
        Assert.Equal(upAfter.Length > 0, IsVotedLook(view.up_button!));
        Assert.Equal(downAfter.Length > 0, IsVotedLook(view.down_button!));
        Assert.False(view.updating_rating);
        Assert.False(ModBig.RatingGate.IsTaken);
    }

    [Fact]
    public void A_double_press_votes_once_and_the_next_press_after_it_votes_again()
    {
        using var cloud = new ModBigTestCloud();
        cloud.Mods["mod-1"] = ("5", "0");
        cloud.SignIn();
        cloud.Show("mod-1");
        var view = cloud.View;

        view.upVoteButton!.Click();
        var first = view.RatingTask!;
        view.upVoteButton.Click();
        Assert.Same(first, view.RatingTask);
        ModBigTestCloud.Await(first);

        Assert.Single(cloud.Patches, p => p.Url.StartsWith(ModPath + "?", StringComparison.Ordinal));
        Assert.Equal(new[] { "mod-1" }, ModBig.GetProfileVotes("UPVOTE"));

        view.upVoteButton.Click();
        ModBigTestCloud.Await(view.RatingTask!);
        Assert.Equal(2, cloud.Patches.Count(p => p.Url.StartsWith(ModPath + "?", StringComparison.Ordinal)));
        Assert.Empty(ModBig.GetProfileVotes("UPVOTE"));
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("x?y=1&access_token=evil")]
    [InlineData("../PROFILES/uid-1")]
    [InlineData("..a")]
    [InlineData("r\u00e9gion #1")]
    public void A_uuid_from_a_document_addresses_only_its_own_document(string uuid)
    {
        using var cloud = new ModBigTestCloud();
        cloud.Mods[uuid] = ("1", "0");
        cloud.SignIn();
        cloud.Show(uuid);

        cloud.View.RatingUp();
        ModBigTestCloud.Await(cloud.View.RatingTask!);

        var mod = cloud.ModRequests.ToList();
        Assert.Equal(new[] { "GET", "PATCH" }, mod.Select(r => r.Verb));
        foreach (var request in mod)
        {
            var segments = ModBigTestCloud.Segments(request.Url);
            Assert.Equal(9, segments.Length);
            Assert.Equal(uuid, segments[8]);
            Assert.EndsWith("access_token=id-1", request.Url);
        }
        Assert.Equal(new[] { uuid }, ModBig.GetProfileVotes("UPVOTE"));
    }

    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    public void A_uuid_that_no_path_segment_can_carry_sends_nothing_and_is_logged(string uuid)
    {
        using var cloud = new ModBigTestCloud();
        cloud.SignIn();
        cloud.Show(uuid);
        using var warnings = new WarningLog();

        cloud.View.RatingUp();
        ModBigTestCloud.Await(cloud.View.RatingTask!);

        Assert.Empty(cloud.ModRequests);
        Assert.Empty(cloud.Patches);
        Assert.Contains(warnings.Texts, t => t.StartsWith("Could not update rating for mod " + uuid + ": ", StringComparison.Ordinal));
        Assert.False(cloud.View.updating_rating);
        Assert.False(ModBig.RatingGate.IsTaken);
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData("many", "0")]
    [InlineData("1", null)]
    public void A_missing_or_unreadable_count_writes_nothing_and_only_logs(string? up, string? down)
    {
        using var cloud = new ModBigTestCloud();
        cloud.Mods["mod-1"] = (up, down);
        cloud.SignIn();
        cloud.Show("mod-1");
        using var warnings = new WarningLog();
        int errors = FireBaseInitializer.errors.Count;

        cloud.View.RatingUp();
        ModBigTestCloud.Await(cloud.View.RatingTask!);

        Assert.Empty(cloud.Patches);
        Assert.Single(warnings.Texts, t => t.StartsWith("Could not update rating for mod mod-1: ", StringComparison.Ordinal));
        Assert.Equal(errors, FireBaseInitializer.errors.Count);
        Assert.Equal("+0", cloud.View.up!.Text);
        Assert.False(cloud.View.updating_rating);
    }

    [Theory]
    [InlineData("sign-out")]
    [InlineData("new sign-in")]
    [InlineData("profile re-read")]
    public void A_session_change_while_the_counts_are_read_ends_the_vote_without_a_write(string change)
    {
        using var cloud = new ModBigTestCloud(upvoted: new[] { "kept" });
        cloud.Mods["mod-1"] = ("5", "0");
        cloud.SignIn();
        cloud.Show("mod-1");
        var profile = FireBaseInitializer.profile!;
        cloud.HoldModReads.Reset();
        int before = cloud.Cloud.Requests.Count;

        cloud.View.RatingUp();
        cloud.AwaitRequests(before + 1);
        switch (change)
        {
            case "sign-out":
                FireBaseInitializer.SignOut(false);
                break;
            case "new sign-in":
                cloud.SignIn();
                break;
            default:
                FireBaseInitializer.profile = new Dictionary<string, object?>(profile);
                break;
        }
        cloud.HoldModReads.Set();
        ModBigTestCloud.Await(cloud.View.RatingTask!);

        Assert.Empty(cloud.Patches);
        Assert.Equal(new[] { "kept" }, ModBig.VotesOf(profile, "UPVOTE"));
        Assert.Equal("+0", cloud.View.up!.Text);
        Assert.False(cloud.View.updating_rating);
        Assert.False(ModBig.RatingGate.IsTaken);
    }

    [Fact]
    public void Opening_another_mod_while_a_vote_runs_completes_it_for_its_tile_and_leaves_the_new_mod_shown_alone()
    {
        using var cloud = new ModBigTestCloud();
        cloud.Mods["mod-1"] = ("5", "2");
        cloud.SignIn();
        var tile = new SceneObject("Tile").AddComponent<ModSmall>();
        tile.mr = new ModRating { mod_uuid = "mod-1", up = 5, down = 2, total = 7, ratio = 5f / 7f };
        cloud.Show("mod-1", tile);
        var view = cloud.View;
        cloud.HoldModReads.Reset();
        int before = cloud.Cloud.Requests.Count;

        view.RatingUp();
        var vote = view.RatingTask!;
        cloud.AwaitRequests(before + 1);
        view.Init(ModBigTestCloud.Record("mod-2", "Quarry"), null, false, null);
        Assert.False(view.updating_rating); // a new selection may vote at once
        cloud.HoldModReads.Set();
        ModBigTestCloud.Await(vote);
        if (view.SizeTask is { } size)
        {
            ModBigTestCloud.Await(size);
        }

        Assert.Equal(2, cloud.Patches.Count());
        Assert.Equal((6, 2, 8), (tile.mr.up, tile.mr.down, tile.mr.total));
        Assert.Equal("mod-2", view.displayedRating.mod_uuid);
        Assert.Equal((0, 0), (view.displayedRating.up, view.displayedRating.down));
        Assert.Equal("+0", view.up!.Text);
        Assert.Equal("Quarry", view.title!.Text);
        Assert.False(IsVotedLook(view.up_button!));
        Assert.Equal(new[] { "mod-1" }, ModBig.GetProfileVotes("UPVOTE"));
    }

    private static string?[] Ids(JsonElement list) =>
        list.GetProperty("arrayValue").GetProperty("values").EnumerateArray().Select(v => v.GetProperty("stringValue").GetString()).ToArray();

    // A voted button's label is white; one not voted shows the accent.
    private static bool IsVotedLook(vote_button_color_swap colours) => colours.t!.Color == Sorvik.Engine.Core.Color.White;
}
