/*
 * Exercises shared saves from the list to the vote: searching a map's saves, ordering and laying
 * out rows, opening details, storing, uploading, voting and deleting. SessionFakeCloud answers
 * each request through its Answer function and records it, so tests check both the objects and the
 * traffic. Panel builds a list that is still inactive; tests then activate it or call DBSearch
 * directly, and Await pumps the main loop until the task ends. SignIn must come before a test sets
 * its own Answer, because it replaces that function. Errors, profile and vote lists are static and
 * shared between the classes under test.
 */
using System.Numerics;
using Sorvik.Cloud;
using Sorvik.Cloud.Saves;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using Sorvik.Tests.Cloud;

namespace Sorvik.Tests.Cloud.Saves;

/// <summary>The shared-save list, its rows, the detail panel and the upload form against a loopback stand-in of the document store.</summary>
public sealed class SharedSaveTests : IDisposable
{
    private const string Documents = "/v1/projects/sorvik-test/databases/(default)/documents";
    private readonly TempDataFolder data = new("sorvik-saves-");
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly SessionFakeCloud cloud = new();

    public SharedSaveTests()
    {
        MainLoopContext.Install();
        // The error list is static, and several tests expect it to be empty or to hold exactly one
        // entry.
        FireBaseInitializer.errors.Clear();
        cloud.Use();
    }

    public void Dispose()
    {
        cloud.Dispose();
        EngineRuntime.Reset();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        data.Dispose();
    }

    /// <summary>
    /// Pumps while waiting because the operations continue on the main loop; blocking on the task
    /// here would keep them from finishing. GetResult then rethrows a failure with its own
    /// exception.
    /// </summary>
    private static void Await(Task task)
    {
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the operation did not finish");
        task.GetAwaiter().GetResult();
    }

    private float clock;

    /// <summary>
    /// Moves the running time on by the same sixtieth of a second it passes as the frame's length,
    /// so the two stay in step.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    /// <summary>
    /// Builds one element of a query answer in the store's typed form, where integers travel as
    /// strings. In the interpolated text a doubled brace stands for one, so the eight at the end
    /// close the date, the fields, the document and the element.
    /// </summary>
    private static string SaveDoc(string uuid, string author, string name, int up, int down, string date = "2026-01-02T03:04:05Z") =>
        "{\"document\":{\"name\":\"x\",\"fields\":{"
        + $"\"SAVE_UUID\":{{\"stringValue\":\"{uuid}\"}},\"NAME\":{{\"stringValue\":\"{name}\"}},\"DESC\":{{\"stringValue\":\"d\"}},"
        + $"\"AUTHOR\":{{\"stringValue\":\"{author}\"}},\"LEVEL_UUID\":{{\"stringValue\":\"lvl-1\"}},\"SAVE_CONTENT\":{{\"stringValue\":\"text of {uuid}\"}},"
        + $"\"RATING_UP\":{{\"integerValue\":\"{up}\"}},\"RATING_DOWN\":{{\"integerValue\":\"{down}\"}},\"VISIBLE\":{{\"booleanValue\":true}},"
        + $"\"PUBLISH_DATE\":{{\"timestampValue\":\"{date}\"}}}}}}}}";

