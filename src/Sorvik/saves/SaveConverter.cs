using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Saves;

/// <summary>
/// Converts, once per data folder, the save slots of the older form, which were keyed by the scene build
/// index B ("saveCount" + B, "saveName" + B + "_" + i, "saveContent" + B + "_" + i), into slots keyed by the
/// level id of <see cref="lvl_to_code"/>. It runs on its first frame and does nothing once
/// <see cref="SaveSlots.ConvertedKey"/> is 1. Old slots are appended after the slots a level already has,
/// so a slot saved under the level id is never overwritten; the old keys are left in place.
/// </summary>
public sealed class SaveConverter : Component
{
    /// <summary>Old build index to level id, for build indices 2 to 9.</summary>
    public static readonly IReadOnlyDictionary<int, string> lvl_to_code = new Dictionary<int, string>
    {
        [2] = "1f632914-aa65-4dbc-8fa4-12432cebeb27",
        [3] = "34ca6b18-a368-4c6a-9c4a-b854aabbe2ae",
        [4] = "fdc213d8-b5c5-4bd4-ad4b-358879e3aa5f",
        [5] = "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c",
        [6] = "a0afe1b4-2f03-4b7c-af39-4d4a2cb46626",
        [7] = "8c1d9289-d721-4d5c-a4d2-2f0f756d8a9c",
        [8] = "e1654a10-9d84-4386-b96c-78e8e64db72b",
        [9] = "92750852-b32a-4f9d-a101-ac52d57e0ad3",
    };

    /// <summary>
    /// Runs the conversion unless it ran before: copies every old slot after the level's existing slots (as
    /// made on this device), sets <see cref="SaveSlots.ConvertedKey"/> to 1 and saves the store. Returns the
    /// number of slots copied (0 when already converted).
    /// </summary>
    public static int ConvertLegacySlots()
    {
        if (Preferences.GetInt(SaveSlots.ConvertedKey) != 0)
        {
            return 0;
        }
        int copied = 0;
        for (int b = 2; b <= 9; b++)
        {
            string levelId = lvl_to_code[b];
            string old = b.ToString(CultureInfo.InvariantCulture);
            int count = Preferences.GetInt("saveCount" + old);
            if (count <= 0)
            {
                continue;
            }
            int first = SaveSlots.Count(levelId);
            for (int i = 0; i < count; i++)
            {
                string suffix = "_" + i.ToString(CultureInfo.InvariantCulture);
                int slot = first + i;
                Preferences.SetString(SaveSlots.NameKey(levelId, slot), Preferences.GetString("saveName" + old + suffix));
                Preferences.SetString(SaveSlots.ContentKey(levelId, slot), Preferences.GetString("saveContent" + old + suffix));
                Preferences.SetInt(SaveSlots.CommunityKey(levelId, slot), 0);
            }
            Preferences.SetInt(SaveSlots.CountKey(levelId), first + count);
            copied += count;
        }
        Preferences.SetInt(SaveSlots.ConvertedKey, 1);
        Preferences.Save();
        if (copied > 0)
        {
            Log.Info($"Converted {copied} older save slots to per-map slots.");
        }
        return copied;
    }

    protected override void Start() => ConvertLegacySlots();
}
