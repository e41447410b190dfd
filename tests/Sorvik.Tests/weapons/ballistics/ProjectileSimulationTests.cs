/*
 * Checks the slot handles and predictions of ProjectileSimulation, and the flight maths of
 * ProjectileIntegrator. Reserve gives a handle, Activate trades it for a flight handle, and Step
 * writes a prediction for an active flight, which TryConsumePrediction accepts or
 * RollbackUnconsumedPredictions undoes. Deactivate ends a flight but leaves its handle good for
 * another Activate, while Release gives the slot back for reuse. The tests share one step and
 * build their launches with Flight and Fired.
 */
using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Tests.Weapons.Ballistics;

public sealed class ProjectileSimulationTests
{
    /// <summary>
    /// ScaledNow is the time that death times are measured against: a flight with the default
    /// deathTime of 5 is alive at 1, while 0.5 or exactly 1 has expired.
    /// </summary>
    private static readonly ProjectileStep step = new()
    {
        DeltaTime = 1f / 120f,
        ScaledNow = 1f,
        Gravity = new Vector3(0f, -9.81f, 0f),
        Wind = new Vector3(0.8f, 0f, 0.3f),
        AirDensity = 1.2f,
    };

    /// <summary>
    /// The mass is written out twice, so a change to Mass has to be repeated in InverseMass.
    /// </summary>
    private static ProjectileParameters Flight(bool straight = false) => new()
    {
        Mass = 0.00356f,
        InverseMass = 1f / 0.00356f,
        ForwardResistance = 0.2f * MathF.PI * 0.00285f * 0.00285f * 0.5f,
        SideResistance = 0.9f * MathF.PI * 0.00285f * 0.0127f * 0.5f,
        SpeedScale = 1f,
        PerfectStraight = straight,
    };

    private static ProjectileState Fired(float x, Vector3 velocity, float deathTime = 5f) =>
        new(new Vector3(x, 1f, 0f), ProjectileIntegrator.RotationAlong(velocity), velocity, deathTime);

    [Fact]
    public void AHandleFromBeforeTheLatestLaunchIsRejectedEverywhere()
    {
        using var sim = new ProjectileSimulation(4);
        var reservation = sim.Reserve();
        var flight = sim.Activate(reservation, Fired(0f, new Vector3(0f, 0f, 900f)), Flight());
        sim.Deactivate(flight);
        // The handle of the ended flight serves as the reservation for the next one. Using it
        // makes it stale, and the checks below expect both it and the first reservation to be
        // refused.
        var second = sim.Activate(flight, Fired(0f, new Vector3(0f, 0f, 900f)), Flight());

        Assert.True(sim.IsActive(second));
        Assert.False(sim.IsActive(flight));
        Assert.False(sim.IsReserved(reservation));
        Assert.False(sim.Reconcile(flight, default));
        Assert.True(sim.Step(step, true));
        Assert.False(sim.TryConsumePrediction(flight, out _));
        Assert.True(sim.TryConsumePrediction(second, out _));
        // Releasing through a stale handle must leave the slot alone, or it would free the flight
        // that now occupies it.
        sim.Release(flight);
        Assert.Equal(1, sim.AllocatedCount);
    }

    [Fact]
    public void ActivatingAReservationTwiceFails()
    {
        using var sim = new ProjectileSimulation(1);
        var reservation = sim.Reserve();
        sim.Activate(reservation, Fired(0f, Vector3.UnitZ), Flight());
        var e = Assert.Throws<InvalidOperationException>(() => sim.Activate(reservation, Fired(0f, Vector3.UnitZ), Flight()));
        Assert.Equal("Cannot activate an expired projectile reservation.", e.Message);
    }

    [Fact]
    public void AReleasedSlotIsReusedWithTheNextGeneration()
    {
        using var sim = new ProjectileSimulation(1);
        var first = sim.Reserve();
        // The simulation was created with 1, yet a second slot can be reserved, so that number is
        // no upper limit. This slot stays taken, which leaves the released one to be reused with
        // the same index and a generation one higher.
        sim.Reserve();
        sim.Release(first);
        var reused = sim.Reserve();
        Assert.Equal(first.Index, reused.Index);
        Assert.Equal(first.Generation + 1, reused.Generation);
        Assert.False(sim.IsReserved(first));
    }

    [Fact]
    public void AStepWithNothingActiveProducesNoPredictionAndAPredictionIsConsumedOnce()
    {
        using var sim = new ProjectileSimulation(2);
        var flight = sim.Activate(sim.Reserve(), Fired(0f, new Vector3(0f, 0f, 900f)), Flight());
        sim.Deactivate(flight);
        Assert.False(sim.Step(step, true));
        Assert.Equal(0ul, sim.StepNumber);

        var again = sim.Activate(flight, Fired(0f, new Vector3(0f, 0f, 900f)), Flight());
        // A disabled step must not count. The enabled one after it is number 1, as the
        // prediction's Step shows, although Step was called twice before without effect.
        Assert.False(sim.Step(step, simulationEnabled: false));
        Assert.False(sim.TryConsumePrediction(again, out _));
        Assert.True(sim.Step(step, true));
        Assert.True(sim.TryConsumePrediction(again, out var prediction));
        Assert.False(sim.TryConsumePrediction(again, out var second));
        Assert.Equal(default, second);
        Assert.Equal(1ul, prediction.Step);
        Assert.Equal(again.Generation, prediction.Generation);
    }

