using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>Where a staged rise stands after a tick.</summary>
public enum ZombieReanimationRiseStatus
{
    Running = 0,
    Completed = 1,
    Failed = 2,
}

/// <summary>
/// The staged rise of a zombie from its victim's corpse. The zombie unit stands hidden and frozen at the corpse
/// in the first pose of its weapon's animations while, over <see cref="RiseSeconds"/>, the corpse's own bones are
/// pulled from where they lie into that pose; then the victim's visual moves onto the zombie's skeleton, the
/// zombie's generated look goes, the corpse is switched off and the zombie's AI starts. Undone at any point by
/// <see cref="Cancel"/>: the corpse falls back to a ragdoll with its bodies' flags and the zombie is removed.
/// The infection owns it and ticks it once a frame. Main thread only.
/// </summary>
public sealed partial class ZombieReanimationRise
{
    /// <summary>Seconds of game time the corpse takes to stand up.</summary>
    public const float RiseSeconds = 0.6f;

    /// <summary>
    /// A corpse bone and the zombie bone of the same name, with the corpse bone's world pose when the rise began
    /// and its depth in its hierarchy (the bone included).
    /// </summary>
    public readonly record struct BoneBlend(Transform? corpseBone, Transform? targetBone, Vector3 startPosition, Quaternion startRotation, int hierarchyDepth);

    private readonly Transform spawnedRoot;
    private readonly AI spawnedAi;
    private readonly SkinSelector selector;
    private readonly Transform victimVisual;
    private readonly RagdollController corpseRagdoll;
    private readonly Transform? generatedVisual;
    private readonly BoneFollow? generatedBoneFollow;
    private readonly List<BoneBlend> blends;
    private readonly List<Rigidbody> corpseBodies = new();
    private readonly List<bool> corpseBodyKinematicStates = new(), corpseBodyCollisionStates = new();
    private readonly PuppetMaster? corpsePuppet;
    private readonly bool corpsePuppetWasEnabled;
    // The puppet's bodies are the corpse's own bones, which the blend places: moving them onto the puppet's
    // animated targets would undo the rise, so the puppet follows as it is.
    private readonly bool corpsePuppetBodiesBlended;
    private readonly PuppetAnimatorController? corpsePuppetController;
    private readonly bool corpsePuppetControllerWasEnabled;
    private readonly List<BipedIK> corpseIkWriters = new();
    private readonly List<bool> corpseIkWriterStates = new();
    private readonly List<Animator> corpseAnimators = new();
    private readonly List<bool> corpseAnimatorStates = new();
    private readonly List<Renderer> stagedRenderers = new();
    private readonly List<bool> stagedRendererStates = new();
    private readonly List<Collider> stagedColliders = new();
    private readonly List<bool> stagedColliderStates = new();
    private List<Renderer> stagedWeaponRenderers = new();
    private List<bool> stagedWeaponRendererStates = new();
    private List<Collider> stagedWeaponColliders = new();
    private List<bool> stagedWeaponColliderStates = new();
    private readonly List<Component> stagedPoseWriters = new();
    private readonly List<bool> stagedPoseWriterStates = new();
    private readonly Animator? stagedAnimator;
    private readonly AnimatorCullingMode previousCullingMode;
    private readonly float previousAnimatorSpeed = 1f;
    private readonly TargetPoint? stagedTargetPoint;
    private readonly bool stagedTargetPointWasEnabled;
    // The unit's start-up here does not switch its movement, avoidance and perception back on, so the rise gives
    // them back as they were.
    private readonly bool stagedMovementWasEnabled, stagedAvoidanceWasEnabled, stagedGridEntityWasEnabled;
    private readonly int victimCollectionNum, victimSkinID;
    private readonly int liveWeaponSelectionID;
    private readonly ZombieReanimationWeaponReservation? weaponReservation;
    private readonly ZombieReanimationWeaponRuntimeState? weaponRuntimeState;
    private readonly Transform? punchFallbackTemplate;
    private readonly ReanimatedZombieCombatProfile zombieCombatProfile;
    private readonly AiEnums.WalkBehaviour victimWalkBehaviour;
    private readonly int inheritedZombieTeamID;
    private float elapsed;
    private bool finished;
    private bool corpseStateMutated;
    private ZombieReanimationWeaponReveal? weaponReveal;

    // Scratch for gathering components under a root; the results are copied into the rise's own lists.
    private static readonly List<BipedIK> ikScratch = new();
    private static readonly List<Renderer> rendererScratch = new();
    private static readonly List<Collider> colliderScratch = new();

