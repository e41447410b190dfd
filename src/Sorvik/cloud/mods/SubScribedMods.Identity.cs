using System.Collections;
using System.Globalization;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>The signed-in user's "userId"; empty when nobody is signed in or the id is blank.</summary>
    public static string GetCurrentUserId()
    {
        string? id = FireBaseInitializer.GetAuthValue(FireBaseInitializer.user, "userId");
        return string.IsNullOrWhiteSpace(id) ? "" : id;
    }

    /// <summary>
    /// True while an operation begun in session <paramref name="generation"/> for <paramref name="userId"/> may
    /// still touch shared state: this component is alive and live, the generation is the current one, and the id is
    /// not empty and equals both the session's and the signed-in user's (exact).
    /// </summary>
    public bool IsAccountCurrent(int generation, string userId) =>
        !IsDestroyed
        && ReferenceEquals(instance, this)
        && generation == accountGeneration
        && !string.IsNullOrEmpty(userId)
        && string.Equals(userId, loadedUserId, StringComparison.Ordinal)
        && string.Equals(userId, GetCurrentUserId(), StringComparison.Ordinal);

    /// <summary>When the signed-in user id differs from the session's, starts a new session for it (requests aborted, install cancelled).</summary>
    public void SynchronizeAccountIdentity()
    {
        string current = GetCurrentUserId();
        if (string.Equals(current, loadedUserId, StringComparison.Ordinal))
        {
            return;
        }
        loadedUserId = current;
        accountGeneration++;
        ResetModSessionState(true);
    }

    /// <summary>
    /// Forgets the session: with <paramref name="abortActiveRequest"/> aborts the running requests and cancels the
    /// running install first; then empties the queue, the subscriptions, the documents, the counters and the plans,
    /// and waits 3 s before the list is read again.
    /// </summary>
    public void ResetModSessionState(bool abortActiveRequest)
    {
        if (abortActiveRequest)
        {
            activeRequest?.Abort();
            activeMetadataRequest?.Abort();
            CancelQuietly(activeInstallCancellation);
        }
        activeRequest = null;
        activeMetadataRequest = null;
        activeInstallCancellation = null;
        activeDownloadUuid = "";
        downloading = false;
        lastDownloadWasRetryable = false;
        gotmods = 0;
        buffer = ListReadDelaySeconds;
        processing = "";
        owned_mods.Clear();
        uuid_to_mod.Clear();
        attempts.Clear();
        mods_to_download.Clear();
        cancelledDownloads.Clear();
        downloadAttempts.Clear();
        retryAfter.Clear();
        downloadPlans.Clear();
    }

    /// <summary>
    /// Reads the own profile's "SUBSCRIPTIONS" into <see cref="owned_mods"/> (each distinct non-blank text form once,
    /// in order) and moves on to the document fetches; without a profile, or on a failure, tries again in 3 s.
    /// </summary>
    public async Task GetSubscribedModUUID()
    {
        int generation = accountGeneration;
        string userId = loadedUserId;
        if (!IsAccountCurrent(generation, userId))
        {
            return;
        }
        try
        {
            // A subscription changed while the profile was being read is newer than the answer: it is read again.
            int edits = subscriptionEdits;
            bool read = FireBaseInitializer.profile is not null;
            while (!read || edits != subscriptionEdits)
            {
                edits = subscriptionEdits;
                read = true;
                await FireBaseInitializer.GetProfileSelf();
                if (!IsAccountCurrent(generation, userId))
                {
                    return;
                }
            }
            var own = FireBaseInitializer.profile;
            if (own is null)
            {
                gotmods = 0;
                buffer = ListReadDelaySeconds;
                return;
            }
            owned_mods.Clear();
            attempts.Clear();
            uuid_to_mod.Clear();
            mods_to_download.Clear();
            downloadAttempts.Clear();
            retryAfter.Clear();
            processing = "";
            if (own.TryGetValue("SUBSCRIPTIONS", out object? subscriptions) && subscriptions is IList list)
            {
                foreach (object? element in list)
                {
                    if (element is null)
                    {
                        continue;
                    }
                    string id = Convert.ToString(element, CultureInfo.InvariantCulture) ?? "";
                    if (!string.IsNullOrWhiteSpace(id) && !owned_mods.Contains(id))
                    {
                        owned_mods.Add(id);
                    }
                }
            }
            gotmods = 2;
        }
        catch (Exception e)
        {
            Log.Warning("Could not load subscribed mods: " + e.Message);
            if (IsAccountCurrent(generation, userId))
            {
                gotmods = 0;
                buffer = ListReadDelaySeconds;
            }
        }
    }

    /// <summary>
    /// Fetches the "MOD" document of <paramref name="m_uuid"/> into <see cref="uuid_to_mod"/>: its flattened fields,
    /// or null when the answer is no document. At most three fetches per id and session; after the third failure the
    /// id counts as processed without a document.
    /// </summary>
    public async Task ProcessModUUID(string m_uuid)
    {
        int generation = accountGeneration;
        string userId = loadedUserId;
        try
        {
            if (!IsAccountCurrent(generation, userId))
            {
                return;
            }
            attempts.TryGetValue(m_uuid, out int started);
            if (started >= MaxDocumentFetches)
            {
                uuid_to_mod[m_uuid] = null;
                return;
            }
            attempts[m_uuid] = started + 1;
            var record = FireBaseInitializer.user;
            string idToken = FireBaseInitializer.GetAuthValue(record, "idToken") ?? "";
            if (record is null || idToken.Length == 0
                || !string.Equals(FireBaseInitializer.GetAuthValue(record, "userId"), userId, StringComparison.Ordinal))
            {
                return;
            }
            // "." and ".." are path steps however they are escaped: they would address another resource, not a document.
            if (m_uuid is "." or "..")
            {
                uuid_to_mod[m_uuid] = null;
                return;
            }
            string answer = await FireBaseInitializer.GetRequest(FireBaseInitializer.DocumentUrl(
                "/MOD/" + Uri.EscapeDataString(m_uuid) + "?access_token=" + Uri.EscapeDataString(idToken)));
            if (!IsAccountCurrent(generation, userId))
            {
                return;
            }
            uuid_to_mod[m_uuid] = FirebaseHelper.TryParseJson(answer, out object? parsed)
                && parsed is Dictionary<string, object?> document && document.ContainsKey("fields")
                    ? FirebaseHelper.FlattenFirebaseResponse(document)
                    : null;
        }
        catch (Exception e)
        {
            Log.Warning("Could not load mod metadata for '" + m_uuid + "': " + e.Message);
            if (IsAccountCurrent(generation, userId) && attempts.TryGetValue(m_uuid, out int count) && count >= MaxDocumentFetches)
            {
                uuid_to_mod[m_uuid] = null;
            }
        }
        finally
        {
            if (IsAccountCurrent(generation, userId) && string.Equals(processing, m_uuid, StringComparison.Ordinal))
            {
                processing = "";
            }
        }
    }

    private static void CancelQuietly(CancellationTokenSource? source)
    {
        try
        {
            source?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        catch (AggregateException e)
        {
            // A registered callback failed; the cancellation itself went through.
            Log.Warning("A cancelled mod install reported a failure: " + e.Message);
        }
    }
}
