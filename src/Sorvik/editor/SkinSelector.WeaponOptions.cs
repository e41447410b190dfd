using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Editor;

/// <summary>
/// Weapon names of the selected skin and the weapon options the pickers show ("$$fists", the weapon names,
/// "$$random") with the code each option stores. Index codes number the distinct weapon names of a skin's list in
/// order (legacy-only entries included); over a random skin, the lists of the skins it draws from, in order.
/// </summary>
public sealed partial class SkinSelector
{
    /// <summary>The picker option of going unarmed (a localisation key).</summary>
    public const string FistsOption = "$$fists";

    /// <summary>The picker option of a random weapon (a localisation key).</summary>
    public const string RandomOption = "$$random";

    /// <summary>Weapon names of the selected skin, filled by <see cref="GetWeaponNames"/>; created on first use.</summary>
    public HashSet<string>? weps;

    /// <summary>Distinct weapon names of the selected skin in list order, filled by <see cref="GetOrderedWeaponNames"/>.</summary>
    public readonly List<string> orderedWeaponNames = new();

    /// <summary>Names already listed by the current name or option walk.</summary>
    public readonly HashSet<string> orderedWeaponNameSet = new(StringComparer.Ordinal);

    /// <summary>Per weapon name of the current option walk: its unique index and the first template with that name; created on first use.</summary>
    public Dictionary<string, PickerWeaponId>? pickerWeaponIds;

    /// <summary>A weapon name's unique index in an option walk and the first template that carried it.</summary>
    public readonly record struct PickerWeaponId(int UniqueIndex, Transform Template);

    /// <summary>Checks the collections, collection, skin and weapon list before weapons are listed; false with the first failed check's reason.</summary>
    public bool TryValidateWeaponData(int collection, int skin, out string? reason)
    {
        reason = null;
        if (sc is not { Length: > 0 })
        {
            reason = "skin collections were not initialized.";
            return false;
        }
        if (collection < 0 || collection >= sc.Length)
        {
            reason = "collection index " + collection + " is outside the configured range 0-" + (sc.Length - 1) + ".";
            return false;
        }
        var c = sc[collection];
        if (c is null)
        {
            reason = "collection " + collection + " is null.";
            return false;
        }
        if (c.skins is not { Length: > 0 })
        {
            reason = "collection '" + c.ObjectName + "' has no skin definitions.";
            return false;
        }
        if (skin < 0 || skin >= c.skins.Length)
        {
            reason = "skin index " + skin + " is outside collection '" + c.ObjectName + "' range 0-" + (c.skins.Length - 1) + ".";
            return false;
        }
        var s = c.skins[skin];
        if (s is null)
        {
            reason = "skin " + skin + " in collection '" + c.ObjectName + "' is null.";
            return false;
        }
        if (s.WeightedWeapons is null)
        {
            reason = "skin " + skin + " in collection '" + c.ObjectName + "' has a null weighted-weapon array.";
            return false;
        }
        for (int i = 0; i < s.WeightedWeapons.Length; i++)
        {
            if (s.WeightedWeapons[i] is null)
            {
                reason = "skin " + skin + " in collection '" + c.ObjectName + "' has a null weighted-weapon entry at " + i + ".";
                return false;
            }
        }
        return true;
    }

    /// <summary>The weapon names of the selected skin (<see cref="weps"/>); empty, with a logged error, when the data does not validate.</summary>
    public HashSet<string> GetWeaponNames()
    {
        RunEnableStep();
        weps ??= new HashSet<string>(StringComparer.Ordinal);
        if (TryValidateWeaponData(collectionNum, skinID, out var reason))
        {
            FillWeaponNames(weps, collectionNum, skinID);
        }
        else
        {
            weps.Clear();
            Log.Error("Cannot enumerate weapons for SkinSelector '" + SceneObject.Name + "': " + reason);
        }
        return weps;
    }