    /// <summary>
    /// The rise of <paramref name="spawnedRoot"/> from the corpse, staged: the corpse's animation and puppet off
    /// and its bodies kinematic, the zombie hidden, its AI, movement and perception off and its animator holding
    /// the first pose of its weapon. None when a part is missing or the skeletons cannot be paired bone by bone
    /// (see <see cref="BuildBoneBlends"/>). An error while staging restores the corpse and is raised again.
    /// </summary>
    public static ZombieReanimationRise? Create(Transform? spawnedRoot, AI? spawnedAi, SkinSelector? selector, Transform? victimVisual,
        RagdollController? corpseRagdoll, int victimCollectionNum, int victimSkinID, int liveWeaponSelectionID,
        ZombieReanimationWeaponReservation? weaponReservation, ZombieReanimationWeaponRuntimeState? weaponRuntimeState,
        Transform? punchFallbackTemplate, ReanimatedZombieCombatProfile zombieCombatProfile, AiEnums.WalkBehaviour victimWalkBehaviour,
        int inheritedZombieTeamID)
    {
        if (spawnedRoot == null || spawnedAi == null || selector == null || victimVisual == null || corpseRagdoll == null
            || ZombieSkeleton(selector) is not { bones.Length: > 0 } skeleton
            || victimVisual.SceneObject.GetComponent<BoneFollow>() == null)
        {
            return null;
        }
        var blends = BuildBoneBlends(corpseRagdoll, skeleton.bones);
        if (blends.Count == 0)
        {
            return null;
        }
        var rise = new ZombieReanimationRise(spawnedRoot, spawnedAi, selector, victimVisual, corpseRagdoll, blends, victimCollectionNum,
            victimSkinID, liveWeaponSelectionID, weaponReservation, weaponRuntimeState, punchFallbackTemplate, zombieCombatProfile,
            victimWalkBehaviour, inheritedZombieTeamID);
        try
        {
            rise.Stage();
        }
        catch
        {
            rise.RestoreCorpsePhysics();
            throw;
        }
        return rise;
    }

    // The zombie's animated skeleton: the bone list of its rig, which its skin selection binds every look to.
    private static BoneFollow? ZombieSkeleton(SkinSelector selector) => selector.myBones;

    /// <summary>
    /// Pairs the corpse's bones (its pose options' own bone list) with <paramref name="targets"/> index by index,
    /// sorted by hierarchy depth, parents first, list order kept among equal depths. Empty when a list is missing,
    /// the lengths differ, a bone is missing, or two bones' names differ. The first entry of each list is its rig's
    /// root, named after the rig that holds it ("RagdollRig", "Invis"), so it is paired by place, not by name.
    /// </summary>
    public static List<BoneBlend> BuildBoneBlends(RagdollController? ragdoll, Transform?[]? targets)
    {
        var result = new List<BoneBlend>();
        var own = ragdoll != null && ragdoll.ro != null && ragdoll.ro.selfBones != null ? ragdoll.ro.selfBones.bones : null;
        if (own is null || targets is null || own.Length != targets.Length)
        {
            return result;
        }
        for (int i = 0; i < own.Length; i++)
        {
            var corpseBone = own[i];
            var targetBone = targets[i];
            if (corpseBone == null || targetBone == null || (i > 0 && !string.Equals(corpseBone.Name, targetBone.Name, StringComparison.Ordinal)))
            {
                result.Clear();
                return result;
            }
            result.Add(new BoneBlend(corpseBone, targetBone, corpseBone.Position, corpseBone.Rotation, GetHierarchyDepth(corpseBone)));
        }
        // A stable insertion sort: parents are moved before their children, and equal depths keep the rig's order.
        for (int i = 1; i < result.Count; i++)
        {
            var blend = result[i];
            int j = i - 1;
            for (; j >= 0 && result[j].hierarchyDepth > blend.hierarchyDepth; j--)
            {
                result[j + 1] = result[j];
            }
            result[j + 1] = blend;
        }
        return result;
    }

    /// <summary>Number of transforms from <paramref name="bone"/> up to the top of its hierarchy, the bone included; 0 for none.</summary>
    public static int GetHierarchyDepth(Transform? bone)
    {
        int depth = 0;
        for (var t = bone; t != null; t = t.Parent)
        {
            depth++;
        }
        return depth;
    }

