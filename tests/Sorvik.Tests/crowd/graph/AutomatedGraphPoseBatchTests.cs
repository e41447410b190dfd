/*
 * Tests the batch that turns precomputed clip influences for many actors into local bone poses,
 * from construction and input through sampling, layering and publication to release. The usual
 * path builds a small clip bank, wraps it in a runtime table, creates a batch over it, stores
 * inputs with SetLayer, runs SampleAndCompose for the due actors and reads the result through
 * CompletedPaletteForPublication. That order matters, because a pose can be read only after a
 * complete pass that included its actor. Most tests put a simple retarget handler in place of the
 * engine's, so clip time, weights and masks show up directly as bone positions. The last test runs
 * the engine's own retargeter instead.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Animation;
using Xunit;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// A retarget handler standing in for the engine's: every joint's position becomes the body position plus
/// (0, 0, muscle 0) and every joint's rotation the body rotation, except the joints in <see cref="Undriven"/>,
/// which keep the internal local pose, so a test reads the sampled humanoid frame straight off the bones.
/// </summary>
internal sealed class ChannelRetargeter : IHumanPoseRetargeter
{
    /// <summary>
    /// Holds 58 bones of 7 floats, 406 in total: position x, y, z at offsets 0 to 2 and rotation x,
    /// y, z, w at 3 to 6. The values persist between calls, so a bone that SetHumanPose skips still
    /// reports whatever was last written to it.
    /// </summary>
    public readonly float[] Pose = new float[58 * 7];
    public HashSet<int> Undriven = [];
    /// <summary>
    /// Runs inside SetHumanPose, and so while the batch is in the middle of a pass; this is how a
    /// test calls back into a running batch.
    /// </summary>
    public Action? DuringPose;
    /// <summary>
    /// The number of Dispose calls still to fail. Disposed stays false until a call gets past this
    /// count.
    /// </summary>
    public int DisposeFailures;
    public bool Disposed;

    public void SetInternalLocalPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        for (int b = 0; b < 58; b++)
        {
            Write(b, positions[b], rotations[b]);
        }
    }

    public void SetHumanPose(Vector3 bodyPosition, Quaternion bodyRotation, ReadOnlySpan<float> muscles)
    {
        // The hook runs before any bone is written, so an exception escaping from it would leave
        // the previous pose in place.
        DuringPose?.Invoke();
        for (int b = 0; b < 58; b++)
        {
            if (!Undriven.Contains(b))
            {
                // Only muscle 0 is read, and it lands in z: body (0.5, 1, 0) with muscle 2 gives
                // (0.5, 1, 2) on each driven bone. Body positions in this bank have z 0, so the
                // two never mix.
                Write(b, bodyPosition + new Vector3(0, 0, muscles[0]), bodyRotation);
            }
        }
    }

    /// <summary>
    /// Copies all 406 floats, so the destination must hold at least that many or CopyTo throws.
    /// </summary>
    public void GetLocalPoses(Span<float> destination) => Pose.CopyTo(destination);

    public void Dispose()
    {
        if (DisposeFailures > 0)
        {
            // Counting down before the throw lets a later retry succeed: with a count of 1, the
            // first call throws and the second releases.
            DisposeFailures--;
            throw new InvalidOperationException("handler release failed");
        }
        Disposed = true;
    }

    private void Write(int b, Vector3 p, Quaternion q)
    {
        Pose[7 * b] = p.X; Pose[7 * b + 1] = p.Y; Pose[7 * b + 2] = p.Z;
        Pose[7 * b + 3] = q.X; Pose[7 * b + 4] = q.Y; Pose[7 * b + 5] = q.Z; Pose[7 * b + 6] = q.W;
    }
}

public sealed class AutomatedGraphPoseBatchTests
{
    /// <summary>
    /// Must agree with the literal 58 in the handler and with the bone count of the canonical rig,
    /// since the palette index is computed from it.
    /// </summary>
    private const int Bones = 58;

    /// <summary>
    /// Handlers in the order the batch asked for them, which lets tests pick one by index. xUnit
    /// creates a new instance of the class per test case, so the list starts empty.
    /// </summary>
    private readonly List<ChannelRetargeter> handlers = [];

    /// <summary>
    /// A bank of three clips: clip 0 a 1 s loop, clip 1 the same 1 s motion not looping, clip 2 a 0.125 s loop
    /// holding the body at (5, 0, 0) turned a quarter turn about y. In clips 0 and 1 frame h has body position
    /// (h / 240, 1, 0), identity body rotation and muscle 0 equal to 2.
    /// </summary>
    private static AutomatedHumanPoseClipBank Bank(Action<PoseBankFixture>? change = null)
    {
        var fixture = new PoseBankFixture(3);
        for (int c = 0; c < 2; c++)
        {
            var clip = fixture.Clips[c];
            clip.Duration = 1f;
            // 241 frames span 240 intervals, so frame h lies at h / 240 s and body x equals the
            // clip time in seconds. A sample at 0.25 s falls on frame 60 and reads x = 0.25.
            clip.Frames = 241;
            clip.Loop = c == 0;
            clip.Values = Frames(241, h => (new Vector3(h / 240f, 1f, 0f), Quaternion.Identity, 2f));
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        fixture.Clips[2].Values = Frames(31, _ => (new Vector3(5f, 0f, 0f), turn, 0f));
        // Runs after the defaults are in place and before the bank is built, so a test can replace
        // any of them.
        change?.Invoke(fixture);
        return fixture.Build();
    }

    /// <summary>
    /// Builds a clip's value array with 102 floats per frame: body position at offsets 0 to 2, body
    /// rotation at 3 to 6 and muscle 0 at 7. The other 94 floats stay zero. The frame count must
    /// match the clip's own Frames value, as it does for 241 and 31 here.
    /// </summary>
    private static float[] Frames(int frames, Func<int, (Vector3 Position, Quaternion Rotation, float Muscle)> frame)
    {
        var values = new float[frames * 102];
        for (int h = 0; h < frames; h++)
        {
            var (p, q, m) = frame(h);
            var at = values.AsSpan(h * 102);
            at[0] = p.X; at[1] = p.Y; at[2] = p.Z;
            at[3] = q.X; at[4] = q.Y; at[5] = q.Z; at[6] = q.W;
            at[7] = m;
        }
        return values;
    }

    /// <summary>
    /// Creates a batch whose handlers are recorded in the list. By default it has four actors, one
    /// layer without a mask and up to four influences per layer, and leaves the table to the
    /// caller. Reads must therefore pass capacity 4 unless a test sets another.
    /// </summary>
    private AutomatedGraphPoseBatchPrototype Batch(AutomatedHumanPoseClipRuntimeTable table, int actors = 4,
        float[]?[]? masks = null, int influences = 4, bool ownsTable = false, Action<ChannelRetargeter>? setUp = null) =>
        new(table, CanonicalRig.Humanoid, actors, masks ?? [null], influences, ownsTable, (rig, paths) =>
        {
            Assert.Same(CanonicalRig.Humanoid, rig);
            Assert.Equal(Bones, paths.Length);
            var handler = new ChannelRetargeter();
            // Set-up runs before the handler joins the list, so inside it the list's count is the
            // index this handler is about to get.
            setUp?.Invoke(handler);
            handlers.Add(handler);
            return handler;
        });

    private static AutomatedBatchClipInfluence[] One(int clip, double time, float weight = 1f) => [new(clip, time, weight)];

    /// <summary>
    /// The palette is laid out by actor and then bone, so actor 2, bone 1 is at 2 * 58 + 1 = 117.
    /// The actor is its index in the batch, not its place in the list of selected actors.
    /// </summary>
    private static Vector3 Position(ReadOnlyMemory<SampledLocalPose> poses, int actor, int bone) => poses.Span[actor * Bones + bone].Position;

    /// <summary>
    /// The position a bone keeps when no layer drives it, such as (0, 0.7, 0) for bone 7. It has to
    /// match the baseline the fixture writes.
    /// </summary>
    private static Vector3 BaselinePosition(int bone) => new(0, 0.1f * bone, 0);

    /// <summary>
    /// Works through the constructor arguments with one bad value at a time, then checks clean-up
    /// after a handler fails. Assert.Throws demands the exact exception type, so the choice between
    /// ArgumentException and its subclasses is part of what is checked.
    /// </summary>
    [Fact]
    public void ConstructionRefusesEachBadArgumentAndReleasesWhatItMade()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        var notHuman = HumanoidRigDescription.Create("stick", [""], [-1], [Vector3.Zero], [Quaternion.Identity]);
        var rig = CanonicalRig.Humanoid;

        Assert.Equal("table", Assert.Throws<ArgumentNullException>(() => new AutomatedGraphPoseBatchPrototype(null!, rig, 1, [null], 1)).ParamName);
        // A null rig is reported as a plain ArgumentException, the same as a rig that is not the
        // humanoid one, while a null table gives ArgumentNullException.
        Assert.Equal("rig", Assert.Throws<ArgumentException>(() => new AutomatedGraphPoseBatchPrototype(table, null, 1, [null], 1)).ParamName);
        Assert.Equal("rig", Assert.Throws<ArgumentException>(() => new AutomatedGraphPoseBatchPrototype(table, notHuman, 1, [null], 1)).ParamName);
        Assert.Equal("actorCapacity", Assert.Throws<ArgumentOutOfRangeException>(() => new AutomatedGraphPoseBatchPrototype(table, rig, 0, [null], 1)).ParamName);
        // Null, empty and five masks fall on either side of the permitted one to four. The check
        // is on the number of masks; a null entry is itself valid and means the layer has no mask.
        foreach (var masks in new[] { null, [], new float[]?[5] })
        {
            var error = Assert.Throws<ArgumentException>(() => new AutomatedGraphPoseBatchPrototype(table, rig, 1, masks, 1));
            Assert.Equal("layerMasks", error.ParamName);
            Assert.StartsWith("The batch requires one through four layer masks.", error.Message);
        }
        // The values just outside the accepted range at each end.
        foreach (int influences in new[] { 0, 65 })
        {
            Assert.Equal("maxInfluencesPerLayer",
                Assert.Throws<ArgumentOutOfRangeException>(() => new AutomatedGraphPoseBatchPrototype(table, rig, 1, [null], influences)).ParamName);
        }
        Assert.StartsWith("A layer mask has the wrong canonical bone count.",
            Assert.Throws<ArgumentException>(() => new AutomatedGraphPoseBatchPrototype(table, rig, 1, [new float[57]], 1)).Message);
        foreach (float bad in new[] { 1.5f, float.NaN, -0.1f, float.PositiveInfinity })
        {
            var mask = new float[Bones];
            // The bad weight sits at bone 9 of the second mask, behind a null first mask, so
            // checking only the first mask or only its first element would not pass.
            mask[9] = bad;
            var error = Assert.Throws<ArgumentException>(() => new AutomatedGraphPoseBatchPrototype(table, rig, 1, [null, mask], 1));
            Assert.StartsWith("Layer masks must contain finite weights in [0,1].", error.Message);
            Assert.Equal("layerMasks", error.ParamName);
        }

        // A handler that cannot be made: the ones already made are released and the original error raised.
        int made = 0;
        var made2 = new List<ChannelRetargeter>();
        var failure = Assert.Throws<InvalidOperationException>(() => new AutomatedGraphPoseBatchPrototype(table, rig, 2, [null, null], 1, false,
            (_, _) =>
            {
                // The counter rises before the comparison, so calls 1 and 2 return handlers and
                // call 3 throws. Two actors with two layers are enough to reach a third call.
                if (++made == 3) throw new InvalidOperationException("no handler");
                var handler = new ChannelRetargeter();
                made2.Add(handler);
                return handler;
            }));
        // The factory's own exception must come through unwrapped, so clean-up must not replace or
        // hide it.
        Assert.Equal("no handler", failure.Message);
        Assert.Equal(2, made2.Count);
        Assert.All(made2, h => Assert.True(h.Disposed));

        var disposed = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => new AutomatedGraphPoseBatchPrototype(disposed, rig, 1, [null], 1));
    }

    /// <summary>
    /// Both faults sit at bone 12 and give the same message. The table is created outside
    /// Assert.Throws, so the bad data has to pass through bank and table and be refused by the
    /// batch.
    /// </summary>
    [Theory]
    [InlineData("baseline")]
    [InlineData("channel")]
    public void ConstructionRefusesAnUnusableBaselineOrChannel(string fault)
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank(f =>
        {
            if (fault == "baseline") f.Baseline[12].Rotation.Z = float.NaN;
            else f.Channels[12] = (LocalPoseChannels)8;
        }));
        var error = Assert.Throws<InvalidOperationException>(() => Batch(table));
        Assert.Equal("Invalid authored baseline or publication channel.", error.Message);
        // Holds however many handlers had been made when the constructor gave up, including none.
        Assert.All(handlers, h => Assert.True(h.Disposed));
    }

    /// <summary>
    /// Covers the argument checks of SetLayer and its all-or-nothing storage. The batch has two
    /// actors, two layers and two influences, so index 2 and count 3 are the first values out of
    /// range.
    /// </summary>
    [Fact]
    public void SetLayerRefusesBadArgumentsAndStoresNothingUntilAllPass()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var batch = Batch(table, actors: 2, masks: [null, null], influences: 2);

        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(2, 0, 1f, null, 0)).ParamName);
        Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(0, 2, 1f, null, 0)).ParamName);
        // Layer 0 must have weight exactly 1, so even 0 is refused there, while later layers take
        // anything from 0 to 1.
        foreach (var (layer, weight) in new[] { (0, 0.5f), (0, 0f), (1, 1.5f), (1, -0.1f), (1, float.NaN) })
        {
            Assert.Equal("weight", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(0, layer, weight, null, 0)).ParamName);
        }
        // The array really holds three entries, so it is the limit of two influences that refuses
        // this call. The next two calls stay within the limit but ask for more entries than the
        // array has.
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(0, 0, 1f, new AutomatedBatchClipInfluence[3], 3)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(0, 0, 1f, null, 1)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(0, 0, 1f, One(0, 0), 2)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetLayer(0, 0, 1f, null, -1)).ParamName);
        // A null array is valid when the count is 0, and a later layer may weigh 0.
        batch.SetLayer(0, 0, 1f, null, 0);
        batch.SetLayer(0, 1, 0f, null, 0);

        batch.SetLayer(0, 0, 1f, One(0, 0.5), 1);
        foreach (var bad in new AutomatedBatchClipInfluence[]
                 {
                     new(3, 0, 1f), new(-1, 0, 1f), new(0, -0.001, 1f), new(0, double.NaN, 1f),
                     new(0, double.PositiveInfinity, 1f), new(0, 0, -1f), new(0, 0, float.NaN),
                 })
        {
            // A valid influence at 0.25 s comes before each bad one. If SetLayer stored entries
            // while still checking them, the pass below would read x = 0.25 instead of 0.5.
            var error = Assert.Throws<ArgumentException>(() => batch.SetLayer(0, 0, 1f, [new(0, 0.25, 1f), bad], 2));
            Assert.Equal("inputs", error.ParamName);
            Assert.StartsWith("Invalid precomputed graph influence.", error.Message);
        }
        // Only the accepted input of 0.5 s reached the pass.
        batch.SampleAndCompose([0], 1);
        var poses = batch.CompletedPaletteForPublication(table.SourceBank, 2, [0], 1);
        Assert.Equal(0.5f, Position(poses, 0, 1).X, 1e-6f);
    }

    /// <summary>
    /// Because x equals clip time, the expected value is the effective time after wrapping or
    /// holding. For 2.5 s the looping clip drops two whole loops and samples frame 120, which is
    /// 0.5, while the other clip stays on frame 240, which is 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5, 0.5f)]        // looping 1 s clip: wrapped to 0.5 s
    [InlineData(1, 2.5, 1.0f)]        // not looping: held on the last frame
    [InlineData(0, 1.0, 0.0f)]        // a whole loop is its start
    [InlineData(1, 0.5 / 240, 0.5f / 240)] // between two frames: mixed linearly
    [InlineData(0, 0.75, 0.75f)]
    public void SamplingWrapsOrHoldsTheClipTimeAndInterpolatesFrames(int clip, double time, float expected)
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var batch = Batch(table);
        batch.SetLayer(1, 0, 1f, One(clip, time), 1);
        batch.SampleAndCompose([1], 1);
        var poses = batch.CompletedPaletteForPublication(table.SourceBank, 4, [1], 1);
        // Only x is compared here, since it alone depends on time; z below shows that the constant
        // muscle value survives interpolation.
        Assert.Equal(new Vector3(expected, 1f, 2f).X, Position(poses, 1, 1).X, 1e-5f);
        Assert.Equal(2f, Position(poses, 1, 1).Z, 1e-6f);
    }

    /// <summary>
    /// Follows the sum of a layer's influence weights through a pass: a sum of 1, of 0.5, of 0 and
    /// one that is too large.
    /// </summary>
    [Fact]
    public void InfluenceWeightsAreNormalisedAndScaleTheLayer()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var batch = Batch(table);

        // Two halves of equal weight: their mean pose at full motion weight.
        batch.SetLayer(0, 0, 1f, [new(0, 0.25, 0.5f), new(0, 0.75, 0.5f)], 2);
        // A sum of 0.5: the channels are divided by 0.5 and the layer weighs 0.5 over the baseline.
        batch.SetLayer(1, 0, 1f, One(0, 0.5, 0.5f), 1);
        // Weight 0 everywhere: valid, contributes nothing, needs no retarget.
        batch.SetLayer(2, 0, 1f, [new(0, 0.5, 0f), new(1, 0.5, 0f)], 2);
        batch.SampleAndCompose([0, 1, 2], 3);
        var poses = batch.CompletedPaletteForPublication(table.SourceBank, 4, [0, 1, 2], 3);

        Assert.Equal(new Vector3(0.5f, 1f, 2f), Position(poses, 0, 7));
        // Bone 7 has its baseline at (0, 0.7, 0) and the sampled pose at (0.5, 1, 2), so half
        // weight gives (0.25, 0.85, 1).
        Assert.Equal(BaselinePosition(7) + (new Vector3(0.5f, 1f, 2f) - BaselinePosition(7)) * 0.5f, Position(poses, 1, 7));
        Assert.Equal(BaselinePosition(7), Position(poses, 2, 7));
        // One call each for actors 0 and 1. Actor 2's weights sum to 0, so its layer is skipped
        // before retargeting.
        Assert.Equal(2, batch.NativeRetargetCalls);

        // 0.501 + 0.501 exceeds the tolerance: the pass fails and no actor of it publishes.
        int epoch = batch.CompositionEpoch;
        // SetLayer accepts this, since each weight is valid alone; the sum of 1.002 is checked
        // only when the pass runs.
        batch.SetLayer(0, 0, 1f, [new(0, 0.25, 0.501f), new(0, 0.75, 0.501f)], 2);
        var error = Assert.Throws<InvalidOperationException>(() => batch.SampleAndCompose([0, 1], 2));
        Assert.Equal("Invalid exact-stream graph pose input.", error.Message);
        // A failed pass moves the epoch by two, where a completed one moves it by one.
        Assert.Equal(epoch + 2, batch.CompositionEpoch);
        // Actor 1's input was valid and it had a pose from the earlier pass, yet neither may be
        // read after the failure.
        Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [1], 1));

        // The inputs stay: mending the one layer lets the next pass through.
        batch.SetLayer(0, 0, 1f, One(0, 0.25), 1);
        batch.SampleAndCompose([0, 1], 2);
        batch.CompletedPaletteForPublication(table.SourceBank, 4, [0, 1], 2);
    }

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so both mixing influences and
    /// composing layers must align signs first. The test puts opposite signs into each of these
    /// steps.
    /// </summary>
    [Fact]
    public void BodyRotationsBlendOnTheShortArcAndComposeNormalised()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank(f =>
        {
            // Clip 1 holds the identity written with a negative w: the same rotation as clip 0's, on the far sign.
            f.Clips[1].Values = Frames(241, _ => (Vector3.Zero, new Quaternion(0, 0, 0, -1), 0f));
            // Clip 2's quarter turn written on the far sign from the identity it is composed over.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            f.Clips[2].Values = Frames(31, _ => (new Vector3(5f, 0f, 0f), new Quaternion(-turn.X, -turn.Y, -turn.Z, -turn.W), 0f));
        }));
        var half = new float[Bones];
        Array.Fill(half, 0.5f);
        using var batch = Batch(table, masks: [null, half]);
        // Identity and its negation mixed half and half is still the identity, not a degenerate zero sum.
        batch.SetLayer(0, 0, 1f, [new(0, 0, 0.5f), new(1, 0, 0.5f)], 2);
        // Layer 1 turns a quarter about y through a half mask: an eighth of a turn over the identity.
        batch.SetLayer(0, 1, 1f, One(2, 0), 1);
        batch.SampleAndCompose([0], 1);
        // Index 3 is bone 3 of actor 0.
        var pose = batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1).Span[3];

        var eighth = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The absolute value accepts either sign of the result, since both are the same rotation.
        // Half of the quarter turn is pi / 4.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Rotation, eighth)) > 1 - 1e-6f, pose.Rotation.ToString());
        Assert.Equal(1f, pose.Rotation.Length(), 1e-6f);
        Assert.Equal(Vector3.One, pose.Scale);
    }

    /// <summary>
    /// The two masks split the rig into regions: bones 0 to 9 take layer 0 only, except bone 4,
    /// which takes neither; 10 to 19 take both; from 20 on only layer 1 applies. One bone of each
    /// region is checked, and then the unpublished one.
    /// </summary>
    [Fact]
    public void LaterLayersOverrideEarlierOnesThroughTheirMasksAndUnpublishedBonesKeepTheBaseline()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        var lowerOnly = new float[Bones];
        lowerOnly.AsSpan(0, 20).Fill(1f);
        lowerOnly[4] = 0f;
        var upper = new float[Bones];
        upper.AsSpan(10).Fill(1f);
        using var batch = Batch(table, masks: [lowerOnly, upper]);

        batch.SetLayer(0, 0, 1f, One(0, 0.25), 1);
        batch.SetLayer(0, 1, 0.5f, One(2, 0), 1);
        batch.SampleAndCompose([0], 1);
        var poses = batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1);

        var lower = new Vector3(0.25f, 1f, 2f);
        var turned = new Vector3(5f, 0f, 0f);
        Assert.Equal(lower, Position(poses, 0, 2));                                   // layer 0 only
        Assert.Equal(BaselinePosition(4), Position(poses, 0, 4));                     // masked out of layer 0
        // Layer 1 blends from the result of layer 0, not from the baseline: halfway from (0.25, 1,
        // 2) to (5, 0, 0) is (2.625, 0.5, 1).
        Assert.Equal(lower + (turned - lower) * 0.5f, Position(poses, 0, 15));        // layer 1 over layer 0
        // With nothing from layer 0, the blend starts at the baseline (0, 3, 0) and gives (2.5,
        // 1.5, 0).
        Assert.Equal(BaselinePosition(30) + (turned - BaselinePosition(30)) * 0.5f, Position(poses, 0, 30));
        Assert.Equal(BaselinePosition(PoseBankFixture.UnpublishedBone), Position(poses, 0, PoseBankFixture.UnpublishedBone));
        Assert.Equal(Quaternion.Identity, poses.Span[PoseBankFixture.UnpublishedBone].Rotation);

        // Layer 1 at weight 0 is accepted and leaves the bones to layer 0 and the baseline.
        batch.SetLayer(0, 1, 0f, One(2, 0), 1);
        // The call count accumulates over the batch's life, so the test compares a difference. It
        // rises by one because only layer 0 needs retargeting when layer 1 weighs 0.
        long calls = batch.NativeRetargetCalls;
        batch.SampleAndCompose([0], 1);
        poses = batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1);
        Assert.Equal(lower, Position(poses, 0, 15));
        Assert.Equal(BaselinePosition(30), Position(poses, 0, 30));
        Assert.Equal(calls + 1, batch.NativeRetargetCalls);
    }

    /// <summary>
    /// A non-finite value read back from the handler matters only for a bone whose channels are
    /// published. The first pass is the accepted case and the second the refused one.
    /// </summary>
    [Fact]
    public void AnUndefinedPublishedChannelFailsThePassButAnUnpublishedOneDoesNot()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        // Bone 3 is published, bone 50 is not; the handler leaves both undriven, and the batch reads them back as
        // whatever it had, which the batch fills with NaN before every read.
        using var batch = Batch(table, setUp: h => h.Undriven = [PoseBankFixture.UnpublishedBone]);
        batch.SetLayer(0, 0, 1f, One(0, 0.5), 1);
        batch.SampleAndCompose([0], 1);
        batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1);

        foreach (var handler in handlers)
        {
            // GetLocalPoses overwrites the whole buffer, so the NaN the batch meets is the one
            // written here at floats 21 to 27. Marking bone 3 undriven stops SetHumanPose from
            // replacing it. Setting this on all handlers avoids relying on which one serves actor
            // 0.
            for (int i = 0; i < 7; i++) handler.Pose[3 * 7 + i] = float.NaN;
            handler.Undriven = [3];
        }
        // No new SetLayer is needed, because the stored input stays valid from one pass to the
        // next.
        var error = Assert.Throws<InvalidOperationException>(() => batch.SampleAndCompose([0], 1));
        Assert.Equal("Retarget left an owned graph pose channel undefined.", error.Message);
        Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1));
    }

    /// <summary>
    /// Checks the list of due actors and what a pass does to the epoch. The four bad lists are a
    /// duplicate, a decreasing pair, a negative index and an index equal to the capacity of 4.
    /// </summary>
    [Fact]
    public void DueIndicesMustBeSortedAndUniqueAndAnEmptyPassOnlyAdvancesTheEpoch()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var batch = Batch(table);
        foreach (var indices in new[] { new[] { 3, 3 }, [4, 2], [-1, 0], [0, 4] })
        {
            var error = Assert.Throws<ArgumentException>(() => batch.SampleAndCompose(indices, 2));
            Assert.Equal("sortedActorIndices", error.ParamName);
            Assert.StartsWith("Due actor indices must be in range, unique, and strictly increasing.", error.Message);
        }
        Assert.Equal("sortedActorIndices", Assert.Throws<ArgumentNullException>(() => batch.SampleAndCompose(null, 0)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SampleAndCompose([0, 1], 3)).ParamName);
        // The array is long enough for this count, so it is the capacity of four actors that
        // refuses it.
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SampleAndCompose([0, 1, 2, 3, 4], 5)).ParamName);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SampleAndCompose([0], -1)).ParamName);
        // Refused calls return before the epoch moves, so poses from an earlier pass would not be
        // made stale by a bad argument.
        Assert.Equal(0, batch.CompositionEpoch);

        batch.SampleAndCompose([], 0);
        Assert.Equal(1, batch.CompositionEpoch);
        Assert.Equal(0, batch.NativeRetargetCalls);
        // Only the first count indices matter.
        batch.SetLayer(2, 0, 1f, One(0, 0.5), 1);
        // With a count of 1 only actor 2 is due; the trailing 1 would break the order if it were
        // looked at.
        batch.SampleAndCompose([2, 1], 1);
        Assert.Equal(2, batch.CompositionEpoch);
    }

    /// <summary>
    /// Sets out when a pose may be read: its actor was in the latest complete pass and has had no
    /// new input since, and the caller names the same bank and capacity.
    /// </summary>
    [Fact]
    public void OnlyActorsOfTheLatestCompletePassArePublished()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var other = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var batch = Batch(table);
        const string stale = "Due actor has no pose in the latest complete graph composition.";
        // Actor a samples 0.1 * a seconds, so each actor's x is different and a mixed-up index
        // would show.
        for (int a = 0; a < 4; a++) batch.SetLayer(a, 0, 1f, One(0, 0.1 * a), 1);

        Assert.Equal(stale, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1)).Message);
        // An empty selection is allowed even before the first pass, and the returned memory still
        // covers the whole capacity, 4 * 58 = 232 poses.
        Assert.True(batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 0).Length == 4 * Bones);

        batch.SampleAndCompose([0, 2], 2);
        var first = batch.CompletedPaletteForPublication(table.SourceBank, 4, [0, 2], 2);
        Assert.Equal(4 * Bones, first.Length);
        Assert.Equal(0.2f, Position(first, 2, 1).X, 1e-6f);
        Assert.Equal(stale, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [1], 1)).Message);
        // Both actors are current here, but the selection is not increasing, and that is refused
        // with the same message as a stale pose.
        Assert.Equal(stale, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [2, 0], 2)).Message);

        // A pass without actor 2 makes its pose stale; so does a new input for actor 0.
        batch.SampleAndCompose([0, 3], 2);
        Assert.Equal(stale, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [2], 1)).Message);
        var second = batch.CompletedPaletteForPublication(table.SourceBank, 4, [0, 3], 2);
        // Span equality compares address and length, not contents. A caller must therefore finish
        // with a returned palette before the next pass overwrites it.
        Assert.True(first.Span == second.Span, "the palette is the batch's own buffer, not a copy");
        batch.SetLayer(0, 0, 1f, One(0, 0.9), 1);
        Assert.Equal(stale, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1)).Message);

        const string mismatch = "Publisher and graph batch must share the exact bank and capacity.";
        // The other bank is built with the same contents, so the match is on the bank instance
        // rather than on equal data.
        Assert.Equal(mismatch, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(other.SourceBank, 4, [3], 1)).Message);
        Assert.Equal(mismatch, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(null, 4, [3], 1)).Message);
        Assert.Equal(mismatch, Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 5, [3], 1)).Message);
        foreach (var (indices, count) in new[] { ((int[]?)null, 0), ([3], -1), ([3], 2), ([0, 1, 2, 3, 3], 5) })
        {
            var error = Assert.Throws<ArgumentException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, indices, count));
            Assert.StartsWith("Invalid compact graph publication selection.", error.Message);
            Assert.Equal("sortedActorIndices", error.ParamName);
        }
    }

    /// <summary>
    /// Stamps record the epoch in which an actor was last composed, so reusing an epoch number
    /// could make an old pose look current. Moving the counter close to int.MaxValue reaches the
    /// wrap in two passes.
    /// </summary>
    [Fact]
    public void TheEpochWrapsToOneAndClearsEveryStamp()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        using var batch = Batch(table);
        batch.SetLayer(0, 0, 1f, One(0, 0.5), 1);
        batch.SetLayer(1, 0, 1f, One(0, 0.5), 1);
        // Actor 1 is stamped with epoch 1, which the wrap reaches again.
        batch.SampleAndCompose([1], 1);
        Assert.Equal(1, batch.CompositionEpoch);
        batch.SetEpochForTest(int.MaxValue - 1);
        batch.SampleAndCompose([0], 1);
        Assert.Equal(int.MaxValue, batch.CompositionEpoch);
        batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1);

        // The epoch goes from int.MaxValue to 1. Without clearing, actor 1's stamp of 1 from the
        // first pass would match again and its old pose would be readable.
        batch.SampleAndCompose([], 0);
        Assert.Equal(1, batch.CompositionEpoch);
        Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1));
        Assert.Throws<InvalidOperationException>(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [1], 1));
        batch.SampleAndCompose([0], 1);
        Assert.Equal(2, batch.CompositionEpoch);
        batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 1);
    }

    /// <summary>
    /// Calls the batch from within its own pass through the handler's hook, then checks what is
    /// left after disposal.
    /// </summary>
    [Fact]
    public void APassRefusesReentryAndDisposalAndDisposalIsFinal()
    {
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        var batch = Batch(table);
        var seen = new List<Exception>();
        handlers[0].DuringPose = () =>
        {
            // Record.Exception catches what is thrown, so nothing escapes into the pass and it can
            // complete. The arguments are otherwise acceptable, which leaves the running pass as
            // the reason for refusal.
            seen.Add(Record.Exception(() => batch.SetLayer(1, 0, 1f, null, 0))!);
            seen.Add(Record.Exception(() => batch.SampleAndCompose([1], 1))!);
            seen.Add(Record.Exception(() => batch.CompletedPaletteForPublication(table.SourceBank, 4, [0], 0))!);
            seen.Add(Record.Exception(() => batch.FindClipIndex(table.SourceBank.Clips![0]!.SourceGuid, table.SourceBank.Clips[0]!.SourceLocalId))!);
            seen.Add(Record.Exception(batch.Dispose)!);
        };
        batch.SetLayer(0, 0, 1f, One(0, 0.5), 1);
        batch.SampleAndCompose([0], 1);
        // The messages are compared in the order of the calls above, and IsType also rejects an
        // ObjectDisposedException, although it derives from InvalidOperationException.
        Assert.Equal(
            ["Graph batch is evaluating.", "Graph batch is evaluating.", "Graph batch is evaluating.", "Graph batch is evaluating.", "Cannot dispose a running graph batch."],
            seen.Select(e => Assert.IsType<InvalidOperationException>(e).Message));
        Assert.False(batch.IsDisposed);
        Assert.Equal(1, batch.FindClipIndex(table.SourceBank.Clips![1]!.SourceGuid, table.SourceBank.Clips[1]!.SourceLocalId));

        batch.Dispose();
        // A second Dispose does nothing and must not throw.
        batch.Dispose();
        Assert.True(batch.IsDisposed);
        Assert.All(handlers, h => Assert.True(h.Disposed));
        foreach (var operation in new Action[]
                 {
                     () => batch.SetLayer(0, 0, 1f, null, 0), () => batch.SampleAndCompose([], 0),
                     () => batch.CompletedPaletteForPublication(table.SourceBank, 4, [], 0), () => batch.FindClipIndex("x", 0),
                 })
        {
            Assert.Equal(nameof(AutomatedGraphPoseBatchPrototype), Assert.Throws<ObjectDisposedException>(operation).ObjectName);
        }
        // The table was the caller's: it outlives the batch.
        Assert.Equal(3, table.ClipCount);
    }

    /// <summary>
    /// One handler fails its first release. The batch must still release everything else, report
    /// the failure and allow Dispose to be called again for what is left.
    /// </summary>
    [Fact]
    public void AFailedReleaseIsReportedAndRetriedWhileAnOwnedTableGoesWithTheBatch()
    {
        var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank());
        // The count is 1 only while the second handler is being set up, so handlers[1] alone
        // fails, and only once.
        var batch = Batch(table, actors: 2, masks: [null, null], ownsTable: true, setUp: h => h.DisposeFailures = handlers.Count == 1 ? 1 : 0);
        var error = Assert.Throws<AggregateException>(batch.Dispose);
        Assert.StartsWith("Graph batch cleanup failed.", error.Message);
        Assert.Single(error.InnerExceptions);
        // IsDisposed stays false while a handler is still held, but the batch already refuses
        // work, as the SampleAndCompose call below shows.
        Assert.False(batch.IsDisposed);
        Assert.False(handlers[1].Disposed);
        Assert.True(handlers[0].Disposed && handlers[2].Disposed && handlers[3].Disposed);
        Assert.Throws<ObjectDisposedException>(() => batch.SampleAndCompose([], 0));
        // The owned table was released in the first attempt, despite the handler's failure.
        Assert.Throws<ObjectDisposedException>(() => table.ClipCount);

        batch.Dispose();
        Assert.True(batch.IsDisposed);
        Assert.True(handlers[1].Disposed);
    }

    /// <summary>
    /// Leaves out the handler factory, so the batch makes the engine's retargeters. The bank takes
    /// the rig's own bone paths and publishes position and rotation for every bone, so that the
    /// body bone can be checked.
    /// </summary>
    [Fact]
    public void TheEngineRetargeterPlacesTheSampledBodyOnTheRigsBodyBone()
    {
        var rig = CanonicalRig.Humanoid;
        using var table = AutomatedHumanPoseClipRuntimeTable.Create(Bank(f =>
        {
            for (int b = 0; b < Bones; b++) f.Paths[b] = rig.BonePaths[b];
            for (int b = 0; b < Bones; b++) f.Channels[b] = LocalPoseChannels.Position | LocalPoseChannels.Rotation;
        }));
        using var batch = new AutomatedGraphPoseBatchPrototype(table, rig, 64, [null, null, null, null], 4);
        // Times run from 0 to 63/64 s, below the 1 s loop, so no actor wraps and x is a / 64.
        // Layers 1 to 3 get no input, which is why 64 actors cost 64 retarget calls and not 256.
        for (int a = 0; a < 64; a++) batch.SetLayer(a, 0, 1f, One(0, a / 64.0), 1);
        var due = Enumerable.Range(0, 64).ToArray();
        batch.SampleAndCompose(due, 64);
        var poses = batch.CompletedPaletteForPublication(table.SourceBank, 64, due, 64);

        int body = rig.BodyBoneIndex;
        Assert.Equal(64, batch.NativeRetargetCalls);
        // Visits actors 0, 21, 42 and 63, which includes both ends of the batch.
        for (int a = 0; a < 64; a += 21)
        {
            Assert.Equal(new Vector3(a / 64f, 1f, 0f).X, Position(poses, a, body).X, 1e-5f);
            Assert.Equal(1f, Position(poses, a, body).Y, 1e-6f);
        }
        // A bone below the body keeps its baseline position; the humanoid pose only turns it.
        Assert.Equal(BaselinePosition(body + 1), Position(poses, 5, body + 1));

        // A warmed-up pass allocates nothing on the calling thread.
        batch.SampleAndCompose(due, 64);
        // The index array was built beforehand, so anything counted here would come from the pass
        // itself.
        long allocated = AllocationCount.Once(() =>
        {
            batch.SampleAndCompose(due, 64);
        });
        Assert.Equal(0, allocated);
    }
}
