/*
 * Builds valid humanoid pose tables in memory, so that a test can break one input and see what
 * validation says. Build finds the schema, writes the source clips into a binary pack and reads
 * them back through AnimationClipPack, then makes the controller, the baked asset and the running
 * asset from those clips and the unit rig. Table keeps the asset beside the separate arguments
 * that Asset.Validate compares it with. Events supplies callbacks to the source clips and their
 * baked twins alike, unless a caller replaces the source side.
 */
using System.Numerics;
using System.Text;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Animation;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// One valid humanoid pose table per schema, built in memory on the unit rig: source clips in a small clip pack
/// (no bone keys, the family's callbacks), a controller playing them, a baked asset whose clips are the tables'
/// twins in reverse order, and frames whose body rotation is the identity. The two single takes of the outside
/// locomotion set share one source clip here (same name, length and loop), which the tables allow.
/// Each <see cref="Build"/> makes fresh objects, so a test may mutate one field and validate.
/// </summary>
public static class HumanPoseTableFixture
{
    /// <summary>
    /// Used for the table's clips and for their baked twins, so the two frame counts agree.
    /// </summary>
    public const int Frames = 3;
    public const float SampleRate = 240f;

    /// <summary>Everything one validation takes.</summary>
    public sealed class Table
    {
        public required HumanPoseRunningAsset Asset { get; init; }
        public required HumanPoseTableSchema Schema { get; init; }
        /// <summary>
        /// The settable members are what Validate receives beside the asset. They are nullable so
        /// that a test can leave one out or swap it.
        /// </summary>
        public BakedAnimationAsset? Baked { get; set; }
        public HumanoidRigDescription? Rig { get; set; }
        public AnimatorControllerAsset? Controller { get; set; }
        public LocalPoseChannels[]? Channels { get; set; }
        public float[]? UpperMask { get; set; }

        public HumanPoseRunningClip Clip(int c) => Asset.Clips![c]!;

        /// <summary>
        /// Goes through BakedClipIndex instead of computing the reversed position, so it follows a
        /// test that changes the index.
        /// </summary>
        public BakedAnimationClip Twin(int c) => Baked!.Clips![Clip(c).BakedClipIndex]!;

        public void Validate() => Asset.Validate(Baked, Rig, Controller, Channels, UpperMask);
    }

    /// <summary>
    /// Passes the schema's text, not the object; Build looks the schema up again from it.
    /// </summary>
    public static IEnumerable<object[]> AllSchemas() => HumanPoseRunningAsset.Schemas.Select(s => new object[] { s.Schema });

    public static IEnumerable<object[]> ControllerSchemas() =>
        HumanPoseRunningAsset.Schemas.Where(s => s.ControllerPath is not null).Select(s => new object[] { s.Schema });

    /// <summary>The clip length of logical clip <paramref name="c"/>; both single takes of the outside set share clip 0's.</summary>
    public static float Duration(HumanPoseTableSchema schema, int c) => SharesClipZero(schema, c) ? Duration(schema, 0) : 1f + 0.125f * c;

