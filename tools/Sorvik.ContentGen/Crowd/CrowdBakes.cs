using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// Bakes the crowd pose data from the generated clips, rig and controllers: every clip a family controller plays,
/// once, resampled at 240 frames a second with the engine's own clip sampling (so a bake frame is exactly what an
/// animator shows at that time), with its events; per family the logical clip list; and, with a humanoid source,
/// each clip's humanoid channel frames and the pistol idle's rotation residual.
/// </summary>
internal static class CrowdBakes
{
    public const string PosesFile = "crowd/poses.bin";
    public const string ResidualFile = "crowd/pistol_idle_residual.bin";
    public const float SampleRate = 240f;
    public const string SourceCharacter = "Sorvik.Unit";
    public const string EngineVersion = "Sorvik.Engine.1";

    /// <summary>Asset path the armed pistol idle's residual names as its source.</summary>
    public const string PistolIdleSourcePath = "Assets/Animations/Pistol/Armed-Idle-Pistol-R.anim";

    /// <summary>Name of the armed pistol idle clip.</summary>
    public const string PistolIdleClip = "Armed-Idle-Pistol-R";

    /// <summary>Bones the pistol idle residual corrects: the right shoulder, elbow and hand.</summary>
    public static readonly int[] ResidualBones = [24, 25, 26];

    /// <summary>The baked files and the pins that go with the residual.</summary>
    public sealed record Result(byte[] Poses, byte[]? Residual, ResidualPins? Pins, CrowdPoseData Data);

    /// <summary>SHA-256 pins of the residual: the idle's dense bake, its channel frames and each track's rotations.</summary>
    public sealed record ResidualPins(string SourceBank, string Audit, string[] Tracks, string ClipGuid, long ClipLocalId);

    /// <summary>The residual pins of the last <see cref="AddTo"/>, for the generator to print.</summary>
    public static ResidualPins? LastPins { get; private set; }

    /// <summary>The pins as the residual's constants take them.</summary>
    public static string Describe(ResidualPins pins) =>
        $"pistol idle residual: ClipGuid \"{pins.ClipGuid}\", ClipLocalId {pins.ClipLocalId}, source path \"{PistolIdleSourcePath}\"\n"
        + $"  SourceBankHash \"{pins.SourceBank}\"\n  AuditHash \"{pins.Audit}\"\n"
        + string.Concat(pins.Tracks.Select((t, i) => $"  TrackHashes[{i}] (bone {ResidualBones[i]}) \"{t}\"\n"));

    public static Result AddTo(SortedDictionary<string, byte[]> files, Func<CanonicalRig, ICrowdHumanoidSource>? humanoid)
    {
        var result = Build(files["clips.anim"], files["rig.json"], files["controllers.json"], humanoid);
        LastPins = result.Pins;
        files[PosesFile] = result.Poses;
        if (result.Residual is not null)
        {
            files[ResidualFile] = result.Residual;
        }
        return result;
    }

    /// <summary>Bakes the crowd files; <paramref name="humanoidFor"/> gives the humanoid source of the rig, or
    /// none for dense bakes only.</summary>
    public static Result Build(byte[] clipsAnim, byte[] rigJson, byte[] controllersJson, Func<CanonicalRig, ICrowdHumanoidSource>? humanoidFor)
    {
        var rig = CanonicalRig.Load(rigJson);
        var humanoid = humanoidFor?.Invoke(rig);
        try
        {
            return Build(rig, clipsAnim, controllersJson, humanoid);
        }
        finally
        {
            (humanoid as IDisposable)?.Dispose();
        }
    }

