using System.Collections;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Saves;

// The unit clone: a copy of a living unit of the same catalogue item beside it, with the same loadout, look,
// health, zombie identity, team conversion and loaded magazine. The search for its spot and the clearance test
// use one shared overlap buffer and allocate nothing.
public partial class SaveAI : IUnitCloneSource
{
    /// <summary>Radius of the first ring of clone positions around the unit (metres).</summary>
    public const float ClonePlacementDistance = 1.35f;

    /// <summary>Radius of the second ring (metres).</summary>
    public const float ClonePlacementOuterDistance = 2f;

    /// <summary>Radius of the clone's clearance capsule (metres).</summary>
    public const float CloneCapsuleRadius = 0.34f;

    /// <summary>Height of the clearance capsule (metres).</summary>
    public const float CloneCapsuleHeight = 1.7f;

    /// <summary>Gap between the ground and the bottom of the capsule (metres).</summary>
    public const float CloneGroundClearance = 0.16f;

    /// <summary>Largest height difference between the unit and the clone's ground (metres).</summary>
    public const float CloneMaximumGroundDelta = 1.1f;

    /// <summary>Smallest upward component of a ground normal the clone may stand on.</summary>
    public const float CloneMinimumGroundNormalY = 0.55f;

    /// <summary>Logged when a unit that cannot be cloned is asked for a clone.</summary>
    public const string CloneUnavailableMessage =
        "Cannot clone the selected AI because it is no longer alive or its spawn configuration is unavailable.";

    /// <summary>The error of a copy of the catalogue template that lacks a part a unit needs.</summary>
    public const string CanonicalTemplateMessage = "The canonical AI template is missing SaveAI, AI, SkinSelector or Health data.";

    // How far a candidate looks for the navigation mesh, how far the four support rays stand from the centre,
    // how high above the ground they start, how far they reach and how much the ground under them may differ.
    private const float CloneNavSampleDistance = 0.65f;
    private const float CloneFootprintOffset = 0.22f;
    private const float CloneFootprintRayLift = 0.55f;
    private const float CloneFootprintRayLength = 0.9f;
    private const float CloneFootprintHeightTolerance = 0.35f;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    private const int CloneQueryMask = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Which magazine a clone's captured ammunition belongs to.</summary>
    public enum CloneAmmoType
    {
        None = 0,
        Raycast = 1,
        Projectile = 2,
    }

    // Distinct weapon names of a skin's list while the clone's weapon id is worked out (main thread only).
    private static readonly List<string> cloneWeaponNames = new();

    // Randomizers under a source body while its look is copied (main thread only).
    private static readonly List<SkinRandomizer> cloneRandomizers = new();

