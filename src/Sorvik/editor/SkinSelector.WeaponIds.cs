using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// Weapon identifier codes of a loadout. A code below <see cref="GlobalWeaponIdMarker"/> is an index over the
/// distinct weapon names of a skin's list; a global code is the marker OR a 29-bit hash of the template's
/// identity (object name, weapon name, attack kind, projectile flag) and holds in every collection; a collection
/// code is <see cref="CollectionWeaponIdMarker"/> OR a 30-bit hash of the weapon name and holds in one collection.
/// Global and collection codes survive reordering of skins, collections and weapon lists, so saves store them.
/// The hashes are part of the save format: never change them.
/// </summary>
public sealed partial class SkinSelector
{
    /// <summary>Marker bit of a global weapon code (0x20000000).</summary>
    public const int GlobalWeaponIdMarker = 0x20000000;

    /// <summary>Hash bits of a global weapon code (0x1FFFFFFF).</summary>
    public const int GlobalWeaponIdMask = 0x1FFFFFFF;

    /// <summary>Marker bit of a collection weapon code (0x40000000).</summary>
    public const int CollectionWeaponIdMarker = 0x40000000;

    /// <summary>Hash bits of a collection weapon code (0x3FFFFFFF).</summary>
    public const int CollectionWeaponIdMask = 0x3FFFFFFF;

    /// <summary>The index code fallbacks use for a weighted random weapon (any index past the skin's names means that).</summary>
    public const int RandomWeaponIndex = 9999;

    /// <summary>Shared scratch set of the distinct weapon names of the current walk; whoever uses it clears it first.</summary>
    public static readonly HashSet<string> SpawnWeaponNames = new(StringComparer.Ordinal);

    // Scratch sets of the collection walks (main thread only; each operation clears what it uses on entry). Weapon
    // templates compare by reference: engine objects compare equal to null once destroyed.
    private static readonly HashSet<Transform> spawnWeaponTemplates = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<string> walkWeaponNames = new(StringComparer.Ordinal);

    static SkinSelector()
    {
        EngineRuntime.RegisterReset(ResetWeaponScratch);
    }

    /// <summary>
    /// The global code of a template of the collections, or -1 when there are no collections, the template has no
    /// weapon, it occurs in none of the lists, or another template of the lists has the same identity hash.
    /// </summary>
    public static int EncodeGlobalWeaponId(SkinCollection?[]? collections, Transform? template)
    {
        var weapon = WeaponOf(template);
        if (collections is null || weapon is null)
        {
            return -1;
        }
        int hash = GetStableGlobalWeaponHash(weapon);
        bool found = false;
        spawnWeaponTemplates.Clear();
        foreach (var (t, w) in WalkCollectionTemplates(collections))
        {
            if (ReferenceEquals(t, template))
            {
                found = true;
            }
            else if (GetStableGlobalWeaponHash(w) == hash)
            {
                return -1;
            }
        }
        return found ? hash | GlobalWeaponIdMarker : -1;
    }

    /// <summary>The one template of the collections with this global code; none for a code outside the global range, no match or an ambiguous code.</summary>
    public static Transform? ResolveGlobalWeaponId(SkinCollection?[]? collections, int code)
    {
        if (collections is null || !IsGlobalWeaponId(code))
        {
            return null;
        }
        int hash = code & GlobalWeaponIdMask;
        Transform? match = null;
        spawnWeaponTemplates.Clear();
        foreach (var (t, w) in WalkCollectionTemplates(collections))
        {
            if (GetStableGlobalWeaponHash(w) != hash)
            {
                continue;
            }
            if (match is null)
            {
                match = t;
            }
            else if (!ReferenceEquals(match, t))
            {
                return null;
            }
        }
        return match ?? ResolveRenamedGlobalWeaponId(collections, hash);
    }

    // A code saved while a weapon's root object was still named after its key ("katana") names the weapon whose
    // root now carries another object name; it is tried only when no template has the code as it is.
    private static Transform? ResolveRenamedGlobalWeaponId(SkinCollection?[] collections, int hash)
    {
        Transform? match = null;
        spawnWeaponTemplates.Clear();
        foreach (var (t, w) in WalkCollectionTemplates(collections))
        {
            string? key = w.name is { Length: > 2 } n && n.StartsWith("$$", StringComparison.Ordinal) ? n[2..] : null;
            if (key is null || key == NormalizeInstantiatedWeaponName(w.SceneObject.Name) || GetStableGlobalWeaponHash(w, key) != hash)
            {
                continue;
            }
            if (match is null)
            {
                match = t;
            }
            else if (!ReferenceEquals(match, t))
            {
                return null;
            }
        }
        return match;
    }

