using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// One row of the shared-save list: the save's title, its up and down counts and vote colours; pressing it opens
/// the detail panel (<see cref="SaveDownloader"/>). The row holds the vote protocol on the "SAVE" document and the
/// player's profile, and the deletion of the player's own upload. The process-wide vote lists <see cref="upvoted"/>
/// and <see cref="downvoted"/> are copies of the own profile's lists, refilled by every save search. Main thread only.
/// </summary>
public sealed class SaveDetails : Component
{
    /// <summary>The save uuids the player up-voted (a copy of the profile's "UPVOTE").</summary>
    public static readonly List<string> upvoted = new();

    /// <summary>The save uuids the player down-voted (a copy of the profile's "DOWNVOTE").</summary>
    public static readonly List<string> downvoted = new();

    /// <summary>The record shown.</summary>
    public SaveStruct s = new();

    /// <summary>The title label.</summary>
    public Label? title;

    /// <summary>The row's up and down count labels.</summary>
    public Label? up_t, dn_t;

    /// <summary>The detail panel's up and down count labels.</summary>
    public Label? up_t2, dn_t2;

    /// <summary>The row's vote colourers.</summary>
    public vote_button_color_swap? up_button1, down_button1;

    /// <summary>The detail panel's vote colourers.</summary>
    public vote_button_color_swap? up_button2, down_button2;

    /// <summary>The detail panel.</summary>
    public SaveDownloader? sd;

    /// <summary>A vote is in flight.</summary>
    public bool updating_rating;

    /// <summary>The save list this row belongs to.</summary>
    public FireBaseSaveSearch? fbss;

    /// <summary>The row's own button (opens the details).</summary>
    public Button? button;

    /// <summary>The last vote run, for tests and scripts that wait on it.</summary>
    public Task LastVote { get; private set; } = Task.CompletedTask;

    /// <summary>The last deletion run.</summary>
    public Task LastDelete { get; private set; } = Task.CompletedTask;

