using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// The stable identity hashes behind the global and collection weapon codes: a weapon template's identity is its
/// object name as its template had it (without "(Clone)"), its weapon name, the code-format name of its attack
/// kind and whether it launches projectiles. Saved codes hold these hashes: never change them.
/// </summary>
public sealed partial class SkinSelector
{
    private const uint FnvOffset = 2166136261u;
    private const uint FnvPrime = 16777619u;
    private const string CloneSuffix = "(Clone)";

    /// <summary>True for a global code, 0x20000000 to 0x3FFFFFFF.</summary>
    public static bool IsGlobalWeaponId(int code) => (uint)code / (uint)GlobalWeaponIdMarker == 1u;

    /// <summary>One step of the stable text hash: FNV-1a over the text's UTF-16 code units (low byte, then high byte), then a separator byte 0xFF. A missing text counts as empty.</summary>
    public static void AppendStableHash(ref uint hash, string? text)
    {
        if (text is not null)
        {
            foreach (char c in text)
            {
                hash = (hash ^ (c & 0xFFu)) * FnvPrime;
                hash = (hash ^ ((uint)c >> 8)) * FnvPrime;
            }
        }
        hash = (hash ^ 0xFFu) * FnvPrime;
    }

    /// <summary>30-bit hash of a weapon name (FNV-1a over its UTF-16 code units, no separator); the empty or missing name gives 18652613.</summary>
    public static int GetStableWeaponNameHash(string? name)
    {
        uint hash = FnvOffset;
        if (name is not null)
        {
            foreach (char c in name)
            {
                hash = (hash ^ (c & 0xFFu)) * FnvPrime;
                hash = (hash ^ ((uint)c >> 8)) * FnvPrime;
            }
        }
        return (int)(hash & CollectionWeaponIdMask);
    }

    /// <summary>29-bit hash of a weapon template's identity: normalised object name, weapon name, attack kind and projectile flag.</summary>
    public static int GetStableGlobalWeaponHash(Weapon? weapon) =>
        GetStableGlobalWeaponHash(weapon, NormalizeInstantiatedWeaponName(weapon == null ? null : weapon!.SceneObject.Name));

    /// <summary>The same identity hash with <paramref name="objectName"/> standing for the normalised object name.</summary>
    public static int GetStableGlobalWeaponHash(Weapon? weapon, string objectName)
    {
        uint hash = FnvOffset;
        AppendStableHash(ref hash, objectName);
        AppendStableHash(ref hash, weapon == null ? null : weapon!.name);
        AppendStableHash(ref hash, GetWeaponAttackTypeName(weapon));
        hash = (hash ^ (HasProjectileWeapon(weapon) ? 1u : 0u)) * FnvPrime;
        return (int)(hash & GlobalWeaponIdMask);
    }

    /// <summary>
    /// An object name as its template had it: a trailing "(Clone)" (case-sensitive) is cut and the white space
    /// before it trimmed; any other name is unchanged; a missing name is the empty text.
    /// </summary>
    public static string NormalizeInstantiatedWeaponName(string? objectName)
    {
        if (string.IsNullOrEmpty(objectName))
        {
            return "";
        }
        return objectName.EndsWith(CloneSuffix, StringComparison.Ordinal)
            ? objectName[..^CloneSuffix.Length].TrimEnd()
            : objectName;
    }

    /// <summary>
    /// The code-format name of the weapon's attack kind (its object's first attack component): "BowHelper",
    /// "MeleeWeapon", "NinjaThrowHelper", "OnOffWeapon", "ProjectileGunWeapon", "RaycastWeapon" or "RPGHelper";
    /// the empty text without one or for a missing weapon.
    /// </summary>
    public static string GetWeaponAttackTypeName(Weapon? weapon)
    {
        if (weapon == null)
        {
            return "";
        }
        // The texts are hashed into saved codes, so they are spelled out rather than taken from the type names.
        return weapon!.SceneObject.GetComponent<RequestAttackAi>() switch
        {
            null => "",
            BowHelper => "BowHelper",
            MeleeWeapon => "MeleeWeapon",
            NinjaThrowHelper => "NinjaThrowHelper",
            OnOffWeapon => "OnOffWeapon",
            ProjectileGunWeapon => "ProjectileGunWeapon",
            RaycastWeapon => "RaycastWeapon",
            RPGHelper => "RPGHelper",
            var other => other.GetType().Name,
        };
    }

    /// <summary>True when the weapon's object carries a <see cref="ProjectileWeapon"/>; false for a missing weapon.</summary>
    public static bool HasProjectileWeapon(Weapon? weapon) => weapon != null && weapon!.SceneObject.GetComponent<ProjectileWeapon>() != null;

    /// <summary>True when both weapons exist and their four identity inputs are equal (a runtime copy and its template are).</summary>
    public static bool HaveSameGlobalWeaponIdentity(Weapon? candidate, Weapon? runtime)
    {
        if (candidate == null || runtime == null)
        {
            return false;
        }
        return NormalizeInstantiatedWeaponName(candidate!.SceneObject.Name) == NormalizeInstantiatedWeaponName(runtime!.SceneObject.Name)
            && string.Equals(candidate.name, runtime.name, StringComparison.Ordinal)
            && GetWeaponAttackTypeName(candidate) == GetWeaponAttackTypeName(runtime)
            && HasProjectileWeapon(candidate) == HasProjectileWeapon(runtime);
    }
}
