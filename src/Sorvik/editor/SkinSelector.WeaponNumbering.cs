using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// Index weapon codes: the distinct weapon names of a skin's list numbered in order (legacy-only entries
/// included), or over a random skin the lists of the skins it draws from with one numbering.
/// </summary>
public sealed partial class SkinSelector
{
    /// <summary>Clears <paramref name="names"/> and adds the weapon name of every entry of that skin's list whose template has a weapon.</summary>
    public void FillWeaponNames(HashSet<string>? names, int collection, int skin)
    {
        if (names is null)
        {
            return;
        }
        names.Clear();
        var list = SkinAt(sc, collection, skin)?.WeightedWeapons;
        if (list is null)
        {
            return;
        }
        foreach (var entry in list)
        {
            var w = WeaponOf(entry?.weapon);
            if (w is not null)
            {
                names.Add(w.name ?? "");
            }
        }
    }

    /// <summary>The template of distinct weapon name number <paramref name="number"/> of a list (its first entry); none for a negative number, a missing list or too few names.</summary>
    public static Transform? GetWeaponAtUniqueIndex(Weighted_Weapons?[]? list, int number)
    {
        if (number < 0 || list is null)
        {
            return null;
        }
        walkWeaponNames.Clear();
        return FindUniqueIndex(list, number);
    }

    /// <summary>
    /// The same over a random skin's selection: the lists of the skins in its <c>random_index</c>, in that order, with
    /// one numbering. None for a negative number, a missing collection, skin array or random skin, or an empty selection.
    /// </summary>
    public static Transform? GetRandomSelectionWeaponAtUniqueIndex(SkinCollection? collection, Skin? randomSkin, int number)
    {
        if (number < 0 || collection?.skins is null || randomSkin?.random_index is not { Length: > 0 } selection)
        {
            return null;
        }
        walkWeaponNames.Clear();
        foreach (int id in selection)
        {
            if ((uint)id >= (uint)collection.skins.Length || collection.skins[id]?.WeightedWeapons is not { } list)
            {
                continue;
            }
            var found = FindUniqueIndex(list, number);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// The index code of a weapon's name on a skin: its distinct-name number, plus 1 when the skin allows fists;
    /// 0 when the weapon is missing, the skin has no weapons or the name is not on its list.
    /// </summary>
    public int match_wep_transform_to_first_int(int collection, int skin, Weapon? weapon)
    {
        var s = SkinAt(sc, collection, skin);
        if (weapon == null || s?.WeightedWeapons is not { Length: > 0 } list)
        {
            return 0;
        }
        string name = weapon!.name ?? "";
        walkWeaponNames.Clear();
        int next = 0;
        foreach (var entry in list)
        {
            var w = WeaponOf(entry?.weapon);
            if (w is null || !walkWeaponNames.Add(w.name ?? ""))
            {
                continue;
            }
            if ((w.name ?? "") == name)
            {
                return s.allow_fists ? next + 1 : next;
            }
            next++;
        }
        return 0;
    }

    // Walks one list, numbering names not seen before in the current walk (walkWeaponNames carries the numbering
    // across lists); returns the first template of name number `number`, or null when the list ends first.
    private static Transform? FindUniqueIndex(Weighted_Weapons?[] list, int number)
    {
        foreach (var entry in list)
        {
            var w = WeaponOf(entry?.weapon);
            if (w is null || !walkWeaponNames.Add(w.name ?? ""))
            {
                continue;
            }
            if (walkWeaponNames.Count - 1 == number)
            {
                return entry!.weapon;
            }
        }
        return null;
    }

    private static Skin? SkinAt(SkinCollection?[]? collections, int collection, int skin)
    {
        if (collections is null || (uint)collection >= (uint)collections.Length)
        {
            return null;
        }
        var skins = collections[collection]?.skins;
        return skins is not null && (uint)skin < (uint)skins.Length ? skins[skin] : null;
    }
}
