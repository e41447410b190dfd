using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;

namespace Sorvik.Editor;

// What the loadout gives the unit: the weapon decision, the stats, the surface material and the teams.
public sealed partial class SkinSelector
{
    /// <summary>The weapon decision of a spawn: a definite template, or a unique weapon index into the concrete skin's list.</summary>
    private readonly record struct WeaponDecision(bool Explicit, Transform? Template, int Index, int KeptCode);

    /// <summary>
    /// Decides the weapon from the weapon id before the concrete skin is drawn: a resolvable global or collection
    /// code names its template; an unresolvable one warns and falls back to a random weapon (9999); an index code
    /// on a random skin names a weapon of the random selection, kept as that weapon's stable code.
    /// </summary>
    private WeaponDecision DecideWeapon(SkinCollection C, Skin S, bool randomSkin)
    {
        int code = wepID;
        if (IsGlobalWeaponId(code))
        {
            var T = ResolveGlobalWeaponId(sc, code);
            if (T != null)
            {
                return new WeaponDecision(true, T, 0, code);
            }
            Log.Warning("Could not resolve global weapon id " + code + "; falling back to Random.");
            code = RandomWeaponIndex;
        }
        else if (code >= CollectionWeaponIdMarker)
        {
            var T = ResolveSavedLoadoutWeapon(sc, C, S, code);
            if (T != null)
            {
                return new WeaponDecision(true, T, 0, code);
            }
            Log.Warning("Could not resolve collection weapon id " + code + " for collection '" + C.ObjectName + "'; falling back to Random.");
            code = RandomWeaponIndex;
        }
        if (!randomSkin)
        {
            return new WeaponDecision(false, null, code, code);
        }
        if (code >= 1 && code <= GlobalWeaponIdMask)
        {
            var T = GetRandomSelectionWeaponAtUniqueIndex(C, S, code - 1);
            if (T != null)
            {
                int k = EncodeLoadoutWeaponId(sc, C, T);
                if (k >= GlobalWeaponIdMarker)
                {
                    return new WeaponDecision(true, T, 0, k);
                }
                var weapon = WeaponOf(T);
                Log.Error("Could not create a stable collection key for weapon '" + (weapon is null ? T!.Name : weapon.name)
                    + "' in collection '" + C.ObjectName + "'; falling back to Random.");
            }
        }
        return new WeaponDecision(false, null, RandomWeaponIndex, code);
    }

    /// <summary>
    /// The weapon of unique index <paramref name="u"/> on skin <paramref name="K"/> with <paramref name="n"/> distinct
    /// names: with fists 0 is none and 1..n name the weapons; without fists 0..n-1 do; any other index is a weighted
    /// random pick. <paramref name="weightedPickEmpty"/> tells that the weighted pick was made and gave nothing.
    /// </summary>
    private static Transform? ChooseByIndex(Skin K, int u, int n, out bool weightedPickEmpty)
    {
        weightedPickEmpty = false;
        var list = K.WeightedWeapons;
        if (K.allow_fists)
        {
            if (u == 0)
            {
                return null;
            }
            if (u >= 1 && u <= n)
            {
                return GetWeaponAtUniqueIndex(list, u - 1);
            }
        }
        else if (u >= 0 && u < n)
        {
            return GetWeaponAtUniqueIndex(list, u);
        }
        var pick = list is { Length: > 0 } ? K.getWeightedWeapon() : null;
        weightedPickEmpty = pick == null;
        return pick == null ? null : pick;
    }

