using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

/// <summary>The publish-mod command: stored generations, the "MOD" document a client reads, re-publication and refusals.</summary>
public sealed class PublishModTests
{
    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code = await ServerCommand.RunAsync(args);
            // Tests of other classes may write to the console meanwhile: the uuid is the line that is one.
            string uuid = "";
            foreach (var printed in output.ToString().Split('\n'))
            {
                if (Guid.TryParse(printed.Trim(), out _))
                {
                    uuid = printed.Trim();
                }
            }
            return (code, uuid, error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    private static string[] Publish(ServerFixture fixture, string author, string name, string version, string archive, params string[] more) =>
        ["publish-mod", "--data", fixture.Folder, "--author", author, "--type", "level", "--name", name, "--version", version, "--archive", archive, .. more];

    private static async Task<JsonElement> ReadModAsync(ServerFixture fixture, string uuid)
    {
        using var response = await fixture.Http.GetAsync(DocumentCaller.Base + "/MOD/" + uuid);
        Assert.True(response.IsSuccessStatusCode, "the published mod cannot be read: " + response.StatusCode);
        return (await ServerFixture.JsonOf(response)).GetProperty("fields");
    }

    [Fact]
    public async Task A_published_map_is_stored_and_described_for_every_platform()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "uid-ada");
        string archive = Path.Combine(fixture.Folder, "Harbour.zip");
        File.WriteAllBytes(archive, [0x50, 0x4B, 5, 6, 1, 2, 3]);
        string key = Path.Combine(fixture.Folder, "key.png");
        File.WriteAllBytes(key, [0x89, 0x50]);

        var (code, uuid, error) = await RunAsync(Publish(fixture, "uid-ada@example.org", " Harbour ", "1", archive, "--images", key));