    private static Result Build(CanonicalRig rig, byte[] clipsAnim, byte[] controllersJson, ICrowdHumanoidSource? humanoid)
    {
        var pack = AnimationClipPack.Read(clipsAnim, "clips.anim");
        if (pack.Errors.Count > 0)
        {
            throw new InvalidDataException("The clip pack refuses clips: " + string.Join(" ", pack.Errors));
        }
        var controllers = ControllerDefinition.ReadAll(controllersJson, "controllers.json").ToDictionary(c => c.Name, StringComparer.Ordinal);
        int bones = rig.Paths.Count;
        var restPositions = rig.BindPositions.ToArray();
        var restRotations = rig.BindRotations.ToArray();
        var bind = new BakedLocalPose[bones];
        for (int b = 0; b < bones; b++)
        {
            bind[b] = new BakedLocalPose(restPositions[b], restRotations[b], Vector3.One);
        }
        var channels = CanonicalPoseRig.Channels(rig);
        var mask = CanonicalPoseRig.UpperBodyMask(rig.Paths, channels);

        var clips = new List<CrowdPoseClipData>();
        var clipIndex = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        var families = new List<CrowdPoseFamilyData>();
        foreach (var kind in CrowdFamilies.All)
        {
            string name = kind.ToString();
            if (!controllers.TryGetValue(name, out var controller))
            {
                throw new InvalidDataException($"controllers.json has no controller '{name}' to bake.");
            }
            var refs = new List<CrowdPoseClipRef>();
            var logical = CrowdFamilies.LogicalClips(kind, controller);
            for (int c = 0; c < logical.Count; c++)
            {
                var clip = pack.Find(logical[c]) ?? throw new InvalidDataException($"Controller '{name}' plays clip '{logical[c]}', which clips.anim lacks.");
                if (!clipIndex.TryGetValue(clip, out int index))
                {
                    index = clips.Count;
                    clipIndex[clip] = index;
                    clips.Add(Bake(clip, PackIndex(pack, clip), restPositions, restRotations, humanoid));
                }
                var (guid, localId) = humanoid?.Identity(kind, c, clip) ?? ("", 0L);
                refs.Add(new CrowdPoseClipRef(index, guid, localId));
            }
            families.Add(new CrowdPoseFamilyData
            {
                Kind = kind,
                Schema = CrowdFamilies.Schema(kind),
                BakeVersion = CrowdFamilies.BakeVersion(kind),
                SourceController = controller.SourcePath,
                ControllerName = name,
                SourceCharacter = SourceCharacter,
                SourceHumanoidRig = humanoid?.RigName ?? "",
                EngineVersion = EngineVersion,
                SourceProvenanceJson = $"{{\"clips\":\"clips.anim\",\"controller\":\"{name}\",\"sampleRate\":240}}",
                ChannelExtraction = "",
                UsesUpperMask = !CrowdFamilies.IsMelee(kind),
                Clips = refs.ToArray(),
            });
        }
        var data = new CrowdPoseData
        {
            BonePaths = rig.Paths.ToArray(),
            ParentIndices = rig.Parents.ToArray(),
            BindPose = bind,
            Channels = channels,
            UpperMask = mask,
            MuscleNames = humanoid?.MuscleNames.ToArray() ?? [],
            Clips = clips.ToArray(),
            Families = families.ToArray(),
        };
        byte[]? residual = null;
        ResidualPins? pins = null;
        if (humanoid is not null)
        {
            (residual, pins) = Residual(data, humanoid);
        }
        return new Result(CrowdPoseFile.WritePoses(data), residual, pins, data);
    }

    /// <summary>Frames of a bake of <paramref name="duration"/> seconds: one every 240th of a second, both ends included.</summary>
    public static int FrameCount(float duration) => (int)Math.Round(duration * (double)SampleRate, MidpointRounding.AwayFromZero) + 1;

    /// <summary>Time of frame <paramref name="frame"/> of <paramref name="frames"/> over <paramref name="duration"/>: evenly spaced, the last at the end.</summary>
    public static double FrameTime(int frame, int frames, float duration) => frame == frames - 1 ? duration : frame * (double)duration / (frames - 1);

    private static int PackIndex(AnimationClipPack pack, AnimationClip clip)
    {
        for (int i = 0; i < pack.Clips.Count; i++)
        {
            if (ReferenceEquals(pack.Clips[i], clip))
            {
                return i;
            }
        }
        throw new InvalidOperationException($"Clip '{clip.Name}' is not in its pack.");
    }