    static SaveDetails()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            upvoted.Clear();
            downvoted.Clear();
        });
    }

    /// <summary>Shows record <paramref name="record"/>: title, counts and vote colours; shows the row.</summary>
    public void Init(SaveStruct record)
    {
        ArgumentNullException.ThrowIfNull(record);
        s = record;
        ShowVotes();
        if (title != null)
        {
            title.Text = s.save_name;
        }
        WriteCounts();
        SceneObject.SetActive(true);
    }

    /// <summary>Refreshes the counts and colours and opens the detail panel on this row's save.</summary>
    public void OpenDetails()
    {
        WriteCounts();
        ShowVotes();
        if (sd != null)
        {
            sd.Init(s, this);
            sd.SceneObject.SetActive(true);
        }
    }

    /// <summary>Up-votes (or withdraws the up-vote of) this save.</summary>
    public void RatingUp() => AdjustRating(1);

    /// <summary>Down-votes (or withdraws the down-vote of) this save.</summary>
    public void RatingDown() => AdjustRating(-1);

    /// <summary>Starts a vote of <paramref name="i"/> (+1 up, −1 down) unless one is in flight.</summary>
    public void AdjustRating(int i)
    {
        if (updating_rating)
        {
            return;
        }
        updating_rating = true;
        LastVote = AdjustRatingTask(s.save_uuid, i);
    }

    /// <summary>
    /// The vote: reads the stored counts fresh, writes the changed counts (absolute, floored at 0; a vote for the
    /// other side moves the player's vote in the same request), then the profile's two vote lists. Failures are
    /// logged only; whatever was written stays written.
    /// </summary>
    public async Task AdjustRatingTask(string save_uuid, int amount)
    {
        try
        {
            var record = FireBaseInitializer.user;
            string userId = FireBaseInitializer.GetAuthValue(record, "userId") ?? "";
            string idToken = FireBaseInitializer.GetAuthValue(record, "idToken") ?? "";
            var profile = FireBaseInitializer.profile;
            if (record is null || profile is null || userId.Length == 0 || idToken.Length == 0)
            {
                FireBaseInitializer.errors.Add("$$pls_login");
                return;
            }
            if (SaveDocuments.NamesNoDocument(save_uuid))
            {
                Log.Warning("Could not update rating for save \"" + save_uuid + "\": the id names no document.");
                return;
            }
            string token = "access_token=" + Uri.EscapeDataString(idToken);
            string answer = await FireBaseInitializer.GetRequest(SaveDocuments.SaveUrl(save_uuid, "?" + token));
            if (!FirebaseHelper.TryParseJson(answer, out object? parsed))
            {
                throw new FormatException("The shared save answer is not JSON.");
            }
            var document = FirebaseHelper.FlattenFirebaseResponse(parsed);
            s.up = CountOf(document, "RATING_UP");
            s.down = CountOf(document, "RATING_DOWN");
            s.Recount();

            if (amount == 0)
            {
                return;
            }
            var changes = new List<KeyValuePair<string, int>>(2);
            int upChange = 0;
            int downChange = 0;
            if (amount > 0)
            {
                upChange = upvoted.Contains(save_uuid) ? -1 : 1;
                changes.Add(new("RATING_UP", Math.Max(s.up + upChange, 0)));
                if (downvoted.Contains(save_uuid))
                {
                    downChange = -1;
                    changes.Add(new("RATING_DOWN", Math.Max(s.down - 1, 0)));
                }
            }
            else
            {
                downChange = downvoted.Contains(save_uuid) ? -1 : 1;
                changes.Add(new("RATING_DOWN", Math.Max(s.down + downChange, 0)));
                if (upvoted.Contains(save_uuid))
                {
                    upChange = -1;
                    changes.Add(new("RATING_UP", Math.Max(s.up - 1, 0)));
                }
            }
            string mask = "?updateMask.fieldPaths=" + changes[0].Key;
            for (int c = 1; c < changes.Count; c++)
            {
                mask += "&updateMask.fieldPaths=" + changes[c].Key;
            }
            await FireBaseInitializer.PatchRequest(SaveDocuments.SaveUrl(save_uuid, mask + "&" + token), SaveDocuments.IntegerFields(changes));
            foreach (var (field, value) in changes)
            {
                if (field == "RATING_UP")
                {
                    s.up = value;
                }
                else
                {
                    s.down = value;
                }
            }
            s.Recount();
            WriteCounts();

            Change(downvoted, save_uuid, downChange);
            Change(upvoted, save_uuid, upChange);

            await FireBaseInitializer.PatchRequest(
                SaveDocuments.ProfileUrl(userId, "?updateMask.fieldPaths=UPVOTE&updateMask.fieldPaths=DOWNVOTE&" + token),
                SaveDocuments.VoteLists(upvoted, downvoted));
            profile["UPVOTE"] = new List<object?>(upvoted);
            profile["DOWNVOTE"] = new List<object?>(downvoted);
            ShowVotes();
        }
        catch (Exception e)
        {
            Log.Warning("Could not update rating for save " + save_uuid + ": " + e.Message);
        }
        finally
        {
            updating_rating = false;
        }
    }

    /// <summary>Deletes this (own) shared save; on success hides the panel, drops the record from the list and destroys the row.</summary>
    public async Task DeleteSave()
    {
        var record = FireBaseInitializer.user;
        string userId = FireBaseInitializer.GetAuthValue(record, "userId") ?? "";
        string idToken = FireBaseInitializer.GetAuthValue(record, "idToken") ?? "";
        if (record is null || userId.Length == 0 || idToken.Length == 0)
        {
            FireBaseInitializer.errors.Add("$$pls_login");
            return;
        }
        if (SaveDocuments.NamesNoDocument(s.save_uuid))
        {
            Log.Warning("Could not delete shared save \"" + s.save_uuid + "\": the id names no document.");
            return;
        }
        try
        {
            await FireBaseInitializer.DeleteRequest(SaveDocuments.SaveUrl(s.save_uuid, "?access_token=" + Uri.EscapeDataString(idToken)));
        }
        catch (Exception e)
        {
            Log.Warning("Could not delete shared save " + s.save_uuid + ": " + e.Message);
            return;
        }
        if (sd != null && !sd.IsDestroyed)
        {
            sd.SceneObject.SetActive(false);
        }
        if (fbss != null && !fbss.IsDestroyed)
        {
            fbss.Forget(this);
        }
        if (!IsDestroyed)
        {
            Destroy(SceneObject);
        }
    }

    internal void StartDelete() => LastDelete = DeleteSave();

    // Writes the four count labels from the record.
    private void WriteCounts()
    {
        string up = "+" + SaveStruct.NumFormat(s.up);
        string down = "-" + SaveStruct.NumFormat(s.down);
        SetText(up_t, up);
        SetText(up_t2, up);
        SetText(dn_t, down);
        SetText(dn_t2, down);
    }

    private void ShowVotes()
    {
        bool up = upvoted.Contains(s.save_uuid);
        bool down = downvoted.Contains(s.save_uuid);
        up_button1?.voted(up);
        up_button2?.voted(up);
        down_button1?.voted(down);
        down_button2?.voted(down);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null && !label.IsDestroyed)
        {
            label.Text = text;
        }
    }

    private static int CountOf(Dictionary<string, object?> document, string name)
    {
        if (!document.TryGetValue(name, out object? value) || value is not long count || count < int.MinValue || count > int.MaxValue)
        {
            throw new FormatException("The shared save has no whole " + name + ".");
        }
        return (int)count;
    }

    private static void Change(List<string> list, string uuid, int change)
    {
        if (change > 0)
        {
            list.Add(uuid);
        }
        else if (change < 0)
        {
            list.Remove(uuid);
        }
    }
}