    /// <summary>Gives a unit AI its stats, surface material, weapon and teams; returns the weapon id the loadout keeps.</summary>
    private int ApplyToAi(SkinCollection C, Skin K, int c, int s, WeaponDecision decision, Transform? indexChoice, int keptCode)
    {
        var unit = ai!;
        unit.wb = walkBehaviour;
        unit.walkSpeedScale = K.walkSpeedScale;
        if (unit.health != null)
        {
            unit.health!.health = K.hp;
        }
        unit.deathSound = K.deathSound;
        unit.zombifiesVictims = C.zombifiesVictims;
        unit.meleeStrengthScale = K.meleeStrengthScale;
        ApplySurfaceMaterial(unit.SceneObject, K);
        var template = decision.Explicit ? decision.Template : indexChoice;
        var copy = template == null ? null : CrowdRifleGameplayBridge.InstantiateWeaponForAdmission(unit, template);
        ReplaceSpawnWeapon(unit, copy == null ? null : copy!.SceneObject.GetComponent<Weapon>());
        if (!decision.Explicit)
        {
            keptCode = unit.spawnWeapon != null ? match_wep_transform_to_first_int(c, s, unit.spawnWeapon) : 0;
        }
        ApplyAiTeam(unit, K);
        unit.aLOD = currentRoot!.SceneObject.GetComponent<AutomaticLOD>();
        return keptCode;
    }

    /// <summary>Gives the player pawn its stats, surface material, teams and weapon; the kept weapon id is not changed.</summary>
    private void ApplyToPawn(Skin K, bool randomSkin, WeaponDecision decision, Transform? indexChoice, bool weightedPickEmpty)
    {
        var pawn = pAi!;
        var C = sc![collectionNum]!;
        pawn.walkSpeedScale = K.walkSpeedScale;
        if (pawn.health != null)
        {
            pawn.health!.health = K.hp;
        }
        pawn.deathSound = K.deathSound;
        pawn.zombifiesVictims = C.zombifiesVictims;
        pawn.meleeStrengthScale = K.meleeStrengthScale;
        if (pawn.tp != null)
        {
            ApplySurfaceMaterial(pawn.tp!.SceneObject, K);
        }
        bool overridden = teamID >= 1;
        if (tp != null)
        {
            tp!.team = overridden ? TeamOverrides[teamID] : K.Team;
        }
        pawn.friend = overridden ? SingleTeamFriends[teamID] : K.Friend;
        Transform? template;
        if (decision.Explicit)
        {
            template = decision.Template;
        }
        else if (randomSkin && weightedPickEmpty && !K.allow_fists)
        {
            // A drawn skin that must be armed but whose weights give nothing still gets one of its weapons.
            template = GetNotNull(K.WeightedWeapons);
        }
        else
        {
            template = indexChoice;
        }
        Weapon? given = null;
        if (template != null)
        {
            var at = pawn.Transform;
            var copy = SceneObject.Instantiate(template!.SceneObject, at.Position, at.Rotation);
            // Parked out of sight until the pawn equips it.
            copy.SetActive(false);
            given = copy.GetComponent<Weapon>();
        }
        pawn.weapon = given;
    }

    /// <summary>
    /// A skin whose decal tint is not opaque black replaces the object's surface material with a tinted one; the
    /// material component (new or existing) then takes the skin's material kind.
    /// </summary>
    private static void ApplySurfaceMaterial(SceneObject o, Skin K)
    {
        var t = K.decalTint;
        float distance = t.R * t.R + t.G * t.G + t.B * t.B + (t.A - 1f) * (t.A - 1f);
        ObjMaterial? material;
        if (distance >= 1e-10f)
        {
            // At once: the tint must be the object's only material component for the rest of this frame.
            DestroyImmediate(o.GetComponent<ObjMaterial>());
            var tint = o.AddComponent<ObjMaterialTint>();
            tint.hasOverrides = true;
            tint.FleshTint = t;
            material = tint;
        }
        else
        {
            material = o.GetComponent<ObjMaterial>();
        }
        if (material is not null)
        {
            material.ObjMat = K.matOverride;
        }
    }

    /// <summary>
    /// Makes <paramref name="weapon"/> the unit's spawn weapon. A spawn weapon of an earlier spawn that the unit never
    /// equipped is destroyed, so re-applying a loadout leaves no parked copies behind.
    /// </summary>
    private static void ReplaceSpawnWeapon(AI unit, Weapon? weapon)
    {
        var previous = unit.spawnWeapon;
        if (previous != null && !ReferenceEquals(previous, weapon) && (unit.wc == null || !ReferenceEquals(unit.wc!.GetWeapon(), previous)))
        {
            Destroy(previous!.SceneObject);
        }
        unit.spawnWeapon = weapon;
    }
}