    private static CrowdPoseClipData Bake(AnimationClip clip, int packIndex, Vector3[] restPositions, Quaternion[] restRotations, ICrowdHumanoidSource? humanoid)
    {
        int bones = restRotations.Length;
        int frames = FrameCount(clip.Duration);
        var poses = new BakedLocalPose[frames * bones];
        var positions = new Vector3[bones];
        var rotations = new Quaternion[bones];
        float[]? human = humanoid is null ? null : new float[frames * CanonicalPoseRig.HumanChannels];
        for (int f = 0; f < frames; f++)
        {
            ClipPoseSampler.Sample(clip, FrameTime(f, frames, clip.Duration), restPositions, restRotations, positions, rotations);
            for (int b = 0; b < bones; b++)
            {
                poses[f * bones + b] = new BakedLocalPose(positions[b], rotations[b], Vector3.One);
            }
            if (humanoid is not null)
            {
                var frame = human.AsSpan(f * CanonicalPoseRig.HumanChannels, CanonicalPoseRig.HumanChannels);
                humanoid.Extract(poses.AsSpan(f * bones, bones), frame);
                if (f > 0)
                {
                    KeepHalfTurnsContinuous(human.AsSpan((f - 1) * CanonicalPoseRig.HumanChannels, CanonicalPoseRig.HumanChannels), frame);
                }
            }
        }
        return new CrowdPoseClipData
        {
            Name = clip.Name,
            PackIndex = packIndex,
            Duration = clip.Duration,
            SampleRate = SampleRate,
            Loop = clip.Loop,
            Frames = frames,
            Poses = poses,
            Channels = human,
            Events = clip.Events.Select(e => new BakedAnimationEvent { Time = e.Time, FunctionName = e.FunctionName, FloatParameter = e.FloatParameter }).ToArray(),
        };
    }

    /// <summary>Muscles that come in (x, y, z) rotation-vector triples, one per three-axis bone, before the
    /// one-axis finger muscles.</summary>
    public const int ThreeAxisMuscles = 75;

    /// <summary>
    /// Keeps each three-axis bone's rotation vector continuous along a clip. A rotation has more than one rotation
    /// vector: v and v − 2π·v̂ (in muscle units, where π is 1: v and v − 2·v̂) turn the bone alike. The extraction
    /// gives the one of angle at most π, so a bone turning through a half turn jumps from +π to −π about its axis,
    /// and muscles interpolated across the jump sweep the bone back through no rotation at all. Of the vectors of
    /// this frame's rotation this keeps the one nearest the frame before, so the muscles follow the motion (the
    /// engine's retargeting turns a vector of any length).
    /// </summary>
    /// <summary>
    /// Keeps each three-axis bone's rotation vector continuous along a clip. A rotation has many rotation vectors:
    /// v + 2πk·v̂ for every whole k (in muscle units, where π is 1: v + 2k·v̂). The extraction gives the one of angle
    /// at most π, so a bone turning through a half turn jumps from +π to −π about its axis, and muscles interpolated
    /// across the jump sweep the bone back through no rotation at all. Of the vectors of this frame's rotation this
    /// keeps the one nearest the frame before, so the muscles follow the motion (the engine's retargeting turns a
    /// vector of any length).
    /// </summary>
    public static void KeepHalfTurnsContinuous(ReadOnlySpan<float> previous, Span<float> frame)
    {
        int first = CanonicalPoseRig.FirstMuscleChannel;
        for (int m = 0; m < ThreeAxisMuscles; m += 3)
        {
            var v = new Vector3(frame[first + m], frame[first + m + 1], frame[first + m + 2]);
            var before = new Vector3(previous[first + m], previous[first + m + 1], previous[first + m + 2]);
            float length = v.Length();
            if (length < 1e-6f)
            {
                continue;
            }
            var axis = v / length;
            var best = v;
            float nearest = Vector3.DistanceSquared(v, before);
            for (int turns = -2; turns <= 2; turns++)
            {
                var candidate = v + axis * (2f * turns);
                float d = Vector3.DistanceSquared(candidate, before);
                if (d < nearest)
                {
                    nearest = d;
                    best = candidate;
                }
            }
            frame[first + m] = best.X;
            frame[first + m + 1] = best.Y;
            frame[first + m + 2] = best.Z;
        }
    }