    /// <summary>A valid table of the schema; <paramref name="sourceEvents"/>, where given, replaces the source clips'
    /// callbacks (the twins keep the family's own).</summary>
    public static Table Build(string schemaText, Func<HumanPoseTableSchema, int, AnimationEvent[]>? sourceEvents = null)
    {
        // An unknown schema text throws here, with the text itself as the message.
        var schema = HumanPoseRunningAsset.FindSchema(schemaText) ?? throw new ArgumentException(schemaText);
        var rig = ContentLibrary.Rig;
        int count = schema.ClipCount;

        // A shared take is left out, as the pack would otherwise hold two clips of the same name.
        var pack = Pack(rig.Paths, Enumerable.Range(0, count)
            .Where(c => !SharesClipZero(schema, c))
            .Select(c => new SourceSpec(schema.ClipNames[c], Duration(schema, c), schema.Loops(c), (sourceEvents ?? Events)(schema, c))));
        // Looked up by name, so where clip 4 shares clip 0's name both entries are the same clip
        // object.
        var sourceClips = Enumerable.Range(0, count).Select(c => pack.Find(schema.ClipNames[c])!).ToArray();
        // One layer with a state per logical clip, S0, S1 and so on, starting in S0. Clips that
        // share a take still get separate states.
        var controller = new AnimatorControllerAsset(new ControllerDefinition("Fixture", [],
            [new LayerDefinition("Base", 1f, null, "S0",
                Enumerable.Range(0, count).Select(c => new StateDefinition("S" + c, schema.ClipNames[c], null, 0f, 1f, null)).ToList(), [])])
            { SourcePath = schema.ControllerPath ?? "" }, pack);

        var paths = rig.Paths.ToArray();
        var parents = rig.Parents.ToArray();
        var bind = new BakedLocalPose[paths.Length];
        for (int b = 0; b < bind.Length; b++)
        {
            bind[b] = new BakedLocalPose(rig.BindPositions[b], rig.BindRotations[b], Vector3.One);
        }
        var channels = CanonicalPoseRig.Channels(rig);
        var owned = CanonicalPoseRig.OwnedBones(channels);

        var bakedClips = new BakedAnimationClip?[count];
        var clips = new HumanPoseRunningClip?[count];
        for (int c = 0; c < count; c++)
        {
            // With 13 clips, clip 0 has twin 12 and clip 12 has twin 0. Logical and baked indices
            // differ except for a middle clip, so code that mixes them up picks the wrong clip.
            int twin = count - 1 - c;
            var source = sourceClips[c];
            var poses = new BakedLocalPose[Frames * paths.Length];
            for (int f = 0; f < Frames; f++)
            {
                // Each frame repeats the bind pose, so the baked clips don't move.
                bind.CopyTo(poses, f * paths.Length);
            }
            // Name and duration come from the clip as read back from the pack, so twin, table and
            // source hold identical values.
            bakedClips[twin] = new BakedAnimationClip
            {
                Name = source.Name, Duration = source.Duration, SampleRate = SampleRate, Loop = schema.Loops(c), FrameCount = Frames,
                Poses = poses,
                Events = Events(schema, c).Select(e => new BakedAnimationEvent { Time = e.Time, FunctionName = e.FunctionName, FloatParameter = e.FloatParameter }).ToArray(),
            };
            // Where the schema lists no sources, the clips share one GUID and are told apart by
            // local id: clip 3 gets 1003.
            var identity = schema.Sources?[c] ?? new HumanPoseSourceIdentity("0123456789abcdef0123456789abcdef", 1000 + c);
            clips[c] = new HumanPoseRunningClip
            {
                SourceClip = source, SourceGuid = identity.Guid, SourceLocalId = identity.LocalId, BakedClipIndex = twin,
                Frames = Frames, Duration = source.Duration, SampleRate = SampleRate, Loop = schema.Loops(c), Channels = ChannelFrames(Frames),
            };
        }
        var baked = new BakedAnimationAsset
        {
            BonePaths = paths, ParentIndices = parents, BindPose = bind, Clips = bakedClips,
            SourceController = schema.ControllerPath ?? "Assets/Animations/Fixture.controller", BakeVersion = "Fixture.Bake240.v1",
        };
        var humanoid = HumanoidRigDescription.Create("Unit", rig.Paths, rig.Parents, rig.BindPositions, rig.BindRotations);
        bool masked = schema.UpperMask != HumanPoseUpperMaskRule.Empty;
        // Cloned because the root entry is replaced next, and the same bind array already serves
        // as the baked asset's bind pose.
        var baseline = (BakedLocalPose[])bind.Clone();
        baseline[0] = new BakedLocalPose(Vector3.Zero, Quaternion.Identity, Vector3.One);

        // Paths, parents and channels are cloned, so the asset and the inputs it is compared with
        // don't share those arrays. A test can then change one side and cause a mismatch, instead
        // of changing both at once.
        var asset = new HumanPoseRunningAsset
        {
            Schema = schema.Schema,
            SourceBaked = baked,
            HumanoidRig = humanoid,
            Controller = schema.ControllerPath is null ? null : controller,
            BonePaths = (string[])paths.Clone(),
            MuscleNames = HumanoidMuscles.Names.ToArray(),
            ParentIndices = (int[])parents.Clone(),
            OwnedBones = owned,
            RequiredBones = CanonicalPoseRig.RequiredBones(parents, owned),
            PublicationChannels = (LocalPoseChannels[])channels.Clone(),
            UpperBodyMask = masked ? CanonicalPoseRig.UpperBodyMask(paths, channels) : null,
            AuthoredBaseline = baseline,
            Clips = clips,
            EngineVersion = "fixture",
            SourceProvenanceJson = "{}",
        };
        // The mask is computed a second time, not shared with the asset, for the same reason. The
        // controller is the asset's own and is null for schemas without a controller path.
        return new Table
        {
            Asset = asset, Schema = schema, Baked = baked, Rig = humanoid, Controller = asset.Controller, Channels = channels,
            UpperMask = masked ? CanonicalPoseRig.UpperBodyMask(paths, channels) : null,
        };
    }

