using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

// Making fire patches: where a patch sits, what it burns and in whose name. Shared by the flame emitters and the
// incendiary shots.
public sealed partial class FireFlameThrowerDamage
{
    /// <summary>Name of the hidden inactive object new patches are built under.</summary>
    public const string StagingRootName = "Inactive Fire Patch Staging";

    private static SceneObject? inactiveFirePatchStagingRoot;
    private static int stagingRootGeneration = -1;
    private static readonly List<Collider> attachmentColliders = new(32);

    /// <summary>
    /// Makes one fire patch of <paramref name="patchTemplate"/> on <paramref name="target"/> at
    /// <paramref name="worldPosition"/> (world space) and enters it in the fire registry; returns whether one was
    /// made. A dead unit without a ragdoll gets none; on a ragdoll corpse the patch burns without damage, marks
    /// the body burnt and ends its zombie infection. The patch is built under the inactive staging root, so none
    /// of its parts start before it is placed, scaled, attached and registered; then it moves to the active
    /// scene. <paramref name="fireActionContext"/> is accepted and not used.
    /// </summary>
    public static bool TryCreateSingleFirePatch(ObjectTemplate? patchTemplate, Weapon? sourceWeapon, Transform? target, Collider? hitCollider,
        Vector3 worldPosition, Vector3 surfaceNormal, ContinousDamageSourceSnapshot sourceSnapshot, SorvikActionContext? fireActionContext = null)
    {
        using var scope = placementMarker.Auto();
        if (patchTemplate is null || target == null)
        {
            return false;
        }
        var key = GetFireRegistryKey(target);
        if (key == null)
        {
            return false;
        }
        var root = target!.Root;
        var rootObject = root.SceneObject;
        var health = rootObject.GetComponent<Health>();
        var ai = health is not null ? health.ai : rootObject.GetComponent<AI>();
        var controller = rootObject.GetComponent<RagdollController>();
        var dismember = rootObject.GetComponent<Dismember>();
        bool victimDead = health is not null ? health.isDead() : ai != null && ai!.died;
        bool corpse = controller is not null && (controller.isDead || (health is null && ai == null && dismember is not null));
        if (victimDead && controller is null)
        {
            return false;
        }

        var patch = patchTemplate.Instantiate(GetInactiveFirePatchStagingRoot());
        patch.Transform.SetPositionAndRotation(worldPosition, Quaternion.Identity);
        var cheatSource = sourceSnapshot.CombatCheatSource;
        float scale = cheatSource.IsCaptured ? cheatSource.BattlePresentationScale : BattleScaleCheats.GetCurrentWeaponPresentationScale(sourceWeapon);
        BattleScaleCheats.ApplyToSpawnedEffect(patch, scale);

        var attachment = ResolveInitialAttachment(target, hitCollider, worldPosition, out var resolved);
        if (!ReferenceEquals(resolved, hitCollider))
        {
            worldPosition = ProjectToColliderSurface(resolved, worldPosition, surfaceNormal);
            surfaceNormal = resolved is not null ? worldPosition - resolved.Bounds.Center : Vector3.UnitY;
        }

        if (patch.GetComponent<FlameEffectScript>() is { } flame)
        {
            flame.Initialize(attachment, resolved, worldPosition, surfaceNormal);
            RegisterFirePatch(key, flame, corpse || victimDead, false);
            health?.MarkBurnExposure();
            if (corpse && dismember is not null)
            {
                ZombieInfection.CancelForFire(dismember.Transform.Root);
                dismember.ApplySurfaceOverlayToFamily(DeathOverlayKind.Crisp);
            }
        }
        if (patch.GetComponent<ContinousDamageTransform>() is { } burn)
        {
            burn.target = target;
            burn.ConfigureDamageSource(sourceWeapon, sourceSnapshot);
            burn.Enabled = rootObject.GetComponent<TakeDamage>() is not null && !corpse;
        }

        patch.Transform.SetParent(null, worldPositionStays: true);
        SceneManager.MoveObjectToScene(patch, SceneManager.ActiveScene);
        FireStats.CountPatch();
        return true;
    }

