using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The motor's command egress, driven by a command host that answers like the unit's AI: a unit with a player profile
// stands on a 1.2 m platform of the crate course, and its agent's path ends at the platform's edge above a
// destination on the ground.
public sealed class PursuitCommandEgressTests : IDisposable
{
    private const float Dt = 0.05f;
    private const float Top = 1.2f;

    private readonly CommandScene scene;

    public PursuitCommandEgressTests() => scene = new CommandScene(new Vector3(4f, Top, 3f), new Vector3(0f, Top + PursuitCourse.Padding, 1.15f));

    public void Dispose() => scene.Dispose();

    private static Vector3 Below => new(0f, 0f, 3f);

    [Fact]
    public void ThreeFailedProposalsExhaustTheEpisodeAndTheSpotIsRefusedUntilTheUnitMovesTheLandingTolerance()
    {
        scene.AcceptLanding = false;
        scene.Capture(Below);

        // The goal is proven first; each of the next three services tries one proposal.
        scene.Tick();
        Assert.Equal(1, scene.GoalChecks);
        Assert.True(scene.Motor.NativeCommandEgressActive);
        for (int i = 0; i < 3; i++)
        {
            scene.Tick();
        }
        Assert.Equal(3, scene.LandingChecks);
        Assert.Empty(scene.Reasons);
        scene.Tick();
        Assert.Equal(["command-egress-finite-proposals-exhausted"], scene.Reasons);
        Assert.False(scene.Motor.NativeCommandEgressActive);

        // The same destination from the same spot opens nothing, also exactly the landing tolerance away.
        var origin = scene.Root.Position;
        float tolerance = scene.Motor.LandingTolerance;
        scene.Tick();
        scene.Place(origin + new Vector3(tolerance, 0f, 0f));
        scene.Tick();
        Assert.Equal(1, scene.GoalChecks);
        Assert.False(scene.Motor.NativeCommandEgressActive);

        // A little farther, a new episode opens and proves its goal again.
        scene.Place(origin + new Vector3(tolerance + 0.01f, 0f, 0f));
        scene.Tick();
        Assert.Equal(2, scene.GoalChecks);
        Assert.True(scene.Motor.NativeCommandEgressActive);
        Assert.False(scene.Motor.OwnsMovement);
    }

    [Fact]
    public void AnotherDestinationFromTheExhaustedSpotOpensANewEpisode()
    {
        scene.AcceptLanding = false;
        scene.Capture(Below);
        for (int i = 0; i < 5; i++)
        {
            scene.Tick();
        }
        Assert.Equal(["command-egress-finite-proposals-exhausted"], scene.Reasons);

        scene.Capture(Below + new Vector3(0.5f, 0f, 0f));
        scene.Tick();
        Assert.Equal(2, scene.GoalChecks);
        Assert.True(scene.Motor.NativeCommandEgressActive);
    }

    [Fact]
    public void AProvenDescentCarriesTheUnitDownTheLedgeAndHandsItBack()
    {
        PursuitTraversalFigures.Reset();
        scene.Capture(Below);
        scene.Tick();
        var before = scene.Root.Position;

        // The proposal is acquired in the frame the agent made its last move, with its first step written.
        Assert.True(scene.Tick());
        Assert.True(scene.Motor.OwnsMovement);
        Assert.True(scene.Motor.CarriesNativeCommand);
        Assert.Equal(PursuitTraversalMotorPhase.Descending, scene.Motor.Phase);
        Assert.Equal(1, scene.Acquisitions);
        var first = scene.Root.Position;
        Assert.True(first.Z > before.Z);
        Assert.True(Vector3.Distance(first, before) <= scene.Command.Speed * Dt + 0.001f);

        // The agent no longer captures anything; the motor carries the unit on, lands, settles and hands it back.
        scene.Captured = false;
        bool descended = false, settled = false;
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 100 && scene.Motor.OwnsMovement; i++)
        {
            scene.Tick();
            descended |= scene.Motor.Phase == PursuitTraversalMotorPhase.Descending;
            settled |= scene.Motor.Phase == PursuitTraversalMotorPhase.Supported;
            lowest = MathF.Min(lowest, scene.Root.Position.Y);
        }
        Assert.True(descended);
        Assert.True(settled);
        Assert.False(scene.Motor.OwnsMovement);
        Assert.False(scene.Motor.CarriesNativeCommand);
        Assert.Equal(PursuitTraversalMotorPhase.None, scene.Motor.Phase);
        Assert.Equal(1, scene.NavigationReturns);
        Assert.Equal(0, scene.Relinquished);
        Assert.True(scene.ObservationsEnded >= 1);
        Assert.Equal(1, PursuitTraversalFigures.NativeCommandsCarried);