    /// <summary>The distinct weapon names of the selected skin in list order, legacy-only entries included; empty, with a logged error, when the data does not validate.</summary>
    public List<string> GetOrderedWeaponNames()
    {
        RunEnableStep();
        orderedWeaponNames.Clear();
        orderedWeaponNameSet.Clear();
        if (!TryValidateWeaponData(collectionNum, skinID, out var reason))
        {
            Log.Error("Cannot enumerate weapons for SkinSelector '" + SceneObject.Name + "': " + reason);
            return orderedWeaponNames;
        }
        foreach (var entry in sc![collectionNum]!.skins![skinID]!.WeightedWeapons!)
        {
            var w = WeaponOf(entry?.weapon);
            if (w is not null && orderedWeaponNameSet.Add(w.name ?? ""))
            {
                orderedWeaponNames.Add(w.name ?? "");
            }
        }
        return orderedWeaponNames;
    }

    /// <summary><see cref="FillOrderedWeaponOptions"/> without the codes.</summary>
    public void FillOrderedWeaponOptionNames(List<string>? destination) => FillOrderedWeaponOptions(destination, null);

    /// <summary>
    /// The picker's weapon options of the selected skin and, when <paramref name="savedIds"/> is given, the code each
    /// option stores: "$$fists" (0, when the skin allows fists), each pickable weapon name once, then "$$random".
    /// A random skin offers "$$random" (0) first, then the weapons of the skins it draws from. Data that does not
    /// validate gives "$$random" alone, with a logged error.
    /// </summary>
    public void FillOrderedWeaponOptions(List<string>? destination, List<int>? savedIds)
    {
        if (destination is null)
        {
            return;
        }
        RunEnableStep();
        destination.Clear();
        savedIds?.Clear();
        orderedWeaponNameSet.Clear();
        pickerWeaponIds ??= new Dictionary<string, PickerWeaponId>(StringComparer.Ordinal);
        pickerWeaponIds.Clear();
        if (!TryValidateWeaponData(collectionNum, skinID, out var reason))
        {
            Log.Error("Cannot enumerate weapon options for SkinSelector '" + SceneObject.Name + "': " + reason);
            AddOption(destination, savedIds, RandomOption, 0);
            return;
        }
        var collection = sc![collectionNum]!;
        var skin = collection.skins![skinID]!;
        if (skin.IsRandom)
        {
            AddOption(destination, savedIds, RandomOption, 0);
            foreach (int id in skin.random_index!)
            {
                if ((uint)id < (uint)collection.skins.Length && collection.skins[id] is { } member)
                {
                    AppendPickerWeapons(member.WeightedWeapons, 1, destination, savedIds);
                }
            }
            return;
        }
        int first = skin.allow_fists ? 1 : 0;
        if (skin.allow_fists)
        {
            AddOption(destination, savedIds, FistsOption, 0);
        }
        AppendPickerWeapons(skin.WeightedWeapons, first, destination, savedIds);
        AddOption(destination, savedIds, RandomOption, pickerWeaponIds.Count + first);
    }

    /// <summary>
    /// One weapon list's share of the picker options. Every named weapon gets a unique index (first + names so far)
    /// at its first entry, legacy-only ones included; pickable names are listed once, with their index code, or the
    /// template's global code when the index belongs to a hidden entry of another template.
    /// </summary>
    public void AppendPickerWeapons(Weighted_Weapons?[]? list, int first, List<string> destination, List<int>? savedIds)
    {
        if (list is null)
        {
            return;
        }
        pickerWeaponIds ??= new Dictionary<string, PickerWeaponId>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            var w = WeaponOf(entry?.weapon);
            if (w is null)
            {
                continue;
            }
            var template = entry!.weapon!;
            string name = w.name ?? "";
            if (!pickerWeaponIds.TryGetValue(name, out var id))
            {
                id = new PickerWeaponId(first + pickerWeaponIds.Count, template);
                pickerWeaponIds.Add(name, id);
            }
            if (entry.legacySaveOnly || orderedWeaponNameSet.Contains(name))
            {
                continue;
            }
            int code = ReferenceEquals(id.Template, template) ? id.UniqueIndex : EncodeGlobalWeaponId(sc, template);
            if (code < 0)
            {
                continue;
            }
            orderedWeaponNameSet.Add(name);
            AddOption(destination, savedIds, name, code);
        }
    }

    private static void AddOption(List<string> destination, List<int>? savedIds, string option, int code)
    {
        destination.Add(option);
        savedIds?.Add(code);
    }
}
