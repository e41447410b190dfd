using System.Numerics;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;
using Recipe = Sorvik.CrowdAnimation.LayeredHumanPoseBatch.Recipe;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// A humanoid table on the unit rig whose channel frames say where they are: frame f of logical clip c has body
/// position (c, f, 0.25), a body rotation of 0.1 c + 0.01 f radians about Y and muscle m = 0.01 c + 0.001 m. Clip c
/// lasts 1 + 0.25 c seconds over 5 + c frames; clips 0 to 8 loop, the action clips from 9 on do not. Each logical
/// clip c stands for baked clip 2 c + 1, so an influence that still carried a logical index fails admission.
/// </summary>
internal static class LayeredPoseFixture
{
    public const int Clips = 13;

    public static int BakedIndex(int clip) => 2 * clip + 1;

    public static float Duration(int clip) => 1f + 0.25f * clip;

    public static int Frames(int clip) => 5 + clip;

    public static bool Loops(int clip) => clip <= 8;

    public static Quaternion BodyRotation(int clip, float frame) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * clip + 0.01f * frame);

    public static string SchemaOf(Recipe recipe) => recipe switch
    {
        Recipe.RifleBolt => HumanPoseRunningAsset.FullRifleSchema,
        Recipe.PistolOneArm => HumanPoseRunningAsset.PistolOneArmSchema,
        Recipe.RevolverSingleBolt => HumanPoseRunningAsset.RevolverSingleBoltSchema,
        Recipe.RifleMagazine => HumanPoseRunningAsset.RifleMagazineSchema,
        Recipe.RifleBoltSingleReload => HumanPoseRunningAsset.RifleBoltSingleReloadSchema,
        Recipe.PistolMagazine => HumanPoseRunningAsset.PistolMagazineSchema,
        Recipe.SingleHandBlade => HumanPoseRunningAsset.SingleHandBladeSchema,
        Recipe.RevolverSingle => HumanPoseRunningAsset.RevolverSingleSchema,
        Recipe.ShieldSword2 => HumanPoseRunningAsset.ShieldSword2Schema,
        Recipe.LongSword => HumanPoseRunningAsset.LongSwordSchema,
        Recipe.SingleHandSlow => HumanPoseRunningAsset.SingleHandSlowSchema,
        Recipe.Shotgun => HumanPoseRunningAsset.ShotgunSchema,
        Recipe.Katana => HumanPoseRunningAsset.KatanaSchema,
        Recipe.RifleSingleReload => HumanPoseRunningAsset.RifleSingleReloadSchema,
        _ => HumanPoseRunningAsset.DaggerSchema,
    };

    public static HumanPoseRunningAsset Asset(Recipe recipe = Recipe.RifleMagazine)
    {
        var rig = ContentLibrary.Rig;
        var paths = rig.Paths.ToArray();
        var channels = CanonicalPoseRig.Channels(rig);
        var baseline = new BakedLocalPose[rig.Paths.Count];
        for (int b = 0; b < baseline.Length; b++)
        {
            // A scale of its own per bone: composition takes scale from the baseline.
            baseline[b] = new BakedLocalPose(rig.BindPositions[b], rig.BindRotations[b], new Vector3(1f + 0.01f * b));
        }
        var clips = new HumanPoseRunningClip[Clips];
        for (int c = 0; c < Clips; c++)
        {
            int frames = Frames(c);
            var data = new float[frames * LayeredHumanPoseBatch.HumanChannels];
            for (int f = 0; f < frames; f++)
            {
                var row = data.AsSpan(f * LayeredHumanPoseBatch.HumanChannels, LayeredHumanPoseBatch.HumanChannels);
                row[0] = c;
                row[1] = f;
                row[2] = 0.25f;
                var q = BodyRotation(c, f);
                (row[3], row[4], row[5], row[6]) = (q.X, q.Y, q.Z, q.W);
                for (int m = 0; m < LayeredHumanPoseBatch.MuscleCount; m++)
                {
                    row[7 + m] = 0.01f * c + 0.001f * m;
                }
            }
            clips[c] = new HumanPoseRunningClip
            {
                BakedClipIndex = BakedIndex(c), Frames = frames, Duration = Duration(c), SampleRate = 240f, Loop = Loops(c),
                Channels = data, SourceGuid = "0123456789abcdef0123456789abcdef", SourceLocalId = 7400000 + c,
            };
        }
        return new HumanPoseRunningAsset
        {
            Schema = SchemaOf(recipe),
            BonePaths = paths,
            ParentIndices = rig.Parents.ToArray(),
            OwnedBones = rig.OwnedBones.ToArray(),
            RequiredBones = rig.RequiredBones.ToArray(),
            PublicationChannels = channels,
            UpperBodyMask = CanonicalPoseRig.UpperBodyMask(paths, channels),
            AuthoredBaseline = baseline,
            Clips = clips,
            ChannelExtraction = HumanPoseRunningAsset.ExactStreamChannelExtraction,
        };
    }

    /// <summary>A group of state <paramref name="state"/> on <paramref name="layer"/> at a normalized time, as the
    /// family controllers project it: five weights for the movement states, one influence otherwise.</summary>
    public static BakedMotionGroup Group(Recipe recipe, int state, int layer, double normalized, params float[] weights)
    {
        if (weights.Length == 0)
        {
            weights = state <= 1 ? [1f, 0f, 0f, 0f, 0f] : [1f];
        }
        var group = new BakedMotionGroup { Count = weights.Length };
        for (int i = 0; i < weights.Length; i++)
        {
            int clip = LayeredHumanPoseBatch.LogicalClip(recipe, state, layer, i);
            group.Set(i, new BakedClipInfluence(BakedIndex(clip), (double)Duration(clip) * normalized, 0f, weights[i]));
        }
        return group;
    }

    public static LayerClock Clock(int state, double normalized) => new() { Current = (byte)state, CurrentNormalizedTime = normalized };

    /// <summary>A clock mid-transition from <paramref name="from"/> to <paramref name="to"/>, 0.25 s of 1 s gone.</summary>
    public static LayerClock Transition(int from, double fromTime, int to, double toTime) => new()
    {
        Current = (byte)from, CurrentNormalizedTime = fromTime, Next = (byte)to, NextNormalizedTime = toTime,
        TransitionElapsed = 0.25, TransitionDuration = 1.0, InTransition = true,
    };

    public static BakedLayeredPlaybackState Playing(BakedMotionGroup lower, BakedMotionGroup upper) =>
        new() { LowerCurrent = lower, UpperCurrent = upper, Active = 1 };

    public static BakedTransformHandle Handle(int slot, uint generation = 1) => new(slot, generation);
}

