using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;

namespace Sorvik.Combat.Bodies;

// Settling: timed checks, spaced by seconds, decide when the corpse has come to rest; then it is stripped.
public sealed partial class RagdollController
{
    private const float GroundGap = 0.08f;
    // Made with the controller, so scheduling a check during a battle allocates nothing.
    private GameTimeCheck? settleCheck;
    // The settle positions hold the last failed check's body positions (a reused ragdoll keeps the array).
    private bool settleRemembered;

    /// <summary>Checks that ran their motion test and failed it.</summary>
    internal int FailedChecks { get; private set; }

    private static float LevelTime => Time.TimeSinceLevelLoad;

    /// <summary>Starts the settle checks once: the first acts after the device's physics clean-up delay.</summary>
    public void StartSleep()
    {
        if (isChecking)
        {
            return;
        }
        isChecking = true;
        preCheckTime = LevelTime + RuntimePerformanceProfile.PhysicsCleanupDelay;
        ScheduleCheck();
        StartRestChecks();
    }

    /// <summary>
    /// The copied fields of a ragdoll onto a copy of it: the connected flags and stump placements of its parts,
    /// the battle scale, the dead flag, the settle-check flag and its next check time.
    /// </summary>
    internal void CopyStateFrom(RagdollController source)
    {
        for (int i = 0; i < connections.Count && i < source.connections.Count; i++)
        {
            var from = source.connections[i];
            var to = connections[i];
            to.connected = from.connected;
            to.stumpTowardsParent = from.stumpTowardsParent?.Copy();
            to.stumpTowardsChild = from.stumpTowardsChild?.Copy();
        }
        battleScaleFactor = source.battleScaleFactor;
        isDead = source.isDead;
        isChecking = source.isChecking;
        preCheckTime = source.preCheckTime;
        if (ro != null && source.ro != null)
        {
            ro!.invisAnimBones = source.ro!.invisAnimBones;
        }
    }

    /// <summary>
    /// Drops the bodies a split destroyed from <see cref="rb"/> and sizes the settle checks' arrays to the bodies
    /// left, so the next check finds them ready.
    /// </summary>
    internal void ForgetRemovedBodies()
    {
        int live = 0;
        foreach (var b in rb)
        {
            live += b != null ? 1 : 0;
        }
        if (live == rb.Length)
        {
            return;
        }
        var kept = new Rigidbody?[live];
        int k = 0;
        foreach (var b in rb)
        {
            if (b != null)
            {
                kept[k++] = b;
            }
        }
        rb = kept;
        ReserveSettleArrays();
    }

    /// <summary>A copy that arrived settle-checking resumes its checks at the copied time.</summary>
    internal void ResumeCopiedSettleChecks()
    {
        if (isChecking)
        {
            ScheduleCheck();
        }
    }

