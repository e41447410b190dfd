using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;

namespace Sorvik.Saves;

/// <summary>One save slot: the name the player gave it, its battle save text and whether it was downloaded.</summary>
public readonly record struct SaveSlot(string Name, string Content, bool Downloaded);

/// <summary>
/// The per-map save slots in the preference store. A map's slots are numbered from 0 under keys made from
/// its level id L: "saveCount" + L (integer), and per slot i "saveName" + L + "_" + i (text), "saveContent"
/// + L + "_" + i (the battle save text) and "saveCommunity" + L + "_" + i (integer, 1 for a slot downloaded
/// from the shared-save service). Every operation that changes slots saves the store to disk, so a battle
/// survives a crash right after it was saved. Main thread only.
/// </summary>
public static class SaveSlots
{
    /// <summary>Key of the marker that the older, build-index keyed slots were converted (integer 1).</summary>
    public const string ConvertedKey = "saves_converted";

    /// <summary>Key of the number of slots of a level.</summary>
    public static string CountKey(string levelId) => "saveCount" + levelId;

    /// <summary>Key of a slot's name.</summary>
    public static string NameKey(string levelId, int slot) => "saveName" + levelId + "_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Key of a slot's battle save text.</summary>
    public static string ContentKey(string levelId, int slot) => "saveContent" + levelId + "_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Key of a slot's downloaded mark.</summary>
    public static string CommunityKey(string levelId, int slot) => "saveCommunity" + levelId + "_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The level id of the loaded map: the id of the first <see cref="LevelSaveCode"/> of the active scene, else
    /// of the other loaded scenes in load order. Null when none holds one with a non-empty id.
    /// </summary>
    public static string? FindLevelId()
    {
        var active = SceneManager.ActiveScene;
        var code = LevelSaveCode.FindInScene(active);
        for (int i = 0; (code is null || code.uuid.Length == 0) && i < SceneManager.LoadedSceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!ReferenceEquals(scene, active))
            {
                code = LevelSaveCode.FindInScene(scene);
            }
        }
        return code is not null && code.uuid.Length > 0 ? code.uuid : null;
    }

    /// <summary>Number of slots of the level (0 when none were saved; a negative stored count reads as 0).</summary>
    public static int Count(string levelId) => Math.Max(0, Preferences.GetInt(CountKey(levelId)));

    /// <summary>Slot <paramref name="slot"/> of the level; missing texts read as "", a missing mark as not downloaded.</summary>
    public static SaveSlot Read(string levelId, int slot) => new(
        Preferences.GetString(NameKey(levelId, slot)),
        Preferences.GetString(ContentKey(levelId, slot)),
        Preferences.GetInt(CommunityKey(levelId, slot)) == 1);

    /// <summary>
    /// Appends a slot after the level's last one, saves the store and returns the new slot's index.
    /// </summary>
    public static int Append(string levelId, string name, string content, bool downloaded)
    {
        ArgumentNullException.ThrowIfNull(levelId);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(content);
        int n = Count(levelId);
        Preferences.SetString(NameKey(levelId, n), name);
        Preferences.SetString(ContentKey(levelId, n), content);
        Preferences.SetInt(CommunityKey(levelId, n), downloaded ? 1 : 0);
        Preferences.SetInt(CountKey(levelId), n + 1);
        Preferences.Save();
        return n;
    }

    /// <summary>
    /// Deletes slot <paramref name="slot"/> of the level: the later slots move down by one (name, text and mark),
    /// the last slot's keys are removed, the count drops by one and the store is saved. An index outside the
    /// slots changes nothing and returns false.
    /// </summary>
    public static bool Delete(string levelId, int slot)
    {
        ArgumentNullException.ThrowIfNull(levelId);
        int last = Count(levelId) - 1;
        if (slot < 0 || slot > last)
        {
            return false;
        }
        for (int j = slot; j < last; j++)
        {
            Preferences.SetString(NameKey(levelId, j), Preferences.GetString(NameKey(levelId, j + 1)));
            Preferences.SetString(ContentKey(levelId, j), Preferences.GetString(ContentKey(levelId, j + 1)));
            Preferences.SetInt(CommunityKey(levelId, j), Preferences.GetInt(CommunityKey(levelId, j + 1)));
        }
        Preferences.DeleteKey(NameKey(levelId, last));
        Preferences.DeleteKey(ContentKey(levelId, last));
        Preferences.DeleteKey(CommunityKey(levelId, last));
        Preferences.SetInt(CountKey(levelId), last);
        Preferences.Save();
        return true;
    }
}