/// <summary>
/// A retarget handler whose output shows its input: bone b gets position (body x, body y, b + muscle 0) and the
/// body rotation, so a published pose tells which layer, clip and frame it came from. It can be told to fail a
/// pose or its release, or to leave one bone unwritten.
/// </summary>
internal sealed class RecordingRetargeter : IHumanPoseRetargeter
{
    public readonly Vector3[] InternalPositions = new Vector3[LayeredHumanPoseBatch.BoneCount];
    public readonly Quaternion[] InternalRotations = new Quaternion[LayeredHumanPoseBatch.BoneCount];
    public string[] JointPaths = [];
    public bool FailPose;
    public bool FailDispose;
    public int SkipBone = -1;
    public int Poses;
    public bool Disposed;
    private Vector3 body;
    private Quaternion rotation;
    private float muscle0;

    public void SetInternalLocalPose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        positions.CopyTo(InternalPositions);
        rotations.CopyTo(InternalRotations);
    }

    public void SetHumanPose(Vector3 bodyPosition, Quaternion bodyRotation, ReadOnlySpan<float> muscles)
    {
        if (FailPose)
        {
            throw new InvalidOperationException("pose refused");
        }
        Assert.Equal(LayeredHumanPoseBatch.MuscleCount, muscles.Length);
        body = bodyPosition;
        rotation = bodyRotation;
        muscle0 = muscles[0];
        Poses++;
    }

    public void GetLocalPoses(Span<float> destination)
    {
        for (int b = 0; b < LayeredHumanPoseBatch.BoneCount; b++)
        {
            if (b == SkipBone)
            {
                continue;
            }
            var bone = destination.Slice(7 * b, 7);
            (bone[0], bone[1], bone[2]) = (body.X, body.Y, b + muscle0);
            (bone[3], bone[4], bone[5], bone[6]) = (rotation.X, rotation.Y, rotation.Z, rotation.W);
        }
    }

    public void Dispose()
    {
        if (FailDispose)
        {
            throw new InvalidOperationException("release refused");
        }
        Disposed = true;
    }
}

/// <summary>Makes <see cref="RecordingRetargeter"/>s and keeps them in order of making.</summary>
internal sealed class RetargeterLog
{
    public readonly List<RecordingRetargeter> Made = [];