    private void ScheduleCheck()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        float delay = MathF.Max(preCheckTime - LevelTime, 0.001f);
        ReserveCheck();
        settleCheck!.Schedule(delay);
    }

    private void ReserveCheck()
    {
        settleCheck ??= new GameTimeCheck(this, CheckSleep);
        settleCheck.Prepare();
        restCheck ??= new GameTimeCheck(this, CheckRest);
        restCheck.Prepare();
        ReserveSettleArrays();
    }

    // The motion test's per-body reaches and remembered positions, sized to the bodies with the controller, so the
    // first check of a corpse allocates nothing.
    private void ReserveSettleArrays()
    {
        if (settleReach is null || settleReach.Length != rb.Length)
        {
            settleReach = new float[rb.Length];
        }
        if (settlePositions is null || settlePositions.Length != rb.Length)
        {
            settlePositions = new Vector3[rb.Length];
            settleRemembered = false;
        }
        if (restPositions is null || restPositions.Length != rb.Length)
        {
            restPositions = new Vector3[rb.Length];
            restSampled = false;
        }
    }

    protected override void OnEnable()
    {
        ReserveCheck();
        if (isChecking)
        {
            ScheduleCheck();
            ScheduleRestCheck(RestCheckInterval);
        }
        Sorvik.Core.TimeSettings.RegisterGameplayAnimatorHierarchy(Transform);
    }

    protected override void OnDisable()
    {
        settleCheck?.Stop();
        restCheck?.Stop();
    }

    /// <summary>One settle check: defers while something still needs the bodies, fails while a body moves, strips when all rest.</summary>
    public void CheckSleep()
    {
        if (!isChecking)
        {
            return;
        }
        if (Time.TimeScale <= 0f || LevelTime < preCheckTime)
        {
            ScheduleCheck();
            return;
        }
        // A corpse waiting to rise keeps its bodies. (Parked corpses do not exist in this build.)
        float deferral = Zombies.ZombieInfection.HierarchyNeedsCorpsePhysics(Transform) ? 1f : CorpseSettleDeferral();
        if (deferral > 0f)
        {
            preCheckTime = LevelTime + deferral;
            ScheduleCheck();
            return;
        }
        if (!MotionTestPasses())
        {
            FailedChecks++;
            forceSleep *= 1.5f;
            preCheckTime = LevelTime + 2f;
            ScheduleCheck();
            return;
        }
        Strip();
    }

    /// <summary>True when every body rests (see the threshold rules); on failure the positions are remembered.</summary>
    private bool MotionTestPasses()
    {
        bool remembered = settleRemembered && settlePositions is { } p && p.Length == rb.Length;
        if (settleReach is null || settleReach.Length != rb.Length)
        {
            settleReach = new float[rb.Length];
        }
        for (int i = 0; i < rb.Length; i++)
        {
            var b = rb[i];
            if (b == null)
            {
                continue;
            }
            try
            {
                float threshold = forceSleep;
                float reach = Reach(i, b!);
                var v = b.Velocity;
                var w = b.AngularVelocity;
                bool awake = !b.IsSleeping();
                bool moving = awake && (v.LengthSquared() > threshold * threshold || reach * reach * w.LengthSquared() > threshold * threshold);
                if (!moving)
                {
                    continue;
                }
                if (remembered && v.LengthSquared() < 0.25f && Vector3.DistanceSquared(b.Position, settlePositions![i]) < 0.0004f)
                {
                    continue;
                }
            }
            catch (Exception)
            {
                // A body that cannot be tested counts as resting.
                continue;
            }
            if (settlePositions is null || settlePositions.Length != rb.Length)
            {
                settlePositions = new Vector3[rb.Length];
            }
            for (int k = 0; k < rb.Length; k++)
            {
                if (rb[k] != null)
                {
                    settlePositions[k] = rb[k]!.Position;
                }
            }
            settleRemembered = true;
            return false;
        }
        return true;
    }

    private float Reach(int index, Rigidbody body)
    {
        if (settleReach![index] > 0f)
        {
            return settleReach[index];
        }
        var own = body.SceneObject.GetComponent<Collider>();
        float reach = own != null && own!.Enabled ? Math.Clamp(own.Bounds.Extents.Length(), 0.01f, 1f) : 1f;
        settleReach[index] = reach;
        return reach;
    }

    /// <summary>Seconds to wait before the motion test because of what lies below the corpse; 0 when nothing defers it.</summary>
    private float CorpseSettleDeferral()
    {
        Rigidbody? reference = null;
        bool allAsleep = true;
        bool any = false;
        Bounds bounds = default;
        settleShapes.Clear();
        try
        {
            foreach (var b in rb)
            {
                if (b == null)
                {
                    continue;
                }
                reference ??= b;
                allAsleep &= b!.IsSleeping();
                settleShapes.Clear();
                b.SceneObject.GetComponents(settleShapes);
                SettleGround.EncapsulateSolid(settleShapes, ref bounds, ref any);
            }
        }
        finally
        {
            settleShapes.Clear();
        }
        if (reference == null || !any)
        {
            return 0f;
        }
        float height = reference!.Position.Y;
        if (height < -1000f || height > 1000f)
        {
            return 0f;
        }
        int soldierLayer = LayerMask.NameToLayer("AI");
        int soldierMask = soldierLayer >= 0 ? 1 << soldierLayer : 0;
        if (!soldiersIgnored)
        {
            soldiersIgnored = true;
            foreach (var b in rb)
            {
                if (b != null)
                {
                    b!.ExcludeLayers |= soldierMask;
                }
            }
            if (soldierMask != 0 && GroundBelow(bounds, soldierMask, out _) == Ground.LivingCharacter)
            {
                foreach (var b in rb)
                {
                    b?.WakeUp();
                }
                airborneSince = -1f;
                return 1f;
            }
        }
        if (allAsleep)
        {
            airborneSince = -1f;
            return 0f;
        }
        var ground = GroundBelow(bounds, Physics.DefaultRaycastLayers & ~soldierMask, out var support);
        bool stayed = lastSettleLook > float.NegativeInfinity && Vector3.DistanceSquared(reference.Position, lastSettlePosition) < 0.0004f;
        lastSettlePosition = reference.Position;
        lastSettleLook = LevelTime;
        if (ground == Ground.None && !stayed)
        {
            if (airborneSince < 0f)
            {
                airborneSince = LevelTime;
            }
            return LevelTime - airborneSince < 20f ? 0.5f : 0f;
        }
        airborneSince = -1f;
        if (ground == Ground.MovingBody && supportDeferrals <= 2 && support != null && support!.Velocity.LengthSquared() > 0.01f)
        {
            supportDeferrals++;
            return 1f;
        }
        if (ground == Ground.LivingCharacter && soldierWaits <= 2)
        {
            soldierWaits++;
            return 1f;
        }
        return 0f;
    }

    private enum Ground
    {
        None,
        Static,
        MovingBody,
        LivingCharacter,
    }

    private Ground GroundBelow(Bounds bounds, int mask, out Rigidbody? support)
    {
        support = null;
        var origin = new Vector3(bounds.Center.X, bounds.Center.Y, bounds.Center.Z);
        float distance = bounds.Extents.Y + GroundGap;
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, distance, mask, QueryTriggerInteraction.Ignore) || hit.Collider is null)
        {
            return Ground.None;
        }
        if (hit.Collider.Transform.IsChildOf(Transform))
        {
            // The corpse's own bodies: look past them from just under the lowest one.
            var below = new Vector3(origin.X, bounds.Min.Y + 0.001f, origin.Z);
            if (!Physics.Raycast(below, -Vector3.UnitY, out hit, GroundGap, mask, QueryTriggerInteraction.Ignore) || hit.Collider is null || hit.Collider.Transform.IsChildOf(Transform))
            {
                return Ground.None;
            }
        }
        if (hit.Collider.GetComponentInParent<Sorvik.Ai.AI>() is { died: false })
        {
            return Ground.LivingCharacter;
        }
        if (hit.Rigidbody is { IsKinematic: false } body)
        {
            support = body;
            return Ground.MovingBody;
        }
        return Ground.Static;
    }
}
