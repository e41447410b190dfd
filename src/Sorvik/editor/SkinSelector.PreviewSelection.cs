using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Editor;

// Which weapon the preview model holds for a picker's weapon option, and how it turns to show it.
public sealed partial class SkinSelector
{
    /// <summary>Turn (degrees about the vertical axis) for one-armed pistols, single-hand revolvers and rocket launchers.</summary>
    public const float PreviewAuthoredPistolRpgYawDegrees = -80f;

    /// <summary>Turn for other guns.</summary>
    public const float PreviewGunYawDegrees = -30f;

    /// <summary>Turn for sword and shield.</summary>
    public const float PreviewSwordShieldYawDegrees = 40f;

    /// <summary>Turn for melee weapons and for no weapon.</summary>
    public const float PreviewMeleeYawDegrees = -15f;

    /// <summary>
    /// Puts the weapon of a picker option in the model's hand: a weapon name, "$$fists" or none (no weapon), or
    /// "$$random" (every weapon the shown skin could get, one per second of unscaled time). Runs inside a
    /// preview random scope.
    /// </summary>
    public void SetPreviewWeaponSelection(string? option)
    {
        BeginPreviewRandomScope();
        try
        {
            SetPreviewWeaponSelectionInternal(option);
        }
        finally
        {
            EndPreviewRandomScope();
        }
    }

    private void SetPreviewWeaponSelectionInternal(string? option)
    {
        EnsurePreviewHipViewportTarget();
        ReleasePreviewWeaponInstances(false, false);
        var shown = ShownPreviewSkin(out var collection);
        if (UIModel && shown is { WeightedWeapons: not null } && option != FistsOption && !string.IsNullOrEmpty(option))
        {
            var source = prevCollectionNum == collectionNum && (uint)skinID < (uint)collection!.skins!.Length
                && collection.skins[skinID] is { IsRandom: true } selected ? selected : shown;
            previewWeaponCycling = false;
            previewWeaponCycle.Clear();
            previewWeaponCycleNames.Clear();
            previewWeaponCycleIndex = -1;
            if (option == RandomOption)
            {
                if (source.IsRandom)
                {
                    foreach (int id in source.random_index!)
                    {
                        if ((uint)id < (uint)collection!.skins!.Length && collection.skins[id] is { } member)
                        {
                            AppendPreviewRandomWeapons(member.WeightedWeapons);
                        }
                    }
                }
                else
                {
                    AppendPreviewRandomWeapons(shown.WeightedWeapons);
                }
                if (previewWeaponCycle.Count > 0)
                {
                    ApplyStableRandomWeaponFraming();
                    previewWeaponCycling = previewWeaponCycle.Count > 1;
                    nextPreviewWeaponSwapTime = Time.UnscaledTime + PreviewWeaponCycleSeconds;
                    return;
                }
            }
            else
            {
                var template = source.IsRandom
                    ? FindRandomSelectionWeaponByName(collection, source, option)
                    : FindWeaponByName(shown.WeightedWeapons, option, true);
                if (template != null)
                {
                    ShowPreviewWeapon(template);
                }
                else
                {
                    ReleasePreviewWeaponInstances(true, true);
                }
                if (HasPreviewWeapon())
                {
                    RefreshPreviewFraming();
                }
                else
                {
                    ResetPreviewFraming();
                }
                return;
            }
        }
        ReleasePreviewWeaponInstances(true, true);
        ResetPreviewFraming();
    }

    // The skin of the body shown now, with its collection; none before a preview spawn.
    private Skin? ShownPreviewSkin(out SkinCollection? collection)
    {
        collection = null;
        if (sc is null || (uint)prevCollectionNum >= (uint)sc.Length || sc[prevCollectionNum] is not { skins: { } skins } c
            || (uint)prevSkinID >= (uint)skins.Length)
        {
            return null;
        }
        collection = c;
        return skins[prevSkinID];
    }

    /// <summary>Adds the list's pickable weapons to the random cycle: entries with a count, not legacy-only, with a weapon whose name is not in the cycle yet.</summary>
    public void AppendPreviewRandomWeapons(Weighted_Weapons?[]? list)
    {
        if (list is null)
        {
            return;
        }
        foreach (var entry in list)
        {
            if (entry is null || entry.count <= 0 || entry.legacySaveOnly || entry.weapon == null)
            {
                continue;
            }
            var weapon = WeaponOf(entry.weapon);
            if (weapon is null || !previewWeaponCycleNames.Add(weapon.name ?? ""))
            {
                continue;
            }
            previewWeaponCycle.Add(entry.weapon!);
        }
    }

