using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The native contact: the surface, support, root and ground where the path agent took the unit over, re-proven at
// the unit's current root before the motor plans from its history again, and the retirement of history frames the
// unit has walked back below. Every proof is fenced by the root pose, the history's intent and depth, the motor's
// lifetime and the contact proof version; any change during it fails the proof with nothing recorded.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Most samples of the straight-line proof from the contact root to the current root.</summary>
    private const int NativeContactSamples = 24;

    private Surface? nativeContactSurface;
    private PursuitTraversalGeometry.SupportSnapshot? nativeContactSupport;
    private Vector3 nativeContactRoot;
    private Vector3 nativeContactPoint;
    private Vector3 nativeContactNormal;
    private uint nativeContactProofVersion;

    /// <summary>Retirements of verified history the native contact made; 0 before the first.</summary>
    public uint NativeHistoryRetirementSerial { get; private set; }

    /// <summary>Frame of the last native history retirement; -1 when none.</summary>
    public int NativeHistoryRetirementFrame { get; private set; } = -1;

    /// <summary>History frames the last retirement removed.</summary>
    public int NativeHistoryRetiredEdges { get; private set; }

    /// <summary>The ancestor anchor of the last retirement, at the root where it was observed.</summary>
    public PursuitTraversalAnchor NativeHistoryRetirementAnchor { get; private set; }

    /// <summary>The surface the agent took the unit over on; none without a native contact.</summary>
    internal Surface? NativeContactSurface => nativeContactSurface;

    /// <summary>The last root the native contact was proven at.</summary>
    internal Vector3 NativeContactRoot => nativeContactRoot;

    /// <summary>Changes with every capture, clear, retirement and observation; a proof holds only while it is unchanged.</summary>
    internal uint NativeContactProofVersion => nativeContactProofVersion;

    private void BumpNativeContactProof() => nativeContactProofVersion = nativeContactProofVersion == uint.MaxValue ? 1u : nativeContactProofVersion + 1;

    private void ResetNativeHistoryRetirement()
    {
        NativeHistoryRetirementSerial = 0;
        NativeHistoryRetirementFrame = -1;
        NativeHistoryRetiredEdges = 0;
        NativeHistoryRetirementAnchor = default;
    }

    /// <summary>
    /// At the hand-back to the navigation mesh: records where the agent takes over, when the unit stands on the
    /// surface of its history's current anchor, and subscribes to the agent's steps.
    /// </summary>
    internal void CaptureNativeContact()
    {
        if (nativeAcquisitionActive)
        {
            // The unit reached a root its acquisition walk led it to, and the agent takes it over there.
            PursuitTraversalFigures.NoteNativeAcquisition();
        }
        ClearNativeContinuity(false);
        BumpNativeContactProof();
        nativeContactSurface = null;
        nativeContactSupport = null;
        var surface = standing;
        var contact = standingContact;
        if (!HasPlayerProfile || surface is null || !SurfaceCurrent(surface) || contact is null || !contact.IsCurrent()
            || !history.TryGetCurrentAnchor(out var anchor) || !ReferenceEquals(FindSurface(anchor), surface) || !RootExists)
        {
            return;
        }
        nativeContactSurface = surface;
        nativeContactSupport = contact;
        nativeContactRoot = root.Position;
        nativeContactPoint = standingPoint;
        nativeContactNormal = standingNormal;
        CaptureNativeContinuity();
    }

    /// <summary>
    /// The native contact on <paramref name="surface"/> still stands: the agent moves the unit, the continuity's
    /// identity holds, and the surface, its support and the history's current anchor on it are current.
    /// </summary>
    internal bool NativeContactCurrent(Surface? surface)
    {
        if (!HasPlayerProfile || ownsMovement || Phase != PursuitTraversalMotorPhase.None || !NativeContinuityIdentityCurrent())
        {
            return false;
        }
        if (surface is null || !ReferenceEquals(surface, nativeContactSurface) || !SurfaceCurrent(surface)
            || nativeContactSupport is not { } support || !support.IsCurrent())
        {
            return false;
        }
        return history.TryGetCurrentAnchor(out var anchor) && ReferenceEquals(FindSurface(anchor), surface);
    }

    /// <summary>
    /// Before planning from the history: re-proves the native contact at the unit's current root, standing on
    /// <paramref name="ground"/>, from the agent's published steps when continuity is required and otherwise by
    /// sampling the straight line from the last proven root.
    /// </summary>
    internal bool TryObserveNativeContact(Surface? surface, in RaycastHit ground)
    {
        if (!TimeRuns || budgetDenied || !NativeContactCurrent(surface) || !history.TryGetCurrentAnchor(out var anchor) || surface is null)
        {
            return false;
        }
        var position = root.Position;
        if (position.Y < anchor.Y - LandingTolerance && !(nativeContinuityRequired && HasCurrentEarnedFloorAtOrBelow(ground.Point)))
        {
            return false;
        }
        var contact = CurrentContactSnapshot(ground.Collider);
        if (contact is null || !contact.IsCurrent())
        {
            return false;
        }
        if (nativeContinuityRequired)
        {
            return TryObservePublishedNativeContact(surface, ground, contact);
        }
        if (NativeContactMatches(contact, ground.Point, ground.Normal, position))
        {
            return true;
        }
        if (surface.Snapshot?.Collider?.AttachedRigidbody is not null)
        {
            return false;
        }
        return TrySampleNativeContact(surface, ground, contact, anchor.Y);
    }

    // The sampled proof: support under evenly spaced points of the line from the contact root to the current root,
    // no step higher than the profile's, never below the anchor, clear poses and sweeps between them.
    private bool TrySampleNativeContact(Surface surface, in RaycastHit ground, PursuitTraversalGeometry.SupportSnapshot contact, float anchorHeight)
    {
        BumpNativeContactProof();
        var r1 = root.Position;
        var rotation = root.Rotation;
        uint intent = history.IntentGeneration;
        uint lifetime = sideAdmissionLifetime;
        uint version = nativeContactProofVersion;
        int depth = history.Count;
        var r0 = nativeContactRoot;
        float d = Vector3.Distance(r0, r1);
        if (!float.IsFinite(d))
        {
            return false;
        }
        int n = (int)MathF.Ceiling(d / MathF.Max(0.5f * SupportRadius, 0.01f));
        if (n < 1 || n > NativeContactSamples)
        {
            return false;
        }
        if (!ContactFootprint(ground, out var footprint, out int footprintCount)
            || !NativeContactObservationCurrent(surface, r1, rotation, intent, lifetime, version, depth))
        {
            return false;
        }
        int dependencies = 0;
        if (!AddNativeContactDependency(contact, ref dependencies))
        {
            return false;
        }
        for (int i = 0; i < footprintCount; i++)
        {
            if (!AddNativeContactDependency(footprint[i], ref dependencies))
            {
                return false;
            }
        }
        var support = nativeContactSupport;
        if (support is null || !TryStanding(r0, out var start) || !ReferenceEquals(start.Collider, support.Collider)
            || Vector3.Distance(start.Point, nativeContactPoint) > LandingTolerance || Vector3.Dot(start.Normal, nativeContactNormal) < NormalAgreement
            || !ClearPose(r0, true) || !NativeContactObservationCurrent(surface, r1, rotation, intent, lifetime, version, depth))
        {
            return false;
        }
        float k = capsule.PlayerStepHeight + LandingTolerance;
        var previous = r0;
        for (int i = 1; i <= n; i++)
        {
            var sample = r0 + (r1 - r0) * Math.Clamp((float)i / n, 0f, 1f);
            if (!SupportRay(sample + Vector3.UnitY * (k + capsule.FootOffset), 2f * k, true, out var hit))
            {
                return false;
            }
            var p = RootAtSurface(hit.Point, hit.Normal);
            if (MathF.Abs(p.Y - sample.Y) > k || MathF.Abs(p.Y - previous.Y) > capsule.PlayerStepHeight || p.Y < anchorHeight - LandingTolerance)
            {
                return false;
            }
            if (!AddNativeContactDependency(CurrentContactSnapshot(hit.Collider), ref dependencies)
                || !ClearPose(p, true) || !ClearSegment(previous, p, true)
                || !NativeContactObservationCurrent(surface, r1, rotation, intent, lifetime, version, depth))
            {
                return false;
            }
            if (i == n && (!ReferenceEquals(hit.Collider, ground.Collider) || Vector3.Distance(hit.Point, ground.Point) > LandingTolerance
                || Vector3.Dot(hit.Normal, ground.Normal) < NormalAgreement))
            {
                return false;
            }
            previous = p;
        }
        if (!NativeContactObservationCurrent(surface, r1, rotation, intent, lifetime, version, depth)
            || !RetainPatchDependencies(surface, contact, nativeContactDependencies, dependencies)
            || !NativeContactObservationCurrent(surface, r1, rotation, intent, lifetime, version, depth))
        {
            return false;
        }
        RecordNativeContact(r1, ground, contact);
        return true;
    }

    /// <summary>
    /// The observation from the agent's published steps: the last accepted step ends at the root on the ground the
    /// unit stands on, every support it walked on is current, and the body is clear where it stands.
    /// </summary>
    internal bool TryObservePublishedNativeContact(Surface surface, in RaycastHit ground, PursuitTraversalGeometry.SupportSnapshot contact)
    {
        var position = root.Position;
        var rotation = root.Rotation;
        ulong sequence = nativeContinuitySequence;
        uint intent = history.IntentGeneration;
        uint lifetime = sideAdmissionLifetime;
        int depth = history.Count;
        BumpNativeContactProof();
        uint version = nativeContactProofVersion;
        if (!NativeContinuityEndpointCurrent(position, sequence) || !contact.IsCurrent())
        {
            return false;
        }
        var recorded = nativeContinuityGround;
        if (recorded.Collider is null || !ReferenceEquals(recorded.Collider, ground.Collider)
            || Vector3.Distance(recorded.Point, ground.Point) > LandingTolerance || Vector3.Dot(recorded.Normal, ground.Normal) < NormalAgreement)
        {
            return false;
        }
        for (int i = 0; i < nativeContinuitySupportCount; i++)
        {
            if (nativeContinuitySupports[i] is not { } support || !support.IsCurrent())
            {
                ClearNativeContinuity(true);
                return false;
            }
        }
        if (!ContactFootprint(ground, out var footprint, out int footprintCount))
        {
            return false;
        }
        int serial = contactProofSerial;
        if (!ClearPose(position, false) || !ValidateCurrentCorePath(StationaryCorePath(position), rotation)
            || contactProofSerial != serial || !NativeContinuityEndpointCurrent(position, sequence))
        {
            return false;
        }
        int dependencies = 0;
        for (int i = 0; i < nativeContinuitySupportCount; i++)
        {
            if (!AddNativeContactDependency(nativeContinuitySupports[i], ref dependencies))
            {
                return false;
            }
        }
        for (int i = 0; i < footprintCount; i++)
        {
            if (!AddNativeContactDependency(footprint[i], ref dependencies))
            {
                return false;
            }
        }
        if (!RetainPatchDependencies(surface, contact, nativeContactDependencies, dependencies)
            || !NativeContinuityEndpointCurrent(position, sequence)
            || !NativeContactObservationCurrent(surface, position, rotation, intent, lifetime, version, depth))
        {
            return false;
        }
        RecordNativeContact(position, ground, contact);
        return true;
    }

    private void RecordNativeContact(Vector3 position, in RaycastHit ground, PursuitTraversalGeometry.SupportSnapshot contact)
    {
        nativeContactRoot = position;
        nativeContactPoint = ground.Point;
        nativeContactNormal = ground.Normal;
        nativeContactSupport = contact;
    }

    /// <summary>An observation's frozen state reads back unchanged.</summary>
    internal bool NativeContactObservationCurrent(Surface surface, Vector3 position, Quaternion rotation, uint intent, uint lifetime,
        uint version, int depth) =>
        TimeRuns && !budgetDenied && NativeContactCurrent(surface) && RootExists && root.Position == position
        && SameRotation(root.Rotation, rotation) && history.IntentGeneration == intent && history.Count == depth
        && sideAdmissionLifetime == lifetime && nativeContactProofVersion == version;

    /// <summary>
    /// Lists a support the observation rests on at <paramref name="count"/>, which advances; a collider already
    /// listed is accepted as it is. Refused for a missing or stale snapshot, a moving body, or a full list.
    /// </summary>
    internal bool AddNativeContactDependency(PursuitTraversalGeometry.SupportSnapshot? snapshot, ref int count)
    {
        if (snapshot is null || !snapshot.IsCurrent() || snapshot.Collider?.AttachedRigidbody is not null)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(nativeContactDependencies[i]?.Collider, snapshot.Collider))
            {
                return true;
            }
        }
        if (count >= nativeContactDependencies.Length)
        {
            return false;
        }
        nativeContactDependencies[count++] = snapshot;
        return true;
    }

    /// <summary>
    /// When the agent has walked the unit back down onto the departure contact of an earlier climb, removes that
    /// climb and every later one from the history. <paramref name="ancestorPresent"/> says a frame matched; a failure
    /// after that means planning must wait.
    /// </summary>
    internal bool TryRetireNativeHistory(in RaycastHit ground, out bool ancestorPresent)
    {
        ancestorPresent = false;
        var contactSurface = nativeContactSurface;
        if (!TimeRuns || budgetDenied || !HasPlayerProfile || !NativeContactCurrent(contactSurface) || history.HasPendingIntent
            || ticket.IsValid || plan is not null || host is not IPursuitTraversalNativeNavigationHost || host is not IPursuitTraversalCoreHost
            || contactSurface is null)
        {
            return false;
        }
        var position = root.Position;
        var rotation = root.Rotation;
        int depth = history.Count;
        uint intent = history.IntentGeneration;
        uint lifetime = sideAdmissionLifetime;
        uint version = nativeContactProofVersion;
        for (int index = depth - 1; index >= 0; index--)
        {
            if (!history.TryGetFrame(index, out var frame))
            {
                continue;
            }
            var departure = frame.Departure;
            if (!TryEarnedContact(departure, out var support, out var point, out var normal) || support is null
                || !ReferenceEquals(support.Collider, ground.Collider) || support.Collider?.AttachedRigidbody is not null
                || Vector3.Dot(normal, ground.Normal) < NormalAgreement
                || MathF.Abs(Vector3.Dot(normal, ground.Point - point)) > LandingTolerance || position.Y < departure.Y - LandingTolerance)
            {
                continue;
            }
            var ancestor = FindSurface(departure);
            ancestorPresent = true;
            if (ancestor is null)
            {
                return false;
            }
            var fence = new NativeRetirementFence(contactSurface, ancestor, support, departure, intent, lifetime, version, position, rotation, depth, index);
            return NativeRetirementCurrent(fence) && TryRetireAt(fence, point, normal);
        }
        return false;
    }

    // What a retirement froze when it found its ancestor frame.
    private readonly record struct NativeRetirementFence(Surface Current, Surface Ancestor, PursuitTraversalGeometry.SupportSnapshot Support,
        PursuitTraversalAnchor Anchor, uint Intent, uint Lifetime, uint Version, Vector3 Position, Quaternion Rotation, int Depth, int Index);

    private bool TryRetireAt(in NativeRetirementFence fence, Vector3 point, Vector3 normal)
    {
        var collider = fence.Support.Collider;
        float tolerance = LandingTolerance;
        if (!SupportRay(point + Vector3.UnitY * (2f * tolerance), 4f * tolerance, true, out var contactHit)
            || !ReferenceEquals(contactHit.Collider, collider) || Vector3.Dot(contactHit.Normal, normal) < NormalAgreement
            || Vector3.Distance(contactHit.Point, point) > tolerance)
        {
            return false;
        }
        if (!TryStanding(fence.Position, out var standingHit) || !ReferenceEquals(standingHit.Collider, collider)
            || Vector3.Dot(standingHit.Normal, normal) < NormalAgreement || MathF.Abs(Vector3.Dot(normal, standingHit.Point - point)) > tolerance)
        {
            return false;
        }
        if (!ContactFootprint(standingHit, out var footprint, out int footprintCount) || !ClearPose(fence.Position, false))
        {
            return false;
        }
        int serial = contactProofSerial;
        var centre = CurrentContactSnapshot(standingHit.Collider);
        if (centre is null || !centre.IsCurrent() || !ValidateCurrentCorePath(StationaryCorePath(fence.Position), fence.Rotation)
            || contactProofSerial != serial)
        {
            return false;
        }
        if (!NativeRetirementCurrent(fence) || !RetainPatchDependencies(fence.Ancestor, centre, footprint, footprintCount)
            || !NativeRetirementCurrent(fence))
        {
            return false;
        }
        var observed = fence.Anchor with { X = fence.Position.X, Y = fence.Position.Y, Z = fence.Position.Z };
        if (!history.TryRetireVerifiedNativeHistory(observed, out int removed))
        {
            return false;
        }
        NativeHistoryRetirementSerial = NativeHistoryRetirementSerial == uint.MaxValue ? 1u : NativeHistoryRetirementSerial + 1;
        NativeHistoryRetirementFrame = CurrentFrame;
        NativeHistoryRetiredEdges = removed;
        NativeHistoryRetirementAnchor = observed;
        BumpNativeContactProof();
        nativeContactSurface = history.TryGetCurrentAnchor(out var current) ? FindSurface(current) : null;
        nativeContactSupport = nativeContactSurface is null ? null : centre;
        nativeContactRoot = fence.Position;
        nativeContactPoint = standingHit.Point;
        nativeContactNormal = standingHit.Normal;
        ResetAscentSearch();
        returnCandidateCursor = 0;
        PruneSurfaces();
        if (history.Count == 0)
        {
            ClearNativeContinuity(false);
        }
        return true;
    }

    // A retirement's frozen state reads back unchanged, and the examined frame still has its departure anchor.
    private bool NativeRetirementCurrent(in NativeRetirementFence fence) =>
        NativeRetirementCurrent(fence.Current, fence.Ancestor, fence.Support, fence.Anchor, fence.Intent, fence.Lifetime, fence.Version,
            fence.Position, fence.Rotation, fence.Depth, fence.Index);

    /// <summary>The frozen state of a retirement reads back unchanged.</summary>
    internal bool NativeRetirementCurrent(Surface current, Surface ancestor, PursuitTraversalGeometry.SupportSnapshot support,
        in PursuitTraversalAnchor anchor, uint intent, uint lifetime, uint version, Vector3 position, Quaternion rotation, int depth, int index)
    {
        if (host is not IPursuitTraversalNativeNavigationHost navigationHost || !navigationHost.IsNativeNavigationCurrent(position, LandingTolerance)
            || !TimeRuns || budgetDenied || !RootExists || root.Position != position || !SameRotation(root.Rotation, rotation)
            || !NativeContinuityIdentityCurrent() || !NativeContactCurrent(current) || !SurfaceCurrent(ancestor) || !support.IsCurrent())
        {
            return false;
        }
        return sideAdmissionLifetime == lifetime && nativeContactProofVersion == version && history.IntentGeneration == intent
            && history.Count == depth && !history.HasPendingIntent && !ticket.IsValid && plan is null
            && history.TryGetFrame(index, out var frame) && frame.Departure == anchor;
    }
}