    /// <summary>
    /// True while the unit can be cloned: this component is active and enabled, its controller exists and is
    /// enabled with a cached loadout, its health exists, is enabled and is not dead, and the catalogue has a unit
    /// template.
    /// </summary>
    public bool CanSpawnClone
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }
            var unit = Controller();
            var health = unit != null ? unit!.health : null;
            return unit != null && unit!.Enabled && unit.css is not null
                && health != null && health!.Enabled && !health.isDead()
                && ObjectList.AI != null;
        }
    }

    /// <summary>
    /// Places a copy of this unit's catalogue item on clear, supported ground beside it (see
    /// <see cref="TryFindNearbyClonePosition"/>), with the unit's rotation, loadout, randomised look, canonical
    /// health, zombie identity, team conversion and, from the frame after, its loaded magazine. A refusal logs its
    /// reason; a failure once the copy exists destroys the copy and its loose weapon and logs "Could not spawn a
    /// clone of '…'." with the error. The unit itself is never changed. Bound to the editor's Clone button.
    /// </summary>
    public bool TrySpawnClone()
    {
        if (!CanSpawnClone)
        {
            Log.Error(CloneUnavailableMessage, withStack: false);
            return false;
        }
        var unit = ai!;
        var sourceHealth = unit.health!;
        if (!TryFindNearbyClonePosition(out var position))
        {
            Log.Error("Could not find clear, supported ground near '" + SceneObject.Name + "' for the cloned AI.", withStack: false);
            return false;
        }
        bool hasCoalition = ZivozuConvertedActor.TryCapture(sourceHealth, out var coalition);
        SceneObject? copy = null;
        SaveAI? copySave = null;
        try
        {
            copy = ObjectList.Spawn(itemindex);
            if (copy == null)
            {
                return false;
            }
            copySave = copy.GetComponent<SaveAI>();
            var copyAi = copySave != null ? copySave.Controller() : null;
            var selector = copyAi != null ? copyAi!.visual_mesh : null;
            var copyHealth = copyAi != null ? copyAi!.health ?? copy.GetComponent<Health>() : null;
            if (copyAi == null || selector == null || copyHealth == null)
            {
                throw new InvalidOperationException(CanonicalTemplateMessage);
            }
            copy.Transform.SetPositionAndRotation(position, Transform.Rotation);

            bool zombie = unit.reanimatedZombieIdentity;
            var profile = zombie ? ZombieInfection.CaptureReanimatedZombieCombatProfile(sourceHealth) : default;
            var css = unit.css;
            selector!.collectionNum = css.collectionNum;
            selector.skinID = css.skinID;
            selector.teamID = css.teamID;
            selector.walkBehaviour = css.walkBehaviour;

            var sourceWeapon = unit.spawnWeapon != null ? unit.spawnWeapon : unit.wc != null ? unit.wc!.GetWeapon() : null;
            bool punch = ZombieReanimationSpawner.ShouldRestoreZombiePunch(zombie, css.wepID, sourceWeapon);
            var ammoType = CloneAmmoType.None;
            int ammo = 0;
            if (punch)
            {
                selector.wepID = ZombiePunchWeaponId;
            }
            else
            {
                selector.wepID = ResolveCloneWeaponId(selector, sourceWeapon, out bool mapped);
                if (mapped)
                {
                    TryCaptureCurrentAmmo(sourceWeapon, out ammoType, out ammo);
                }
            }
            if (!selector.spawn(true))
            {
                throw new InvalidOperationException("The cloned AI rejected the source skin/loadout configuration.");
            }
            if (zombie)
            {
                if (punch && !ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(selector, sourceWeapon, 0, out _))
                {
                    throw new InvalidOperationException("The cloned reanimated zombie has no valid authored ZombiePunch.");
                }
                ZombieInfection.ApplyReanimatedZombieIdentity(copyHealth, profile);
            }
            CopyRandomizedAppearance(selector);
            CopyCanonicalHealth(sourceHealth, copyHealth!);
            if (hasCoalition && !ZivozuConvertedActor.TryRestore(copyHealth, coalition))
            {
                throw new InvalidOperationException("The cloned AI could not restore its Zivozu coalition.");
            }
            if (ammoType != CloneAmmoType.None && copyAi!.spawnWeapon != null)
            {
                copySave!.StartRoutine(ApplyCloneAmmoAfterInitialization(copySave, copyAi.spawnWeapon, ammoType, ammo));
            }
            return true;
        }
        catch (Exception e)
        {
            DiscardFailedCopy(copy, copySave);
            LogCopyFailure("Could not spawn a clone of '" + SceneObject.Name + "'.", e);
            return false;
        }
    }

    /// <summary>
    /// A spot for the clone near this unit: the two rings (1.35 m, then 2 m) in eight directions each — right,
    /// left, back, front, then the four diagonals, from the unit's flattened facing — each tried first at the
    /// navigation-mesh point within 0.65 of it and then as it is (<see cref="TryProjectCloneToSafeGround"/>).
    /// </summary>
    public bool TryFindNearbyClonePosition(out Vector3 position)
    {
        var origin = Transform.Position;
        var forward = Transform.Forward with { Y = 0f };
        var f = forward.LengthSquared() < 0.01f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var s = new Vector3(f.Z, 0f, -f.X);
        Span<Vector3> directions =
        [
            s, -s, -f, f,
            Vector3.Normalize(s - f), Vector3.Normalize(-s - f), Vector3.Normalize(s + f), Vector3.Normalize(-s + f),
        ];
        var query = NavMesh.Query;
        ReadOnlySpan<float> rings = [ClonePlacementDistance, ClonePlacementOuterDistance];
        foreach (float radius in rings)
        {
            foreach (var direction in directions)
            {
                var candidate = origin + radius * direction;
                if (query is not null && query.SamplePosition(candidate, CloneNavSampleDistance, NavQuery.AllAreas, out var onMesh)
                    && TryProjectCloneToSafeGround(onMesh.Position, origin, out position))
                {
                    return true;
                }
                if (TryProjectCloneToSafeGround(candidate, origin, out position))
                {
                    return true;
                }
            }
        }
        position = origin;
        return false;
    }

    /// <summary>
    /// The ground under <paramref name="candidate"/> where a clone can stand: a ray from 1.1 above the source's
    /// height straight down over 2.2 (every layer but "Ignore Raycast", triggers ignored) must hit ground no
    /// steeper than the normal limit within 1.1 of the source's height, that ground must carry the four support
    /// rays (<see cref="HasSupportedCloneFootprint"/>) and the clearance capsule above it must touch nothing.
    /// </summary>
    public static bool TryProjectCloneToSafeGround(Vector3 candidate, Vector3 sourcePosition, out Vector3 safePosition)
    {
        safePosition = candidate;
        var start = new Vector3(candidate.X, sourcePosition.Y + CloneMaximumGroundDelta, candidate.Z);
        if (!Physics.Raycast(start, -Vector3.UnitY, out var hit, 2f * CloneMaximumGroundDelta, CloneQueryMask, QueryTriggerInteraction.Ignore)
            || hit.Normal.Y < CloneMinimumGroundNormalY
            || MathF.Abs(hit.Point.Y - sourcePosition.Y) > CloneMaximumGroundDelta)
        {
            return false;
        }
        var ground = hit.Point;
        if (!HasSupportedCloneFootprint(ground))
        {
            return false;
        }
        var lower = ground + new Vector3(0f, CloneGroundClearance + CloneCapsuleRadius, 0f);
        var upper = ground + new Vector3(0f, CloneCapsuleHeight - CloneCapsuleRadius, 0f);
        int count = Physics.OverlapCapsuleNonAlloc(lower, upper, CloneCapsuleRadius, CloneOverlapBuffer.AsSpan()!, CloneQueryMask, QueryTriggerInteraction.Ignore);
        if (count >= CloneOverlapBufferSize)
        {
            // A full buffer may hide more: blocked, and nothing stale is left for the next test.
            Array.Clear(CloneOverlapBuffer);
            return false;
        }
        bool blocked = false;
        for (int i = 0; i < count; i++)
        {
            blocked |= CloneOverlapBuffer[i] != null;
            CloneOverlapBuffer[i] = null;
        }
        if (blocked)
        {
            return false;
        }
        safePosition = ground;
        return true;
    }

    /// <summary>
    /// True when the ground carries a clone: four rays 0.22 to the world's right, left, front and back of the
    /// point, each from 0.55 above it straight down over 0.9, all hit ground no steeper than the normal limit
    /// within 0.35 of the point's height.
    /// </summary>
    public static bool HasSupportedCloneFootprint(Vector3 ground)
    {
        ReadOnlySpan<Vector3> sides = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var side in sides)
        {
            var start = ground + CloneFootprintOffset * side + new Vector3(0f, CloneFootprintRayLift, 0f);
            if (!Physics.Raycast(start, -Vector3.UnitY, out var hit, CloneFootprintRayLength, CloneQueryMask, QueryTriggerInteraction.Ignore)
                || hit.Normal.Y < CloneMinimumGroundNormalY
                || MathF.Abs(hit.Point.Y - ground.Y) > CloneFootprintHeightTolerance)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The clone's weapon id for <paramref name="selector"/>'s loadout, from this unit's cached weapon id (the
    /// fallback) and its weapon controller's default weapon (see the static form).
    /// </summary>
    public int ResolveCloneWeaponId(SkinSelector? selector, Weapon? sourceWeapon, out bool mappedCurrentWeapon)
    {
        var unit = Controller();
        int fallback = unit != null ? unit!.css.wepID : 0;
        var defaultWeapon = unit != null && unit!.wc != null ? unit.wc!.defaultWeapon : null;
        return ResolveCloneWeaponId(selector, sourceWeapon, defaultWeapon, fallback, out mappedCurrentWeapon);
    }

    /// <summary>
    /// The weapon id that gives a unit of <paramref name="selector"/>'s collection and skin the weapon the source
    /// holds. The fallback id when nothing better is known: a missing selector, weapon, collection or skin, a
    /// global fallback id that already names that weapon, a weapon not on the skin's list (one picked up) or a
    /// list that holds it under two templates. 0 (fists) for the source's default weapon on a skin that allows
    /// fists; else its distinct-name number on the list (plus 1 with fists). <paramref name="mappedCurrentWeapon"/>
    /// is true when the id names the very weapon the source holds, so its magazine may be carried over.
    /// </summary>
    public static int ResolveCloneWeaponId(SkinSelector? selector, Weapon? sourceWeapon, Weapon? defaultWeapon, int fallbackWeaponId, out bool mappedCurrentWeapon)
    {
        mappedCurrentWeapon = false;
        if (selector == null || sourceWeapon == null)
        {
            return fallbackWeaponId;
        }
        var collections = selector!.sc;
        if (collections is not { Length: > 0 } || (uint)selector.collectionNum >= (uint)collections.Length)
        {
            return fallbackWeaponId;
        }
        var collection = collections[selector.collectionNum];
        if (collection?.skins is not { Length: > 0 } skins)
        {
            return fallbackWeaponId;
        }
        var skin = (uint)selector.skinID < (uint)skins.Length ? skins[selector.skinID] : null;
        var designated = SkinSelector.ResolveSavedLoadoutWeapon(collections, collection, skin, fallbackWeaponId);
        bool same = SkinSelector.HaveSameGlobalWeaponIdentity(SkinSelector.WeaponOf(designated), sourceWeapon);
        if (same && SkinSelector.IsGlobalWeaponId(fallbackWeaponId))
        {
            mappedCurrentWeapon = true;
            return fallbackWeaponId;
        }
        if (skin?.WeightedWeapons is not { } list)
        {
            mappedCurrentWeapon = same;
            return fallbackWeaponId;
        }
        if (skin.allow_fists && defaultWeapon != null && ReferenceEquals(sourceWeapon, defaultWeapon))
        {
            mappedCurrentWeapon = true;
            return 0;
        }
        int match = -1;
        Transform? matchTemplate = null;
        bool ambiguous = false;
        cloneWeaponNames.Clear();
        foreach (var entry in list)
        {
            var weapon = SkinSelector.WeaponOf(entry?.weapon);
            if (weapon is null)
            {
                continue;
            }
            string name = weapon.name ?? "";
            int number = cloneWeaponNames.IndexOf(name);
            if (number < 0)
            {
                number = cloneWeaponNames.Count;
                cloneWeaponNames.Add(name);
            }
            if (!SkinSelector.HaveSameGlobalWeaponIdentity(weapon, sourceWeapon))
            {
                continue;
            }
            if (matchTemplate is null)
            {
                matchTemplate = entry!.weapon;
                match = number;
            }
            else if (!ReferenceEquals(matchTemplate, entry!.weapon))
            {
                ambiguous = true;
                break;
            }
        }
        cloneWeaponNames.Clear();
        if (matchTemplate is not null && !ambiguous)
        {
            mappedCurrentWeapon = true;
            return match + (skin.allow_fists ? 1 : 0);
        }
        mappedCurrentWeapon = same;
        return fallbackWeaponId;
    }

    /// <summary>
    /// The rounds loaded in <paramref name="weapon"/>'s magazine (never below 0) and which gun holds them: a
    /// hit-scan gun first, else a projectile gun. False, with None and 0, for no weapon or one without a gun.
    /// </summary>
    public static bool TryCaptureCurrentAmmo(Weapon? weapon, out CloneAmmoType type, out int count)
    {
        type = CloneAmmoType.None;
        count = 0;
        if (weapon == null)
        {
            return false;
        }
        if (weapon!.GetComponent<RaycastWeapon>() is { } raycast && raycast)
        {
            type = CloneAmmoType.Raycast;
            count = Math.Max(raycast.ammoClip, 0);
            return true;
        }
        if (weapon.GetComponent<ProjectileGunWeapon>() is { } gun && gun)
        {
            type = CloneAmmoType.Projectile;
            count = Math.Max(gun.ammoClip, 0);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A routine for the clone's <see cref="SaveAI"/>: one frame later, once the clone's weapon has loaded its
    /// own full magazine, sets that magazine to <paramref name="count"/> on the gun of <paramref name="type"/>;
    /// nothing when the clone or the weapon is gone or the weapon lacks that gun.
    /// </summary>
    public static IEnumerator ApplyCloneAmmoAfterInitialization(SaveAI? clone, Weapon? weapon, CloneAmmoType type, int count)
    {
        yield return null;
        if (clone == null || weapon == null)
        {
            yield break;
        }
        GunWeapon? gun = type switch
        {
            CloneAmmoType.Projectile => weapon!.GetComponent<ProjectileGunWeapon>(),
            CloneAmmoType.Raycast => weapon!.GetComponent<RaycastWeapon>(),
            _ => null,
        };
        if (gun != null)
        {
            gun!.ammoClip = count;
        }
    }

    /// <summary>Gives <paramref name="target"/> this unit's randomised look (used when the player takes the unit over).</summary>
    public void CopyRandomizedAppearanceTo(SkinSelector? target) => CopyRandomizedAppearance(target);

    /// <summary>
    /// Gives the skin visual that <paramref name="target"/> shows the look of the visual of the same name under
    /// <paramref name="sourceVisualRoot"/>: its direct child of that name, else the first randomizer of that name
    /// below it that is active in the scene. Nothing when the target shows no randomised visual; with no source
    /// found the target's own choices are cleared.
    /// </summary>
    public static void CopyRandomizedAppearance(SkinSelector? target, Transform? sourceVisualRoot)
    {
        if (target == null || target!.currentRoot == null)
        {
            return;
        }
        var body = target.currentRoot!;
        if ((uint)target.skinID >= (uint)body.ChildCount)
        {
            return;
        }
        var visual = body.GetChild(target.skinID);
        var into = visual.SceneObject.GetComponent<SkinRandomizer>();
        if (into == null)
        {
            return;
        }
        SkinRandomizer? from = null;
        if (sourceVisualRoot != null)
        {
            var named = sourceVisualRoot!.Find(visual.SceneObject.Name);
            from = named != null ? named!.SceneObject.GetComponent<SkinRandomizer>() : null;
            if (from == null)
            {
                cloneRandomizers.Clear();
                sourceVisualRoot.SceneObject.GetComponentsInChildren(cloneRandomizers, includeInactive: true);
                foreach (var candidate in cloneRandomizers)
                {
                    if (candidate.SceneObject.ActiveInHierarchy && candidate.SceneObject.Name == into!.SceneObject.Name)
                    {
                        from = candidate;
                        break;
                    }
                }
                cloneRandomizers.Clear();
            }
        }
        into!.CopyAppearanceFrom(from);
    }

    // The look of this unit: its level-of-detail owner's body, else this object.
    private void CopyRandomizedAppearance(SkinSelector? target)
    {
        var unit = Controller();
        var root = unit != null && unit!.aLOD != null ? unit.aLOD!.Transform : Transform;
        CopyRandomizedAppearance(target, root);
    }

    // The copy's health as the source's without battle scaling: its maximum, its current value within it and the
    // source's damage scale.
    private static void CopyCanonicalHealth(Health? source, Health copy)
    {
        BattleScaleCheats.TryGetCanonicalHealth(source, out float maximum, out float current);
        copy.startingHealth = maximum;
        copy.health = Math.Clamp(current, 0f, maximum);
        if (source != null)
        {
            copy.damageScale = source!.damageScale;
        }
    }

    // A copy that failed half-way goes at once, with the weapon it never equipped.
    private static void DiscardFailedCopy(SceneObject? copy, SaveAI? copySave)
    {
        if (copySave != null && copySave!.ai != null)
        {
            ZombieReanimationSpawner.DestroyLooseSpawnWeapon(copySave.ai);
        }
        if (copy != null)
        {
            copy!.SetActive(false);
            Destroy(copy);
        }
    }

    // The failure line, then the error: its message for a refusal of ours, everything for anything else.
    private static void LogCopyFailure(string message, Exception e)
    {
        Log.Error(e is InvalidOperationException ? message + " " + e.Message : message + "\n" + e, withStack: false);
    }
}