    // The rotation that takes the retargeted pistol idle back to its dense bake, per corrected bone and frame:
    // residual = dense × inverse(retargeted), so residual × retargeted gives the dense rotation again.
    private static (byte[] File, ResidualPins Pins) Residual(CrowdPoseData data, ICrowdHumanoidSource humanoid)
    {
        var family = data.Families.First(f => f.Kind == StockRangedRecipeKind.PistolOneArm);
        var idleRef = family.Clips[9];
        var idle = data.Clips[idleRef.Clip];
        if (idle.Name != PistolIdleClip || idle.Channels is null)
        {
            throw new InvalidDataException($"PistolOneArm clip 9 is '{idle.Name}', not the armed pistol idle with channel frames.");
        }
        int bones = data.BonePaths.Length;
        var retargeted = new float[CanonicalPoseRig.RetargetedChannels];
        var tracks = new float[ResidualBones.Length][];
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i] = new float[idle.Frames * 4];
        }
        for (int f = 0; f < idle.Frames; f++)
        {
            humanoid.Retarget(idle.Channels.AsSpan(f * CanonicalPoseRig.HumanChannels, CanonicalPoseRig.HumanChannels), data.BindPose, retargeted);
            for (int i = 0; i < ResidualBones.Length; i++)
            {
                int b = ResidualBones[i];
                var dense = Quaternion.Normalize(idle.Poses[f * bones + b].Rotation);
                int o = b * CanonicalPoseRig.RetargetedBoneStride + 3;
                var solved = Quaternion.Normalize(new Quaternion(retargeted[o], retargeted[o + 1], retargeted[o + 2], retargeted[o + 3]));
                var r = Quaternion.Normalize(dense * Quaternion.Conjugate(solved));
                // One hemisphere from frame to frame, so the correction interpolates the short way.
                var track = tracks[i];
                var previous = f == 0 ? Quaternion.Identity : new Quaternion(track[4 * f - 4], track[4 * f - 3], track[4 * f - 2], track[4 * f - 1]);
                if (Quaternion.Dot(previous, r) < 0f)
                {
                    r = -r;
                }
                track[4 * f] = r.X;
                track[4 * f + 1] = r.Y;
                track[4 * f + 2] = r.Z;
                track[4 * f + 3] = r.W;
            }
        }
        var built = new AutomatedLocalRotationTrack[tracks.Length];
        var trackPins = new string[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var bytes = FloatBytes(tracks[i]);
            trackPins[i] = AutomatedLocalRotationTrack.Sha(bytes);
            built[i] = new AutomatedLocalRotationTrack { BoneIndex = ResidualBones[i], QuaternionBytesSha256 = trackPins[i], DeflatedQuaternions = CrowdPoseFile.Deflate(bytes) };
        }
        var pins = new ResidualPins(
            SourceBank: Sha(FloatBytes(PoseFloats(idle.Poses))),
            Audit: Sha(FloatBytes(idle.Channels)),
            Tracks: trackPins,
            ClipGuid: idleRef.SourceGuid,
            ClipLocalId: idleRef.SourceLocalId);
        var file = CrowdPoseFile.WriteResidual(new CrowdResidualData
        {
            SourceBankSha256 = pins.SourceBank,
            NativeAuditSha256 = pins.Audit,
            Clip = new AutomatedLocalRotationCorrectionClip
            {
                SourceGuid = idleRef.SourceGuid,
                SourcePath = PistolIdleSourcePath,
                SourceLocalId = idleRef.SourceLocalId,
                Duration = idle.Duration,
                Frames = idle.Frames,
                Loop = idle.Loop,
                Tracks = built,
            },
        });
        return (file, pins);
    }

    private static float[] PoseFloats(BakedLocalPose[] poses)
    {
        var values = new float[poses.Length * 10];
        for (int i = 0; i < poses.Length; i++)
        {
            var p = poses[i];
            p.Position.CopyTo(values, i * 10);
            values[i * 10 + 3] = p.Rotation.X;
            values[i * 10 + 4] = p.Rotation.Y;
            values[i * 10 + 5] = p.Rotation.Z;
            values[i * 10 + 6] = p.Rotation.W;
            p.Scale.CopyTo(values, i * 10 + 7);
        }
        return values;
    }

    private static byte[] FloatBytes(float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return bytes;
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
