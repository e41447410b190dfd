using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

public sealed class VoteTests
{
    private static (long Up, long Down) Counts(JsonElement document)
    {
        var fields = document.GetProperty("fields");
        return (long.Parse(fields.GetProperty("RATING_UP").GetProperty("integerValue").GetString()!),
            long.Parse(fields.GetProperty("RATING_DOWN").GetProperty("integerValue").GetString()!));
    }

    /// <summary>
    /// A vote as the client casts it: read the counts fresh, then write the changed side one up or down and, when
    /// moving a vote, the other side one down (never below 0), both under the mask.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> Vote(DocumentCaller caller, string path, int primaryChange, bool moveFromOther = false, bool up = true)
    {
        var (_, fresh) = await caller.Get(path);
        var (u, d) = Counts(fresh);
        string primary = up ? "RATING_UP" : "RATING_DOWN";
        string other = up ? "RATING_DOWN" : "RATING_UP";
        long primaryValue = Math.Max((up ? u : d) + primaryChange, 0);
        string mask = "?updateMask.fieldPaths=" + primary;
        string fields = "\"" + primary + "\":{\"integerValue\":\"" + primaryValue + "\"}";
        if (moveFromOther)
        {
            mask += "&updateMask.fieldPaths=" + other;
            fields += ",\"" + other + "\":{\"integerValue\":\"" + Math.Max((up ? d : u) - 1, 0) + "\"}";
        }
        return await caller.Patch(path + mask, "{\"fields\":{" + fields + "}}");
    }

    private static async Task<(long Up, long Down)> Stored(DocumentCaller caller, string path) => Counts((await caller.Get(path)).Body);

    [Fact]
    public async Task Each_user_holds_one_vote_that_moves_between_sides_and_can_be_withdrawn()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        var bob = DocumentCaller.SignedIn(fixture, "bob");
        Assert.Equal(200, (await ada.UploadSave("s1", "l")).Status);
        Assert.Equal(200, (await ada.Post("/MOD?documentId=m1", "{\"fields\":{\"AUTHOR\":{\"stringValue\":\"ada\"},\"RATING_UP\":{\"integerValue\":\"0\"},\"RATING_DOWN\":{\"integerValue\":\"0\"}}}")).Status);

        foreach (var path in new[] { "/SAVE/s1", "/MOD/m1" })
        {
            var (status, answer) = await Vote(bob, path, +1);
            Assert.Equal(200, status);
            Assert.Equal((1, 0), Counts(answer));
            // The same up-vote again, from a client that missed the first: still one.
            await Vote(bob, path, +1);
            Assert.Equal((1, 0), await Stored(bob, path));
            // Down-voting moves the vote: both counts change.
            await Vote(bob, path, +1, moveFromOther: true, up: false);
            Assert.Equal((0, 1), await Stored(bob, path));
            // Up-voting the down-voted document moves it back in one write.
            await Vote(bob, path, +1, moveFromOther: true);
            Assert.Equal((1, 0), await Stored(bob, path));
            // Another user's vote adds to it; the author may vote too.
            await Vote(ada, path, +1);
            Assert.Equal((2, 0), await Stored(bob, path));
            // Withdrawing takes back only the caller's own vote, and only once.
            await Vote(bob, path, -1);
            await Vote(bob, path, -1);
            Assert.Equal((1, 0), await Stored(bob, path));
            // A client that writes any number it likes moves one vote at most.
            var (_, forged) = await bob.Patch(path + "?updateMask.fieldPaths=RATING_UP", "{\"fields\":{\"RATING_UP\":{\"integerValue\":\"1000000\"}}}");
            Assert.Equal((2, 0), Counts(forged));
        }
    }

    [Fact]
    public async Task Two_voters_at_the_same_moment_both_count()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        Assert.Equal(200, (await ada.UploadSave("s1", "l")).Status);
        var voters = new[] { DocumentCaller.SignedIn(fixture, "bob"), DocumentCaller.SignedIn(fixture, "cy") };
        // Both read the counts at 0 before either writes, then both write 1.
        var writes = voters.Select(v => v.Patch("/SAVE/s1?updateMask.fieldPaths=RATING_UP", "{\"fields\":{\"RATING_UP\":{\"integerValue\":\"1\"}}}")).ToArray();
        foreach (var (status, _) in await Task.WhenAll(writes))
        {
            Assert.Equal(200, status);
        }
        Assert.Equal((2, 0), await Stored(ada, "/SAVE/s1"));
        // One of them takes his vote back: the count he writes is one below the stored one.
        Assert.Equal(200, (await voters[0].Patch("/SAVE/s1?updateMask.fieldPaths=RATING_UP", "{\"fields\":{\"RATING_UP\":{\"integerValue\":\"1\"}}}")).Status);
        Assert.Equal((1, 0), await Stored(ada, "/SAVE/s1"));
    }

    [Fact]
    public async Task A_vote_needs_a_caller_a_whole_count_and_a_document_that_has_counts()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        var bob = DocumentCaller.SignedIn(fixture, "bob");
        Assert.Equal(200, (await ada.UploadSave("s1", "l")).Status);
        Assert.Equal(200, (await ada.CreateProfile()).Status);
        string one = "{\"fields\":{\"RATING_UP\":{\"integerValue\":\"1\"}}}";
        Assert.Equal(401, (await DocumentCaller.Anonymous(fixture).Patch("/SAVE/s1?updateMask.fieldPaths=RATING_UP", one)).Status);
        Assert.Equal(400, (await bob.Patch("/SAVE/s1?updateMask.fieldPaths=RATING_UP", "{\"fields\":{\"RATING_UP\":{\"integerValue\":\"many\"}}}")).Status);
        Assert.Equal(400, (await bob.Patch("/SAVE/s1?updateMask.fieldPaths=RATING_UP&updateMask.fieldPaths=RATING_DOWN",
            "{\"fields\":{\"RATING_UP\":{\"integerValue\":\"1\"},\"RATING_DOWN\":{\"integerValue\":\"1\"}}}")).Status);
        Assert.Equal(404, (await bob.Patch("/SAVE/none?updateMask.fieldPaths=RATING_UP", one)).Status);
        // A profile has no counts: writing them is an ordinary write, its owner's alone.
        Assert.Equal(403, (await bob.Patch("/PROFILES/ada?updateMask.fieldPaths=RATING_UP", one)).Status);
        Assert.Equal((0, 0), await Stored(ada, "/SAVE/s1"));
        // Deleting the save forgets its votes: a new save of the same id starts at 0.
        await Vote(bob, "/SAVE/s1", +1);
        Assert.Equal(200, (await ada.Delete("/SAVE/s1")).Status);
        Assert.Equal(200, (await ada.UploadSave("s1", "l")).Status);
        await Vote(bob, "/SAVE/s1", +1);
        Assert.Equal((1, 0), await Stored(ada, "/SAVE/s1"));
    }
}
