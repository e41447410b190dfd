/*
 * Checks what LayeredHumanPoseBatch hands to its pose target for given playback requests. A test
 * builds a LayeredCohort, requests playback per actor slot, then publishes, which samples the
 * clips, retargets them through the recording handlers and passes on the composed poses. Expected
 * numbers follow from the fixture's channel formulas and frame counts, so changing those changes
 * them. A request must precede the publish that selects its actor, and it lasts while the actor
 * stays selected. The later tests compare retargeting as a job with retargeting on the calling
 * thread, on success and on failure.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.LayeredPoseFixture;
using Recipe = Sorvik.CrowdAnimation.LayeredHumanPoseBatch.Recipe;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// Sample and publish on the fixture table with recording handlers: each composed pose shows which layer, clip
/// and frame position it came from (x = clip, y = frame position, z = bone + muscle 0).
/// </summary>
public sealed class LayeredHumanPoseSamplingTests : IDisposable
{
    private const Recipe Rifle = Recipe.RifleMagazine;
    /// <summary>
    /// Probe bones: the rifle tests read the lower layer's result at the hips and the upper layer's
    /// at the spine. The index also enters the expected z.
    /// </summary>
    private static readonly int hips = ContentLibrary.Rig.IndexOfPath("Root/Hips");
    private static readonly int spine = ContentLibrary.Rig.IndexOfPath(CanonicalRig.UpperBodyRoot);

    public LayeredHumanPoseSamplingTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Expected value of a rotation blend. q and -q are the same rotation, so b is flipped when the
    /// dot product is negative; otherwise the blend would go the long way round.
    /// </summary>
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(a + (b - a) * t);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{expected} != {actual}");

    /// <summary>
    /// The absolute value makes q and -q equal. The dot product is the cosine of half the angle
    /// between the two, so 1e-5 allows about 0.009 radians, just under the 0.01 between
    /// neighbouring frames.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"{expected} != {actual}");

    [Fact]
    public void EachLayerIsSampledRetargetedAndComposedOntoItsOwnBones()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 1);
        // Lower: clip 1 (6 frames, looping) at half its length, frame position 2.5. Upper: the aim clip 9 (14
        // frames) a quarter in, frame position 3.25.
        var state = Playing(Group(Rifle, 0, 0, 0.5, 0f, 1f, 0f, 0f, 0f), Group(Rifle, 2, 1, 0.25));
        Assert.True(cohort.Play(0, state, Clock(0, 0.5), Clock(2, 0.25)));
        Assert.Equal(1, cohort.PublishAll());

        var lower = cohort.Pose(0, hips);
        // Muscle 0 is 0.01 times the clip number, so clip 1 adds 0.01 to z and clip 9 below adds
        // 0.09.
        AssertNear(new Vector3(1f, 2.5f, hips + 0.01f), lower.Position);
        AssertNear(Nlerp(BodyRotation(1, 2), BodyRotation(1, 3), 0.5f), lower.Rotation);
        // The handlers write only position and rotation; scale comes from the asset's baseline, 1
        // + 0.01 × bone index.
        Assert.Equal(new Vector3(1f + 0.01f * hips), lower.Scale);
        var upper = cohort.Pose(0, spine);
        AssertNear(new Vector3(9f, 3.25f, spine + 0.09f), upper.Position);
        AssertNear(Nlerp(BodyRotation(9, 3), BodyRotation(9, 4), 0.25f), upper.Rotation);
        Assert.Equal(2, cohort.Batch.NativeRetargetCalls);
        Assert.Equal([1u], cohort.Published.Generations);
    }

    [Fact]
    public void WeightsAreNormalisedAndRotationsMixedOnOneHemisphere()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 1);
        // Clips 1 and 2 at their first frame, weights 0.25 and 0.25: the same as 1:1.
        var lower = Group(Rifle, 0, 0, 0.0, 0f, 0.25f, 0.25f, 0f, 0f);
        Assert.True(cohort.Play(0, Playing(lower, Group(Rifle, 2, 1, 0.0)), Clock(0, 0.0), Clock(2, 0.0)));
        cohort.PublishAll();
        var pose = cohort.Pose(0, hips);
        // The weights sum to 0.5, so each becomes 0.5: x is 0.5 × 1 + 0.5 × 2 = 1.5 and muscle 0
        // is 0.005 + 0.01 = 0.015. Without normalising, x would be 0.75.
        AssertNear(new Vector3(1.5f, 0f, hips + 0.015f), pose.Position);
        AssertNear(Quaternion.Normalize(BodyRotation(1, 0) + BodyRotation(2, 0)), pose.Rotation);
    }

    [Fact]
    public void ATransitionBlendsTheLayerTowardsItsNextGroup()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 1);
        var state = Playing(Group(Rifle, 0, 0, 0.0), Group(Rifle, 2, 1, 0.0));
        // Into the fast group's child 1, clip 5, a quarter of the way.
        state.LowerNext = Group(Rifle, 1, 0, 0.0, 0f, 1f, 0f, 0f, 0f);
        state.LowerTransition = 0.25f;
        Assert.True(cohort.Play(0, state, Transition(0, 0.0, 1, 0.0), Clock(2, 0.0)));
        cohort.PublishAll();
        var pose = cohort.Pose(0, hips);
        // Three quarters of clip 0 and one quarter of clip 5: x is 0.25 × 5 = 1.25 and muscle 0 is
        // 0.25 × 0.05 = 0.0125.
        AssertNear(new Vector3(1.25f, 0f, hips + 0.0125f), pose.Position);
        AssertNear(Nlerp(BodyRotation(0, 0), BodyRotation(5, 0), 0.25f), pose.Rotation);
    }

    /// <summary>
    /// The loop is clip 1 with frames 0 to 5, the action clip 9 with frames 0 to 13. At 1.5 the
    /// loop wraps to 0.5 × 5 = 2.5 and at 2.0 to frame 0, while the action stays at 13. Just short
    /// of 1 the loop must still be near frame 5, not back at 0.
    /// </summary>
    [Theory]
    [InlineData(1.5, 2.5f, 13f)]
    [InlineData(2.0, 0f, 13f)]
    [InlineData(0.999999, 4.999995f, 12.999987f)]
    public void ALoopingClipWrapsAndAnActionHoldsItsLastFrame(double normalized, float loopFrame, float actionFrame)
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 1);
        var state = Playing(Group(Rifle, 0, 0, normalized, 0f, 1f, 0f, 0f, 0f), Group(Rifle, 2, 1, normalized));
        Assert.True(cohort.Play(0, state, Clock(0, normalized), Clock(2, normalized)));
        cohort.PublishAll();
        Assert.Equal(loopFrame, cohort.Pose(0, hips).Position.Y, 4);
        Assert.Equal(actionFrame, cohort.Pose(0, spine).Position.Y, 4);
    }

    [Fact]
    public void TheRiflesUpperFastChildFourSamplesClipSevenAndTheLowerClipEight()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 1);
        var state = Playing(Group(Rifle, 1, 0, 0.5, 0f, 0f, 0f, 0f, 1f), Group(Rifle, 1, 1, 0.5, 0f, 0f, 0f, 0f, 1f));
        Assert.Equal(BakedIndex(7), state.UpperCurrent.E.Clip);
        Assert.True(cohort.Play(0, state, Clock(1, 0.5), Clock(1, 0.5)));
        cohort.PublishAll();
        Assert.Equal(8f, cohort.Pose(0, hips).Position.X);
        Assert.Equal(7f, cohort.Pose(0, spine).Position.X);
    }

    [Fact]
    public void MeleeTakesEveryOwnedBoneFromTheLowerLayer()
    {
        using var cohort = new LayeredCohort(Recipe.Katana, capacity: 2);
        var same = Group(Recipe.Katana, 3, 0, 0.5);
        Assert.True(cohort.Play(0, Playing(same, same), Clock(3, 0.5), Clock(3, 0.5)));
        // Even layers that differ leave the upper body to the lower layer: melee has no upper-body bones.
        Assert.True(cohort.Play(1, Playing(same, Group(Recipe.Katana, 4, 1, 0.5)), Clock(3, 0.5), Clock(4, 0.5)));
        cohort.PublishAll();
        // Actor 0's layers are equal and share one retarget; actor 1's differ and cost two,
        // although its upper result reaches no owned bone.
        Assert.Equal(3, cohort.Batch.NativeRetargetCalls);
        foreach (int bone in cohort.Asset.OwnedBones!)
        {
            Assert.Equal(6f, cohort.Pose(0, bone).Position.X);
            Assert.Equal(6f, cohort.Pose(1, bone).Position.X);
        }
    }

    [Fact]
    public void ASelectionOfNoActorRunsNothingAndDropsEveryRequest()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 3);
        for (int a = 0; a < 3; a++) Assert.True(cohort.PlayDefault(a));
        // With nobody selected the target is not called, yet the requests are discarded, as the
        // next publish shows.
        Assert.Equal(0, cohort.Publish([false, false, false]));
        Assert.Equal((0, 0L), (cohort.Published.Calls, cohort.Batch.NativeRetargetCalls));
        var error = Assert.Throws<InvalidOperationException>(() => cohort.Publish([false, true, false]));
        Assert.Equal("Full-rifle selection lacks a current admitted input.", error.Message);
        Assert.False(cohort.Batch.IsFaulted);
    }

    [Fact]
    public void SelectedActorsStayRequestedAndTheOthersLoseTheirs()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 3);
        for (int a = 0; a < 3; a++) Assert.True(cohort.PlayDefault(a));
        // Actors 0 and 2 keep their requests, so the second publish needs no new Play. Actor 1
        // lost its request by being left out of the first.
        Assert.Equal(2, cohort.Publish([true, false, true]));
        Assert.Equal(2, cohort.Publish([true, false, true]));
        Assert.Throws<InvalidOperationException>(() => cohort.Publish([false, true, false]));
        // Two publishes of two actors with two layers each; the refused third adds none.
        Assert.Equal(8, cohort.Batch.NativeRetargetCalls);
    }

    [Fact]
    public void PublicationRefusesBadArgumentsAndThePauseWithoutFaulting()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 2);
        Assert.True(cohort.PlayDefault(0));
        Assert.Equal("Invalid full-rifle owner/selection.", Assert.Throws<InvalidOperationException>(() => cohort.Publish(null!)).Message);
        Assert.Equal("Invalid full-rifle owner/selection.", Assert.Throws<InvalidOperationException>(() => cohort.Publish([true])).Message);
        Assert.Equal("Invalid full-rifle owner/selection.",
            Assert.Throws<InvalidOperationException>(() => cohort.Batch.SampleAndPublish(null!, [true, false])).Message);
        Time.TimeScale = 0f;
        Assert.Equal("Full-rifle publication cannot rebuild a composed pause pose.",
            Assert.Throws<InvalidOperationException>(() => cohort.Publish([true, false])).Message);
        Time.TimeScale = 1f;
        Assert.False(cohort.Batch.IsFaulted);
        // Actor 0's request outlived the four refusals, so no new Play is needed.
        Assert.Equal(1, cohort.Publish([true, false]));
    }

    [Fact]
    public void ARequiredBoneTheRetargetLeftUnwrittenFailsOnlyThatActorAndFaultsTheBatch()
    {
        using var cohort = new LayeredCohort(Rifle, capacity: 2);
        Assert.True(cohort.PlayDefault(0));
        Assert.True(cohort.PlayDefault(1));
        // A good publish comes first, so that bone 0 has a value from an earlier step, which must
        // not pass for a fresh one in the next.
        cohort.PublishAll();
        // Bone 0 (the unit root) is required but never owned: only the validity check sees it.
        cohort.Handlers.Made[2].SkipBone = 0;
        // Made holds two handlers per actor, lower then upper, so index 2 is actor 1's lower one.
        // Its upper handler still writes bone 0, but that does not fill the gap.
        var error = Assert.Throws<InvalidOperationException>(() => cohort.PublishAll());
        Assert.Equal("Actor 1 has invalid required bones.", error.Message);
        Assert.Equal([1, 0], cohort.Published.Valid);
        Assert.True(cohort.Batch.IsFaulted);
    }

    [Fact]
    public void ASampleThatIsNotFiniteFaultsTheBatch()
    {
        var asset = Asset(Rifle);
        // Muscle 4 of frame 0 in clip 9, the default upper layer's clip; playing at time 0 lands
        // on that frame.
        asset.Clips![9]!.Channels![7 + 4] = float.NaN;
        using var cohort = new LayeredCohort(Rifle, capacity: 2, asset: asset);
        Assert.True(cohort.PlayDefault(1, 0.0));
        var error = Assert.Throws<InvalidOperationException>(() => cohort.Publish([false, true]));
        Assert.Equal("Invalid sampled full-rifle HumanPose.", error.Message);
        Assert.True(cohort.Batch.IsFaulted);
        Assert.Equal(0, cohort.Batch.NativeRetargetCalls);
    }

    /// <summary>
    /// Builds 64 actors at spread times, with lower weights that sum to between 1.5 and 1.9, so
    /// normalising matters here too. Two crowds on the default asset get equal requests and differ
    /// only in how they retarget. The caller disposes the cohort.
    /// </summary>
    private static LayeredCohort Crowd(bool sequential, HumanPoseRunningAsset? asset = null)
    {
        var cohort = new LayeredCohort(Rifle, capacity: 64, asset: asset);
        cohort.Batch.RetargetOnCallingThread = sequential;
        for (int a = 0; a < 64; a++)
        {
            double t = 0.013 * a;
            // Every third actor plays the same blend on both layers (one retarget), the rest aim or reload.
            var lower = Group(Rifle, 0, 0, t, 1f, 0.1f * (a % 5), 0f, 0.5f, 0f);
            var upper = a % 3 == 0 ? lower : Group(Rifle, 2, 1, t);
            Assert.True(cohort.Play(a, Playing(lower, upper), Clock(0, t), Clock(a % 3 == 0 ? 0 : 2, t)));
        }
        return cohort;
    }

    [Fact]
    public void RetargetingAsAJobEqualsRetargetingActorByActor()
    {
        using var parallel = Crowd(sequential: false);
        using var sequential = Crowd(sequential: true);
        bool[] all = Enumerable.Repeat(true, 64).ToArray();
        // 17 is not a multiple of 3, so the actor left out is one with two retargets, and the 22
        // that share their layers stay selected.
        all[17] = false;
        Assert.Equal(63, parallel.Publish(all));
        Assert.Equal(63, sequential.Publish(all));
        Assert.Equal(sequential.Batch.NativeRetargetCalls, parallel.Batch.NativeRetargetCalls);
        // Every third actor (22 of the selected) shares its layers.
        Assert.Equal(63 + 63 - 22, parallel.Batch.NativeRetargetCalls);
        Assert.Equal(sequential.Published.Poses, parallel.Published.Poses);
        Assert.Equal(sequential.Published.Valid, parallel.Published.Valid);
    }

    [Fact]
    public void AJobRetargetFailsAtTheLowestActorAndCountsAsActorByActorWould()
    {
        using var parallel = Crowd(sequential: false);
        using var sequential = Crowd(sequential: true);
        foreach (var cohort in new[] { parallel, sequential })
        {
            // Actor 40's lower layer, actor 7's upper layer (after its lower one) and actor 5's upper layer.
            cohort.Handlers.Made[2 * 40].FailPose = true;
            cohort.Handlers.Made[2 * 7 + 1].FailPose = true;
            cohort.Handlers.Made[2 * 5 + 1].FailPose = true;
            // The failing handlers throw the same message, so it cannot tell which actor stopped
            // the step; the retarget count below does.
            var error = Assert.Throws<InvalidOperationException>(() => cohort.PublishAll());
            Assert.Equal("pose refused", error.Message);
            Assert.True(cohort.Batch.IsFaulted);
            Assert.Equal(0, cohort.Published.Calls);
        }
        // Actors 0 to 4 (0 and 3 once, the rest twice), then actor 5's lower layer.
        Assert.Equal(2 + 3 * 2 + 1, sequential.Batch.NativeRetargetCalls);
        // However the job orders its work, its count must be that of the ordered run: 2 for actors
        // 0 and 3, 6 for actors 1, 2 and 4, and 1 for actor 5, so 9.
        Assert.Equal(sequential.Batch.NativeRetargetCalls, parallel.Batch.NativeRetargetCalls);
    }

    [Fact]
    public void ABadSampleIsReportedBeforeAnyRetargetFailureInEitherOrder()
    {
        var asset = Asset(Rifle);
        Array.Fill(asset.Clips![2]!.Channels!, float.NaN);
        using var parallel = Crowd(sequential: false, asset);
        using var sequential = Crowd(sequential: true, asset);
        foreach (var cohort in new[] { parallel, sequential })
        {
            // Actor 5 comes before actor 50, so sampling and retargeting one actor at a time would
            // meet this refusal first. The bad sample wins because sampling is checked before the
            // first retarget. Crowd gives clip 2 zero weight; only the new request for actor 50
            // puts weight on it.
            cohort.Handlers.Made[2 * 5].FailPose = true;
            Assert.True(cohort.Play(50, Playing(Group(Rifle, 0, 0, 0.1, 0f, 0f, 1f, 0f, 0f), Group(Rifle, 2, 1, 0.1)), Clock(0, 0.1), Clock(2, 0.1)));
            var error = Assert.Throws<InvalidOperationException>(() => cohort.PublishAll());
            Assert.Equal("Invalid sampled full-rifle HumanPose.", error.Message);
            Assert.Equal(0, cohort.Batch.NativeRetargetCalls);
        }
    }

    /// <summary>Tries the batch's other operations from inside its publication, then publishes.</summary>
    private readonly struct ReentrantTarget(LayeredHumanPoseBatch batch, List<string> seen) : LayeredHumanPoseBatch.ISparsePoseTarget
    {
        public void Project(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses, ReadOnlySpan<byte> requiredValid,
            ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations, bool[] selectedActors, ICrowdPoseJob dependency)
        {
            dependency.Complete();
            // Lambdas in a struct cannot capture a primary constructor parameter, so they use this
            // local copy.
            var self = batch;
            foreach (var attempt in new Action[]
                     {
                         self.Dispose, () => self.Bind(Handle(1)), () => self.Retire(Handle(0)),
                         () => self.SetPlayback(Handle(0), default, default, default, Rifle, out _),
                         () => self.SampleAndPublish(new RecordingTarget(new PublishedPoses()), selectedActors),
                     })
            {
                try
                {
                    // An attempt that goes through is noted as done and breaks the test's
                    // comparison; an exception of another type escapes the publish.
                    attempt();
                    seen.Add("done");
                }
                catch (InvalidOperationException error)
                {
                    seen.Add(error.Message);
                }
            }
        }
    }

    [Fact]
    public void NothingElseRunsWhileAStepIsUnderWay()
    {
        // Slot 1 stays unbound so that Bind has a free slot to try, and slot 0 is bound for
        // Retire. Their refusals then come from the step under way, not from the slots.
        using var cohort = new LayeredCohort(Rifle, capacity: 2, bound: 1);
        Assert.True(cohort.PlayDefault(0));
        var seen = new List<string>();
        Assert.Equal(1, cohort.Batch.SampleAndPublish(new ReentrantTarget(cohort.Batch, seen), [true, false]));
        Assert.Equal(
            ["Cannot dispose full-rifle work.", "Full-rifle owner is evaluating.", "Full-rifle owner is evaluating.",
             "Full-rifle owner is evaluating.", "Invalid full-rifle owner/selection."], seen);
        Assert.False(cohort.Batch.IsFaulted);
        // Slot 0 takes playback again, so the refusals ended with the step and the attempts left
        // its binding in place.
        Assert.True(cohort.PlayDefault(0));
    }
}