    /// <summary>The making that fails (by count of handlers made before it); −1 for none.</summary>
    public int FailAt = -1;

    /// <summary>Handlers made from now on refuse their release.</summary>
    public bool MakeStubborn;

    public IHumanPoseRetargeter Create(HumanoidRigDescription? rig, string[] paths)
    {
        if (Made.Count == FailAt)
        {
            throw new InvalidOperationException("handler refused");
        }
        var handler = new RecordingRetargeter { JointPaths = paths, FailDispose = MakeStubborn };
        Made.Add(handler);
        return handler;
    }
}

/// <summary>What the sparse publication received.</summary>
internal sealed class PublishedPoses
{
    public SampledLocalPose[] Poses = [];
    public byte[] Valid = [];
    public uint[] Generations = [];
    public int Calls;
}

/// <summary>
/// Stands in for the bone publisher's sparse path: completes the composition job, keeps what it was given and,
/// as the publisher does, refuses a selected actor whose required bones were not all valid.
/// </summary>
internal readonly struct RecordingTarget(PublishedPoses log) : LayeredHumanPoseBatch.ISparsePoseTarget
{
    public void Project(BakedAnimationAsset? source, int actorCapacity, ReadOnlySpan<SampledLocalPose> poses, ReadOnlySpan<byte> requiredValid,
        ReadOnlySpan<int> ownedBoneIndices, ReadOnlySpan<uint> boundGenerations, bool[] selectedActors, ICrowdPoseJob dependency)
    {
        dependency.Complete();
        log.Calls++;
        log.Poses = poses.ToArray();
        log.Valid = requiredValid.ToArray();
        log.Generations = boundGenerations.ToArray();
        for (int a = 0; a < actorCapacity; a++)
        {
            if (selectedActors[a] && requiredValid[a] != 1)
            {
                throw new InvalidOperationException($"Actor {a} has invalid required bones.");
            }
        }
    }
}

/// <summary>A layered batch on the fixture table with recording handlers, its slots bound at generation 1.</summary>
internal sealed class LayeredCohort : IDisposable
{
    public readonly HumanPoseRunningAsset Asset;
    public readonly RetargeterLog Handlers = new();
    public readonly LayeredHumanPoseBatch Batch;
    public readonly PublishedPoses Published = new();
    public readonly Recipe Recipe;

    public LayeredCohort(Recipe recipe = Recipe.RifleMagazine, int capacity = 4, int bound = -1, HumanPoseRunningAsset? asset = null)
    {
        Recipe = recipe;
        Asset = asset ?? LayeredPoseFixture.Asset(recipe);
        Batch = new LayeredHumanPoseBatch(Asset, capacity, Handlers.Create);
        for (int slot = 0; slot < (bound < 0 ? capacity : bound); slot++)
        {
            Batch.Bind(LayeredPoseFixture.Handle(slot));
        }
    }

    public bool Play(int slot, in BakedLayeredPlaybackState state, in LayerClock lower, in LayerClock upper) =>
        Batch.SetPlayback(LayeredPoseFixture.Handle(slot), state, lower, upper, Recipe, out _);

    /// <summary>Lower layer in state 0 on clip 0 at <paramref name="time"/>; upper the same (melee) or aiming
    /// (state 2, two-layer recipes).</summary>
    public bool PlayDefault(int slot, double time = 0.5)
    {
        bool melee = LayeredHumanPoseBatch.IsMelee(Recipe);
        var lower = LayeredPoseFixture.Group(Recipe, 0, 0, time);
        var upper = melee ? lower : LayeredPoseFixture.Group(Recipe, 2, 1, time);
        return Play(slot, LayeredPoseFixture.Playing(lower, upper), LayeredPoseFixture.Clock(0, time),
            LayeredPoseFixture.Clock(melee ? 0 : 2, time));
    }

    public int Publish(bool[] selection) => Batch.SampleAndPublish(new RecordingTarget(Published), selection);

    public int PublishAll() => Publish(Enumerable.Repeat(true, Batch.Capacity).ToArray());

    /// <summary>The composed pose of owned bone <paramref name="bone"/> (a bone index) of <paramref name="actor"/>.</summary>
    public SampledLocalPose Pose(int actor, int bone) =>
        Published.Poses[actor * LayeredHumanPoseBatch.OwnedCount + Array.IndexOf(Asset.OwnedBones!, bone)];

    public void Dispose()
    {
        foreach (var handler in Handlers.Made)
        {
            handler.FailDispose = false;
        }
        Batch.Dispose();
    }
}