    private static FireBaseSaveSearch Panel()
    {
        var root = new SceneObject("Panel");
        // Deactivated before the component is added, since enabling it starts a search; this way a
        // test decides when that happens.
        root.SetActive(false);
        var search = root.AddComponent<FireBaseSaveSearch>();
        var content = UIBuilder.Rect(root.Transform, "Content");
        content.Place(new Vector2(0.5f, 1f), new Vector2(600f, 100f), Vector2.Zero);
        var template = FireBaseSaveSearch.BuildRow(content.Transform, 600f, "Template");
        // The first row takes the template's place at -10, and the positions expected below count
        // down from it.
        template.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0f, -10f);
        search.content = content;
        search.template = template;
        return search;
    }

    private void SignIn(string userId = "uid-1")
    {
        // Only the sign-in address gets tokens; the profile read that follows gets a profile. This
        // stays in force until the test sets its own answer.
        cloud.Answer = seen => seen.Url.StartsWith("/v1/accounts:signInWithPassword", StringComparison.Ordinal)
            ? (200, SessionFakeCloud.SignedIn("id-1", userId, "r-1", "3600"))
            : (200, SessionFakeCloud.Profile("Ada"));
        var login = FireBaseInitializer.LoginViaCreds("ada@example.test", "long-password");
        Await(login);
        Assert.True(login.Result);
        // Throws away the sign-in traffic, so a test's request counts cover only what it does
        // itself.
        while (cloud.Requests.TryDequeue(out _))
        {
        }
    }

    /// <summary>
    /// Below 10,000 the full number is written with separators; above that, four digits at most are
    /// kept. Digits are cut and not rounded: 12349 is 12.349 thousand and gives 12.34K, and 999999
    /// stays 999.9K instead of becoming 1.00M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1234, "1,234")]
    [InlineData(10000, "10.00K")]
    [InlineData(12349, "12.34K")]
    [InlineData(100000, "100.0K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1_000_000, "1.00M")]
    [InlineData(1_234_567, "1.23M")]
    [InlineData(123_456_789, "123.4M")]
    [InlineData(int.MaxValue, "2.14B")]
    public void Vote_counts_are_written_short_with_surplus_digits_cut(int count, string text) =>
        Assert.Equal(text, SaveStruct.NumFormat(count));

    [Fact]
    public void Orders_toggle_as_pressed_and_equal_keys_keep_their_order()
    {
        var search = Panel();
        var a = new SaveStruct { save_name = "b", up = 2, publish_timestamp = 10 };
        var b = new SaveStruct { save_name = "a", up = 5, publish_timestamp = 30 };
        var c = new SaveStruct { save_name = "c", up = 2, publish_timestamp = 20 };
        search.saves = new List<SaveStruct> { a, b, c };

        // Order 2 is newest first: timestamps 30, 20 and 10 give b, c, a.
        search.SetSearch(2);
        Assert.Equal(2, search.search_order);
        Assert.Equal(new[] { b, c, a }, search.saves);
        // Pressing the same order again switches to its reverse, numbered one higher, so 2 becomes
        // 3.
        search.SetSearch(2);
        Assert.Equal(3, search.search_order);
        Assert.Equal(new[] { a, c, b }, search.saves);
        search.SetSearch(0);
        Assert.Equal(0, search.search_order);
        // a and c have equal up votes: a stays before c, as it was.
        Assert.Equal(new[] { b, a, c }, search.saves);
        // Order 4 sorts by save_name, not by variable: b is named "a" and a is named "b", so the
        // list looks the same as before.
        search.SetSearch(4);
        Assert.Equal(new[] { b, a, c }, search.saves);
        search.SetSearch(4);
        Assert.Equal(5, search.search_order);
        Assert.Equal(new[] { c, a, b }, search.saves);
        // A number outside the known orders changes nothing, so order 5 stays.
        search.SetSearch(7);
        Assert.Equal(5, search.search_order);
    }

    [Fact]
    public void A_search_lists_three_saves_in_rows_75_apart_with_one_profile_read_per_author()
    {
        // Routes by address: the query gets three saves, uid-a has a profile, and everything else,
        // uid-ghost included, is not found.
        cloud.Answer = seen => seen.Url switch
        {
            _ when seen.Url.StartsWith(Documents + ":runQuery", StringComparison.Ordinal) => (200,
                "[" + SaveDoc("s-1", "uid-a", "One", 1, 0) + "," + SaveDoc("s-2", "uid-ghost", "Two", 9, 1) + "," + SaveDoc("s-3", "uid-a", "Three", 4, 0) + "]"),
            _ when seen.Url.StartsWith(Documents + "/PROFILES/uid-a", StringComparison.Ordinal) => (200, SessionFakeCloud.Profile("Ada")),
            _ => (404, "{\"error\":{\"code\":404,\"message\":\"NOT_FOUND\"}}"),
        };
        var search = Panel();
        // Enabling the panel sets searching before the search runs; a direct call to DBSearch has
        // to do that itself.
        search.searching = "lvl-1";

        Await(search.DBSearch("lvl-1"));

        Assert.Equal("lvl-1", search.searched_uuid);
        Assert.Equal("", search.searching);
        // The starting order is most up votes first: 9, 4, 1.
        Assert.Equal(new[] { "s-2", "s-3", "s-1" }, search.saves.Select(s => s.save_uuid));
        // An author whose profile can't be read is shown by id.
        Assert.Equal(new[] { "uid-ghost", "Ada", "Ada" }, search.saves.Select(s => s.author_name));
        Assert.Equal(new[] { -10f, -85f, -160f }, search.spawned_saves.Select(r => r.GetComponent<UIRect>()!.AnchoredPosition.Y));
        // Three rows of 75 plus 30 make 255; the empty list and the list after a deletion, further
        // down, follow the same sum.
        Assert.Equal(255f, search.content!.SizeDelta.Y);
        Assert.Equal(new[] { "Two", "Three", "One" }, search.spawned_saves.Select(r => r.title!.Text));
        // Menu rows take presentation ids, so the battle's ids stay as they were.
        Assert.All(search.spawned_saves, r => Assert.True(r.SceneObject.InstanceId < 0 && r.InstanceId < 0));
        Assert.Equal("+9", search.spawned_saves[0].up_t!.Text);
        // Two of the saves are by uid-a, yet the name is fetched once and used for both.
        Assert.Equal(1, cloud.Requests.Count(r => r.Url.Contains("/PROFILES/uid-a", StringComparison.Ordinal)));
        Assert.Equal(1, cloud.Requests.Count(r => r.Url.Contains("/PROFILES/uid-ghost", StringComparison.Ordinal)));
        Assert.Equal(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero).ToUnixTimeSeconds(), search.saves[0].publish_timestamp);
        // Rows lead down to each other for a controller.
        Assert.Same(search.spawned_saves[1].button, search.spawned_saves[0].button!.Navigation.SelectOnDown);
        Assert.Same(search.spawned_saves[1].button, search.spawned_saves[2].button!.Navigation.SelectOnUp);
        var query = cloud.Requests.First(r => r.Url.Contains(":runQuery", StringComparison.Ordinal)).Body;
        Assert.Contains("\"collectionId\":\"SAVE\"", query);
        Assert.Contains("\"stringValue\":\"lvl-1\"", query);
    }

    [Fact]
    public void Enabling_searches_the_loaded_map_once_and_a_new_map_again_with_the_vote_lists_from_the_profile()
    {
        int queries = 0;
        cloud.Answer = seen =>
        {
            if (seen.Url.Contains(":runQuery", StringComparison.Ordinal))
            {
                // Interlocked keeps the count right whichever thread the answer runs on.
                Interlocked.Increment(ref queries);
                return (200, "[" + SaveDoc("s-1", "uid-a", "One", 1, 0) + "]");
            }
            return (200, SessionFakeCloud.Profile("Ada"));
        };
        // The null entry checks that a vote list with a gap still loads; it becomes an empty
        // string.
        FireBaseInitializer.profile = new Dictionary<string, object?>
        {
            ["UPVOTE"] = new List<object?> { "s-1", null },
            ["DOWNVOTE"] = new List<object?> { "s-9" },
        };
        // Must be gone afterwards: the lists are replaced by the profile's, not added to.
        SaveDetails.upvoted.Add("stale");
        var level = new SceneObject("Level").AddComponent<LevelSaveCode>();
        level.uuid = "lvl-1";
        var search = Panel();

        // Enabling starts the search at once, so searching is set here, while the rows need the
        // Await below.
        search.SceneObject.SetActive(true);
        Assert.Equal("lvl-1", search.searching);
        Assert.Equal(new[] { "s-1", "" }, SaveDetails.upvoted);
        Assert.Equal(new[] { "s-9" }, SaveDetails.downvoted);
        Assert.Same(search, FireBaseSaveSearch.Active);
        Await(search.LastSearch);
        Assert.Single(search.spawned_saves);

        // The level was already listed, so enabling again sends no query and keeps the existing
        // row.
        search.SceneObject.SetActive(false);
        search.SceneObject.SetActive(true);
        Await(search.LastSearch);
        Assert.Equal(1, queries);
        Assert.Single(search.spawned_saves);

        // The id is read again on enabling, so the change takes effect at the next activation.
        level.uuid = "lvl-2";
        search.SceneObject.SetActive(false);
        search.SceneObject.SetActive(true);
        Await(search.LastSearch);
        Assert.Equal(2, queries);
        Assert.Equal("lvl-2", search.searched_uuid);
    }

    [Fact]
    public void The_map_menus_get_the_shared_save_panel_and_a_working_export_button()
    {
        // The level object supplies the map id, so it and a stored slot are in place before the
        // menus are built.
        new SceneObject("Level").AddComponent<LevelSaveCode>().uuid = "lvl-1";
        SaveSlots.Append("lvl-1", "Kept", "text", downloaded: false);
        var menus = BattleSaveMenus.Build();
        var open = menus.loadDialog!.loadButtonUI!.Transform.Find("LoadPanel/SharedSaves")!.SceneObject.GetComponent<Button>()!;
        Assert.NotNull(SaveUploader.Active);
        menus.loadDialog.loadButtonUI.SetActive(true);
        // The load dialog's rows are menu objects with presentation ids.
        Assert.True(Assert.Single(menus.loadDialog.list!.saveButtons).SceneObject.InstanceId < 0);
        // The panel registers itself as Active only when it is enabled, so the click is what makes
        // the next line hold.
        open.Click();
        Assert.NotNull(FireBaseSaveSearch.Active);
        Assert.True(FireBaseSaveSearch.Active!.SceneObject.ActiveSelf);

        var row = LoadLevelContent.BuildRow(new SceneObject("List").Transform, 600f);
        row.Init("Mine", "text", 0, "lvl-1", false);
        Assert.True(row.exportSaveButton!.Interactable);
        row.exportSaveButton.Click();
        // The client was never started in this test: the press says so instead of opening the form.
        Assert.Equal(new[] { "$$nfc" }, FireBaseInitializer.errors);
        Assert.True(row.exportSaveButton.GetComponent<ExportSaveButtonClick>()!.InstanceId < 0);
        Assert.False(SaveUploader.Active!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void No_matches_lists_nothing_and_marks_the_level_listed_while_an_unreadable_answer_does_not()
    {
        // A query without matches still answers with an array, whose one element has a read time
        // and no document.
        cloud.Answer = _ => (200, "[{\"readTime\":\"2026-01-01T00:00:00Z\"}]");
        var search = Panel();
        search.searching = "lvl-1";
        Await(search.DBSearch("lvl-1"));
        // An empty result counts as listed, so enabling the panel again would not repeat the
        // query.
        Assert.Equal("lvl-1", search.searched_uuid);
        Assert.Empty(search.saves);
        Assert.Empty(FireBaseInitializer.errors);
        Assert.Equal(30f, search.content!.SizeDelta.Y);

        // An object where an array is expected; the token is there to show that the error text
        // leaves it out.
        cloud.Answer = _ => (200, "{\"access_token\":\"secret-1\",\"not\":\"an array\"}");
        var other = Panel();
        other.searching = "lvl-2";
        Await(other.DBSearch("lvl-2"));
        // The level is not marked as listed, so the next enabling searches it again, and searching
        // is cleared so that nothing seems to be under way.
        Assert.Equal("", other.searched_uuid);
        Assert.Equal("", other.searching);
        string error = Assert.Single(FireBaseInitializer.errors);
        Assert.True(PlayerNotices.Windows.IsFormattedDiagnostic(error));
        Assert.Contains("Save search response:", error);
        Assert.DoesNotContain("secret-1", error);
    }

    [Fact]
    public void A_save_document_missing_a_field_keeps_the_saves_read_before_it()
    {
        // The comma goes with the field, so the answer remains valid JSON and only the missing
        // field can stop the reading.
        string broken = SaveDoc("s-2", "uid-a", "Two", 1, 0).Replace("\"DESC\":{\"stringValue\":\"d\"},", "");
        cloud.Answer = seen => seen.Url.Contains(":runQuery", StringComparison.Ordinal)
            ? (200, "[" + SaveDoc("s-1", "uid-a", "One", 1, 0) + "," + broken + "]")
            : (200, SessionFakeCloud.Profile("Ada"));
        var search = Panel();
        search.searching = "lvl-1";
        Await(search.DBSearch("lvl-1"));
        Assert.Equal("s-1", Assert.Single(search.saves).save_uuid);
        // The save before the broken one is kept, but the level does not count as listed.
        Assert.Equal("", search.searched_uuid);
        Assert.Contains("DESC", Assert.Single(FireBaseInitializer.errors));
    }

    [Fact]
    public void Titles_and_descriptions_keep_only_the_allowed_characters_trimmed()
    {
        Assert.Equal("Fort", SaveUploader.Filter("  Fort\"\\ "));
        // Tab and line break are dropped, not turned into spaces; the blank between the letters is
        // the one that stood after the line break.
        Assert.Equal("a b", SaveUploader.Filter("\ta\n b "));
        Assert.Equal("x<y>", SaveUploader.Filter("x<y>é"));
    }

    [Fact]
    public void The_upload_sends_the_filtered_title_and_locks_the_form_and_an_empty_description_keeps_the_button_off()
    {
        SignIn();
        // Set only now, because signing in needs the answers that SignIn installed.
        cloud.Answer = _ => (200, "{\"name\":\"x\"}");
        var form = new SceneObject("Upload");
        var uploader = form.AddComponent<SaveUploader>();
        uploader.title_input = UIBuilder.InputField(form.Transform, "", "", 300f, "Title");
        uploader.desc_input = UIBuilder.InputField(form.Transform, "", "", 300f, "Desc");
        uploader.b = UIBuilder.Button(form.Transform, "", uploader.Upload);
        uploader.Init("  Fort\"\\ ", "battle text", "lvl-1");
        Assert.Equal("Fort", uploader.title_input.Text);
        // The button's state is worked out during a frame, so one has to run before Interactable
        // is read.
        Frame();
        Assert.False(uploader.b.Interactable);

        // With a title but no description the button was off; this text becomes "A hill", and with
        // both present the next frame turns it on.
        uploader.desc_input.Text = "  A \"hill\" ";
        uploader.FixInputDesc();
        Frame();
        Assert.True(uploader.b.Interactable);
        uploader.Upload();
        Await(uploader.LastUpload);

        var post = Assert.Single(cloud.Requests);
        Assert.Equal("POST", post.Verb);
        // The document is created under the id that the uploader chose, so the address can be
        // compared with LastUploadedUuid.
        Assert.StartsWith(Documents + "/SAVE?documentId=" + uploader.LastUploadedUuid + "&access_token=id-1", post.Url);
        var fields = System.Text.Json.JsonDocument.Parse(post.Body).RootElement.GetProperty("fields");
        Assert.Equal("Fort", fields.GetProperty("NAME").GetProperty("stringValue").GetString());
        Assert.Equal("A hill", fields.GetProperty("DESC").GetProperty("stringValue").GetString());
        Assert.Equal("uid-1", fields.GetProperty("AUTHOR").GetProperty("stringValue").GetString());
        Assert.Equal("battle text", fields.GetProperty("SAVE_CONTENT").GetProperty("stringValue").GetString());
        // Compares the order as well as the names, since a JSON object is listed in the order it
        // was written.
        Assert.Equal(new[] { "SAVE_UUID", "NAME", "DESC", "AUTHOR", "LEVEL_UUID", "SAVE_CONTENT", "RATING_UP", "RATING_DOWN", "VISIBLE", "PUBLISH_DATE" },
            fields.EnumerateObject().Select(p => p.Name));
        // Whole seconds in UTC, with no fraction.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", fields.GetProperty("PUBLISH_DATE").GetProperty("timestampValue").GetString());
        // The form stays locked after a successful upload even though updating is over, so the
        // same save can't be sent twice from one opening.
        Assert.False(uploader.title_input.Interactable);
        Assert.False(uploader.updating);
    }

    [Fact]
    public void Storing_a_shared_save_appends_the_next_slot_once_per_opening()
    {
        // Fills slots 0, 1 and 2, so the stored save must land in slot 3.
        for (int i = 0; i < 3; i++)
        {
            SaveSlots.Append("lvl-1", "local " + i, "local text " + i, downloaded: false);
        }
        var panel = new SceneObject("Detail");
        var detail = panel.AddComponent<SaveDownloader>();
        detail.b = UIBuilder.Button(panel.Transform, "", detail.SaveToLocal);
        // Mixed line ends and quotes show that the text is stored and read back unchanged.
        var record = new SaveStruct { lvl_uuid = "lvl-1", save_name = "Shared", lvl_content = "line 1\r\nline \"2\"\n" };
        var row = new SceneObject("Row").AddComponent<SaveDetails>();

        detail.Init(record, row);
        detail.SaveToLocal();
        // The second press within one opening stores nothing: the slot stays 3 and the count 4.
        detail.SaveToLocal();
        Assert.Equal(3, detail.LastStoredSlot);
        Assert.Equal(4, SaveSlots.Count("lvl-1"));
        Assert.Equal(new SaveSlot("Shared", record.lvl_content, true), SaveSlots.Read("lvl-1", 3));

        // Init starts a new opening, so the same record can be stored again, this time in slot 4.
        detail.Init(record, row);
        detail.SaveToLocal();
        Assert.Equal(4, detail.LastStoredSlot);
        Assert.Equal(5, SaveSlots.Count("lvl-1"));
    }

    [Fact]
    public void The_delete_button_shows_only_on_the_players_own_saves()
    {
        var panel = new SceneObject("Detail");
        var detail = panel.AddComponent<SaveDownloader>();
        detail.del_button = UIBuilder.Button(panel.Transform, "", detail.Delete);
        var row = new SceneObject("Row").AddComponent<SaveDetails>();
        // Nobody is signed in yet, so a matching author id alone does not show the button.
        detail.Init(new SaveStruct { author_uuid = "uid-1" }, row);
        Assert.False(detail.del_button.SceneObject.ActiveSelf);

        SignIn("uid-1");
        detail.Init(new SaveStruct { author_uuid = "uid-1" }, row);
        Assert.True(detail.del_button.SceneObject.ActiveSelf);
        detail.Init(new SaveStruct { author_uuid = "uid-2" }, row);
        Assert.False(detail.del_button.SceneObject.ActiveSelf);
        // A save without an author belongs to nobody, so the button stays hidden.
        detail.Init(new SaveStruct { author_uuid = "" }, row);
        Assert.False(detail.del_button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Up_voting_a_down_voted_save_moves_the_vote_in_one_patch_addressed_to_its_own_document()
    {
        SignIn();
        // Put into the address unescaped, this id would lead out of the SAVE collection to a
        // profile document, and its question mark would begin the query.
        const string uuid = "../PROFILES/uid-1?x=/";
        SaveDetails.downvoted.Add(uuid);
        // The read returns the server's counts, 4 up and 0 down; the new counts are worked out
        // from these.
        cloud.Answer = seen => seen.Verb == "GET"
            ? (200, "{\"name\":\"x\",\"fields\":{\"RATING_UP\":{\"integerValue\":\"4\"},\"RATING_DOWN\":{\"integerValue\":\"0\"}}}")
            : (200, "{}");
        var row = FireBaseSaveSearch.BuildRow(new SceneObject("List").Transform, 600f);
        row.Init(new SaveStruct { save_uuid = uuid, up = 4 });

        row.RatingUp();
        // Pressed while the first vote is still running, so it is ignored; otherwise there would
        // be more than three requests or the vote would change again.
        row.RatingUp();
        Await(row.LastVote);

        var seen = cloud.Requests.ToArray();
        // One read of the counts, one patch of the save and one patch of the voter's profile, in
        // that order.
        Assert.Equal(3, seen.Length);
        // The web address keeps "." unescaped; with "/" and "?" escaped the id stays one segment.
        string segment = "..%2FPROFILES%2Fuid-1%3Fx%3D%2F";
        Assert.StartsWith(Documents + "/SAVE/" + segment + "?access_token=id-1", seen[0].Url);
        Assert.StartsWith(Documents + "/SAVE/" + segment + "?updateMask.fieldPaths=RATING_UP&updateMask.fieldPaths=RATING_DOWN&access_token=id-1", seen[1].Url);
        // The up count goes from 4 to 5. Taking back the down vote would make the down count -1,
        // so it is held at 0.
        Assert.Equal("{\"fields\":{\"RATING_UP\":{\"integerValue\":\"5\"},\"RATING_DOWN\":{\"integerValue\":\"0\"}}}", seen[1].Body);
        Assert.StartsWith(Documents + "/PROFILES/uid-1?updateMask.fieldPaths=UPVOTE&updateMask.fieldPaths=DOWNVOTE&access_token=id-1", seen[2].Url);
        // Only the address is escaped; the profile stores the id as it is.
        Assert.Contains("\"UPVOTE\":{\"arrayValue\":{\"values\":[{\"stringValue\":\"../PROFILES/uid-1?x=/\"}]}}", seen[2].Body);
        Assert.Equal(new[] { uuid }, SaveDetails.upvoted);
        Assert.Empty(SaveDetails.downvoted);
        Assert.Equal("+5", row.up_t!.Text);
        Assert.False(row.updating_rating);
    }

    [Fact]
    public void Deleting_an_own_save_drops_its_record_and_row_and_closes_the_gap()
    {
        // Signed in as the author of both saves, because the delete button and the deletion are
        // for the player's own.
        SignIn("uid-a");
        cloud.Answer = seen => seen.Url.Contains(":runQuery", StringComparison.Ordinal)
            ? (200, "[" + SaveDoc("s-1", "uid-a", "One", 3, 0) + "," + SaveDoc("s-2", "uid-a", "Two", 2, 0) + "]")
            : seen.Verb == "DELETE" ? (200, "{}") : (200, SessionFakeCloud.Profile("Ada"));
        var search = Panel();
        var panel = new SceneObject("Detail");
        search.detail = panel.AddComponent<SaveDownloader>();
        search.detail.del_button = UIBuilder.Button(panel.Transform, "", search.detail.Delete);
        search.searching = "lvl-1";
        Await(search.DBSearch("lvl-1"));
        // Kept in a variable because the row leaves spawned_saves when it is deleted, and its task
        // is still awaited below.
        var first = search.spawned_saves[0];
        // Opening the details ties the panel to this row, which carries out the deletion.
        first.OpenDetails();
        Assert.True(search.detail.del_button.SceneObject.ActiveSelf);

        search.detail.Delete();
        // A second press while the first is running sends nothing; one DELETE is expected below.
        search.detail.Delete();
        Await(first.LastDelete);

        Assert.Single(cloud.Requests, r => r.Verb == "DELETE");
        Assert.Equal("s-2", Assert.Single(search.saves).save_uuid);
        // The remaining row moves up from -85 to -10, and one row of 75 plus 30 gives the height
        // of 105.
        Assert.Equal(-10f, Assert.Single(search.spawned_saves).GetComponent<UIRect>()!.AnchoredPosition.Y);
        Assert.Equal(105f, search.content!.SizeDelta.Y);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// As path segments, "." and ".." are resolved away, and an empty id leaves only the
    /// collection's address, so none of them can stand for a save.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    public void An_id_that_names_no_document_is_neither_voted_on_nor_deleted(string uuid)
    {
        SignIn();
        cloud.Answer = _ => (200, "{}");
        var row = FireBaseSaveSearch.BuildRow(new SceneObject("List").Transform, 600f);
        row.Init(new SaveStruct { save_uuid = uuid });
        row.RatingUp();
        Await(row.LastVote);
        // The deletion completes normally without sending a request, and the row stays in place.
        Await(row.DeleteSave());
        Assert.Empty(cloud.Requests);
        Assert.False(row.IsDestroyed);
    }

    [Fact]
    public void A_vote_whose_profile_update_fails_keeps_the_new_counts_on_the_row_and_shows_nothing()
    {
        SignIn();
        // The read and the patch of the save succeed; only the patch of the profile gets a 500.
        cloud.Answer = seen => seen.Verb == "GET"
            ? (200, "{\"name\":\"x\",\"fields\":{\"RATING_UP\":{\"integerValue\":\"1\"},\"RATING_DOWN\":{\"integerValue\":\"2\"}}}")
            : seen.Url.Contains("/PROFILES/", StringComparison.Ordinal) ? (500, "{}") : (200, "{}");
        var row = FireBaseSaveSearch.BuildRow(new SceneObject("List").Transform, 600f);
        row.Init(new SaveStruct { save_uuid = "s-1" });
        row.RatingDown();
        Await(row.LastVote);
        // The save's down count did go from 2 to 3 on the server, so the row shows it although the
        // profile was not updated.
        Assert.Equal("-3", row.dn_t!.Text);
        Assert.Equal(3, row.s.down);
        Assert.Empty(FireBaseInitializer.errors);
        // The failure must still end the update, or the row would ignore later votes.
        Assert.False(row.updating_rating);
    }
}