    /// <summary>Frames of 102 channels: body at the origin turned by the identity, muscles small and distinct.</summary>
    public static float[] ChannelFrames(int frames)
    {
        var channels = new float[frames * CanonicalPoseRig.HumanChannels];
        for (int f = 0; f < frames; f++)
        {
            int at = f * CanonicalPoseRig.HumanChannels;
            // Offset 3 within the rotation is W. A new array is all zeros, so this one value makes
            // the identity and the body position stays at the origin.
            channels[at + CanonicalPoseRig.BodyRotationChannel + 3] = 1f;
            for (int m = 0; m < CanonicalPoseRig.MuscleCount; m++)
            {
                // Muscle 10 in frame 2 reads 0.012. Each muscle rises by 0.001 per frame, so
                // neighbouring frames can be told apart.
                channels[at + CanonicalPoseRig.FirstMuscleChannel + m] = 0.001f * (m + f);
            }
        }
        return channels;
    }

    /// <summary>A source clip of its own pack (so it belongs to no fixture controller).</summary>
    public static AnimationClip LooseClip(string name, float duration, bool loop, params AnimationEvent[] events) =>
        Pack(ContentLibrary.Rig.Paths, [new SourceSpec(name, duration, loop, events)]).Clips[0];

    /// <summary>Marks or unmarks a clip as humanoid motion, as loading a humanoid rig's clips does.</summary>
    public static void SetHumanMotion(AnimationClip clip, bool human) =>
        typeof(AnimationClip).GetProperty(nameof(AnimationClip.IsHumanMotion))!.SetValue(clip, human);

    /// <summary>The callbacks each family's clip carries, in time order.</summary>
    public static AnimationEvent[] Events(HumanPoseTableSchema schema, int c)
    {
        // The arrays are made anew on each call, so a test may change the events it gets without
        // affecting others.
        AnimationEvent[] action = [new(0.2f, "EnableDamage", 0f), new(0.4f, "DisableDamage", 0f), new(0.8f, "AttackEnd", 0f)];
        AnimationEvent[] insert = [new(0.3f, "SingleInsert", 0f)];
        AnimationEvent[] completion = [new(0f, "RackSound", 0f), new(0.6f, "ReloadEndSingle", 0f)];
        AnimationEvent[] reload = [new(0.5f, "ReloadEnd", 1f)];
        // The arms are tried in order. Schemas without a controller carry no callbacks whatever
        // their recipe, so that arm has to stay first. In the others the clip index decides:
        // Shotgun has its insert on clip 9 and its completion on 10, while RevolverSingle has them
        // on 10 and 11.
        return schema.Recipe switch
        {
            _ when schema.ControllerPath is null => [],
            Core.StockRangedRecipeKind.PistolOneArm => c == 10 ? reload : [],
            Core.StockRangedRecipeKind.RifleMagazine or Core.StockRangedRecipeKind.PistolMagazine => c == 9 ? reload : [],
            Core.StockRangedRecipeKind.SingleHandBlade or Core.StockRangedRecipeKind.LongSword or Core.StockRangedRecipeKind.SingleHandSlow =>
                c >= 9 ? action : [],
            Core.StockRangedRecipeKind.ShieldSword2 => c is >= 9 and <= 11 ? action : c == 12 ? [new(0.8f, "AttackEnd", 0f)] : [],
            Core.StockRangedRecipeKind.Katana => c >= 5 ? action : [],
            Core.StockRangedRecipeKind.Dagger => c == 9 ? [new(0.42004773f, "EnableDamage", 0f), new(0.5584726f, "DisableDamage", 0f), new(1.0f, "AttackEnd", 0f)] : [],
            Core.StockRangedRecipeKind.Shotgun or Core.StockRangedRecipeKind.RifleSingleReload or Core.StockRangedRecipeKind.RifleBoltSingleReload =>
                c == 9 ? insert : c == 10 ? completion : [],
            Core.StockRangedRecipeKind.RevolverSingle or Core.StockRangedRecipeKind.RevolverSingleBolt => c == 10 ? insert : c == 11 ? completion : [],
            _ => [],
        };
    }

