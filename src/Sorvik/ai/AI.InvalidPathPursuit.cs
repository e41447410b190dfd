using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The answer to a failed path: instead of standing still, a chasing unit makes short local pursuits (straight
// steering without a path) toward probed ground a step ahead in the direction of the failed destination, one
// lateral try when a straight one makes no progress, then back-offs. Runs once at the end of each decision tick.
public partial class AI
{
    /// <summary>Ray hits of the intent probe, shared by every unit (used only inside one build).</summary>
    public static readonly RaycastHit[] InvalidPathProbeHits = new RaycastHit[16];

    /// <summary>Colliders of the intent's spot clearance, shared by every unit (used only inside one build).</summary>
    public static readonly Collider[] InvalidPathClearanceHits = new Collider[16];

    private const float InvalidPathLateralDegrees = 55f;
    private const float InvalidPathGroundSlopeDegrees = 50f;

    // Level time the current binding began or its last local pursuit started (the report's longest wait). A found
    // path or an engagement hold does not restart it: the figure answers how long a unit chased one enemy between
    // two local pursuits.
    private float invalidPathWaitSince;

    /// <summary>
    /// The per-decision step: answers a path failure for the destination the tick wants (<paramref name="requestedTarget"/>,
    /// else the facade's) with a local intent, waits for pending results, holds while the unit can attack from where it
    /// stands, and backs off when intents make no progress.
    /// </summary>
    internal void UpdateInvalidPathPursuit(bool activeEnemyVisible, Vector3? requestedTarget)
    {
        if (pursuitTraversalNavigationCaptured || Time.TimeScale <= 0f)
        {
            return;
        }
        var movement = Movement;
        var held = weapon;
        if (!CanUseInvalidPathPursuit(movement, held))
        {
            InvalidateInvalidPathPursuit(movement);
            return;
        }
        var m = movement!;
        var policy = invalidPathPursuit ??= new InvalidPathPursuitPolicy();
        float now = LevelTime;
        if (policy.Bind(activeEnemy!.InstanceId, held!.InstanceId))
        {
            m.ClearLocalPursuit(0);
            int failure = m.LocalPursuitPathFailureGeneration;
            // A failure the entity hand-off left behind is answered at once; older failures count as seen.
            observedInvalidPathFailure = pathAgent is not null && pathAgent && pathAgent.SorvikConsumeEcsHandoffFailure(failure) ? failure - 1 : failure;
            invalidPathWaitSince = now;
        }
        InvalidPathPursuitFigures.NoteWait(now - invalidPathWaitSince);
        // The local pursuit's own steering line shows as a path on the agent; only a found path counts here.
        if (m.hasPath && !m.LocalPursuitActive)
        {
            m.ClearLocalPursuit(0);
            observedInvalidPathFailure = m.LocalPursuitPathFailureGeneration;
            policy.UseNormalPath();
            return;
        }
        var destination = requestedTarget ?? m.destination;
        if (m.pathPending || (requestedTarget is not null && pathAgent is not null && pathAgent
            && NavigationQueue.HasPendingDestination(pathAgent, destination, 0.04f)))
        {
            m.ClearLocalPursuit(0);
            policy.WaitForResult();
            return;
        }
        if (ShouldHoldInvalidPathEngagement(held, activeEnemyVisible))
        {
            m.ClearLocalPursuit(0);
            policy.HoldEngagement();
            return;
        }
        float s = ActorScale;
        int f = m.LocalPursuitPathFailureGeneration;
        if (f != 0 && f != observedInvalidPathFailure)
        {
            observedInvalidPathFailure = f;
            // A failure for some other destination is seen but not answered.
            float tolerance = 0.1f * s;
            if (Vector3.DistanceSquared(m.LocalPursuitLastFailedDestination, m.destination) <= tolerance * tolerance)
            {
                policy.RecordFailure(policy.Generation, f, now);
            }
        }
        if (policy.Phase == InvalidPathPursuitPhase.LocalPursuit)
        {
            if (m.LocalPursuitActive && now < policy.IntentExpiresAt)
            {
                return;
            }
            m.ClearLocalPursuit(policy.Generation);
            float progress = 0.05f * s;
            bool progressed = Vector3.DistanceSquared(Transform.Position, invalidPathIntentStart) >= progress * progress;
            if (policy.CompleteIntent(policy.Generation, now, progressed))
            {
                TryStartInvalidPathIntent(m, true, now);
            }
            return;
        }
        if (policy.RetryDue(now)
            || (policy.Phase is InvalidPathPursuitPhase.NormalPath or InvalidPathPursuitPhase.WaitingForResult && policy.RequestIdentity >= 1))
        {
            TryStartInvalidPathIntent(m, false, now);
        }
    }

    /// <summary>
    /// The unit can attack its visible enemy from where it stands: within the clamped firearm range (and not inside an
    /// explosive's safe distance) for a ranged weapon, inside the stance band and coarse reach for a melee one.
    /// </summary>
    public bool ShouldHoldInvalidPathEngagement(Weapon? currentWeapon, bool activeEnemyVisible)
    {
        if (!activeEnemyVisible || currentWeapon is null || !currentWeapon)
        {
            return false;
        }
        float d = GetActiveEnemyAttackDistance(currentWeapon);
        if (currentWeapon.range)
        {
            if (currentWeapon.GetAiWeaponRole() == AiWeaponRole.Explosive && d < GetExplosiveMinimumSafeDistance(currentWeapon))
            {
                return false;
            }
            float range = ClampAiFirearmRange(currentWeapon, MathF.Max(wc is not null && wc ? wc.getAttackRange() : 0f, 0f));
            return range > 0f && d <= range;
        }
        return IsWithinActiveEnemyMeleeStanceBand(currentWeapon) && d < GetActiveEnemyMeleeCoarseAttackRange(currentWeapon);
    }

    /// <summary>
    /// Starts one local intent toward probed ground in the direction of the last failed destination, paid with one
    /// navigation sample; a build or start that fails backs the policy off.
    /// </summary>
    public void TryStartInvalidPathIntent(ActorMovement movement, bool lateral, float now)
    {
        var policy = invalidPathPursuit;
        if (policy is null)
        {
            return;
        }
        int generation = policy.Generation, requestIdentity = policy.RequestIdentity;
        if (!TryReserveNavigationSamples(NavigationSampleOperation.InvalidPathPursuit, 1))
        {
            // The request stays queued and is granted at a later tick.
            policy.WaitForResult();
            return;
        }
        if (!policy.TryBeginIntent(generation, requestIdentity, now, lateral))
        {
            return;
        }
        if (TryBuildInvalidPathIntent(movement, movement.LocalPursuitLastFailedDestination, lateral, out var target, out float stopDistance)
            && movement.TrySetLocalPursuit(target, stopDistance, now + InvalidPathIntentSeconds, generation))
        {
            invalidPathIntentStart = Transform.Position;
            invalidPathWaitSince = now;
            InvalidPathPursuitFigures.NoteStarted();
            return;
        }
        policy.BackOff(now);
        movement.ClearLocalPursuit(generation);
    }

    /// <summary>
    /// The geometry of one intent: a patch of level, clear ground a step ahead toward <paramref name="failedDestination"/>
    /// (turned 55 degrees to the unit's own side for a lateral intent), reachable by a clear sweep and with room for
    /// the body. At most one ray, one sphere cast and one capsule overlap; false when any proof fails.
    /// </summary>
    public bool TryBuildInvalidPathIntent(ActorMovement movement, Vector3 failedDestination, bool lateral, out Vector3 target, out float stopDistance)
    {
        float ra = movement.radius, h = movement.height;
        stopDistance = MathF.Max(0.25f * ra, 0.05f);
        target = Vector3.Zero;
        var p = Transform.Position;
        float s = ActorScale;
        float dx = failedDestination.X - p.X, dz = failedDestination.Z - p.Z;
        float b = MathF.Sqrt(dx * dx + dz * dz);
        if (!float.IsFinite(b) || b <= stopDistance + 0.05f)
        {
            return false;
        }
        var u = InvalidPathIntentDirection(new Vector3(dx / b, 0f, dz / b), InstanceId, lateral);
        float length = MathF.Min(b - stopDistance, MathF.Max(0.6f * s, 2f * ra));
        float lift = MathF.Max(0.75f * s, 0.5f * h);
        var own = Transform.Root;
        var enemyRoot = activeEnemy is { } e && e && e.target is not null && e.target ? e.target.Root : null;

        var hits = InvalidPathProbeHits.AsSpan();
        int n = Physics.RaycastNonAlloc(p + u * length + Vector3.UnitY * lift, -Vector3.UnitY, hits, 0.6f * s + lift,
            Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        if (n <= 0 || n >= hits.Length || Physics.LastQueryOverflowed)
        {
            return false;
        }
        int ground = -1;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is null || !c || c.AttachedRigidbody is not null)
            {
                continue;
            }
            var root = c.Transform.Root;
            if (ReferenceEquals(root, own) || (enemyRoot is not null && ReferenceEquals(root, enemyRoot)))
            {
                continue;
            }
            if (ground < 0 || hits[i].Distance < hits[ground].Distance)
            {
                ground = i;
            }
        }
        if (ground < 0)
        {
            return false;
        }
        var groundHit = hits[ground];
        var groundCollider = groundHit.Collider!;
        if (groundHit.Normal.Y < MathF.Cos(InvalidPathGroundSlopeDegrees * (MathF.PI / 180f)) || MathF.Abs(groundHit.Point.Y - p.Y) > 0.6f * s)
        {
            return false;
        }
        var spot = groundHit.Point;

        float r = MathF.Max(0.08f * s, 0.65f * ra);
        var from = p + Vector3.UnitY * r;
        var way = spot + Vector3.UnitY * r - from;
        float distance = way.Length();
        var direction = distance <= 0.00001f ? Vector3.Zero : way / distance;
        n = Physics.SphereCastNonAlloc(from, r, direction, hits, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        if (n >= hits.Length || Physics.LastQueryOverflowed)
        {
            return false;
        }
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c is null || !c || ReferenceEquals(c, groundCollider) || BelongsToInvalidPathParties(c, own, enemyRoot))
            {
                continue;
            }
            return false;
        }

        var lower = spot + Vector3.UnitY * (0.03f * s + r);
        var upper = lower + Vector3.UnitY * MathF.Max(0f, MathF.Max(2f * r, 0.8f * h) - 2f * r);
        var found = InvalidPathClearanceHits.AsSpan();
        n = Physics.OverlapCapsuleNonAlloc(lower, upper, r, found, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        if (n >= found.Length || Physics.LastQueryOverflowed)
        {
            found.Clear();
            return false;
        }
        for (int i = 0; i < n; i++)
        {
            var c = found[i];
            if (c is not null && c && !BelongsToInvalidPathParties(c, own, enemyRoot))
            {
                found[..n].Clear();
                return false;
            }
        }
        // The shared buffer keeps no colliders alive past the build.
        found[..n].Clear();
        target = spot;
        return true;
    }

    /// <summary>
    /// The horizontal direction of an intent: <paramref name="toward"/> itself, or for a lateral intent turned 55 degrees
    /// about world up, one way for even instance identities and the other for odd ones, so each unit always turns to
    /// the same side and neighbours spread out.
    /// </summary>
    internal static Vector3 InvalidPathIntentDirection(Vector3 toward, int instanceId, bool lateral)
    {
        if (!lateral)
        {
            return toward;
        }
        float degrees = (instanceId & 1) == 0 ? InvalidPathLateralDegrees : -InvalidPathLateralDegrees;
        return Vector3.Transform(toward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)));
    }

    private static bool BelongsToInvalidPathParties(Collider c, Transform own, Transform? enemyRoot)
    {
        var root = c.Transform.Root;
        return ReferenceEquals(root, own) || (enemyRoot is not null && ReferenceEquals(root, enemyRoot));
    }
}
