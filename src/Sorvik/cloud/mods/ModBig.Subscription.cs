using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud.Mods;

// Subscribing and unsubscribing: the profile's "SUBSCRIPTIONS" is written first; only then does the mod sync learn
// of the change (it queues the download, or stops and uninstalls the mod). One change runs at a time in the process.
public sealed partial class ModBig
{
    /// <summary>
    /// The subscribe button: subscribes to the selected mod when it is not owned, else unsubscribes, unless a change
    /// is in flight. The button takes no input until the change has finished.
    /// </summary>
    public void Subscribe_or_Unsubscribe()
    {
        if (updating_sub_state || !TryGetSelectedModUuid(out string uuid))
        {
            return;
        }
        if (subButton is not null)
        {
            subButton.Interactable = false;
        }
        updating_sub_state = true;
        SubscriptionTask = AdjustSubstate(!SubScribedMods.owned_mods.Contains(uuid));
    }

    /// <summary>
    /// Subscribes to (<paramref name="sub"/> true) or unsubscribes from the selected mod. Subscribing asks the
    /// storage preflight first and shows its refusal in the message window. Stops without a change when the user
    /// record or the selection changed meanwhile; failures are only logged. Never fails.
    /// </summary>
    public async Task AdjustSubstate(bool sub)
    {
        if (!TryGetSelectedModUuid(out string uuid))
        {
            updating_sub_state = false;
            return;
        }
        int v = selectionVersion;
        var record = mod;
        var session = FireBaseInitializer.user;
        string userId = GetUserValue(session, "userId");
        if (userId.Length == 0)
        {
            updating_sub_state = false;
            RefreshSubscriptionState(uuid);
            return;
        }
        AsyncGate? taken = null;
        try
        {
            if (sub)
            {
                string refusal = await ModStorage.GetStoragePreflightError(record);
                if (!IsCurrentUserSession(session, userId) || !IsCurrentSelection(v, uuid))
                {
                    return;
                }
                if (!string.IsNullOrEmpty(refusal))
                {
                    PlayerNotices.Windows.Display(refusal);
                    return;
                }
            }

            var gate = SubscriptionGate;
            await gate.WaitAsync();
            taken = gate;
            if (!IsCurrentUserSession(session, userId) || !IsCurrentSelection(v, uuid))
            {
                return;
            }

            var owned = SubScribedMods.owned_mods;
            var list = new List<string>(owned.Count + 1);
            foreach (string id in owned)
            {
                if (!string.Equals(id, uuid, StringComparison.Ordinal))
                {
                    list.Add(id);
                }
            }
            if (sub)
            {
                list.Add(uuid);
            }
            if (!await FireBaseInitializer.UpdateSelfSubscriptions(list) || !IsCurrentUserSession(session, userId))
            {
                return;
            }

            SubScribedMods.subscriptionEdits++;
            if (sub)
            {
                if (!owned.Contains(uuid))
                {
                    owned.Add(uuid);
                }
                SubScribedMods.uuid_to_mod[uuid] = record;
                SubScribedMods.QueueDownload(uuid);
            }
            else
            {
                SubScribedMods.DeleteModFully(uuid);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not update subscription for mod " + uuid + ": " + e.Message);
        }
        finally
        {
            taken?.Release();
            if (Alive)
            {
                updating_sub_state = false;
                if (IsCurrentUserSession(session, userId) && TryGetSelectedModUuid(out string selected))
                {
                    RefreshSubscriptionState(selected);
                }
            }
        }
    }
}