    private ZombieReanimationRise(Transform spawnedRoot, AI spawnedAi, SkinSelector selector, Transform victimVisual, RagdollController corpseRagdoll,
        List<BoneBlend> blends, int victimCollectionNum, int victimSkinID, int liveWeaponSelectionID,
        ZombieReanimationWeaponReservation? weaponReservation, ZombieReanimationWeaponRuntimeState? weaponRuntimeState,
        Transform? punchFallbackTemplate, ReanimatedZombieCombatProfile zombieCombatProfile, AiEnums.WalkBehaviour victimWalkBehaviour,
        int inheritedZombieTeamID)
    {
        this.spawnedRoot = spawnedRoot;
        this.spawnedAi = spawnedAi;
        this.selector = selector;
        this.victimVisual = victimVisual;
        this.corpseRagdoll = corpseRagdoll;
        this.blends = blends;
        this.victimCollectionNum = victimCollectionNum;
        this.victimSkinID = victimSkinID;
        this.liveWeaponSelectionID = liveWeaponSelectionID;
        this.weaponReservation = weaponReservation;
        this.weaponRuntimeState = weaponRuntimeState;
        this.punchFallbackTemplate = punchFallbackTemplate;
        this.zombieCombatProfile = zombieCombatProfile;
        this.victimWalkBehaviour = victimWalkBehaviour;
        this.inheritedZombieTeamID = inheritedZombieTeamID;

        foreach (var body in corpseRagdoll.rb)
        {
            if (body != null)
            {
                corpseBodies.Add(body);
            }
        }
        generatedVisual = selector.currentRoot;
        generatedBoneFollow = generatedVisual != null ? generatedVisual.SceneObject.GetComponent<BoneFollow>() : null;
        stagedAnimator = spawnedAi.anim;
        if (stagedAnimator != null)
        {
            previousCullingMode = stagedAnimator.CullingMode;
            previousAnimatorSpeed = stagedAnimator.Speed;
        }
        stagedTargetPoint = spawnedAi.selfTarget;
        stagedTargetPointWasEnabled = stagedTargetPoint != null && stagedTargetPoint.Enabled;
        stagedMovementWasEnabled = spawnedAi.pathAgent != null && spawnedAi.Movement is { enabled: true };
        stagedAvoidanceWasEnabled = spawnedAi.avoidanceAgent != null && spawnedAi.avoidanceAgent.Enabled;
        stagedGridEntityWasEnabled = spawnedAi.selfGridEntity != null && spawnedAi.selfGridEntity.Enabled;
        corpsePuppet = corpseRagdoll.puppet;
        corpsePuppetWasEnabled = corpsePuppet != null && corpsePuppet.Enabled;
        corpsePuppetBodiesBlended = corpsePuppet != null && PuppetBodiesAreBlended(corpsePuppet, blends);
        corpsePuppetController = corpseRagdoll.SceneObject.GetComponent<Dismember>()?.puppetController as PuppetAnimatorController
            ?? corpseRagdoll.SceneObject.GetComponent<PuppetAnimatorController>();
        corpsePuppetControllerWasEnabled = corpsePuppetController != null && corpsePuppetController.Enabled;
        Gather(corpseRagdoll.Transform, ikScratch, corpseIkWriters);
        corpseRagdoll.SceneObject.GetComponentsInChildren(corpseAnimators, includeInactive: true);
        Gather(spawnedRoot, rendererScratch, stagedRenderers);
        Gather(spawnedRoot, colliderScratch, stagedColliders);
        CaptureStates(stagedRenderers, stagedRendererStates);
        CaptureStates(stagedColliders, stagedColliderStates);
        if (spawnedAi.spawnWeapon is { } weapon && weapon != null)
        {
            Gather(weapon.Transform, rendererScratch, stagedWeaponRenderers);
            Gather(weapon.Transform, colliderScratch, stagedWeaponColliders);
            CaptureStates(stagedWeaponRenderers, stagedWeaponRendererStates);
            CaptureStates(stagedWeaponColliders, stagedWeaponColliderStates);
        }
        CollectStagedPoseWriters(spawnedRoot, spawnedAi, stagedPoseWriters);
        CaptureStates(stagedPoseWriters, stagedPoseWriterStates);
        CaptureStates(corpseIkWriters, corpseIkWriterStates);
        CaptureStates(corpseAnimators, corpseAnimatorStates);
        foreach (var body in corpseBodies)
        {
            corpseBodyKinematicStates.Add(body.IsKinematic);
            corpseBodyCollisionStates.Add(body.DetectCollisions);
        }
    }