    /// <summary>
    /// Only clip 4 can share, and only if its name equals clip 0's. Testing c first keeps
    /// ClipNames[4] from being read for other clips.
    /// </summary>
    private static bool SharesClipZero(HumanPoseTableSchema schema, int c) => c == 4 && schema.ClipNames[4] == schema.ClipNames[0];

    private sealed record SourceSpec(string Name, float Duration, bool Loop, AnimationEvent[] Events);

    /// <summary>A clip pack on the given rig whose clips key no bone (each two frames), marked humanoid motion.</summary>
    private static AnimationClipPack Pack(IReadOnlyList<string> paths, IEnumerable<SourceSpec> specs)
    {
        // The sequence is lazy, and the number of clips has to be written before the clips
        // themselves, so it is evaluated once here.
        var list = specs.ToList();
        using var stream = new MemoryStream();
        // The order and types of the writes below must match what AnimationClipPack.Read expects.
        // leaveOpen keeps the stream usable after the writer is disposed, which also flushes it.
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0x4E415653u);
            w.Write(1);
            w.Write(paths.Count);
            foreach (var p in paths)
            {
                w.Write(p);
            }
            w.Write(list.Count);
            foreach (var spec in list)
            {
                // Each clip is prefixed with its length in bytes, so it is written to a stream of
                // its own first and copied once the length is known.
                using var body = new MemoryStream();
                using (var c = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
                {
                    c.Write(spec.Name);
                    c.Write(spec.Duration);
                    c.Write((byte)(spec.Loop ? 1 : 0));
                    // Two frames span one interval, so a rate of 1 / duration puts the second
                    // frame at the clip's end: 1.125 seconds gives about 0.889 frames per second.
                    c.Write(1f / spec.Duration);
                    c.Write(2);
                    c.Write(paths.Count);
                    c.Write(0);
                    c.Write(spec.Events.Length);
                    foreach (var e in spec.Events)
                    {
                        c.Write(e.Time);
                        c.Write(e.FunctionName);
                        c.Write(e.FloatParameter);
                    }
                }
                // Read only after the inner writer is disposed, since bytes it still held would be
                // missing from the length.
                w.Write((int)body.Length);
                w.Write(body.ToArray());
            }
        }
        var pack = AnimationClipPack.Read(stream.ToArray(), "fixture");
        // The reader collects problems in Errors, and the count also catches a clip that is
        // missing from the result. Throwing here keeps a bad pack from showing up later as a
        // puzzling validation failure.
        if (pack.Errors.Count > 0 || pack.Clips.Count != list.Count)
        {
            throw new InvalidDataException(string.Join(" ", pack.Errors));
        }
        foreach (var clip in pack.Clips)
        {
            // The clips key no bones, so the flag is set here for any clip that the reader didn't
            // mark as human motion.
            if (!clip.IsHumanMotion)
            {
                SetHumanMotion(clip, true);
            }
        }
        return pack;
    }
}