    /// <summary>
    /// The transform a new patch follows and the collider it sits on (<paramref name="resolvedCollider"/>): the
    /// hit collider's transform, or the target without one. A flame that struck the victim's held weapon moves
    /// to the body collider whose closest point is nearest <paramref name="worldPosition"/>. A body part that
    /// stands for another after dismemberment gives that other.
    /// </summary>
    public static Transform? ResolveInitialAttachment(Transform? target, Collider? hitCollider, Vector3 worldPosition, out Collider? resolvedCollider)
    {
        resolvedCollider = hitCollider;
        if (target == null)
        {
            return null;
        }
        var root = target!.Root;
        if (root.SceneObject.GetComponent<AI>() is { } ai && ai && ai.weapon is { } held && held && hitCollider is not null && hitCollider
            && hitCollider.Transform.IsChildOf(held.Transform))
        {
            var heldTransform = held.Transform;
            Collider? nearest = null;
            float best = float.PositiveInfinity;
            attachmentColliders.Clear();
            root.SceneObject.GetComponentsInChildren(attachmentColliders, includeInactive: false);
            for (int i = 0; i < attachmentColliders.Count; i++)
            {
                var c = attachmentColliders[i];
                if (!IsUsableSurfaceCollider(c) || !ColliderClosestPointUtility.SupportsExactClosestPoint(c) || c.Transform.IsChildOf(heldTransform))
                {
                    continue;
                }
                float d = Vector3.DistanceSquared(c.ClosestPoint(worldPosition), worldPosition);
                if (d < best)
                {
                    best = d;
                    nearest = c;
                }
            }
            attachmentColliders.Clear();
            resolvedCollider = nearest;
        }
        var attachment = resolvedCollider is not null ? resolvedCollider.Transform : target;
        if (attachment.SceneObject.GetComponent<DismembermentConnection>() is { } connection && connection.overrideTransform != null)
        {
            return connection.overrideTransform;
        }
        return attachment;
    }

    /// <summary>
    /// The point on <paramref name="collider"/>'s surface facing <paramref name="preferredDirection"/> (else facing
    /// away from the collider's centre through <paramref name="referencePoint"/>, else up), world space; the
    /// reference point itself when the collider is not a usable surface or has no exact closest point.
    /// </summary>
    public static Vector3 ProjectToColliderSurface(Collider? collider, Vector3 referencePoint, Vector3 preferredDirection)
    {
        if (!IsUsableSurfaceCollider(collider) || !ColliderClosestPointUtility.SupportsExactClosestPoint(collider))
        {
            return referencePoint;
        }
        var bounds = collider!.Bounds;
        var d = preferredDirection;
        if (d.LengthSquared() < 0.0001f)
        {
            d = referencePoint - bounds.Center;
        }
        if (d.LengthSquared() < 0.0001f)
        {
            d = Vector3.UnitY;
        }
        d = Normalized(d);
        var probe = bounds.Center + d * (bounds.Extents.Length() + 0.25f);
        return collider.ClosestPoint(probe);
    }

    /// <summary>True for a collider that exists, is enabled, is not a trigger and whose object is active in the hierarchy.</summary>
    public static bool IsUsableSurfaceCollider(Collider? candidate) =>
        candidate is not null && candidate && candidate.Enabled && !candidate.IsTrigger && candidate.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The inactive object (named <see cref="StagingRootName"/>, kept across scene loads) new patches are built
    /// under; made on first use and again after it was destroyed or the runtime was reset.
    /// </summary>
    public static Transform GetInactiveFirePatchStagingRoot()
    {
        if (inactiveFirePatchStagingRoot is null || !inactiveFirePatchStagingRoot || stagingRootGeneration != EngineRuntime.Generation)
        {
            var staging = new SceneObject(StagingRootName);
            staging.SetActive(false);
            EngineObject.DontDestroyOnLoad(staging);
            inactiveFirePatchStagingRoot = staging;
            stagingRootGeneration = EngineRuntime.Generation;
        }
        return inactiveFirePatchStagingRoot.Transform;
    }
}
