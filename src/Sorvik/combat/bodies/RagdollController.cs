using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// Sits on the root of every ragdoll: holds its body parts and rigid bodies and switches them between kinematic
/// and dynamic, answers which body part a hit belongs to, pushes the dead body when it is hit, and after death
/// checks at intervals whether the corpse has come to rest; a corpse at rest is stripped to its visual meshes.
/// Main thread only.
/// </summary>
public sealed partial class RagdollController : TakeDamage, Sorvik.Core.IDeathPushRagdoll
{
    /// <summary>One entry per body part; entry 0 is the top-level part (the hips) and is never severed.</summary>
    public List<PuppetConnection> connections = new();
    /// <summary>An extra collider around the neck, or none.</summary>
    public Collider? neckCollider;
    /// <summary>The muscle-driven puppet of an active ragdoll; plain ragdolls have none.</summary>
    public PuppetMaster? puppet;
    /// <summary>Every rigid body of the ragdoll; empty slots are skipped.</summary>
    public Rigidbody?[] rb = [];
    public float battleScaleFactor = 1f;
    /// <summary>The pending zombie infection bound to this corpse, or none.</summary>
    public Zombies.ZombieInfection? zombieInfectionController;
    /// <summary>The corpse was handed to physics; dead-body pushes act only then.</summary>
    public bool isDead;

    /// <inheritdoc/>
    public bool IsDeadRagdoll => isDead;

    /// <inheritdoc/>
    public Transform DeathSearchRoot =>
        connections is { Count: > 0 } && connections[0].RB_Transform is { } first && first ? first : Transform.Root;

    /// <inheritdoc/>
    public Rigidbody? FirstBody => getClosestRb(null);

    /// <inheritdoc/>
    void Sorvik.Core.IDeathPushRagdoll.PromoteForInitialImpulse(Rigidbody body) =>
        TemporaryDeathLimbCollisionMode.PromoteForInitialImpulse(body);

    public bool isChecking;
    /// <summary>Level time from which the next settle check acts.</summary>
    public float preCheckTime;
    /// <summary>Settle speed threshold, metres per second; grows by half after every failed check.</summary>
    public float forceSleep = 0.03f;
    public Vector3 lastSettlePosition;
    public float lastSettleLook = float.NegativeInfinity;
    public float airborneSince = -1f;
    public bool soldiersIgnored;
    public int soldierWaits;
    public Vector3[]? settlePositions;
    public float[]? settleReach;
    public int supportDeferrals;
    /// <summary>The ragdoll's pose options.</summary>
    public ragdollOptions? ro;
    /// <summary>How the ragdoll was made when it belongs to the <see cref="RagdollPool"/>; none otherwise.</summary>
    internal RagdollPool.Layout? pooled;

    private static int externalImpactDamageDispatchDepth;
    private static readonly List<Collider> settleShapes = new(4);

