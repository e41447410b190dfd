using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Supported walking: while the motor carries a unit on a support, it moves the root toward a point by direct steps
// over the support's surface. A step is written only after every proof of it held and after the state it relied on
// read back unchanged; otherwise the unit stays where it is this frame and the step answers false.
public sealed partial class PursuitTraversalMotor
{
    // Snapshots a player-side step collects: its contact footprint's dependencies, the bottom contact, the midpoint's.
    private const int SupportedWalkSnapshotCapacity = 10;
    private const float SupportedWalkFacingEpsilon = 0.0001f;

    private readonly PursuitTraversalGeometry.SupportSnapshot?[] supportedWalkSnapshots = new PursuitTraversalGeometry.SupportSnapshot?[SupportedWalkSnapshotCapacity];
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] supportedWalkFootprint = new PursuitTraversalGeometry.SupportSnapshot?[SupportedWalkSnapshotCapacity - 2];

    /// <summary>
    /// One frame of ordinary supported walking toward <paramref name="target"/> (world) at <paramref name="speed"/> m/s,
    /// stopping within <paramref name="stopDistance"/> m (horizontal). Within the host's melee spacing of the target,
    /// or too close under a target out of a player-side unit's step, the unit backs off instead, still facing it.
    /// </summary>
    public void WalkSupported(float dt, Vector3 target, float speed, float stopDistance)
    {
        var p = root.Position;
        float footprint = GuidanceRadius;
        bool outOfReach = PlayerSupport && target.Y - p.Y > capsule.PlayerStepHeight;
        float spacing = 0f;
        bool spaced = host is IPursuitTraversalSpacingHost spacingHost && spacingHost.TryGetSupportedMeleeSpacing(out spacing);
        if (outOfReach)
        {
            spacing = spaced ? MathF.Max(spacing, 2f * footprint) : 2f * footprint;
            spaced = true;
        }
        if (spaced && TrySupportedRetreatGoal(p, Forward(root.Rotation), target, spacing, footprint, out var retreat))
        {
            WalkSupportedStep(dt, retreat, speed, 0f, false, false, default, target);
            return;
        }
        WalkSupportedStep(dt, target, speed, stopDistance, false, false, default, null);
    }

    /// <summary>
    /// Where a unit closer than <paramref name="spacing"/> (horizontal) to <paramref name="target"/> backs off to:
    /// horizontally away from the target, or against its own flattened facing when it stands almost on the target's
    /// point, by the missing distance plus a small margin. False when no spacing applies or no direction is found.
    /// </summary>
    internal static bool TrySupportedRetreatGoal(Vector3 root, Vector3 forward, Vector3 target, float spacing, float footprintRadius, out Vector3 goal)
    {
        goal = Vector3.Zero;
        float dx = root.X - target.X, dz = root.Z - target.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (!float.IsFinite(spacing) || !(spacing > 0f) || !(d < spacing))
        {
            return false;
        }
        float margin = MathF.Max(0.0001f, 0.025f * footprintRadius);
        var away = d < margin ? new Vector3(-forward.X, 0f, -forward.Z) : new Vector3(dx, 0f, dz);
        if (!(away.LengthSquared() > 0.0001f))
        {
            return false;
        }
        goal = root + Vector3.Normalize(away) * (spacing - d + margin);
        return true;
    }

    /// <summary>
    /// The length of one supported step: this frame's allowance less what native travel already used, capped at
    /// the distance left to the stop distance and, for a player-side capsule, at 0.75 footprint radius. False (no
    /// step) when nothing is left or the allowance is not finite.
    /// </summary>
    internal static bool TrySupportedStepLength(float speed, float dt, float deduction, float distance, float stopDistance,
        bool playerSide, float footprintRadius, out float length)
    {
        length = speed * dt - deduction;
        if (!(length > 0f) || !float.IsFinite(length))
        {
            length = 0f;
            return false;
        }
        length = MathF.Min(length, distance - stopDistance);
        if (playerSide)
        {
            length = MathF.Min(length, 0.75f * footprintRadius);
        }
        return length > 0f;
    }

    /// <summary>
    /// One proved step toward <paramref name="target"/>; true when the root was moved. <paramref name="nativeDeflection"/>
    /// marks a native acquisition walk, <paramref name="returnApproachStep"/> a return approach step, and
    /// <paramref name="nativeReturn"/> (when its source is set) a native return admission whose travel is deducted.
    /// <paramref name="faceTarget"/> is a point to face instead of the walking direction.
    /// </summary>
    public bool WalkSupportedStep(float dt, Vector3 target, float speed, float stopDistance, bool nativeDeflection, bool returnApproachStep,
        NativeReturnApproachAdmission nativeReturn, Vector3? faceTarget)
    {
        var from = root.Position;
        var fromRotation = root.Rotation;
        bool playerSide = PlayerSupport;
        float footprint = GuidanceRadius;
        float stepHeight = capsule.PlayerStepHeight;
        if (playerSide && MathF.Abs(target.Y - from.Y) > stepHeight)
        {
            stopDistance = MathF.Min(stopDistance, footprint);
        }
        float dx = target.X - from.X, dz = target.Z - from.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        SupportedWalkStopped = d <= stopDistance;
        if (!(speed > 0f) || !(dt > 0f) || !(d > stopDistance))
        {
            return false;
        }
        bool admitted = nativeReturn.Source is not null;
        float deduction = 0f;
        if (admitted)
        {
            if (!NativeReturnApproachCurrent(nativeReturn))
            {
                return false;
            }
            deduction = nativeReturn.NativeTravel;
        }
        if (!TrySupportedStepLength(speed, dt, deduction, d, stopDistance, playerSide, footprint, out float length))
        {
            return false;
        }

        // What the proofs rely on, read back before the step is written.
        var origin = nativeAcquisitionOrigin;
        var goal = nativeAcquisitionGoal;
        int serial = contactProofSerial;
        uint intent = history.IntentGeneration;
        uint approachVersion = returnApproachVersion;
        var surface = admitted ? nativeReturn.Surface : standing;
        if (surface is null)
        {
            return false;
        }
        var next = from + new Vector3(dx / d, 0f, dz / d) * length;
        int collected = 0;
        RaycastHit centreHit;
        if (playerSide)
        {
            if (!TryPlayerSideSupport(from, ref next, out centreHit, out collected))
            {
                return false;
            }
            // The step's own contact proof advances the serial; only a proof made by someone else drops the step.
            serial = contactProofSerial;
        }
        else
        {
            if (!TryStanding(next, out centreHit) || surface.Snapshot is not { } shape || !ReferenceEquals(centreHit.Collider, shape.Collider)
                || !OnPlane(surface, centreHit.Point, centreHit.Normal)
                || !FootprintWithinPlane(centreHit, false, MathF.Max(2f * padding, 0.05f * capsule.Radius)))
            {
                return false;
            }
            next = RootAtSurface(centreHit.Point, centreHit.Normal);
        }
        if (nativeDeflection && !NativeDeflectionHolds(from, next, origin, goal))
        {
            return false;
        }
        var centre = CurrentContactSnapshot(centreHit.Collider);
        if (centre is null || !centre.IsCurrent())
        {
            return false;
        }
        if (returnApproachStep && !ReturnApproachStepHolds(approachVersion, from, fromRotation, next, serial, centre))
        {
            return false;
        }
        if (!ClearPose(from, false) || !ClearSegment(from, next, false) || !ClearPose(next, false))
        {
            return false;
        }
        var face = faceTarget ?? target;
        var offset = new Vector3(face.X - from.X, 0f, face.Z - from.Z);
        var rotation = offset.LengthSquared() > SupportedWalkFacingEpsilon ? Facing(offset) : fromRotation;
        var corePath = PursuitTraversalCorePath.Stationary(from);
        corePath.End0 = next;
        if (!ValidateCurrentCorePath(corePath, rotation))
        {
            return false;
        }
        if (!SupportedStepStateUnchanged(admitted, nativeReturn, surface, intent, from))
        {
            return false;
        }
        if (playerSide && (contactProofSerial != serial || !centre.IsCurrent()
            || !RetainPatchDependencies(surface, centre, supportedWalkSnapshots, collected)))
        {
            return false;
        }
        if (!SupportedStepStateUnchanged(admitted, nativeReturn, surface, intent, from) || !centre.IsCurrent())
        {
            return false;
        }
        if (nativeDeflection && (nativeAcquisitionOrigin != origin || nativeAcquisitionGoal != goal || !NativeDeflectionHolds(from, next, origin, goal)))
        {
            return false;
        }
        if (returnApproachStep && !ReturnApproachStepHolds(approachVersion, from, fromRotation, next, serial, centre))
        {
            return false;
        }
        if (admitted && !NativeReturnStepHolds(nativeReturn, from, fromRotation, next, serial, centre))
        {
            return false;
        }
        WritePose(next, rotation);
        standingContact = centre;
        standingPoint = centreHit.Point;
        standingNormal = centreHit.Normal;
        velocity = (root.Position - from) / dt;
        return true;
    }

    /// <summary>
    /// The motor's swept capsule check from <paramref name="from"/> to <paramref name="to"/> (roots, world): true when
    /// the sweep ran and nothing blocked. A sweep the budget refused or whose buffer filled answers false.
    /// </summary>
    public bool ClearSegment(Vector3 from, Vector3 to, bool ignoreActorObstacles) =>
        Sweep(from, to - from, out _, out bool blocked, ignoreActorObstacles) && !blocked;

    // The player-side support of the next root: a support ray and a contact footprint under it, the supported
    // bottom root (which may lift the root a little) and a support ray at the midpoint of the step. Fills the
    // collected snapshots.
    private bool TryPlayerSideSupport(Vector3 from, ref Vector3 next, out RaycastHit centreHit, out int collected)
    {
        collected = 0;
        float stepHeight = capsule.PlayerStepHeight;
        float t = stepHeight + LandingTolerance;
        float lift = t + capsule.FootOffset;
        if (!SupportRay(next + Vector3.UnitY * lift, 2f * t, true, out centreHit))
        {
            return false;
        }
        var rayRoot = RootAtSurface(centreHit.Point, centreHit.Normal);
        if (!(MathF.Abs(rayRoot.Y - from.Y) <= stepHeight))
        {
            return false;
        }
        if (!ContactFootprint(centreHit, out var footprint, out int dependencies))
        {
            return false;
        }
        int n = Math.Clamp(dependencies, 0, Math.Min(footprint.Length, supportedWalkFootprint.Length));
        for (int i = 0; i < n; i++)
        {
            supportedWalkSnapshots[collected++] = footprint[i];
        }
        if (!TrySupportedBottomRoot(from, rayRoot, -1f, out var adjusted, out var bottom) || bottom is null)
        {
            return false;
        }
        supportedWalkSnapshots[collected++] = bottom;
        next = adjusted;
        var middle = (from + next) * 0.5f;
        if (!SupportRay(middle + Vector3.UnitY * lift, 2f * t, true, out var middleHit))
        {
            return false;
        }
        var middleRoot = RootAtSurface(middleHit.Point, middleHit.Normal);
        if (!(MathF.Abs(middleRoot.Y - middle.Y) <= stepHeight))
        {
            return false;
        }
        var middleContact = CurrentContactSnapshot(middleHit.Collider);
        if (middleContact is null || !middleContact.IsCurrent())
        {
            return false;
        }
        supportedWalkSnapshots[collected++] = middleContact;
        return true;
    }

    // A native acquisition walk only steps while its context holds, within reach of where it began, and nearer its goal.
    private bool NativeDeflectionHolds(Vector3 from, Vector3 next, Vector3 origin, Vector3 goal) =>
        nativeAcquisitionActive && NativeAcquisitionContextCurrent() && NativeAcquisitionSupportsCurrent()
        && Vector3.Distance(next, origin) <= capsule.PlayerReach
        && Vector3.DistanceSquared(from, goal) - Vector3.DistanceSquared(next, goal) > 0.000001f;

    private bool ReturnApproachStepHolds(uint version, Vector3 from, Quaternion rotation, Vector3 next, int serial,
        PursuitTraversalGeometry.SupportSnapshot centre) =>
        ReturnApproachStepCurrent(version, from, rotation, next) && contactProofSerial == serial && centre.IsCurrent();

    // The re-check of everything the step relied on: the game runs, the admission (or the motor's ownership of the
    // unit on the same surface) holds, the history's intent, the root exactly where it was, the surface current.
    private bool SupportedStepStateUnchanged(bool admitted, in NativeReturnApproachAdmission nativeReturn, Surface surface, uint intent, Vector3 from)
    {
        if (!(Time.TimeScale > 0f))
        {
            return false;
        }
        bool owner = admitted
            ? NativeReturnApproachCurrent(nativeReturn)
            : ownsMovement && Phase == PursuitTraversalMotorPhase.Supported && ReferenceEquals(standing, surface);
        return owner && history.IntentGeneration == intent && root.Position == from && SurfaceCurrent(surface);
    }

    // The last proofs of a native return step: near the admitted root, nearer the admitted goal, the admission taken
    // (which stays in force should a later check fail), then the return approach, the capsule and the context.
    private bool NativeReturnStepHolds(in NativeReturnApproachAdmission admission, Vector3 from, Quaternion rotation, Vector3 next, int serial,
        PursuitTraversalGeometry.SupportSnapshot centre)
    {
        float gh = GuidanceHeight;
        float reach = MathF.Min(MathF.Min(1.65f * gh, 30f), MathF.Max(3.5f * GuidanceRadius, 0.75f * gh));
        if (!(HorizontalDistance(next, admission.Root) <= reach) || !(MathF.Abs(next.Y - admission.Root.Y) <= capsule.PlayerStepHeight)
            || !(HorizontalDistance(next, admission.Goal) < HorizontalDistance(from, admission.Goal)) || contactProofSerial != serial)
        {
            return false;
        }
        if (!AcquireNativeReturnApproach(admission))
        {
            return false;
        }
        return ReturnApproachStepCurrent(returnApproachVersion, from, rotation, next)
            && host.TryGetCapsule(out var current) && NativeReturnApproachCapsuleMatches(admission, current)
            && ReturnApproachContextCurrent() && contactProofSerial == serial && centre.IsCurrent();
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return MathF.Sqrt(x * x + z * z);
    }

    private static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);
}
