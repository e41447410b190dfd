using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Native continuity: after the hand-back the motor follows every step the path agent publishes and accepts it only
// when it continues exactly where the previous one ended, on supports the agent has been seen on, within the
// agent's speed. A broken step revokes the continuity until the next capture; a ground that is not a fit support
// only makes it invalid.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Most agent steps allowed between two observations of one frame, seconds.</summary>
    private const float NativePoseMaxDeltaTime = 0.1f;

    private PathAgent? nativeContinuitySource;
    private bool nativeContinuityRequired;
    private bool nativeContinuityValid;
    private bool nativeContinuityRevoked;
    private bool nativeContinuitySettling;
    private float nativeContinuitySettlingTime;
    private Vector3 nativeContinuityReleaseRoot;
    private Vector3 nativeContinuityReleasePoint;
    private Vector3 nativeContinuityReleaseNormal;
    private PursuitTraversalGeometry.SupportSnapshot? nativeContinuityReleaseSupport;
    private uint nativeContinuityEpoch;
    private uint nativeContinuityLifetime;
    private ulong nativeContinuitySequence;
    private Vector3 nativeContinuityRoot;
    private Vector3 nativeContinuityScale;
    private PhysicsQueryHit nativeContinuityGround;
    private float nativeContinuityRadius;
    private float nativeContinuityHeight;
    private int nativeContinuitySupportCount;
    private int nativeContinuityTravelFrame = -1;
    private float nativeContinuityFrameTravel;

    // PERF: one handler for the motor's life, so subscribing allocates nothing after the first capture.
    private Action<PathAgent, SorvikNativePose>? nativePoseObserver;

    /// <summary>The agent whose published steps the motor follows; none when not subscribed.</summary>
    internal PathAgent? NativeContinuitySourceAgent => nativeContinuitySource;

    /// <summary>The contact must be proven from the agent's published steps.</summary>
    internal bool NativeContinuityRequired => nativeContinuityRequired;

    /// <summary>The agent's first grounded step landed where the motor handed over and every later step was accepted.</summary>
    internal bool NativeContinuityValid => nativeContinuityValid;

    /// <summary>A required continuity broke; it stays broken until the next capture.</summary>
    internal bool NativeContinuityRevoked => nativeContinuityRevoked;

    /// <summary>Sequence number of the last accepted step.</summary>
    internal ulong NativeContinuitySequence => nativeContinuitySequence;

    /// <summary>The end of the last accepted step.</summary>
    internal Vector3 NativeContinuityRoot => nativeContinuityRoot;

    /// <summary>Horizontal distance of the agent's accepted steps in the current frame; 0 when none.</summary>
    internal float NativeContinuityTravelThisFrame => nativeContinuityTravelFrame == CurrentFrame ? nativeContinuityFrameTravel : 0f;

    /// <summary>
    /// Subscribes to the path agent's published steps, starting from where the motor handed the unit over. An agent
    /// not in a state to publish revokes the continuity at once.
    /// </summary>
    internal void CaptureNativeContinuity()
    {
        ClearNativeContinuity(false);
        if (nativeContactSurface is null || nativeContactSupport is null || host is not IPursuitTraversalNativeContinuityHost continuityHost)
        {
            return;
        }
        nativeContinuityRequired = true;
        var agent = continuityHost.NativeContinuitySource;
        if (agent is null || !AgentFollowable(agent) || !RootExists || agent.position != root.Position)
        {
            ClearNativeContinuity(true);
            return;
        }
        nativeContinuitySource = agent;
        nativeContinuityEpoch = agent.SorvikNativePoseEpoch;
        nativeContinuitySequence = agent.SorvikNativePoseSequence;
        nativeContinuityLifetime = sideAdmissionLifetime;
        nativeContinuityRoot = root.Position;
        nativeContinuityScale = root.LossyScale;
        nativeContinuityRadius = agent.radius;
        nativeContinuityHeight = agent.height;
        nativeContinuitySupports[0] = nativeContactSupport;
        nativeContinuitySupportCount = 1;
        nativeContinuityGround = default;
        nativeContinuityReleaseRoot = root.Position;
        nativeContinuityReleasePoint = nativeContactPoint;
        nativeContinuityReleaseNormal = nativeContactNormal;
        nativeContinuityReleaseSupport = nativeContactSupport;
        nativeContinuitySettlingTime = 0f;
        nativeContinuitySettling = true;
        nativeContinuityValid = false;
        nativePoseObserver ??= ObserveNativePose;
        agent.SorvikNativePoseFinalized += nativePoseObserver;
    }

    /// <summary>
    /// Ends the subscription. With <paramref name="revoke"/> a required continuity becomes revoked; without it the
    /// continuity is no longer required either.
    /// </summary>
    internal void ClearNativeContinuity(bool revoke)
    {
        BumpNativeContactProof();
        if (nativeContinuitySource is { } source && nativePoseObserver is not null)
        {
            source.SorvikNativePoseFinalized -= nativePoseObserver;
        }
        nativeContinuitySource = null;
        nativeContinuitySettling = false;
        nativeContinuitySettlingTime = 0f;
        nativeContinuityReleaseSupport = null;
        nativeContinuityValid = false;
        if (revoke)
        {
            nativeContinuityRevoked = nativeContinuityRequired;
        }
        else
        {
            nativeContinuityRevoked = false;
            nativeContinuityRequired = false;
        }
        Array.Clear(nativeContinuitySupports);
        nativeContinuitySupportCount = 0;
    }

    // The agent is in a state whose steps can be followed: present, on the unit's root, active, enabled, free to
    // move (it writes its position whenever it moves) and not on an off-mesh link.
    private bool AgentFollowable(PathAgent agent) =>
        EngineObject.Exists(agent) && ReferenceEquals(agent.Transform, root) && agent.Enabled && agent.SceneObject.ActiveInHierarchy
        && agent.canMove && !agent.traversingOffMeshLink;

    /// <summary>
    /// The subscribed agent is still the one captured, in the state captured; a mismatch revokes the continuity. True
    /// when no continuity is required.
    /// </summary>
    internal bool NativeContinuityIdentityCurrent()
    {
        if (!nativeContinuityRequired)
        {
            return true;
        }
        if (nativeContinuityRevoked)
        {
            return false;
        }
        var source = nativeContinuitySource;
        bool current = source is not null && RootExists && host is IPursuitTraversalNativeContinuityHost continuityHost
            && ReferenceEquals(continuityHost.NativeContinuitySource, source) && AgentFollowable(source)
            && source.SorvikNativePoseEpoch == nativeContinuityEpoch && sideAdmissionLifetime == nativeContinuityLifetime
            && root.LossyScale == nativeContinuityScale && source.radius == nativeContinuityRadius && source.height == nativeContinuityHeight;
        if (!current)
        {
            ClearNativeContinuity(true);
        }
        return current;
    }

    /// <summary>
    /// The handler of the agent's published steps: accepts a step that continues the last one exactly, on current
    /// supports, within the agent's speed; anything else revokes the continuity.
    /// </summary>
    internal void ObserveNativePose(PathAgent agent, SorvikNativePose pose)
    {
        if (!AcceptsNativePose(agent, pose))
        {
            ClearNativeContinuity(true);
            return;
        }
        nativeContinuityRoot = pose.To;
        nativeContinuitySequence = pose.Sequence;
        int frame = CurrentFrame;
        if (nativeContinuityTravelFrame != frame)
        {
            nativeContinuityTravelFrame = frame;
            nativeContinuityFrameTravel = 0f;
        }
        nativeContinuityFrameTravel += HorizontalDistance(pose.From, pose.To);
        if (nativeContinuitySettling && !SettleNativePose(pose))
        {
            return;
        }
        if (!nativeContinuityValid)
        {
            return;
        }
        TakeNativeGround(pose);
    }

    private bool AcceptsNativePose(PathAgent agent, in SorvikNativePose pose)
    {
        if (host is not IPursuitTraversalNativeNavigationHost navigationHost || !navigationHost.IsNativeNavigationCurrent(pose.To, LandingTolerance)
            || !pose.Automatic || !TimeRuns || !NativeContinuityIdentityCurrent() || !ReferenceEquals(agent, nativeContinuitySource)
            || pose.Epoch != nativeContinuityEpoch || pose.Sequence != unchecked(nativeContinuitySequence + 1))
        {
            return false;
        }
        if (!NativeContactCurrent(nativeContactSurface) || pose.From != nativeContinuityRoot || !RootExists
            || root.Position != pose.To || agent.position != pose.To)
        {
            return false;
        }
        float speed = agent.maxSpeed;
        if (!IsFinite(pose.From) || !IsFinite(pose.To) || !(pose.DeltaTime > 0f) || !(pose.DeltaTime <= NativePoseMaxDeltaTime)
            || !float.IsFinite(speed) || speed < 0f
            || !(HorizontalDistance(pose.From, pose.To) <= MathF.Min(capsule.PlayerReach, speed * pose.DeltaTime + LandingTolerance)))
        {
            return false;
        }
        for (int i = 0; i < nativeContinuitySupportCount; i++)
        {
            if (nativeContinuitySupports[i] is not { } support || !support.IsCurrent())
            {
                return false;
            }
        }
        return true;
    }

    // The settling after the hand-back: steps without fresh ground keep settling near the release root; the first
    // grounded one decides whether the agent stands on the plane the motor handed over on. Answers whether the step
    // goes on to take its ground.
    private bool SettleNativePose(in SorvikNativePose pose)
    {
        nativeContinuitySettlingTime += pose.DeltaTime;
        var release = nativeContinuityReleaseSupport;
        if (HorizontalDistance(nativeContinuityReleaseRoot, pose.To) > MathF.Max(LandingTolerance, 0.5f * SupportRadius)
            || MathF.Abs(pose.To.Y - nativeContinuityReleaseRoot.Y) > LandingTolerance || release is null || !release.IsCurrent())
        {
            nativeContinuitySettling = false;
            return false;
        }
        if (!pose.FreshGround)
        {
            return false;
        }
        nativeContinuitySettling = false;
        var ground = pose.Ground;
        nativeContinuityValid = ground.Collider is { } collider && ReferenceEquals(collider, release.Collider)
            && MathF.Abs(Vector3.Dot(nativeContinuityReleaseNormal, ground.Point - nativeContinuityReleasePoint)) <= LandingTolerance
            && Vector3.Dot(ground.Normal, nativeContinuityReleaseNormal) >= NormalAgreement;
        return nativeContinuityValid;
    }

    // A valid continuity records the ground of the step, admitting a support it has not walked on before.
    private void TakeNativeGround(in SorvikNativePose pose)
    {
        var ground = pose.Ground;
        var collider = ground.Collider;
        if (!pose.FreshGround || collider is null || !EngineObject.Exists(collider) || !collider.Enabled
            || !collider.SceneObject.ActiveInHierarchy || collider.IsTrigger || collider.AttachedRigidbody is not null
            || !IsFinite(ground.Point) || !IsFinite(ground.Normal) || !(ground.Normal.Y > 0f)
            || !(Vector3.Distance(ground.Point, pose.To) <= LandingTolerance) || !(MathF.Abs(pose.To.Y - pose.From.Y) <= capsule.PlayerStepHeight))
        {
            nativeContinuityValid = false;
            return;
        }
        for (int i = 0; i < nativeContinuitySupportCount; i++)
        {
            if (ReferenceEquals(nativeContinuitySupports[i]?.Collider, collider))
            {
                nativeContinuityGround = ground;
                return;
            }
        }
        if (nativeContinuitySupportCount >= nativeContinuitySupports.Length)
        {
            nativeContinuityValid = false;
            return;
        }
        if (!EligibleSupport(collider) || !TryAdmitSupport(collider) || !NativeContinuityIdentityCurrent()
            || !NativeContactCurrent(nativeContactSurface) || !RootExists || root.Position != pose.To
            || CurrentContactSnapshot(collider) is not { } snapshot || !snapshot.IsCurrent())
        {
            ClearNativeContinuity(true);
            return;
        }
        nativeContinuitySupports[nativeContinuitySupportCount++] = snapshot;
        nativeContinuityGround = ground;
    }
}