    static RagdollController()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            externalImpactDamageDispatchDepth = 0;
            settleShapes.Clear();
        });
    }

    /// <summary>Open external-impact scopes (while above 0 no dead-body push happens).</summary>
    public static int ExternalImpactDamageDispatchDepth => externalImpactDamageDispatchDepth;

    /// <summary>Scope opened by a caller that pushes ragdoll bodies itself around its damage dispatch; dispose it on every path.</summary>
    public sealed class ExternalImpactDamageDispatchScope : IDisposable
    {
        private bool disposed;

        internal ExternalImpactDamageDispatchScope() => externalImpactDamageDispatchDepth++;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            externalImpactDamageDispatchDepth = Math.Max(0, externalImpactDamageDispatchDepth - 1);
        }
    }

    /// <summary>Opens an external-impact scope: while any is open, <see cref="take_damage"/> does nothing on every ragdoll.</summary>
    public static ExternalImpactDamageDispatchScope UseExternalImpactForDamageDispatch() => new();

    // ---- Body state ----

    /// <summary>Every body becomes kinematic.</summary>
    public void rb_kin()
    {
        foreach (var b in rb)
        {
            if (b != null)
            {
                b!.IsKinematic = true;
            }
        }
    }

    /// <summary>The physics takes the nodes' current pose, then every body becomes dynamic.</summary>
    public void rb_unkin()
    {
        if (rb is null)
        {
            return;
        }
        SyncKinematicPoseToPhysics();
        foreach (var b in rb)
        {
            if (b != null)
            {
                b!.IsKinematic = false;
            }
        }
    }

    /// <summary>Each body's simulated pose is set from its node's world pose.</summary>
    public void SyncKinematicPoseToPhysics()
    {
        foreach (var b in rb)
        {
            if (b != null)
            {
                b!.SyncPoseFromTransform();
            }
        }
    }

    /// <summary>Linear and angular velocity of every dynamic body become zero.</summary>
    public void set_velocity_zero()
    {
        foreach (var b in rb)
        {
            if (b != null && !b!.IsKinematic)
            {
                b.Velocity = Vector3.Zero;
                b.AngularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Layer of the first body, or of this node without one.</summary>
    public int rb_get_layer()
    {
        foreach (var b in rb)
        {
            if (b != null)
            {
                return b!.SceneObject.Layer;
            }
        }
        return SceneObject.Layer;
    }

    /// <summary>Puts every body on layer <paramref name="l"/>.</summary>
    public void rb_set_layer(int l)
    {
        foreach (var b in rb)
        {
            if (b != null)
            {
                b!.SceneObject.Layer = l;
            }
        }
    }

    /// <summary>Enables every collider under the controller, inactive ones included.</summary>
    public void EC() => EDCollider(true);

    /// <summary>Disables every collider under the controller, inactive ones included.</summary>
    public void DC() => EDCollider(false);

    private void EDCollider(bool enabled)
    {
        var list = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var c in list)
        {
            c.Enabled = enabled;
        }
    }

    /// <summary>Fills <see cref="rb"/> with the active bodies under the controller.</summary>
    public void gather_rb() => rb = SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: false).ToArray();

    /// <summary>Sets each connection's body node to its body's node.</summary>
    public void getRBTransform()
    {
        foreach (var c in connections)
        {
            if (c.puppetBody != null)
            {
                c.RB_Transform = c.puppetBody!.Transform;
            }
        }
    }

    // ---- Pose hand-off (active ragdolls; a plain ragdoll has no puppet) ----

    /// <summary>Rotations of a puppet's joint bodies relative to their animated targets, one per muscle.</summary>
    public sealed record PuppetTargetPoseAlignment(PuppetMaster puppet, Quaternion[] bodyRotationsRelativeToTargets);

    // PERF: the alignment a death captures, made with the first capture (the pool's, as it makes the ragdoll) and
    // written over by later ones, so a death on a pooled ragdoll allocates none.
    private PuppetTargetPoseAlignment? capturedAlignment;

    /// <summary>
    /// For every muscle, its joint body's rotation relative to its animated target (inverse target rotation times
    /// body rotation); none without a puppet, without muscles, or when a muscle lacks its joint body or target.
    /// The ragdoll's one alignment is answered each time, rewritten by the capture.
    /// </summary>
    public PuppetTargetPoseAlignment? CapturePuppetTargetPoseAlignment()
    {
        if (puppet == null || puppet.muscles is not { Length: > 0 } muscles)
        {
            return null;
        }
        for (int i = 0; i < muscles.Length; i++)
        {
            if (muscles[i]?.body == null || muscles[i].target == null)
            {
                return null;
            }
        }
        if (capturedAlignment is null || !ReferenceEquals(capturedAlignment.puppet, puppet)
            || capturedAlignment.bodyRotationsRelativeToTargets.Length != muscles.Length)
        {
            capturedAlignment = new PuppetTargetPoseAlignment(puppet, new Quaternion[muscles.Length]);
        }
        var relative = capturedAlignment.bodyRotationsRelativeToTargets;
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            relative[i] = Quaternion.Normalize(Quaternion.Inverse(m.target!.Rotation) * m.body!.Rotation);
        }
        return capturedAlignment;
    }

    /// <summary>
    /// Puts every muscle's joint body at its target's position with the target's rotation times the recorded
    /// relative rotation, on the node and on its rigid body, then syncs the bodies. The targets first take the
    /// pose applied to this ragdoll's bones (<see cref="CopyPoseOntoPuppetTargets"/>). False (nothing moved) when the
    /// alignment is none, belongs to another puppet, has another length than the muscles, or a muscle lacks its
    /// joint body or target.
    /// </summary>
    public bool SnapPuppetToTargetPose(PuppetTargetPoseAlignment? alignment)
    {
        if (alignment is null || puppet == null || !ReferenceEquals(alignment.puppet, puppet))
        {
            return false;
        }
        var muscles = puppet.muscles;
        var relative = alignment.bodyRotationsRelativeToTargets;
        if (muscles is null || relative is null || relative.Length != muscles.Length)
        {
            return false;
        }
        for (int i = 0; i < muscles.Length; i++)
        {
            if (muscles[i]?.body == null || muscles[i].target == null)
            {
                return false;
            }
        }
        CopyPoseOntoPuppetTargets();
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            var rotation = Quaternion.Normalize(m.target!.Rotation * relative[i]);
            m.body!.Transform.SetPositionAndRotation(m.target.Position, rotation);
            m.body.SyncPoseFromTransform();
        }
        SyncKinematicPoseToPhysics();
        return true;
    }

    /// <summary>
    /// The target rig takes the pose just applied to this ragdoll's own bones, bone by bone in rig order, so the
    /// puppet starts from the pose of death and its animation takes over from there; the feet's IK targets go where
    /// the feet stand. Nothing without both bone lists of one length.
    /// </summary>
    private void CopyPoseOntoPuppetTargets()
    {
        var targets = puppet!.targetBones;
        var own = ro != null && ro.selfBones != null ? ro.selfBones.bones : null;
        if (own is null || targets.Length == 0 || own.Length != targets.Length)
        {
            return;
        }
        for (int i = 0; i < own.Length; i++)
        {
            if (own[i] != null && targets[i] != null)
            {
                targets[i]!.SetPositionAndRotation(own[i]!.Position, own[i]!.Rotation);
            }
        }
        // A foot driven by IK stays where it stood at death.
        if (GetComponent<BipedIK>() is { } ik)
        {
            PlantFoot(ik.leftFoot);
            PlantFoot(ik.rightFoot);
        }
    }

    private static void PlantFoot(LimbSolver foot)
    {
        if (foot.target != null && foot.bone3 != null)
        {
            foot.target.SetPositionAndRotation(foot.bone3.Position, foot.bone3.Rotation);
        }
    }

    /// <summary>
    /// After the puppet was switched on: an initiated puppet's muscles with both a body and a target lose their
    /// velocities and velocity samples and the puppet stores its target-mapped state; the bodies are then synced
    /// to their nodes in any case.
    /// </summary>
    public void ResetPuppetPoseHandoffVelocities()
    {
        if (puppet != null && puppet.IsPuppetInitialized)
        {
            var muscles = puppet.muscles;
            for (int i = 0; i < muscles.Length; i++)
            {
                var m = muscles[i];
                if (m?.body == null || m.target == null || m.body.IsKinematic)
                {
                    continue;
                }
                m.body.Velocity = Vector3.Zero;
                m.body.AngularVelocity = Vector3.Zero;
            }
            puppet.ClearMuscleVelocitySamples();
            puppet.SampleTargetMappedState();
        }
        SyncKinematicPoseToPhysics();
    }

    // ---- Lookup ----

    /// <summary>Index of the first connection whose body, body node or animated bone bears the name; -1 when none.</summary>
    public int GetConnectionByName(string? name)
    {
        if (string.IsNullOrEmpty(name) || connections is null)
        {
            return -1;
        }
        for (int i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            if ((c.puppetBody != null && c.puppetBody!.Name == name) || (c.RB_Transform != null && c.RB_Transform!.Name == name)
                || (c.invisTransform != null && c.invisTransform!.Name == name))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The connection's rigid body (looked up on its node and kept when missing); none out of range.</summary>
    public Rigidbody? GetConnectionBody(int index)
    {
        if (connections is null || (uint)index >= (uint)connections.Count)
        {
            return null;
        }
        var c = connections[index];
        if (c.puppetBody == null && c.RB_Transform != null)
        {
            c.puppetBody = c.RB_Transform!.SceneObject.GetComponent<Rigidbody>();
        }
        return c.puppetBody == null ? null : c.puppetBody;
    }

    /// <summary>The connection named like the hit (worn attachments name no anatomy on a corpse yet).</summary>
    public int GetConnectionForHitTransform(Transform? hit) => hit == null ? -1 : GetConnectionByName(hit!.Name);

    /// <summary>True with the body part's rigid body when the hit resolves to a connection.</summary>
    public bool TryResolveImpactBody(Transform? hit, out Rigidbody? body) => TryResolveImpactBody(hit, out body, out _);

    /// <summary>
    /// Resolves a hit to a body part: by the node standing in for an extra collider, by the part's own nodes
    /// (walking up from the hit), by the animated rig's bone of the same index, and by name.
    /// </summary>
    public bool TryResolveImpactBody(Transform? hit, out Rigidbody? body, out int connectionIndex)
    {
        body = null;
        connectionIndex = -1;
        if (hit == null || connections is null)
        {
            return false;
        }
        var effective = hit!;
        if (hit.SceneObject.GetComponent<DismembermentConnection>() is { overrideTransform: { } over } && over != null)
        {
            effective = over;
        }
        int index = ReferenceStep(effective);
        if (index < 0 && !ReferenceEquals(effective, hit))
        {
            index = ReferenceStep(hit);
        }
        if (index < 0 && ro != null && ro!.selfBones != null && ro.invisAnimBones != null)
        {
            int bone = BoneIndexUpwards(ro.invisAnimBones!.bones, effective);
            if (bone < 0)
            {
                bone = BoneIndexUpwards(ro.invisAnimBones.bones, hit);
            }
            var self = ro.selfBones!.bones;
            if ((uint)bone < (uint)self.Length && self[bone] != null)
            {
                index = ReferenceStep(self[bone]!);
            }
        }
        if (index < 0)
        {
            index = NameStep(effective);
            if (index < 0 && !ReferenceEquals(effective, hit))
            {
                index = NameStep(hit);
            }
        }
        if (index < 0)
        {
            return false;
        }
        connectionIndex = index;
        body = GetConnectionBody(index);
        return body != null;
    }

    private int ReferenceStep(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            for (int i = 0; i < connections.Count; i++)
            {
                var c = connections[i];
                if (ReferenceEquals(c.invisTransform, t) || ReferenceEquals(c.RB_Transform, t) || (c.puppetBody != null && ReferenceEquals(c.puppetBody!.Transform, t)))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    private int NameStep(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            int i = GetConnectionByName(t.Name);
            if (i >= 0)
            {
                return i;
            }
        }
        return -1;
    }

    private static int BoneIndexUpwards(Transform?[] bones, Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            int i = Array.IndexOf(bones, t);
            if (i >= 0)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Name of the body node the hit resolves to, else of its rigid body, else the hit's own name, else "".</summary>
    public string GetImpactBodyName(Transform? hit)
    {
        int index = -1;
        if (!TryResolveImpactBody(hit, out _, out index))
        {
            index = GetConnectionForHitTransform(hit);
        }
        if ((uint)index < (uint)connections.Count)
        {
            var c = connections[index];
            if (c.RB_Transform != null)
            {
                return c.RB_Transform!.Name;
            }
            if (GetConnectionBody(index) is { } b)
            {
                return b.Name;
            }
        }
        return hit == null ? "" : hit!.Name;
    }

    /// <summary>The first rigid body on the hit or its ancestors; the ragdoll's first body when there is none.</summary>
    public Rigidbody? getClosestRb(Transform? hit)
    {
        var found = hit == null ? null : GetNearestRBUpwards(hit, includeSelf: true);
        if (found != null)
        {
            return found;
        }
        foreach (var b in rb)
        {
            if (b != null)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>The first rigid body on <paramref name="t"/> (when <paramref name="includeSelf"/>) or its ancestors.</summary>
    public static Rigidbody? GetNearestRBUpwards(Transform? t, bool includeSelf)
    {
        for (var n = t == null ? null : includeSelf ? t : t!.Parent; n != null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<Rigidbody>() is { } b)
            {
                return b;
            }
        }
        return null;
    }

    // ---- Impacts ----

    /// <summary>
    /// The dead-body push: the body the hit part resolves to (else the nearest body above it, else the first)
    /// takes an impulse of the damage, clamped to 30 times its mass, along the normalised direction at the point.
    /// Slots: 0 damage, 1 point, 2 direction, 4 hit part.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!isDead || externalImpactDamageDispatchDepth > 0 || arr is null)
        {
            return;
        }
        var hit = arr.Length > 4 ? arr[4] as Transform : null;
        if (!TryResolveImpactBody(hit, out var body))
        {
            body = getClosestRb(hit);
        }
        if (body == null)
        {
            return;
        }
        float damage = arr.Length > 0 && arr[0] is float f ? f : 0f;
        var point = arr.Length > 1 && arr[1] is Vector3 p ? p : body!.Position;
        var direction = arr.Length > 2 && arr[2] is Vector3 d ? d : Vector3.Zero;
        // A frozen corpse still waiting kinematic keeps the push for the moment it turns dynamic.
        if (body!.IsKinematic && Transform.Root.SceneObject.GetComponent<Cheats.FreezeTagRagdollState>() is { } frozen)
        {
            frozen.QueueDeathImpulse(damage, point, direction);
            return;
        }
        body.AddForceAtPosition(PushImpulse(damage, direction, body.Mass), point, ForceMode.Impulse);
    }

    /// <summary>The impulse of a dead-body push: damage clamped to ±30 × mass, along the direction (zero when it is shorter than 0.00001).</summary>
    public static Vector3 PushImpulse(float damage, Vector3 direction, float mass)
    {
        float limit = 30f * mass;
        float clamped = float.IsFinite(damage) ? Math.Clamp(damage, -limit, limit) : 0f;
        float length = direction.Length();
        var unit = length > 0.00001f && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return unit * clamped;
    }

    // ---- Battle scale ----

    /// <summary>The scale the ragdoll has now.</summary>
    public float BattleScaleFactor => battleScaleFactor;

    /// <summary>Whether the ragdoll takes the titan factor (the controlled player's corpse and the parts severed from it).</summary>
    public bool BattleScaleTitanEligible => GetComponent<Sorvik.Combat.Cheats.BattleScaleRagdollState>() is { } state && state.TitanEligible;

    public void SetBattleScaleFactorFromState(float scale) => battleScaleFactor = scale;

    /// <summary>Gives the ragdoll a battle scale (not a positive finite number: 1): its scale, masses and joint frames follow from its authored state.</summary>
    public void ApplyBattleScale(float scale) => ApplyBattleScale(scale, BattleScaleTitanEligible);

    public void ApplyBattleScale(float scale, bool titanEligible)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            scale = 1f;
        }
        var state = GetComponent<Sorvik.Combat.Cheats.BattleScaleRagdollState>() ?? SceneObject.AddComponent<Sorvik.Combat.Cheats.BattleScaleRagdollState>();
        state.Initialize(this, battleScaleFactor, titanEligible);
        state.ApplyExplicitScale(scale);
        battleScaleFactor = scale;
    }

    /// <summary>Records the ragdoll's battle-scale state while it is made ahead for a pool, so its first death allocates nothing for it.</summary>
    internal void PrepareBattleScale()
    {
        var state = GetComponent<Sorvik.Combat.Cheats.BattleScaleRagdollState>() ?? SceneObject.AddComponent<Sorvik.Combat.Cheats.BattleScaleRagdollState>();
        state.PrepareForPool(this, battleScaleFactor);
    }

    // ---- Reuse ----

    /// <summary>The corpse state goes back to that of a ragdoll just made (its bodies are reset by the pool).</summary>
    internal void ResetForReuse()
    {
        settleCheck?.Stop();
        isDead = false;
        isChecking = false;
        preCheckTime = 0f;
        forceSleep = 0.03f;
        lastSettlePosition = Vector3.Zero;
        lastSettleLook = float.NegativeInfinity;
        airborneSince = -1f;
        soldiersIgnored = false;
        soldierWaits = 0;
        settleRemembered = false;
        supportDeferrals = 0;
        zombieInfectionController = null;
        battleScaleFactor = 1f;
        GetComponent<Sorvik.Combat.Cheats.BattleScaleRagdollState>()?.ReleaseForReuse();
        FailedChecks = 0;
        if (ro != null)
        {
            ro!.invisAnimBones = null;
        }
        if (GetComponent<Dismember>() is { } dismember)
        {
            dismember.ResetForReuse();
        }
        // A fire death's flail belongs to the corpse it burned on, not to the next death that takes this ragdoll.
        if (GetComponent<Sorvik.Core.IFireDeathFlail>() is Component flail)
        {
            Destroy(flail);
        }
    }

    // ---- Infection binding ----

    /// <summary>The pending zombie infection bound to this corpse, or none.</summary>
    public Zombies.ZombieInfection? ZombieInfectionController => zombieInfectionController;

    /// <summary>Binds the corpse's zombie infection.</summary>
    public void SetZombieInfectionController(Zombies.ZombieInfection? controller) => zombieInfectionController = controller;

    /// <summary>Unbinds <paramref name="controller"/> when it is the one bound.</summary>
    public void ClearZombieInfectionController(Zombies.ZombieInfection? controller)
    {
        if (ReferenceEquals(zombieInfectionController, controller))
        {
            zombieInfectionController = null;
        }
    }
}
