/*
 * Checks the pursuit totals in the host report against real motor runs on the crate course. Climb
 * and TickUntilSupported drive the motor to a supported state, and Totals reads the report as an
 * array in a fixed order, so each test can compare every total at once and notice a wrong one
 * rising.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The exit report's pursuit totals on the crate course: a committed ascent counts when it lands, not before, and a
// fall counts once when it begins, however many frames it lasts.
public sealed class PursuitFiguresTests : IDisposable
{
    /// <summary>
    /// The order matters: the expected arrays and the index 0 used in Climb refer to these
    /// positions.
    /// </summary>
    private static readonly string[] totals =
        ["pursuitAscents", "pursuitReturns", "pursuitFalls", "pursuitRetreats", "nativeAcquisitions", "nativeCommandsCarried"];

    private readonly PursuitMotorTestScene scene = PursuitMotorTestScene.OnCrateCourse();

    public PursuitFiguresTests()
    {
        PursuitReport.Register();
        HostReport.Requested = true;
    }

    public void Dispose() => scene.Dispose();

    private static long[] Totals()
    {
        var report = HostReport.Collect();
        var values = new long[totals.Length];
        for (int i = 0; i < totals.Length; i++)
        {
            Assert.True(report.TryGetValue(totals[i], out var value), $"no \"{totals[i]}\" in the report");
            values[i] = Convert.ToInt64(value);
        }
        return values;
    }

    private void Climb()
    {
        scene.CommitCrateAscent();
        for (int i = 0; i < 400 && scene.Motor.Phase == PursuitTraversalMotorPhase.Traversing; i++)
        {
            // Reads zero ascents before every step, so Climb only works while none has been
            // counted yet.
            Assert.Equal(0L, Totals()[0]);
            scene.NextFrame();
            scene.Motor.AdvanceComposedPlan(0.01f, null);
        }
        Assert.Equal(PursuitTraversalMotorPhase.Supported, scene.Motor.Phase);
    }

    private void TickUntilSupported(int limit)
    {
        // The first tick is unconditional because the phase can still be Supported on entry, as
        // after lifting the unit by hand; otherwise the loop would end without moving it.
        for (int i = 0; i < limit && (i == 0 || scene.Motor.Phase != PursuitTraversalMotorPhase.Supported); i++)
        {
            scene.NextFrame();
            scene.Motor.Tick(0.02f, true, scene.Course!.CrateTop);
        }
        Assert.Equal(PursuitTraversalMotorPhase.Supported, scene.Motor.Phase);
    }

    [Fact]
    public void AnAscentCountsWhenItLandsAndAFallOnceWhenItBegins()
    {
        Assert.Equal(new long[6], Totals());
        Climb();
        Assert.Equal(new long[] { 1, 0, 0, 0, 0, 0 }, Totals());

        // Lifted off the crate top, the unit falls back onto it over several frames: one fall.
        scene.Root.Position += new Vector3(0f, 0.3f, 0f);
        TickUntilSupported(30);
        Assert.Equal(new long[] { 1, 0, 1, 0, 0, 0 }, Totals());
    }

    [Fact]
    public void AReturnCountsWhenItLandsWhereTheClimbStarted()
    {
        // Taken before the climb moves the root, since this is the point the return must land on.
        var start = scene.Root.Position;
        Climb();
        // The ray starts 0.5 m above the root and reaches 0.5 m below it. The mask leaves out the
        // unit layer, so the hit is the support and not the unit's capsule.
        Assert.True(Physics.Raycast(scene.Root.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit under, 1f, ~(1 << PursuitCourse.UnitLayer)));
        scene.NextFrame();
        Assert.True(scene.Motor.TryCandidate(under, start, scene.Course!.Ground, true, false, Vector3.Zero));
        // Accepting the return candidate must not count yet; the second total rises only after the
        // ticks below reach the ground.
        Assert.Equal(new long[] { 1, 0, 0, 0, 0, 0 }, Totals());
        TickUntilSupported(400);
        Assert.Same(scene.Course.Ground, scene.Motor.CurrentSupport);
        Assert.Equal(new long[] { 1, 1, 0, 0, 0, 0 }, Totals());
    }
}
