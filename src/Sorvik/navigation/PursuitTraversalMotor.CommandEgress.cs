using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The command egress: while the path agent still moves the unit, the motor watches the native commands its host
// captures, opens an episode for a destination, proves the support under it (the goal), tries a few descent
// proposals from the unit's ground and, once one is proven and acquired, carries the unit down it. An episode that
// cannot succeed is exhausted, and the same destination is not tried again from the same spot.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Seconds an episode may stay open, resolving and proposing together.</summary>
    public const float CommandEpisodeDuration = 2f;

    /// <summary>Proposals an ordinary command tries before its episode is exhausted.</summary>
    public const int CommandProposalCount = 3;

    /// <summary>Proposals a melee command tries: eight edge probes, then the three turned directions.</summary>
    public const int MeleeCommandProposalCount = 11;

    private const int CommandGoalValidationQueries = 2;

    private bool commandEpisode;
    private bool commandOwned;
    private bool commandExhausted;
    private bool commandResolving;
    private float commandResolutionAge;
    private int commandResolutionServiceFrame = -1;
    private uint commandVersion;
    private uint commandLifetime;
    private uint commandIntent;
    private bool commandServicing;
    private PursuitTraversalCapsule commandCapsule;
    private int commandHistoryCount;
    private PursuitTraversalAnchor commandHistoryAnchor;
    private int commandCandidate;
    private float commandAge;
    private Vector3 commandOrigin;
    private Vector3 commandDestination;
    private Vector3 commandExhaustedRoot;
    private Vector3 commandExhaustedDestination;
    private PursuitTraversalCommand commandContext;
    private PursuitTraversalGeometry.Plan? commandPlan;
    private PursuitTraversalGeometry.SupportSnapshot? commandGoalSupport;
    private int commandGoalDependencyCount;

    /// <summary>The motor carries a native command, or an episode is past its goal resolution.</summary>
    public bool NativeCommandEgressActive => commandOwned || (commandEpisode && !commandResolving);

    /// <summary>An open episode is still resolving its goal.</summary>
    public bool NativeCommandGoalResolutionPending => commandEpisode && commandResolving;

    /// <summary>The goal resolution was serviced in the current frame.</summary>
    public bool NativeCommandGoalResolutionServicedThisFrame => commandResolutionServiceFrame == CurrentFrame;

    /// <summary>The motor carries an acquired native command.</summary>
    public bool CarriesNativeCommand => commandOwned;

    /// <summary>How far the unit may stray from the episode's origin before the episode expires.</summary>
    internal float CommandNativeOriginTolerance => MathF.Max(LandingTolerance, commandCapsule.Radius);

    /// <summary>
    /// The per-frame step of the command egress, from the host's command service. <paramref name="eligible"/> is
    /// the host's capture of this frame and <paramref name="context"/> the captured record (all zero when none).
    /// Returns whether the motor carries the unit afterwards. A call made while the egress runs changes nothing.
    /// </summary>
    public bool TickNativeCommandEgress(float scaledDeltaTime, bool eligible, PursuitTraversalCommand context)
    {
        if (commandServicing)
        {
            return ownsMovement;
        }
        commandServicing = true;
        try
        {
            return ServiceNativeCommandEgress(scaledDeltaTime, eligible, context);
        }
        finally
        {
            commandServicing = false;
        }
    }

    /// <summary>
    /// Closes a resolving episode when the ordinary pursuit holds the unit or the pursuit is cancelled.
    /// </summary>
    public void RetireNativeCommandGoalResolution()
    {
        if (!commandEpisode || !commandResolving)
        {
            return;
        }
        commandEpisode = false;
        commandResolving = false;
        commandVersion = NextCommandSerial(commandVersion);
        ClearCommandGoal();
        DropDiscoveryRequest();
    }

    // The motor's cancellation retires a resolving episode under this name.
    private void RetireCommandGoalResolution() => RetireNativeCommandGoalResolution();

    /// <summary>Forgets every episode, the carried command and the exhausted spot (the lifetime reset).</summary>
    private void ResetCommandEgress()
    {
        commandEpisode = false;
        commandOwned = false;
        commandExhausted = false;
        commandResolving = false;
        commandAge = 0f;
        commandResolutionAge = 0f;
        commandResolutionServiceFrame = -1;
        commandVersion = NextCommandSerial(commandVersion);
        commandPlan = null;
        ClearCommandGoal();
        if (host is IPursuitTraversalCommandHost commandHost)
        {
            commandHost.EndNativeCommandObservation(this);
        }
    }

    /// <summary>
    /// Drops the open episode and its goal after the unit was displaced or the navigation graph changed; a
    /// carried command stays carried.
    /// </summary>
    private void InvalidateCommandEgress()
    {
        commandEpisode = false;
        commandResolving = false;
        commandVersion = NextCommandSerial(commandVersion);
        ClearCommandGoal();
        if (host is IPursuitTraversalCommandHost commandHost)
        {
            commandHost.EndNativeCommandObservation(this);
        }
    }

    /// <summary>Ends the open episode for good: its origin and destination are not tried together again.</summary>
    private void ExhaustCommandEpisode(string reason)
    {
        commandEpisode = false;
        commandExhausted = true;
        commandResolving = false;
        commandExhaustedRoot = commandOrigin;
        commandExhaustedDestination = commandDestination;
        commandPlan = null;
        ClearCommandGoal();
        DropDiscoveryRequest();
        PursuitTraversalGeometry.RejectionObserver?.Invoke(reason);
    }

    /// <summary>Hands the carried command back to the host, which ends the pursuit lifetime.</summary>
    private void RelinquishCommandLease()
    {
        if (host is IPursuitTraversalCommandHost commandHost)
        {
            commandHost.RelinquishNativeCommand(this);
        }
    }

    private void ClearCommandGoal()
    {
        commandGoalSupport = null;
        commandGoalDependencyCount = 0;
        Array.Clear(commandGoalDependencies);
    }

    private static uint NextCommandSerial(uint value) => value == uint.MaxValue ? 1u : value + 1u;

    /// <summary>The history has the frame count and current anchor it had when the episode opened.</summary>
    internal bool CommandHistoryCurrent()
    {
        if (history.Count != commandHistoryCount)
        {
            return false;
        }
        if (commandHistoryCount == 0)
        {
            return true;
        }
        return history.TryGetCurrentAnchor(out var anchor) && SameAnchor(anchor, commandHistoryAnchor);
    }

    private static bool SameAnchor(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b) =>
        a.Support == b.Support && a.SurfaceId == b.SurfaceId && a.NavigationId == b.NavigationId
        && a.NavigationEpoch == b.NavigationEpoch && a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>The goal's support and every support its footprint depends on are unchanged.</summary>
    internal bool CommandGoalCurrent()
    {
        if (commandGoalSupport is not { } goal || !goal.IsCurrent())
        {
            return false;
        }
        for (int i = 0; i < commandGoalDependencyCount; i++)
        {
            if (commandGoalDependencies[i] is not { } dependency || !dependency.IsCurrent())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The host's capsule reads now with the envelope and player profile the episode opened with.</summary>
    internal bool CommandProfileCurrent() =>
        host.TryGetCapsule(out PursuitTraversalCapsule now) && SamePhysicalEnvelope(now, commandCapsule) && SamePlayerProfile(now, commandCapsule);

    /// <summary>Radius, support radius, guidance height, height and foot offset each within 0.0001.</summary>
    internal static bool SamePhysicalEnvelope(in PursuitTraversalCapsule a, in PursuitTraversalCapsule b) => !EnvelopeChanged(a, b);

    /// <summary>The nine player-profile fields are exactly equal.</summary>
    internal static bool SamePlayerProfile(in PursuitTraversalCapsule a, in PursuitTraversalCapsule b) => !ProfileChanged(a, b);

    /// <summary>
    /// The guard between the guarded steps of a goal resolution or a proposal: the command is still the host's,
    /// the episode is the one these values were recorded in, and the unit has not moved.
    /// </summary>
    internal bool CommandProposalCurrent(in PursuitTraversalCommand context, uint version, Vector3 position, Quaternion rotation)
    {
        if (host is not IPursuitTraversalCommandHost commandHost || !commandHost.IsNativeCommandCurrent(context))
        {
            return false;
        }
        if (!TimeRuns || budgetDenied || !RootExists || !commandEpisode || commandOwned || ownsMovement
            || Phase != PursuitTraversalMotorPhase.None || !CommandHistoryCurrent() || history.HasPendingIntent
            || ticket.IsValid || plan is not null)
        {
            return false;
        }
        if (version != commandVersion || sideAdmissionLifetime != commandLifetime || history.IntentGeneration != commandIntent)
        {
            return false;
        }
        if (root.Position != position || !SameRotation(root.Rotation, rotation) || context.Destination != commandDestination)
        {
            return false;
        }
        float tolerance = CommandNativeOriginTolerance;
        return HorizontalSquared(root.Position - commandOrigin) <= tolerance * tolerance;
    }

    private bool ServiceNativeCommandEgress(float scaledDeltaTime, bool eligible, in PursuitTraversalCommand context)
    {
        if (!TimeRuns || !(scaledDeltaTime > 0f) || !float.IsFinite(scaledDeltaTime) || !RootExists)
        {
            pendingMotionDelta = 0f;
            return ownsMovement;
        }
        if (host is not IPursuitTraversalCommandHost commandHost)
        {
            return ownsMovement;
        }
        float dt = MathF.Min(scaledDeltaTime, MaxTickStep);
        if (commandOwned)
        {
            return ServiceCarriedCommand(commandHost, dt);
        }

        // Idle or in an episode: the agent still moves the unit.
        if (ownsMovement || Phase != PursuitTraversalMotorPhase.None || plan is not null || ticket.IsValid)
        {
            commandEpisode = false;
            commandResolving = false;
            DropDiscoveryRequest();
            return ownsMovement;
        }
        if (commandResolutionServiceFrame == CurrentFrame)
        {
            return false;
        }
        if (!eligible && !commandEpisode)
        {
            DropDiscoveryRequest();
            return false;
        }
        uint lifetime = sideAdmissionLifetime;
        int historyCount = history.Count;
        uint intent = history.IntentGeneration;
        uint version = commandVersion;
        var position = root.Position;
        var rotation = root.Rotation;
        bool profile = ReadCapsule() && capsule.PlayerWallReach > 0f;
        if (!TimeRuns || !RootExists || lifetime != sideAdmissionLifetime || historyCount != history.Count
            || intent != history.IntentGeneration || version != commandVersion || root.Position != position
            || !SameRotation(root.Rotation, rotation) || ownsMovement || commandOwned || Phase != PursuitTraversalMotorPhase.None
            || history.HasPendingIntent || plan is not null || ticket.IsValid)
        {
            return ownsMovement;
        }
        if (!profile)
        {
            if (commandEpisode)
            {
                ExhaustCommandEpisode("command-egress-profile-changed");
            }
            else
            {
                DropDiscoveryRequest();
            }
            return false;
        }
        if (commandEpisode && !(SamePhysicalEnvelope(capsule, commandCapsule) && SamePlayerProfile(capsule, commandCapsule)))
        {
            ExhaustCommandEpisode("command-egress-profile-changed");
            return false;
        }

        if (!commandEpisode)
        {
            if (!OpenCommandEpisode(commandHost, eligible, context, position))
            {
                return false;
            }
        }
        else if (!ContinueCommandEpisode(dt, eligible, context, position))
        {
            return false;
        }
        return ServiceCommandEpisode(dt, context);
    }

    // Opens an episode for a captured, current command, unless its destination was exhausted from this spot.
    private bool OpenCommandEpisode(IPursuitTraversalCommandHost commandHost, bool eligible, in PursuitTraversalCommand context, Vector3 position)
    {
        if (!eligible)
        {
            DropDiscoveryRequest();
            return false;
        }
        float tolerance = LandingTolerance;
        if (commandExhausted && context.Destination == commandExhaustedDestination
            && HorizontalSquared(position - commandExhaustedRoot) <= tolerance * tolerance)
        {
            return false;
        }
        if (!commandHost.IsNativeCommandCurrent(context))
        {
            return false;
        }
        commandEpisode = true;
        commandVersion = NextCommandSerial(commandVersion);
        commandCandidate = 0;
        commandAge = 0f;
        commandResolutionAge = 0f;
        commandResolving = !NativeCommandGoalHeightEligible(capsule, position.Y, context.Destination.Y);
        commandOrigin = position;
        commandDestination = context.Destination;
        commandLifetime = sideAdmissionLifetime;
        commandIntent = history.IntentGeneration;
        commandCapsule = capsule;
        commandHistoryCount = history.Count;
        commandHistoryAnchor = history.Count > 0 && history.TryGetCurrentAnchor(out var anchor) ? anchor : default;
        ClearCommandGoal();
        return true;
    }

    // Ages the open episode and ends it when it ran out of time, the unit's pursuit state changed or the unit
    // drifted from where it opened; true when it may be serviced now.
    private bool ContinueCommandEpisode(float dt, bool eligible, in PursuitTraversalCommand context, Vector3 position)
    {
        float age;
        if (commandResolving)
        {
            commandResolutionAge += dt;
            age = commandResolutionAge;
        }
        else
        {
            commandAge += dt;
            age = commandAge;
        }
        float tolerance = CommandNativeOriginTolerance;
        if (age >= CommandEpisodeDuration || sideAdmissionLifetime != commandLifetime || !CommandHistoryCurrent()
            || (commandResolving && history.IntentGeneration != commandIntent)
            || HorizontalSquared(position - commandOrigin) > tolerance * tolerance)
        {
            ExhaustCommandEpisode("command-egress-episode-expired");
            return false;
        }
        if (!eligible)
        {
            DropDiscoveryRequest();
            return false;
        }
        if (context.Destination != commandDestination)
        {
            ExhaustCommandEpisode("command-egress-command-replaced");
            return false;
        }
        return true;
    }

    // One service of an open episode under a query turn: the goal first, then one proposal.
    private bool ServiceCommandEpisode(float dt, in PursuitTraversalCommand context)
    {
        if (!TakeQueryTurn())
        {
            return false;
        }
        if (commandResolving)
        {
            commandResolutionServiceFrame = CurrentFrame;
        }
        budgetDenied = false;
        try
        {
            if (!CommandProfileCurrent())
            {
                ExhaustCommandEpisode("command-egress-profile-changed");
                return false;
            }
            uint version = commandVersion;
            var position = root.Position;
            var rotation = root.Rotation;
            if (commandGoalSupport is null)
            {
                ResolveCommandGoal(context, version, position, rotation);
                return false;
            }
            if (!CommandGoalCurrent())
            {
                ExhaustCommandEpisode("command-egress-ground-support-changed");
                return false;
            }
            if (commandCandidate >= (context.MeleePursuit ? MeleeCommandProposalCount : CommandProposalCount))
            {
                ExhaustCommandEpisode("command-egress-finite-proposals-exhausted");
                return false;
            }
            if (TryCommandCandidate(context, version, position, rotation, dt))
            {
                return ownsMovement;
            }
            // A proposal cut short by the budget, or by something that changed the episode, was not tried.
            if (!budgetDenied && CommandProposalCurrent(context, version, position, rotation))
            {
                commandCandidate++;
            }
            return ownsMovement;
        }
        finally
        {
            ReleaseQueryReservation();
        }
    }

    // Proves the physical support under the destination and its contact footprint; the proposals start at the
    // next service. A refused query or a failed guard leaves the episode to try again.
    private void ResolveCommandGoal(in PursuitTraversalCommand context, uint version, Vector3 position, Quaternion rotation)
    {
        float s = capsule.PlayerStepHeight;
        float t = LandingTolerance;
        float d = commandResolving ? MaxDrop : 0f;
        bool found = SupportRay(commandDestination + Vector3.UnitY * (s + t), s + 2f * t + d, true, out RaycastHit hit);
        if (budgetDenied || !CommandProposalCurrent(context, version, position, rotation))
        {
            return;
        }
        if (!found || hit.Collider is not { } goalCollider)
        {
            ExhaustCommandEpisode("command-egress-current-goal-not-lower-support");
            return;
        }
        float h = hit.Point.Y;
        float y = position.Y;
        float destinationY = commandDestination.Y;
        bool lower = h < y - s;
        bool separate = false;
        if (!lower && context.MeleePursuit)
        {
            bool standingFound = TryStanding(position, out RaycastHit under);
            if (budgetDenied || !CommandProposalCurrent(context, version, position, rotation))
            {
                return;
            }
            separate = standingFound && under.Collider is { } ground && TryAdmitSupport(ground) && TryAdmitSupport(goalCollider)
                && IsSeparateReturnTarget(CurrentContactSnapshot(ground), CurrentContactSnapshot(goalCollider), context.Destination);
        }
        if (destinationY - h < -t || !(lower || separate) || destinationY - h > d + t || (!context.MeleePursuit && y - h > MaxDrop))
        {
            ExhaustCommandEpisode("command-egress-current-goal-not-lower-support");
            return;
        }
        if (!SpendQueries(CommandGoalValidationQueries))
        {
            return;
        }
        var commandHost = (IPursuitTraversalCommandHost)host;
        bool accepted = commandHost.TryValidateCommandGoal(context, hit.Point, t);
        if (!CommandProposalCurrent(context, version, position, rotation))
        {
            return;
        }
        if (!accepted)
        {
            ExhaustCommandEpisode("command-egress-current-goal-policy-denied");
            return;
        }
        if (!TryAdmitSupport(goalCollider) || CurrentContactSnapshot(goalCollider) is not { } goal || !goal.IsCurrent())
        {
            return;
        }
        bool footprint = ContactFootprint(hit, out var dependencies, out int count);
        if (!footprint || count < 0 || count > commandGoalDependencies.Length
            || !CommandProposalCurrent(context, version, position, rotation))
        {
            return;
        }
        int serial = contactProofSerial;
        for (int i = 0; i < count; i++)
        {
            if (dependencies[i] is not { } dependency || !dependency.IsCurrent() || dependency.Collider is not { } collider
                || !TryAdmitSupport(collider))
            {
                return;
            }
            if (!CommandProposalCurrent(context, version, position, rotation) || contactProofSerial != serial || !goal.IsCurrent()
                || !dependency.IsCurrent())
            {
                return;
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (dependencies[i] is not { } dependency || !dependency.IsCurrent())
            {
                return;
            }
        }
        commandGoalSupport = goal;
        Array.Clear(commandGoalDependencies);
        Array.Copy(dependencies, commandGoalDependencies, count);
        commandGoalDependencyCount = count;
        if (commandResolving)
        {
            commandResolving = false;
            commandAge = commandResolutionAge;
        }
    }

    // The carrying service: the descent, the landing, a fall and the hand-back, one step a frame.
    private bool ServiceCarriedCommand(IPursuitTraversalCommandHost commandHost, float dt)
    {
        if (!ownsMovement || !commandHost.IsNativeCommandLifetimeCurrent(commandContext))
        {
            RelinquishCommandLease();
            return ownsMovement;
        }
        navigationClock = MathF.Max(0f, navigationClock - dt);
        host.HoldMovement();
        float step = AccumulateMotionDelta(dt);
        if (!TakeQueryTurn())
        {
            // Held where it is; the step carries over to the next granted frame.
            return true;
        }
        pendingMotionDelta = 0f;
        budgetDenied = false;
        try
        {
            if (!ReadCapsule() || !CommandProfileCurrent())
            {
                RelinquishCommandLease();
                return ownsMovement;
            }
            if (Vector3.Distance(root.Position, lastProjectedRoot) > padding)
            {
                // Something else moved the unit: its descent no longer holds.
                InvalidateCommandEgress();
                commandPlan = null;
                history.Reset();
                BeginFall();
                lastProjectedRoot = root.Position;
            }
            switch (Phase)
            {
                case PursuitTraversalMotorPhase.Supported:
                    ReleaseCommandAtGround();
                    break;
                case PursuitTraversalMotorPhase.Falling:
                    AdvanceFall(step);
                    if (!ownsMovement)
                    {
                        EndCommandOwnership();
                    }
                    break;
                default:
                    AdvanceCommandDescent(step);
                    break;
            }
        }
        finally
        {
            ReleaseQueryReservation();
        }
        return ownsMovement;
    }
}
