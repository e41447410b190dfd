using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitPreparationTests : IDisposable
{
    private static readonly Vector3 Start = new(0.5f, 0.01f, 0f);
    private static readonly Vector3 Landing = new(2f, 1.01f, 0f);

    private readonly PursuitMotorTestScene scene = new();
    private readonly BoxCollider ground;
    private readonly BoxCollider crate;

    public PursuitPreparationTests()
    {
        PursuitTraversalMotor.StandInQueriesRemaining = int.MaxValue;
        ground = PursuitMotorTestScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "ground");
        crate = PursuitMotorTestScene.Box(new Vector3(2.5f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "crate");
        scene.Capsule = scene.Capsule with { PlayerWallReach = 1f };
    }

    public void Dispose()
    {
        PursuitTraversalMotor.StandInQueriesRemaining = int.MaxValue;
        scene.Dispose();
    }

    private PursuitTraversalGeometry.Plan Prepare(Vector3 at)
    {
        scene.Place(at);
        var plan = new PursuitTraversalGeometry.Plan(new PursuitTraversalGeometry.Request { Kind = PursuitTraversalGeometry.TraversalKind.Ascent },
            new PursuitTraversalGeometry.SupportSnapshot(ground), new PursuitTraversalGeometry.SupportSnapshot(crate), [at, Landing], Landing)
        {
            DepartureSurfacePoint = new Vector3(at.X, 0f, at.Z),
        };
        scene.Motor.StandInCommit(plan, PursuitTraversalMotorPhase.Preparing);
        return plan;
    }

    private void RememberRefused(PursuitTraversalGeometry.Plan plan)
        => scene.Motor.RememberRejectedPreparation(plan, 0, scene.Motor.HistoryRevision, scene.Root.Position, scene.Root.Rotation);

    [Fact]
    public void ARefusedPreparationIsSkippedFromTheSameSpotUntilTwelveCandidatesWereCompared()
    {
        RememberRefused(Prepare(Start));

        for (int i = 0; i < 11; i++)
        {
            Assert.True(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
        }
        // Another launch is compared, and counted, but not skipped.
        Assert.False(scene.Motor.SkipRejectedPreparation(crate, Landing, Start + new Vector3(0.5f, 0f, 0f)));
        Assert.False(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
        Assert.False(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
    }

    [Fact]
    public void MovingAwayOrAShortBudgetKeepsTheCandidateUnskipped()
    {
        RememberRefused(Prepare(Start));

        PursuitTraversalMotor.StandInQueriesRemaining = 95;
        Assert.False(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
        PursuitTraversalMotor.StandInQueriesRemaining = int.MaxValue;
        Assert.True(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
        Assert.False(scene.Motor.SkipRejectedPreparation(ground, Landing, Start));

        scene.Place(Start + new Vector3(0.3f, 0f, 0f));
        Assert.False(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
        scene.Place(Start);
        Assert.False(scene.Motor.SkipRejectedPreparation(crate, Landing, Start));
    }

    [Theory]
    [InlineData(0.019f, 0f, 0.1f, true)]
    [InlineData(0.021f, 0f, 0.1f, false)]
    [InlineData(0f, 0.021f, 0.1f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, float.NaN, false)]
    public void ARetryMatchesWhenLaunchAndLandingAreBothWithinTheTolerance(float launchOffset, float pointOffset, float toleranceScale, bool matches)
    {
        var root = new Vector3(1f, 2f, 3f);
        var point = new Vector3(4f, 5f, 6f);
        Assert.Equal(matches, PursuitTraversalMotor.PreparationRetryMatches(1, root, root + new Vector3(launchOffset, 0f, 0f),
            point, point + new Vector3(0f, 0f, pointOffset), toleranceScale * 0.2f));
    }

    [Fact]
    public void ACancelledPreparationStandsOnItsDepartureSurface()
    {
        var plan = Prepare(Start);
        Assert.True(scene.Motor.TryAnchor(plan.Departure, true, out var departure, plan.DepartureSurfacePoint, Vector3.UnitY, Start));
        Assert.Equal(Start.Y, departure.Y);
        scene.SetField("committedDeparture", departure);

        scene.Motor.CancelPreparationAtSupport(false);

        Assert.Equal(PursuitTraversalMotorPhase.Supported, scene.Motor.Phase);
        Assert.Null(scene.Field<PursuitTraversalGeometry.Plan?>("plan"));
        Assert.Equal(Start, scene.Root.Position);
    }

    [Fact]
    public void ACancelledPreparationOffItsSupportFalls()
    {
        var plan = Prepare(new Vector3(0.5f, 0.6f, 0f));
        Assert.True(scene.Motor.TryAnchor(plan.Departure, true, out var departure, new Vector3(0.5f, 0f, 0f), Vector3.UnitY, Start));
        scene.SetField("committedDeparture", departure);

        scene.Motor.CancelPreparationAtSupport(false);

        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
    }

    [Fact]
    public void AnAnchorOnASupportThatMovedIsRefused()
    {
        var plan = Prepare(Start);
        crate.Transform.Position += new Vector3(0.01f, 0f, 0f);
        Assert.False(scene.Motor.TryAnchor(plan.Landing, true, out var anchor, Landing, Vector3.UnitY, Landing));
        Assert.Equal(default, anchor);
        Assert.False(scene.Motor.TryAnchor(plan.Departure, false, out _, plan.DepartureSurfacePoint, Vector3.UnitY, Start));
    }
}