    /// <summary>
    /// Flight a accepts its prediction and keeps the moved state. Flight b does not, so the
    /// rollback puts it back at x = 5 with its launch velocity, and its prediction can no longer be
    /// taken.
    /// </summary>
    [Fact]
    public void UnconsumedPredictionsRollBackToTheirStateBeforeTheStep()
    {
        using var sim = new ProjectileSimulation(2);
        var a = sim.Activate(sim.Reserve(), Fired(0f, new Vector3(0f, 0f, 900f)), Flight());
        var b = sim.Activate(sim.Reserve(), Fired(5f, new Vector3(0f, 0f, 900f)), Flight());
        sim.Step(step, true);
        Assert.True(sim.TryConsumePrediction(a, out var consumed));

        sim.RollbackUnconsumedPredictions();

        Assert.True(sim.TryGetState(a, out var kept));
        Assert.Equal(consumed.State.Position, kept.Position);
        Assert.True(sim.TryGetState(b, out var restored));
        Assert.Equal(new Vector3(5f, 1f, 0f), restored.Position);
        Assert.Equal(new Vector3(0f, 0f, 900f), restored.Velocity);
        Assert.False(sim.TryConsumePrediction(b, out _));
    }

    /// <summary>
    /// The death time equals ScaledNow, so reaching it already counts as expired. A prediction is
    /// still produced, which lets the caller learn that the flight is over.
    /// </summary>
    [Fact]
    public void AnExpiredFlightGetsAnExpiredPredictionAndDoesNotMove()
    {
        using var sim = new ProjectileSimulation(1);
        var flight = sim.Activate(sim.Reserve(), Fired(0f, new Vector3(0f, 0f, 900f), deathTime: 1f), Flight());
        sim.Step(step, true);
        Assert.True(sim.TryConsumePrediction(flight, out var prediction));
        Assert.True(prediction.Expired);
        Assert.Equal(new Vector3(0f, 1f, 0f), prediction.State.Position);
    }

    /// <summary>
    /// The shared step carries gravity and wind, so an unchanged velocity and zero force show that
    /// straight flight ignores both.
    /// </summary>
    [Fact]
    public void StraightFlightKeepsItsVelocityAndAVerticalShotTurnsByTheShortestRotation()
    {
        var up = new Vector3(0f, 300f, 0f);
        var prediction = ProjectileIntegrator.Predict(Fired(0f, up), Flight(straight: true), step);
        Assert.Equal(up, prediction.State.Velocity);
        Assert.Equal(Vector3.Zero, prediction.Force);
        var forward = Vector3.Transform(Vector3.UnitZ, prediction.State.Rotation);
        Assert.Equal(1f, forward.Y, 5);
        Assert.Equal(ProjectileIntegrator.FromForward(Vector3.UnitY), prediction.State.Rotation);
        // Straight backwards has no unique shortest rotation; the expected result is a half turn
        // about the Y axis. Its w is the single-precision cosine of half of pi, which comes out
        // slightly below zero instead of at zero.
        Assert.Equal(new Quaternion(0f, 1f, 0f, -4.371139e-8f), ProjectileIntegrator.FromForward(-Vector3.UnitZ));
    }

    /// <summary>
    /// The 3000 launches mix straight flights (i divisible by 5) with expired ones (i divisible by
    /// 7, death time 0.5 against a clock of 1). The predictions are compared for exact equality
    /// over 20 steps, so the result may not depend on how the work is split among threads.
    /// </summary>
    [Fact]
    public void TheBatchGivesIdenticalResultsWithOneAndSixteenWorkers()
    {
        using var pool = new WorkerPool(16);
        using var one = new ProjectileSimulation(16);
        using var many = new ProjectileSimulation(16, pool);
        var handles = new List<(ProjectileHandle One, ProjectileHandle Many)>();
        for (int i = 0; i < 3000; i++)
        {
            var v = new Vector3(MathF.Sin(i * 0.37f) * 200f, 50f + i % 17, 800f + i % 100);
            var state = Fired(i * 0.01f, v, deathTime: i % 7 == 0 ? 0.5f : 5f);
            handles.Add((one.Activate(one.Reserve(), state, Flight(i % 5 == 0)), many.Activate(many.Reserve(), state, Flight(i % 5 == 0))));
        }
        for (int s = 0; s < 20; s++)
        {
            one.Step(step, true);
            many.Step(step, true);
            foreach (var (a, b) in handles)
            {
                Assert.True(one.TryConsumePrediction(a, out var pa));
                Assert.True(many.TryConsumePrediction(b, out var pb));
                Assert.Equal(pa, pb);
            }
        }
    }
}