        // On the ground below the edge, never beneath it.
        var landed = scene.Root.Position;
        Assert.InRange(landed.Y, 0f, 0.05f);
        Assert.True(lowest >= 0f);
        Assert.True(landed.Z > 1.5f + PursuitCourse.UnitRadius);
    }

    [Fact]
    public void AnEpisodeStillOpenAfterTwoSecondsIsExhausted()
    {
        const float step = 0.0625f;
        scene.Capture(Below);
        scene.Tick(step);
        Assert.True(scene.Motor.NativeCommandEgressActive);

        // The command stops holding in every proposal's guard, so nothing is tried and only the age grows.
        scene.CommandCurrent = false;
        for (int i = 0; i < 31; i++)
        {
            scene.Tick(step);
        }
        Assert.True(scene.Motor.NativeCommandEgressActive);
        Assert.Empty(scene.Reasons);
        scene.Tick(step);
        Assert.Equal(["command-egress-episode-expired"], scene.Reasons);
        Assert.False(scene.Motor.NativeCommandEgressActive);
        Assert.Equal(0, scene.LandingChecks);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 11)]
    public void ACommandTriesItsProposalsOnceEachBeforeItsEpisodeIsExhausted(bool melee, int proposals)
    {
        scene.AcceptLanding = false;
        scene.Capture(Below, melee);
        scene.Tick();
        int services = 0;
        while (scene.Reasons.Count == 0 && services < 20)
        {
            scene.Tick();
            services++;
        }
        Assert.Equal(["command-egress-finite-proposals-exhausted"], scene.Reasons);
        Assert.Equal(proposals + 1, services);
    }

    [Fact]
    public void AMeleeCommandProbesTheEdgesOfItsGroundBeforeTheTurnedDirections()
    {
        // A small platform, longer in x than in z, with the unit in its middle: every edge lies within reach.
        using var small = new CommandScene(new Vector3(1.6f, Top, 1.2f), new Vector3(0f, Top + PursuitCourse.Padding, 0.3f));
        small.AcceptLanding = false;
        small.Capture(new Vector3(0f, 0f, 2.5f), melee: true);
        for (int i = 0; i < 13; i++)
        {
            small.Tick();
        }
        Assert.Equal(["command-egress-finite-proposals-exhausted"], small.Reasons);

        // Landing roots of the proposals the planner proved, in order: the edge probes half a support radius out
        // over the nearer long side (+z) and the short sides (+x, -x); those nearer the edges and the one over the far
        // long side (out of reach) are not proven. Then the destination's direction, turned +25 and -25 degrees.
        float beyond = 2f * PursuitCourse.Padding + PursuitCourse.UnitRadius / 0.98078525f + 0.5f * PursuitCourse.UnitRadius;
        var landings = small.Landings;
        Assert.Equal(6, landings.Count);
        Assert.Equal(new Vector2(0f, 0.6f + beyond), new Vector2(landings[0].X, landings[0].Z));
        Assert.Equal(new Vector2(0.8f + beyond, 0.3f), new Vector2(landings[1].X, landings[1].Z));
        Assert.Equal(new Vector2(-0.8f - beyond, 0.3f), new Vector2(landings[2].X, landings[2].Z));
        float[] turns = [0f, 25f, -25f];
        for (int i = 0; i < 3; i++)
        {
            var d = landings[3 + i] - small.Root.Position;
            Assert.Equal(turns[i], MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 3);
        }
    }

    [Fact]
    public void AProposalCutShortByTheBudgetIsTriedAgainAndNotCounted()
    {
        scene.AcceptLanding = false;
        scene.Capture(Below, melee: true);
        scene.Tick();
        // The first proposal's landing check passes but leaves nothing for its reference check.
        scene.DuringLandingCheck = () =>
        {
            scene.DuringLandingCheck = null;
            scene.AcceptLanding = true;
            Assert.True(PursuitQueryBudget.SpendQueries(scene.Motor, PursuitQueryBudget.AvailableQueries(scene.Motor)));
        };
        int services = 0;
        while (scene.Reasons.Count == 0 && services < 20)
        {
            scene.Tick();
            scene.AcceptLanding = false;
            services++;
        }
        Assert.Equal(["command-egress-finite-proposals-exhausted"], scene.Reasons);
        Assert.Equal(12 + 1, services);
        Assert.Equal(scene.Landings[0], scene.Landings[1]);
    }

    [Theory]
    [InlineData(0.03125f, false, true)] // exactly the landing tolerance above its support: a plain drop
    [InlineData(0.04f, false, false)] // farther above: no support within reach of a plain drop
    [InlineData(1f, true, true)] // not a plain drop: resolved, down to the largest drop below
    public void TheGoalLiesOnASupportBelowTheDestination(float aboveGround, bool resolving, bool accepted)
    {
        scene.AnyGoal = true;
        scene.Capture(Below + new Vector3(0f, aboveGround, 0f));
        scene.Tick(0.01f);
        // Only a resolving episode marks its frame; the goal is proven in that same service.
        Assert.Equal(resolving, scene.Motor.NativeCommandGoalResolutionServicedThisFrame);
        Assert.False(scene.Motor.NativeCommandGoalResolutionPending);
        Assert.Equal(accepted, scene.Motor.NativeCommandEgressActive);
        Assert.Equal(accepted ? 1 : 0, scene.GoalChecks);
        Assert.Equal(accepted ? [] : ["command-egress-current-goal-not-lower-support"], scene.Reasons);
    }

    [Fact]
    public void ATickFromInsideTheEgressReturnsAtOnceAndChangesNothing()
    {
        scene.Capture(Below);
        int nested = 0;
        scene.DuringGoalCheck = () =>
        {
            nested++;
            Assert.False(scene.Motor.TickNativeCommandEgress(Dt, true, scene.Command));
        };
        scene.Tick();
        Assert.Equal(1, nested);
        Assert.Equal(1, scene.GoalChecks);
        Assert.True(scene.Motor.NativeCommandEgressActive);
    }

    [Fact]
    public void WhenTheAgentAlreadyMovedTheWholeFrameTheProposalFailsAndCounts()
    {
        scene.Capture(Below, travel: 10f);
        for (int i = 0; i < 5; i++)
        {
            scene.Tick();
        }
        Assert.Equal(["command-egress-finite-proposals-exhausted"], scene.Reasons);
        Assert.Equal(3, scene.LandingChecks);
        Assert.Equal(0, scene.Acquisitions);
    }

    [Fact]
    public void AUnitDisplacedWhileCarriedLosesItsDescentAndFalls()
    {
        scene.Capture(Below);
        scene.Tick();
        scene.Tick();
        Assert.Equal(PursuitTraversalMotorPhase.Descending, scene.Motor.Phase);
        scene.Captured = false;

        scene.Place(scene.Root.Position + new Vector3(0f, 0f, 0.8f));
        scene.Tick();
        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
        Assert.True(scene.Motor.CarriesNativeCommand);
    }

    /// <summary>
    /// The crate course with the crate as a platform, and a host that answers the command interface like the unit's
    /// AI: the captured command stays current while <see cref="CommandCurrent"/>, an acquired one keeps its lifetime.
    /// </summary>
    private sealed class CommandScene : IDisposable, IPursuitTraversalHost, IPursuitTraversalCommandHost
    {
        private static readonly PropertyInfo FrameCount = typeof(Time).GetProperty(nameof(Time.FrameCount))!;
        private readonly Action<string> observe;

        public CommandScene(Vector3 platformSize, Vector3 unitRoot)
        {
            EngineRuntime.Reset();
            PursuitQueryBudget.ResetStaticState();
            Time.TimeScale = 1f;
            Course = PursuitCourse.Build(platformSize, new Vector2(0f, 0f), unitRoot);
            Root = Course.UnitRoot.Transform;
            Capsule = new PursuitTraversalCapsule
            {
                Radius = PursuitCourse.UnitRadius,
                Height = PursuitCourse.UnitHeight,
                SupportRadius = PursuitCourse.UnitRadius,
                GuidanceHeight = PursuitCourse.UnitHeight,
                PlayerWallReach = 1f,
                PlayerRise = 1.6f,
                PlayerReach = 2.5f,
                PlayerInset = 0.15f,
                PlayerStepHeight = 0.3f,
                PlayerGroundAngle = 45f,
                PlayerRadialScale = 1f,
                PlayerAxialScale = 1f,
                PlayerProfileRevision = 1,
            };
            Motor = new PursuitTraversalMotor(Root, this, 1);
            observe = Reasons.Add;
            PursuitTraversalGeometry.RejectionObserver += Observe;
        }

        public PursuitCourse Course { get; }

        public Transform Root { get; }

        public PursuitTraversalMotor Motor { get; }

        public PursuitTraversalCapsule Capsule { get; set; }

        public PursuitTraversalCommand Command { get; private set; }

        public bool Captured { get; set; }

        public bool CommandCurrent { get; set; } = true;

        public bool AcceptLanding { get; set; } = true;

        public bool Acquired { get; private set; }

        public int GoalChecks { get; private set; }

        public int LandingChecks { get; private set; }

        public List<Vector3> Landings { get; } = [];

        public int Acquisitions { get; private set; }

        public int NavigationReturns { get; private set; }

        public int ObservationsEnded { get; private set; }

        public int Relinquished { get; private set; }

        public Action? DuringGoalCheck { get; set; }

        public Action? DuringLandingCheck { get; set; }

        /// <summary>Goals anywhere are accepted; else only under the destination within the tolerance.</summary>
        public bool AnyGoal { get; set; }

        /// <summary>The exhaustion reasons of the egress, in order.</summary>
        public List<string> Reasons { get; } = [];

        private int frame;

        private void Observe(string reason)
        {
            if (reason.StartsWith("command-egress-", StringComparison.Ordinal))
            {
                observe(reason);
            }
        }

        public void Dispose()
        {
            PursuitTraversalGeometry.RejectionObserver -= Observe;
            PursuitQueryBudget.ResetStaticState();
            EngineRuntime.Reset();
        }

        /// <summary>The agent stands at its path's end with this command captured in every frame from now on.</summary>
        public void Capture(Vector3 destination, bool melee = false, float travel = 0f)
        {
            Captured = true;
            Command = new PursuitTraversalCommand
            {
                Destination = destination,
                Endpoint = Root.Position,
                PublishedRoot = Root.Position,
                Speed = 2f,
                NativeFrameTravel = travel,
                MeleePursuit = melee,
                Lifetime = 1,
            };
        }

        public void Place(Vector3 position)
        {
            Root.Position = position;
            Physics.SyncTransforms();
        }

        /// <summary>One rendered frame of the host's command service.</summary>
        public bool Tick(float dt = Dt)
        {
            frame++;
            FrameCount.SetValue(null, frame);
            Command = Command with { Frame = frame };
            return Motor.TickNativeCommandEgress(dt, Captured && !Acquired, Captured && !Acquired ? Command : default);
        }

        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = Capsule;
            return true;
        }

        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
        {
            speed = 2f;
            stopDistance = 0.5f;
            return true;
        }

        public bool IsActorCollider(Collider? collider) => collider is null || PursuitCourse.IsUnitCollider(collider);

        public bool TryAcquireMovement() => true;

        public void HoldMovement()
        {
        }

        public void WritePose(Vector3 position, Quaternion rotation)
        {
            Root.SetPositionAndRotation(position, rotation);
            Physics.SyncTransforms();
        }

        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance)
        {
            NavigationReturns++;
            return true;
        }

        public bool TryBeginTraversalAnimation(bool ascent) => true;

        public void UpdateTraversalAnimation(float progress, Vector3 velocity)
        {
        }

        public void EndTraversalAnimation(bool terminal)
        {
        }

        public bool TryCaptureNativeCommand(out PursuitTraversalCommand command)
        {
            command = Captured && !Acquired ? Command : default;
            return Captured && !Acquired;
        }

        public bool IsNativeCommandCurrent(PursuitTraversalCommand command) =>
            CommandCurrent && Captured && !Acquired && command == Command;

        public bool IsNativeCommandLifetimeCurrent(PursuitTraversalCommand command) =>
            Acquired && command.Destination == Command.Destination && command.Lifetime == Command.Lifetime;

        public bool TryAcquireNativeCommand(PursuitTraversalCommand command)
        {
            if (!IsNativeCommandCurrent(command))
            {
                return false;
            }
            Acquisitions++;
            Acquired = true;
            return true;
        }

        public bool TryValidateCommandGoal(PursuitTraversalCommand command, Vector3 physicalSupport, float tolerance)
        {
            GoalChecks++;
            DuringGoalCheck?.Invoke();
            return AnyGoal || Vector3.Distance(physicalSupport, command.Destination) <= tolerance;
        }

        public bool TryValidateCommandLanding(PursuitTraversalCommand command, Vector3 candidate, float tolerance)
        {
            LandingChecks++;
            Landings.Add(candidate);
            DuringLandingCheck?.Invoke();
            return AcceptLanding;
        }

        public bool TryValidateCommandReference(PursuitTraversalGeometry.Plan candidate, ref int queries)
        {
            queries = 0;
            return true;
        }

        public bool CanReleaseNativeCommand => true;

        public void EndNativeCommandObservation(PursuitTraversalMotor owner) => ObservationsEnded++;

        public void RelinquishNativeCommand(PursuitTraversalMotor owner)
        {
            Relinquished++;
            Acquired = false;
            owner.ResetLifetime(false);
        }
    }
}