    /// <summary>True for a skin that draws from other skins (its random list is not empty).</summary>
    public static bool IsCompositeRandomSkin(Skin? skin) => skin is { IsRandom: true };

    /// <summary>The template of the first entry (present, with a template, not legacy-only when <paramref name="pickerOnly"/>) whose weapon is named <paramref name="weaponName"/>; none otherwise.</summary>
    public static Transform? FindWeaponByName(Weighted_Weapons?[]? list, string? weaponName, bool pickerOnly)
    {
        if (list is null || weaponName is null)
        {
            return null;
        }
        foreach (var entry in list)
        {
            if (entry is null || entry.weapon == null || (pickerOnly && entry.legacySaveOnly))
            {
                continue;
            }
            if (WeaponOf(entry.weapon) is { } w && string.Equals(w.name, weaponName, StringComparison.Ordinal))
            {
                return entry.weapon;
            }
        }
        return null;
    }

    /// <summary>The first pickable template named <paramref name="weaponName"/> over the skins a random skin draws from, in its order; none for an empty name or missing data.</summary>
    public static Transform? FindRandomSelectionWeaponByName(SkinCollection? collection, Skin? randomSkin, string? weaponName)
    {
        if (string.IsNullOrEmpty(weaponName) || collection?.skins is not { } skins || randomSkin?.random_index is not { } selection)
        {
            return null;
        }
        foreach (int id in selection)
        {
            if ((uint)id < (uint)skins.Length && skins[id] is { } member && FindWeaponByName(member.WeightedWeapons, weaponName, true) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Turns a preview model for <paramref name="weapon"/>: its head-on rotation, then the weapon's turn about the vertical axis.</summary>
    public void ApplyPreviewPresentation(Weapon? weapon)
    {
        if (!UIModel)
        {
            return;
        }
        CachePreviewHeadOnRotation();
        float yaw = GetPreviewPresentationYaw(weapon) * (MathF.PI / 180f);
        Transform.LocalRotation = previewHeadOnLocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>
    /// The turn (degrees) that shows <paramref name="weapon"/> best: −15 without one; −80 for a one-armed pistol,
    /// single revolver or rocket launcher; −30 for other guns; 40 for sword and shield; −15 for melee; else 0.
    /// </summary>
    public static float GetPreviewPresentationYaw(Weapon? weapon)
    {
        if (weapon == null)
        {
            return PreviewMeleeYawDegrees;
        }
        string controller = ControllerName(weapon!);
        if (Is(controller, "PistolOneArm") || Is(controller, "RevolverSingle") || Is(controller, "RevolverSingleBolt")
            || weapon.GetComponent<RPGHelper>() is not null || Is(controller, "RPG") || Is(controller, "RPShoot"))
        {
            return PreviewAuthoredPistolRpgYawDegrees;
        }
        if (IsPreviewGun(weapon))
        {
            return PreviewGunYawDegrees;
        }
        if (Is(controller, "ShieldSword2"))
        {
            return PreviewSwordShieldYawDegrees;
        }
        return weapon.GetComponent<MeleeWeapon>() is not null ? PreviewMeleeYawDegrees : 0f;
    }

    /// <summary>A weapon that fires: hit-scan or projectile gun, rocket launcher or continuous (on-off) weapon.</summary>
    public static bool IsPreviewGun(Weapon weapon) =>
        weapon.GetComponent<RaycastWeapon>() is not null || weapon.GetComponent<ProjectileGunWeapon>() is not null
        || weapon.GetComponent<RPGHelper>() is not null || weapon.GetComponent<OnOffWeapon>() is not null;

    // A copy not yet awake has no controller of its own: the name it will make one from tells the same.
    private static string ControllerName(Weapon weapon) => weapon.ac switch
    {
        StateMachineController machine => machine.Name,
        { } other => other.Name,
        null => weapon.animationControllerName ?? "",
    };

    private static bool Is(string name, string expected) => string.Equals(name, expected, StringComparison.OrdinalIgnoreCase);
}
