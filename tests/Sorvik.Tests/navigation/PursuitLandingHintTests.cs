/*
 * Checks the shared table of landing hints and the list in which one motor notes the supports it
 * has tried. Support builds a box with the snapshot and epoch that a published hint depends on,
 * and the tests then publish, look up and invalidate hints through the static PursuitLandingHints.
 * That table and the engine outlive a test, so both are reset before and after each one. Two
 * theories cover the distance rules on their own, without touching the table.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitLandingHintTests : IDisposable
{
    /// <summary>
    /// Running total handed to the frame loop; it starts at 0 for each test because xUnit builds a
    /// new instance per test.
    /// </summary>
    private float clock;

    public PursuitLandingHintTests()
    {
        EngineRuntime.Reset();
        PursuitLandingHints.ResetLandingHints();
    }

    /// <summary>
    /// Clears the hints while their colliders still belong to a running engine, then restores the
    /// time scale that the pause test sets to 0.
    /// </summary>
    public void Dispose()
    {
        PursuitLandingHints.ResetLandingHints();
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheFirstHintForASupportStaysAndTheSeventeenthTakesSlotZero()
    {
        var crate = Support("Crate");
        PursuitLandingHints.PublishLandingHint(crate.Surface, true, new Vector3(1f, 1f, 0f));
        // Same support, other point: the count stays at 1 and the lookup still returns the first
        // point.
        PursuitLandingHints.PublishLandingHint(crate.Surface, true, new Vector3(2f, 1f, 0f));
        Assert.Equal(1, PursuitLandingHints.Count);
        Assert.Equal(new Vector3(1f, 1f, 0f), PursuitLandingHints.FindLandingHint(crate.Box)!.Point);

        var first = PursuitLandingHints.HintAt(0)!;
        // Starts at 1 because the crate already holds slot 0, so the loop fills the table exactly
        // and nothing is displaced yet.
        for (int i = 1; i < PursuitLandingHints.LandingHintCapacity; i++)
        {
            PursuitLandingHints.PublishLandingHint(Support("Box" + i).Surface, true, Vector3.One);
        }

        Assert.True(PursuitLandingHints.LandingHintCurrent(first));
        var late = Support("Late");
        PursuitLandingHints.PublishLandingHint(late.Surface, true, Vector3.One);
        // The displaced hint object is itself marked inactive, so a holder of the old reference
        // can tell that it no longer counts.
        Assert.False(first.Active);
        Assert.Same(late.Box, PursuitLandingHints.HintAt(0)!.Support!.Collider);
        Assert.Null(PursuitLandingHints.FindLandingHint(crate.Box));
    }

    [Fact]
    public void NothingIsPublishedWhilePausedOrForAStaleSurfaceOrPoint()
    {
        var crate = Support("Crate");
        PursuitLandingHints.PublishLandingHint(null, true, Vector3.One);
        PursuitLandingHints.PublishLandingHint(crate.Surface, false, Vector3.One);
        PursuitLandingHints.PublishLandingHint(crate.Surface, true, new Vector3(float.NaN, 0f, 0f));
        // This surface has a snapshot but no publisher, which is not enough to publish.
        PursuitLandingHints.PublishLandingHint(new PursuitTraversalMotor.Surface { Snapshot = crate.Surface.Snapshot }, true, Vector3.One);
        Time.TimeScale = 0f;
        // The surface, flag and point are all acceptable here, so only the pause can refuse it.
        PursuitLandingHints.PublishLandingHint(crate.Surface, true, Vector3.One);
        Assert.Equal(0, PursuitLandingHints.Count);
    }

    [Fact]
    public void AChangedSupportTakesItsHintAtOnceAndALookupCleansStaleHints()
    {
        var table = Support("Table");
        var chair = Support("Chair");
        PursuitLandingHints.PublishLandingHint(table.Surface, true, Vector3.One);
        PursuitLandingHints.PublishLandingHint(chair.Surface, true, Vector3.One);
        table.Surface.Publisher!.Enabled = false;
        // Slot 0 empties without a lookup, and the chair keeps slot 1: hints do not move up, so an
        // empty slot can precede a used one.
        Assert.Null(PursuitLandingHints.HintAt(0));
        Assert.Equal(1, PursuitLandingHints.Count);

        // A shape change the table never heard of leaves the hint stale; the next lookup empties its slot.
        chair.Box.Enabled = false;
        Assert.Null(PursuitLandingHints.FindLandingHint(chair.Box));
        Assert.Equal(0, PursuitLandingHints.Count);
    }

    [Fact]
    public void UnloadingASceneRemovesItsHints()
    {
        SceneManager.RegisterBuildScene(0, "Street", static _ => { });
        SceneManager.RegisterBuildScene(1, "Shop", static _ => { });
        SceneManager.LoadSceneAsync(0);
        // Additive loading keeps the street loaded beside the shop; the frame after it lets both
        // loads finish before the scenes are looked up.
        SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        Frames(1);
        var street = SceneManager.GetSceneByBuildIndex(0)!;
        var shop = SceneManager.GetSceneByBuildIndex(1)!;
        var outside = Support("Bench");
        var inside = Support("Counter");
        SceneManager.MoveObjectToScene(outside.Box.SceneObject, street);
        SceneManager.MoveObjectToScene(inside.Box.SceneObject, shop);
        PursuitLandingHints.PublishLandingHint(outside.Surface, true, Vector3.One);
        PursuitLandingHints.PublishLandingHint(inside.Surface, true, Vector3.One);
        // Taken before the unload, since a lookup afterwards could no longer return this object.
        var shopHint = PursuitLandingHints.FindLandingHint(inside.Box)!;

        SceneManager.UnloadSceneAsync(shop);
        Frames(1);
        Assert.False(shopHint.Active);
        // Only horizontal distance counts: the target lies 5 m higher in every row, yet 0.5 passes
        // a reach of 1. The reach itself is included, 0.04 falls inside the padding, and a zero
        // padding or a NaN reach is refused.
        Assert.False(PursuitLandingHints.LandingHintCurrent(shopHint));
        Assert.NotNull(PursuitLandingHints.FindLandingHint(outside.Box));
        Assert.Equal(1, PursuitLandingHints.Count);
    }

    [Theory]
    [InlineData(0.5f, 0.05f, 1f, true)]
    [InlineData(1f, 0.05f, 1f, true)]
    [InlineData(1.01f, 0.05f, 1f, false)]
    [InlineData(0.04f, 0.05f, 1f, false)]
    [InlineData(0.5f, 0f, 1f, false)]
    [InlineData(0.5f, 0.05f, float.NaN, false)]
    public void ADirectHintMustLieBeyondThePaddingAndWithinReach(float distance, float padding, float reach, bool within) =>
        Assert.Equal(within, PursuitLandingHints.DirectLandingHintWithinReach(new Vector3(3f, 0f, 4f), new Vector3(3f, 5f, 4f + distance), padding, reach));

    /// <summary>
    /// The hint distance and the step back share the reach: 0.8 + 2 × 0.3 = 1.4 fits in 1.5, while
    /// 0.8 + 2 × 0.4 = 1.6 does not, nor does 1.6 + 0.6 = 2.2 in 2. The 0.02 row would fit, but is
    /// too close to the start.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.3f, 1.5f, true)]
    [InlineData(0.8f, 0.4f, 1.5f, false)]
    [InlineData(0.02f, 0.3f, 1.5f, false)]
    [InlineData(1.6f, 0.3f, 2f, false)]
    public void AHintNeedsRoomToStepBackTwoSupportRadii(float distance, float radius, float reach, bool within)
    {
        var start = new Vector3(2f, 1f, -1f);
        bool answer = PursuitLandingHints.LandingHintWithinReach(start, start + new Vector3(distance, 1f, 0f), radius, 0.01f, reach, out var approach);
        Assert.Equal(within, answer);
        if (within)
        {
            // The approach point stays at the start's height although the hint is 1 m higher, and
            // lies behind the start: with radius 0.3, X is about 2 - 0.6 = 1.4.
            Assert.Equal(start.Y, approach.Y);
            Assert.InRange(start.X - approach.X, 2f * radius - 1e-5f, 2f * radius);
        }
    }

    [Fact]
    public void AMotorTriesEachHintedSupportOnceAndSixteenAtMost()
    {
        var attempts = new PursuitLandingHintAttempts();
        var crate = Support("Crate");
        // Asking only names a free slot; it is taken when Record stores the snapshot there. The
        // answer is -1 both for a support already tried and, further down, for a full list.
        int slot = attempts.LandingHintAttemptSlot(crate.Box);
        Assert.Equal(0, slot);
        attempts.Record(slot, crate.Surface.Snapshot!);
        Assert.Equal(-1, attempts.LandingHintAttemptSlot(crate.Box));

        for (int i = 1; i < PursuitLandingHints.LandingHintCapacity; i++)
        {
            var other = Support("Box" + i);
            attempts.Record(attempts.LandingHintAttemptSlot(other.Box), other.Surface.Snapshot!);
        }

        var late = Support("Late");
        Assert.Equal(-1, attempts.LandingHintAttemptSlot(late.Box));

        // A tried support that changed frees its slot.
        crate.Surface.Publisher!.NotifyShapeWillChange();
        Assert.Equal(0, attempts.LandingHintAttemptSlot(late.Box));
        attempts.ClearAttemptedLandingHints();
        Assert.Equal(0, attempts.LandingHintAttemptSlot(crate.Box));
    }

    /// <summary>
    /// Makes an admitted support whose snapshot is current. All boxes sit at the origin and all
    /// surfaces share Id 1, so the tests tell supports apart by collider alone.
    /// </summary>
    private static (BoxCollider Box, PursuitTraversalMotor.Surface Surface) Support(string name)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider>();
        Assert.True(PursuitTraversalSupportEpoch.TryAdmit(box, out var epoch));
        var surface = new PursuitTraversalMotor.Surface
        {
            Snapshot = PursuitTraversalGeometry.SupportSnapshot.Capture(box, PursuitTraversalSupportEpoch.ReadRevision),
            Publisher = epoch,
            Id = 1,
        };
        return (box, surface);
    }

    /// <summary>
    /// Runs frames of 1/60 s, advancing the clock first so that each frame receives its own end
    /// time.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }
}