        Assert.True(code == 0, error);
        Assert.True(Guid.TryParse(uuid, out _), "the command printed '" + uuid + "' instead of the mod's uuid");
        var fields = await ReadModAsync(fixture, uuid);
        Assert.Equal(uuid, fields.GetProperty("MOD_UUID").GetProperty("stringValue").GetString());
        Assert.Equal("Harbour", fields.GetProperty("NAME").GetProperty("stringValue").GetString());
        Assert.Equal(ada.UserId, fields.GetProperty("AUTHOR").GetProperty("stringValue").GetString());
        Assert.Equal("LEVEL", fields.GetProperty("TYPE").GetProperty("stringValue").GetString());
        Assert.Equal("1", fields.GetProperty("VERSION").GetProperty("integerValue").GetString());
        Assert.True(fields.GetProperty("VISIBLE").GetProperty("booleanValue").GetBoolean());
        Assert.True(fields.GetProperty("PUBLISHED").GetProperty("booleanValue").GetBoolean());
        Assert.Equal("0", fields.GetProperty("RATING_UP").GetProperty("integerValue").GetString());
        Assert.Equal("0", fields.GetProperty("RATING_DOWN").GetProperty("integerValue").GetString());
        Assert.True(fields.GetProperty("PUBLISH_DATE").TryGetProperty("timestampValue", out _));
        Assert.True(fields.GetProperty("UPDATE_DATE").TryGetProperty("timestampValue", out _));
        string location = fields.GetProperty("LNX_URL").GetProperty("stringValue").GetString()!;
        foreach (var field in PublishModCommand.DownloadFields)
        {
            Assert.Equal(location, fields.GetProperty(field).GetProperty("stringValue").GetString());
        }
        Assert.EndsWith("/Harbour.zip", location);
        Assert.Equal(7, FileStore.Find(fixture.Server.Store, location)!.Size);
        string keyImage = fields.GetProperty("KEYIMAGE").GetProperty("stringValue").GetString()!;
        Assert.Equal(2, FileStore.Find(fixture.Server.Store, keyImage)!.Size);
        Assert.Equal("", fields.GetProperty("IMAGE1").GetProperty("stringValue").GetString());
    }

    [Fact]
    public async Task Publishing_the_same_name_again_bumps_its_version_and_keeps_votes_and_first_date()
    {
        await using var fixture = await ServerFixture.StartAsync();
        DocumentCaller.SignedIn(fixture, "uid-ada");
        DocumentCaller.SignedIn(fixture, "uid-bob");
        string archive = Path.Combine(fixture.Folder, "Harbour.zip");
        File.WriteAllBytes(archive, [1, 2, 3]);
        var (_, first, _) = await RunAsync(Publish(fixture, "uid-ada@example.org", "Harbour", "1", archive));
        var before = await ReadModAsync(fixture, first);
        string location = before.GetProperty("LNX_URL").GetProperty("stringValue").GetString()!;
        long firstGeneration = FileStore.Find(fixture.Server.Store, location)!.Generation;
        using (var connection = fixture.Server.Store.Open())
        using (var vote = connection.CreateCommand())
        {
            vote.CommandText = "UPDATE documents SET fields = json_set(fields, '$.RATING_UP.integerValue', '5') WHERE id = $id";
            vote.Parameters.AddWithValue("$id", first);
            vote.ExecuteNonQuery();
        }

        File.WriteAllBytes(archive, [4, 5, 6, 7]);
        var (code, second, error) = await RunAsync(Publish(fixture, "uid-ada@example.org", "Harbour", "2", archive));
        Assert.True(code == 0, error);
        Assert.Equal(first, second);
        var after = await ReadModAsync(fixture, second);
        Assert.Equal("2", after.GetProperty("VERSION").GetProperty("integerValue").GetString());
        Assert.Equal("5", after.GetProperty("RATING_UP").GetProperty("integerValue").GetString());
        Assert.Equal(before.GetProperty("PUBLISH_DATE").GetRawText(), after.GetProperty("PUBLISH_DATE").GetRawText());
        var newest = FileStore.Find(fixture.Server.Store, location)!;
        Assert.True(newest.Generation > firstGeneration, "the archive was not stored as a new generation");
        Assert.Equal(4, newest.Size);

        // Another author's map of the same name is a mod of its own.
        var (_, bobs, _) = await RunAsync(Publish(fixture, "uid-bob@example.org", "Harbour", "1", archive));
        Assert.NotEqual(first, bobs);
        Assert.Equal("uid-bob", (await ReadModAsync(fixture, bobs)).GetProperty("AUTHOR").GetProperty("stringValue").GetString());
    }

    [Fact]
    public async Task Bad_publications_are_refused_with_their_reason_and_store_nothing()
    {
        await using var fixture = await ServerFixture.StartAsync();
        DocumentCaller.SignedIn(fixture, "uid-ada");
        string archive = Path.Combine(fixture.Folder, "Harbour.zip");
        File.WriteAllBytes(archive, [1, 2, 3]);
        string table = Path.Combine(fixture.Folder, "pirate.csv");
        File.WriteAllText(table, "NAME,Pirate\n");
        Assert.Equal(0, (await RunAsync(Publish(fixture, "uid-ada@example.org", "Harbour", "3", archive))).Code);
        int objects = CountObjects(fixture);

        var cases = new (string[] Args, int Code, string Reason)[]
        {
            (Publish(fixture, "nobody@example.org", "Harbour", "4", archive), 1, "No account is registered for nobody@example.org."),
            (Publish(fixture, "uid-ada@example.org", "Harbour", "2", archive), 1, "is published at version 3"),
            (Publish(fixture, "uid-ada@example.org", "Harbour", "-1", archive), 2, "--version must be a whole number"),
            (Publish(fixture, "uid-ada@example.org", "Ghost", "1", archive + ".missing"), 1, "does not exist"),
            (Publish(fixture, "uid-ada@example.org", "Harbour", "4", archive, "--images", "a,b,c,d,e"), 2, "--images takes one to four"),
            (["publish-mod", "--data", fixture.Folder, "--author", "uid-ada@example.org", "--type", "SKIN", "--name", "X", "--version", "1", "--archive", archive], 2, "--type must be LEVEL or LANGUAGE"),
            (["publish-mod", "--data", fixture.Folder, "--author", "uid-ada@example.org", "--type", "LEVEL", "--version", "1", "--archive", archive], 2, "--name is missing"),
        };
        foreach (var (args, expectedCode, reason) in cases)
        {
            var (code, _, error) = await RunAsync(args);
            Assert.True(code == expectedCode && error.Contains(reason, StringComparison.Ordinal),
                string.Join(' ', args[3..]) + " gave " + code + ": " + error);
        }
        Assert.Equal(objects, CountObjects(fixture));

        var (languageCode, language, languageError) = await RunAsync(["publish-mod", "--data", fixture.Folder, "--author", "UID-ADA@example.org",
            "--type", "language", "--name", "Pirate", "--version", "1", "--archive", table]);
        Assert.True(languageCode == 0, languageError);
        Assert.Equal("LANGUAGE", (await ReadModAsync(fixture, language)).GetProperty("TYPE").GetProperty("stringValue").GetString());
    }

    private static int CountObjects(ServerFixture fixture)
    {
        using var connection = fixture.Server.Store.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT (SELECT COUNT(*) FROM file_objects) + (SELECT COUNT(*) FROM documents)";
        return Convert.ToInt32(count.ExecuteScalar());
    }
}