    /// <summary>
    /// The collection code of a template's weapon name, or -1 when the template has no weapon, the collection or its
    /// skins are missing, the name is on none of its lists, or another name of the collection has the same hash.
    /// <paramref name="sharesName"/> tells whether another template of the collection carries the same name.
    /// </summary>
    public static int GetCollectionWeaponId(SkinCollection? collection, Transform? template, out bool sharesName)
    {
        sharesName = false;
        var weapon = WeaponOf(template);
        if (weapon is null || collection?.skins is null)
        {
            return -1;
        }
        string name = weapon.name ?? "";
        int hash = GetStableWeaponNameHash(name);
        bool found = false;
        walkWeaponNames.Clear();
        foreach (var skin in collection.skins)
        {
            if (skin?.WeightedWeapons is null)
            {
                continue;
            }
            foreach (var entry in skin.WeightedWeapons)
            {
                var w = WeaponOf(entry?.weapon);
                if (w is null)
                {
                    continue;
                }
                string other = w.name ?? "";
                if (other == name)
                {
                    found = true;
                    sharesName |= !ReferenceEquals(entry!.weapon, template);
                }
                else if (walkWeaponNames.Add(other) && GetStableWeaponNameHash(other) == hash)
                {
                    return -1;
                }
            }
        }
        return found ? hash | CollectionWeaponIdMarker : -1;
    }

    /// <summary><see cref="GetCollectionWeaponId"/> without the shared-name flag.</summary>
    public static int EncodeCollectionWeaponId(SkinCollection? collection, Transform? template) => GetCollectionWeaponId(collection, template, out _);

    /// <summary>
    /// The code a loadout stores for a chosen template: its collection code while its weapon name picks out this one
    /// template in the collection, else its global code; -1 when no code can be made.
    /// </summary>
    public static int EncodeLoadoutWeaponId(SkinCollection?[]? collections, SkinCollection? collection, Transform? template)
    {
        int code = GetCollectionWeaponId(collection, template, out bool shares);
        return shares ? EncodeGlobalWeaponId(collections, template) : code;
    }

    /// <summary>The first template of the one weapon name of the collection with this collection code; none for another range, no match or an ambiguous code.</summary>
    public static Transform? ResolveCollectionWeaponId(SkinCollection? collection, int code)
    {
        if (code < CollectionWeaponIdMarker || collection?.skins is null)
        {
            return null;
        }
        int hash = code & CollectionWeaponIdMask;
        Transform? match = null;
        walkWeaponNames.Clear();
        foreach (var skin in collection.skins)
        {
            if (skin?.WeightedWeapons is null)
            {
                continue;
            }
            foreach (var entry in skin.WeightedWeapons)
            {
                var w = WeaponOf(entry?.weapon);
                if (w is null || !walkWeaponNames.Add(w.name ?? "") || GetStableWeaponNameHash(w.name) != hash)
                {
                    continue;
                }
                if (match is not null)
                {
                    return null;
                }
                match = entry!.weapon;
            }
        }
        return match;
    }

    /// <summary>Global codes through <see cref="ResolveGlobalWeaponId"/>, every other code through <see cref="ResolveCollectionWeaponId"/>.</summary>
    public static Transform? ResolvePersistedWeaponId(SkinCollection?[]? collections, SkinCollection? collection, int code) =>
        IsGlobalWeaponId(code) ? ResolveGlobalWeaponId(collections, code) : ResolveCollectionWeaponId(collection, code);

    /// <summary>
    /// The template a saved code names for a unit of <paramref name="savedSkin"/>: a collection code resolves to the
    /// saved skin's own template of that weapon name when the skin has exactly one, else to the collection's first.
    /// </summary>
    public static Transform? ResolveSavedLoadoutWeapon(SkinCollection?[]? collections, SkinCollection? collection, Skin? savedSkin, int code)
    {
        var resolved = ResolvePersistedWeaponId(collections, collection, code);
        if (code <= CollectionWeaponIdMask || resolved is null || savedSkin?.WeightedWeapons is null)
        {
            return resolved;
        }
        string name = WeaponOf(resolved)?.name ?? "";
        Transform? candidate = null;
        foreach (var entry in savedSkin.WeightedWeapons)
        {
            var w = WeaponOf(entry?.weapon);
            if (w is null || (w.name ?? "") != name)
            {
                continue;
            }
            if (candidate is null)
            {
                candidate = entry!.weapon;
            }
            else if (!ReferenceEquals(candidate, entry!.weapon))
            {
                return resolved;
            }
        }
        return candidate ?? resolved;
    }

    /// <summary>The <see cref="Weapon"/> on a template's own object, or null for a missing (or destroyed) template or one without.</summary>
    internal static Weapon? WeaponOf(Transform? template) => template == null ? null : template!.SceneObject.GetComponent<Weapon>();

    // Every template with a weapon in the collections, each once, in collection, skin and entry order. Uses the
    // template scratch set, which the caller clears first.
    private static IEnumerable<(Transform Template, Weapon Weapon)> WalkCollectionTemplates(SkinCollection?[] collections)
    {
        foreach (var collection in collections)
        {
            if (collection?.skins is null)
            {
                continue;
            }
            foreach (var skin in collection.skins)
            {
                if (skin?.WeightedWeapons is null)
                {
                    continue;
                }
                foreach (var entry in skin.WeightedWeapons)
                {
                    var t = entry?.weapon;
                    if (t == null || !spawnWeaponTemplates.Add(t!))
                    {
                        continue;
                    }
                    var w = WeaponOf(t);
                    if (w is not null)
                    {
                        yield return (t!, w);
                    }
                }
            }
        }
    }

    private static void ResetWeaponScratch()
    {
        SpawnWeaponNames.Clear();
        spawnWeaponTemplates.Clear();
        walkWeaponNames.Clear();
    }
}