    private static bool PuppetBodiesAreBlended(PuppetMaster puppet, List<BoneBlend> blends)
    {
        foreach (var muscle in puppet.muscles)
        {
            if (muscle?.body == null)
            {
                continue;
            }
            bool found = false;
            for (int i = 0; i < blends.Count && !found; i++)
            {
                found = ReferenceEquals(blends[i].corpseBone, muscle.body.Transform);
            }
            if (!found)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The root of the zombie unit.</summary>
    public Transform? SpawnedTransform => spawnedRoot;

    /// <summary>
    /// The components that write the zombie's pose after its animation, into <paramref name="into"/>: its upper-body
    /// aim when present, then every IK solver under its root (switched-off objects included).
    /// </summary>
    public static void CollectStagedPoseWriters(Transform? actorRoot, AI? actor, List<Component> into)
    {
        into.Clear();
        if (actor != null && actor.aimer != null)
        {
            into.Add(actor.aimer);
        }
        if (actorRoot == null)
        {
            return;
        }
        try
        {
            actorRoot.SceneObject.GetComponentsInChildren(ikScratch, includeInactive: true);
            foreach (var ik in ikScratch)
            {
                into.Add(ik);
            }
        }
        finally
        {
            ikScratch.Clear();
        }
    }

    private static void Gather<T>(Transform root, List<T> scratch, List<T> into) where T : Component
    {
        into.Clear();
        try
        {
            root.SceneObject.GetComponentsInChildren(scratch, includeInactive: true);
            into.AddRange(scratch);
        }
        finally
        {
            scratch.Clear();
        }
    }

    private void Stage()
    {
        corpseStateMutated = true;
        // The corpse stops animating itself: its pose is the rise's from now on.
        SetEnabled(corpseIkWriters, false);
        foreach (var animator in corpseAnimators)
        {
            if (animator != null)
            {
                animator.KeepAnimatorStateOnDisable = true;
                animator.Enabled = false;
            }
        }
        if (corpsePuppetController != null)
        {
            corpsePuppetController.Enabled = false;
        }
        if (corpsePuppet != null)
        {
            corpsePuppet.Enabled = false;
        }

        // The zombie stands unseen and untouchable, thinking and moving nothing.
        SetEnabled(stagedRenderers, false);
        SetEnabled(stagedColliders, false);
        SetEnabled(stagedWeaponRenderers, false);
        SetEnabled(stagedWeaponColliders, false);
        SetEnabled(stagedPoseWriters, false);
        spawnedAi.ResetPursuitTraversalForStaging();
        spawnedAi.Enabled = false;
        weaponReveal = spawnedRoot.SceneObject.AddComponent<ZombieReanimationWeaponReveal>();
        weaponReveal.Configure(spawnedAi, stagedWeaponRenderers, stagedWeaponRendererStates, stagedWeaponColliders, stagedWeaponColliderStates,
            stagedPoseWriters, stagedPoseWriterStates);
        if (spawnedAi.pathAgent != null && spawnedAi.Movement is { } movement)
        {
            movement.enabled = false;
        }
        if (spawnedAi.avoidanceAgent != null)
        {
            spawnedAi.avoidanceAgent.Enabled = false;
        }
        if (spawnedAi.selfGridEntity != null)
        {
            spawnedAi.selfGridEntity.Enabled = false;
        }
        if (stagedTargetPoint != null)
        {
            stagedTargetPoint.Enabled = false;
        }

        // The skeleton takes the first pose of its weapon's animations and holds it: the corpse's bones are
        // pulled towards that pose.
        if (stagedAnimator != null)
        {
            stagedAnimator.KeepAnimatorStateOnDisable = true;
            stagedAnimator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            if (spawnedAi.spawnWeapon is { } weapon && weapon != null && weapon.ac != null)
            {
                stagedAnimator.Controller = weapon.ac;
            }
            stagedAnimator.Enabled = true;
            stagedAnimator.Rebind();
            stagedAnimator.Update(0f);
            stagedAnimator.Speed = 0f;
        }

        foreach (var body in corpseBodies)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            body.DetectCollisions = true;
        }
    }

    /// <summary>
    /// Advances the rise by one frame of <paramref name="deltaTime"/> seconds (a zero or negative step adds
    /// nothing): every corpse bone moves along a smooth step from where it lay towards its zombie bone, the puppet
    /// follows, and the bodies take the pose. Completes at <see cref="RiseSeconds"/>. Failed once finished, or
    /// when the zombie, its AI, the victim's visual or the corpse is gone (the rise is then undone).
    /// </summary>
    public ZombieReanimationRiseStatus Tick(float deltaTime)
    {
        if (finished)
        {
            return ZombieReanimationRiseStatus.Failed;
        }
        if (spawnedRoot == null || spawnedAi == null || victimVisual == null || corpseRagdoll == null)
        {
            Cancel();
            return ZombieReanimationRiseStatus.Failed;
        }
        elapsed = MathF.Min(elapsed + MathF.Max(deltaTime, 0f), RiseSeconds);
        float s = SmoothStep(elapsed / RiseSeconds);
        for (int i = 0; i < blends.Count; i++)
        {
            var blend = blends[i];
            if (blend.corpseBone == null || blend.targetBone == null)
            {
                continue;
            }
            var position = blend.startPosition + s * (blend.targetBone.Position - blend.startPosition);
            var rotation = Quaternion.Slerp(blend.startRotation, blend.targetBone.Rotation, s);
            blend.corpseBone.SetPositionAndRotation(position, rotation);
        }
        if (corpsePuppet != null && corpsePuppet.IsPuppetInitialized && !corpsePuppetBodiesBlended)
        {
            corpsePuppet.MoveToTarget();
        }
        corpseRagdoll.SyncKinematicPoseToPhysics();
        if (elapsed < RiseSeconds)
        {
            return ZombieReanimationRiseStatus.Running;
        }
        bool completed;
        try
        {
            completed = Complete();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Sorvik.Engine.Diagnostics.Log.Error($"The zombie rise of '{spawnedRoot.Name}' could not complete: {e.Message}");
            completed = false;
        }
        if (!completed)
        {
            Cancel();
            return ZombieReanimationRiseStatus.Failed;
        }
        finished = true;
        ZombieStats.CountRise();
        return ZombieReanimationRiseStatus.Completed;
    }

    /// <summary>The rise's blend factor at a ratio of its length: 3x² − 2x³ on the ratio clamped to 0..1.</summary>
    public static float SmoothStep(float ratio)
    {
        float x = Math.Clamp(ratio, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>
    /// Undoes the rise: the corpse falls back to a ragdoll with its bodies' flags and its animation as they were,
    /// a reserved weapon drops as usual, and the zombie (with a spawn weapon it never held) is removed. Safe to
    /// call more than once.
    /// </summary>
    public void Cancel()
    {
        if (finished)
        {
            return;
        }
        finished = true;
        RestoreCorpsePhysics();
        if (weaponReservation != null)
        {
            weaponReservation.ReleaseToNormalDrop();
        }
        if (spawnedRoot != null)
        {
            spawnedRoot.SceneObject.SetActive(false);
        }
        if (spawnedAi != null)
        {
            ZombieReanimationSpawner.DestroyLooseSpawnWeapon(spawnedAi);
        }
        if (spawnedRoot != null)
        {
            EngineObject.Destroy(spawnedRoot.SceneObject);
        }
        ZombieStats.CountRiseFailure();
    }

    private void RestoreCorpsePhysics()
    {
        if (!corpseStateMutated || corpseRagdoll == null)
        {
            return;
        }
        corpseStateMutated = false;
        corpseRagdoll.SyncKinematicPoseToPhysics();
        if (corpseRagdoll.puppet != null)
        {
            corpseRagdoll.ResetPuppetPoseHandoffVelocities();
        }
        corpseRagdoll.set_velocity_zero();
        int n = Math.Min(corpseBodies.Count, Math.Min(corpseBodyKinematicStates.Count, corpseBodyCollisionStates.Count));
        for (int i = 0; i < n; i++)
        {
            var body = corpseBodies[i];
            if (body == null)
            {
                continue;
            }
            body.DetectCollisions = corpseBodyCollisionStates[i];
            body.IsKinematic = corpseBodyKinematicStates[i];
            if (!body.IsKinematic)
            {
                body.WakeUp();
            }
        }
        if (corpsePuppet != null)
        {
            corpsePuppet.Enabled = corpsePuppetWasEnabled;
        }
        if (corpsePuppetController != null)
        {
            corpsePuppetController.Enabled = corpsePuppetControllerWasEnabled;
        }
        RestoreStates(corpseAnimators, corpseAnimatorStates);
        RestoreStates(corpseIkWriters, corpseIkWriterStates);
    }
}
