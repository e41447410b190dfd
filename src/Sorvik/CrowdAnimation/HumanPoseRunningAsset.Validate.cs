/*
 * Checks a table asset of humanoid clips against the live objects it will be played with, and
 * stops at the first rule broken by throwing a fixed message. Admit runs first and proves the
 * references and list lengths, which is what lets the later steps index the arrays and drop null
 * checks. ValidateBones then goes through the skeleton once in index order, and ValidateClip takes
 * the clips in logical order, relying on the earlier ones having passed. The schema found by Admit
 * decides which rules apply: mask, controller, identity table, looping and callbacks. Nothing is
 * written to the asset, so the steps share only its fields and the schema.
 */
using System.Numerics;
using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation;

public sealed partial class HumanPoseRunningAsset
{
    /// <summary>
    /// One message serves a whole group of conditions, so the text tells which step refused the
    /// asset but not which field did.
    /// </summary>
    private const string AdmissionMessage = "Incomplete or mismatched explicit running HumanPose data.";
    private const string UpperMaskMissingMessage = "Full-rifle tables require the actual upper PR mask.";
    private const string TopologyMessage = "Running input topology/publication ownership differs.";
    private const string BaselineMessage = "Invalid authored baseline pose.";
    private const string UpperMaskPolicyMessage = "Full-rifle upper PR mask differs from the authored spine policy.";
    private const string OwnershipMessage = "Exact ordered47 PR ownership required.";
    private const string RequiredMessage = "Required ancestor coverage differs.";
    private const string IdentityRootMessage = "Identity root and complete owned ancestor data required.";
    private const string MuscleMessage = "Human muscle indexing differs from the native bake.";
    private const string ClipIdentityMessage = "Exact ordered Humanoid clip identities required.";
    private const string CoverageMessage = "Finite running table coverage differs from the source bake.";
    private const string NonfiniteChannelMessage = "Nonfinite native HumanPose table channel.";
    private const string QuaternionMessage = "Invalid native HumanPose table quaternion.";
    private const string DistinctMessage = "Distinct clip mappings required.";

    /// <summary>
    /// Has to stay a compile-time constant, because the length patterns such as { Length: Bones }
    /// accept nothing else.
    /// </summary>
    private const int Bones = CanonicalPoseRig.BoneCount;
    private const int Stride = CanonicalPoseRig.HumanChannels;
    /// <summary>
    /// Path of the bone where the upper layer starts; ValidateBones expects mask value 1 on this
    /// bone and those below it, provided they are published.
    /// </summary>
    private const string UpperBodyRoot = "Root/Hips/Spine_01";

    /// <summary>Squared distances of the root's baseline from the identity below this count as none.</summary>
    private const float RootToleranceSquared = 9.9999994e-11f;

    /// <summary>
    /// Proves the asset agrees exactly with the objects the caller will use: the baked asset it pairs with, the
    /// humanoid rig, the authored controller (none for the FullRifle and two-clip tables), the caller's publication
    /// channels and upper-body mask. Changes nothing and allocates only the bone marks; runs once per consumer at
    /// construction. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule the asset breaks, in a fixed message.</exception>
    /// <exception cref="OverflowException">A clip's channel count does not fit an array (more than 21,053,761 frames).</exception>
    public void Validate(BakedAnimationAsset? baked, HumanoidRigDescription? humanoidRig, AnimatorControllerAsset? controller,
        LocalPoseChannels[]? channels, float[]? upperMask)
    {
        // Must come first: the null-forgiving accesses below and in the helpers rest on what Admit
        // has checked.
        var schema = Admit(baked, humanoidRig, controller, channels);
        // Admission proved these present.
        var bakedClips = baked!.Clips!;
        var clips = Clips!;

        // Kept outside the controller block because the FullRifle schema is ranged yet has no
        // controller path. This also proves both masks present before ValidateBones indexes them.
        if (schema.IsRanged && (UpperBodyMask is not { Length: Bones } || upperMask is not { Length: Bones }))
        {
            throw Fail(UpperMaskMissingMessage);
        }
        // FullRifle and the two-clip schema skip this block, so their baked asset may hold more
        // clips than the table and they may pass without a controller.
        if (schema.ControllerPath is not null)
        {
            // A melee mask may be null or zero-length; one entry is enough to refuse it. The baked
            // clip count must match exactly, so a Dagger table of 9 + 1 names needs a bake of 10
            // clips.
            if (bakedClips.Length != schema.ClipCount || !string.Equals(baked.SourceController, schema.ControllerPath, StringComparison.Ordinal)
                || (schema.IsMelee && (UpperBodyMask is { Length: > 0 } || upperMask is { Length: > 0 })))
            {
                throw Fail(BakeMessage(schema));
            }
            // Admit only compared the two controller references, and null equals null there, so a
            // controller missing on both sides is caught here.
            if (controller is null)
            {
                throw Fail(schema.Family + " controller is missing.");
            }
        }

        ValidateBones(baked, channels!, upperMask, schema.IsRanged);

        var muscles = HumanoidMuscles.Names;
        var names = MuscleNames!;
        // Compared position by position, so the right names in another order fail too. Admit has
        // already matched both lists to Count, which keeps the indexing in range.
        for (int m = 0; m < HumanoidMuscles.Count; m++)
        {
            if (!string.Equals(names[m], muscles[m], StringComparison.Ordinal))
            {
                throw Fail(MuscleMessage);
            }
        }

        // Null for the schemas without a controller path, even if a controller was passed;
        // ValidateClip then skips the identity check.
        var controllerClips = schema.ControllerPath is null ? null : controller!.AnimationClips;
        for (int c = 0; c < clips.Length; c++)
        {
            ValidateClip(schema, c, bakedClips, controllerClips);
        }
    }

    /// <summary>Step one: the schema, the references and every list's length.</summary>
    private HumanPoseTableSchema Admit(BakedAnimationAsset? baked, HumanoidRigDescription? humanoidRig, AnimatorControllerAsset? controller,
        LocalPoseChannels[]? channels)
    {
        // Empty text and the exact-stream marker are the two accepted values; the match is
        // ordinal, so a difference in case is refused.
        bool extraction = ChannelExtraction is "" || string.Equals(ChannelExtraction, ExactStreamChannelExtraction, StringComparison.Ordinal);
        var schema = FindSchema(Schema);
        // The order of the tests matters: schema and baked are tested for null before their
        // members are read further down the chain. The asset's links are compared by reference, so
        // an equal copy of the baked asset or rig is refused. An asset with ProductionPoseAccepted
        // set is refused as well.
        if (!extraction || schema is null
            || !ReferenceEquals(SourceBaked, baked) || !ReferenceEquals(HumanoidRig, humanoidRig) || !ReferenceEquals(Controller, controller)
            || baked is null || humanoidRig is null || !humanoidRig.IsHuman || !humanoidRig.IsValid
            || ProductionPoseAccepted
            || baked.BonePaths is not { Length: Bones } || baked.ParentIndices is not { Length: Bones } || baked.Clips is null
            || BonePaths is not { Length: Bones } || ParentIndices is not { Length: Bones }
            || PublicationChannels is not { Length: Bones } || channels is not { Length: Bones } || AuthoredBaseline is not { Length: Bones }
            || OwnedBones is not { Length: CanonicalPoseRig.OwnedCount } || RequiredBones is not { Length: CanonicalPoseRig.RequiredCount }
            || HumanoidMuscles.Names.Count != HumanoidMuscles.Count || MuscleNames is not { Length: HumanoidMuscles.Count }
            || Clips is null || Clips.Length != schema.ClipCount)
        {
            throw Fail(AdmissionMessage);
        }
        return schema;
    }

    /// <summary>Steps five to seven: topology, baseline, mask, ownership, required ancestors and the identity root.</summary>
    private void ValidateBones(BakedAnimationAsset baked, LocalPoseChannels[] channels, float[]? upperMask, bool ranged)
    {
        var paths = BonePaths!;
        var parents = ParentIndices!;
        var published = PublicationChannels!;
        var baseline = AuthoredBaseline!;
        var owned = OwnedBones!;
        // Marks each owned bone and its ancestors; afterwards the marked indices must be exactly
        // RequiredBones.
        Span<bool> marked = stackalloc bool[Bones];
        int ownedCount = 0, upperCount = 0;
        for (int j = 0; j < Bones; j++)
        {
            // Bone 0 must have the empty path and parent -1, and any other bone a parent with a
            // smaller index: bone 5 may hang from 0 to 4. The ancestor walk below depends on this
            // to end. A bone publishes either nothing or the full owned channel set; a partial set
            // fails.
            var path = paths[j];
            int parent = parents[j];
            var channel = published[j];
            // A missing path names no bone; it is refused here rather than matched against another missing one.
            bool topology = path is not null && string.Equals(path, baked.BonePaths![j], StringComparison.Ordinal) && parent == baked.ParentIndices![j]
                && (j == 0 ? path is "" && parent == -1 : parent >= 0 && parent < j)
                && channel == channels[j] && channel is LocalPoseChannels.None or CanonicalPoseRig.OwnedChannels;
            if (!topology)
            {
                throw Fail(TopologyMessage);
            }

            var pose = baseline[j];
            // The rotation need not be of unit length, only long enough to have a direction.
            if (!Finite(pose.Position) || !Finite(pose.Scale) || !Usable(pose.Rotation))
            {
                throw Fail(BaselineMessage);
            }

            if (ranged)
            {
                // The added "/" keeps a sibling such as "Root/Hips/Spine_010" from counting as a
                // child. A bone below the spine that publishes nothing is not upper, so its mask
                // entry must be 0.
                bool upper = channel != LocalPoseChannels.None
                    && (path is UpperBodyRoot || path!.StartsWith(UpperBodyRoot + "/", StringComparison.Ordinal));
                float expected = upper ? 1f : 0f;
                // Exact: a mask entry of 0.5 is no policy value.
                if (UpperBodyMask![j] != expected || upperMask![j] != expected)
                {
                    throw Fail(UpperMaskPolicyMessage);
                }
                if (upper)
                {
                    upperCount++;
                }
            }

            if (channel != LocalPoseChannels.None)
            {
                // OwnedBones must list the publishing bones in ascending order: if bones 1 and 3
                // are the first to publish, it starts 1, 3. The root may not publish. The count is
                // tested before the index so that a surplus bone fails with the message instead of
                // running off the array.
                if (j == 0 || ownedCount >= CanonicalPoseRig.OwnedCount || owned[ownedCount] != j)
                {
                    throw Fail(OwnershipMessage);
                }
                // Starts at the bone itself and climbs to the root. Parents up to j have already
                // passed the topology test, so the index falls at each step until it reaches -1.
                for (int b = j; b != -1; b = parents[b])
                {
                    marked[b] = true;
                }
                ownedCount++;
            }
        }

        var required = RequiredBones!;
        int markedCount = 0;
        for (int b = 0; b < Bones; b++)
        {
            if (!marked[b])
            {
                continue;
            }
            // Walking the marks in ascending order forces RequiredBones to be sorted and free of
            // duplicates. Too few marks slip through this loop and are caught by the count test
            // below.
            if (markedCount >= required.Length || required[markedCount] != b)
            {
                throw Fail(RequiredMessage);
            }
            markedCount++;
        }

        var root = baseline[0];
        var rotation = root.Rotation;
        // The dot with the identity is simply W, so the quaternion with W = -1 is refused although
        // it describes the same rotation.
        float identityDot = Quaternion.Dot(rotation, Quaternion.Identity);
        // The loops above refuse surplus bones; these totals refuse missing ones. The comparisons
        // are negated so that NaN fails as well. The squared tolerance of about 1e-10 allows the
        // root's position and scale to be off by about 1e-5.
        if (ownedCount != CanonicalPoseRig.OwnedCount || markedCount != CanonicalPoseRig.RequiredCount
            || (ranged && upperCount != CanonicalPoseRig.UpperBodyCount)
            || !(root.Position.LengthSquared() < RootToleranceSquared)
            || !(identityDot > 0.999999f)
            || !((root.Scale - Vector3.One).LengthSquared() < RootToleranceSquared))
        {
            throw Fail(IdentityRootMessage);
        }
    }

    /// <summary>Step nine for logical clip <paramref name="c"/>: every sub-step before the next clip.</summary>
    private void ValidateClip(HumanPoseTableSchema schema, int c, BakedAnimationClip?[] bakedClips, IReadOnlyList<AnimationClip>? controllerClips)
    {
        var clips = Clips!;
        var clip = clips[c];
        string expectedName = schema.ClipNames[c];
        var source = clip?.SourceClip;
        // The name is matched by logical position, not looked up. The baked index is range-checked
        // here because it is used as an array index below.
        if (clip is null || source is null || !source.IsHumanMotion || !string.Equals(source.Name, expectedName, StringComparison.Ordinal)
            || string.IsNullOrEmpty(clip.SourceGuid) || clip.SourceLocalId == 0
            || clip.BakedClipIndex < 0 || clip.BakedClipIndex >= bakedClips.Length)
        {
            throw Fail(ClipIdentityMessage);
        }

        // Names alone cannot tell clips 0 and 4 of the outside set apart, as both are
        // "Studio_Take". Swapping them passes the name test and fails here, since their GUIDs come
        // from different source labels. The source must also be the very clip object the
        // controller holds.
        if (schema.Sources is { } sources && controllerClips is not null)
        {
            var identity = sources[c];
            if (!string.Equals(clip.SourceGuid, identity.Guid, StringComparison.Ordinal) || clip.SourceLocalId != identity.LocalId
                || !Contains(controllerClips, source))
            {
                throw Fail(schema.Family + " imported clip GUID/localID differs.");
            }
        }

        // The baked clip is found through the stored index, so the bake may order its clips
        // differently from the table.
        var twin = bakedClips[clip.BakedClipIndex];
        // Looping follows from position alone: Katana has 5 looped clips, so 0 to 4 must loop and
        // 5 to 9 must not.
        bool loop = schema.Loops(c);
        bool twoClip = string.Equals(schema.Schema, SupportedSchema, StringComparison.Ordinal);
        // Durations and rates are compared without tolerance, so values that were recomputed and
        // rounded differently fail. The two-clip schema is exempt from matching the source's own
        // loop flag, though not the baked one. The checked product throws on overflow instead of
        // wrapping to a length that could match by chance.
        if (twin is null || !string.Equals(twin.Name, expectedName, StringComparison.Ordinal)
            || twin.Loop != loop || clip.Loop != twin.Loop || (!twoClip && source.Loop != loop)
            || clip.Duration != twin.Duration || clip.Duration != source.Duration
            || clip.SampleRate != twin.SampleRate || clip.Frames != twin.FrameCount
            || !Finite(clip.Duration) || clip.Duration <= 0f || !Finite(clip.SampleRate) || clip.SampleRate <= 0f
            || clip.Frames < 2 || clip.Channels is null || clip.Channels.Length != checked(clip.Frames * Stride))
        {
            throw Fail(CoverageMessage);
        }

        if (schema.ControllerPath is not null)
        {
            // A missing event list counts as zero events, and with a count of 0 CompareEvents
            // never reads the null list.
            int count = twin.Events?.Length ?? 0;
            ValidateFamilyEvents(schema, twin, c, count);
            CompareEvents(schema.Family!, twin, source, count);
        }

        var channels = clip.Channels;
        // Runs before the rotation test, so a NaN inside a quaternion is reported as a nonfinite
        // channel; what is left for the next loop to refuse is a rotation of nearly zero length.
        foreach (float value in channels)
        {
            if (!Finite(value))
            {
                throw Fail(NonfiniteChannelMessage);
            }
        }
        for (int f = 0; f < clip.Frames; f++)
        {
            // Frames lie one after another, Stride floats each, with the body rotation stored as
            // X, Y, Z, W. The product cannot overflow, because the full length passed the checked
            // multiplication above.
            int at = f * Stride + CanonicalPoseRig.BodyRotationChannel;
            if (!Usable(new Quaternion(channels[at], channels[at + 1], channels[at + 2], channels[at + 3])))
            {
                throw Fail(QuaternionMessage);
            }
        }
        // Needed because two clips can share a name: both "Studio_Take" clips could otherwise
        // point at one baked clip. Earlier entries are known to be non-null, as Validate goes
        // through the clips in ascending order.
        for (int earlier = 0; earlier < c; earlier++)
        {
            if (clips[earlier]!.BakedClipIndex == clip.BakedClipIndex)
            {
                throw Fail(DistinctMessage);
            }
        }
    }

    /// <summary>The twin's callbacks equal the source clip's events one for one. The engine's events carry a time,
    /// a function and a float; their integer, text and object arguments are none and their delivery the default.</summary>
    private static void CompareEvents(string family, BakedAnimationClip twin, AnimationClip source, int count)
    {
        var events = source.Events;
        // Equal counts are settled first so that both lists can be indexed together; the i-th
        // callback is matched to the i-th event, so a changed order fails.
        if (events.Count != count)
        {
            throw Fail(family + " callback count changed.");
        }
        for (int i = 0; i < count; i++)
        {
            var baked = twin.Events![i];
            var authored = events[i];
            // Times and floats must be equal exactly. A null and an empty text argument both count
            // as none.
            if (baked is null || baked.Time != authored.Time || !string.Equals(baked.FunctionName, authored.FunctionName, StringComparison.Ordinal)
                || baked.IntParameter != 0 || baked.FloatParameter != authored.FloatParameter || !string.IsNullOrEmpty(baked.StringParameter)
                || Sorvik.Engine.Core.EngineObject.Exists(baked.ObjectParameter) || baked.MessageOptions != default)
            {
                throw Fail(family + " callback timing or payload differs from its source clip.");
            }
        }
    }

    /// <summary>
    /// The named cases spell their clip counts as literal text, so they must be edited by hand when
    /// a name table grows or shrinks. The default case takes the count from the schema:
    /// RevolverSingle has 9 + 3 names and reads "twelve". It is used only for schemas with a
    /// controller path, which also have a Family.
    /// </summary>
    private static string BakeMessage(HumanPoseTableSchema schema) => schema.Recipe switch
    {
        Core.StockRangedRecipeKind.SingleHandBlade => "SingleHandBlade requires sixteen full-body clips and no upper mask.",
        Core.StockRangedRecipeKind.ShieldSword2 => "ShieldSword2 requires thirteen full-body clips and no upper mask.",
        Core.StockRangedRecipeKind.LongSword => "LongSword requires sixteen full-body clips and no upper mask.",
        Core.StockRangedRecipeKind.SingleHandSlow => "SingleHandSlow requires twelve full-body clips and no upper mask.",
        Core.StockRangedRecipeKind.Katana => "Katana requires ten exact full-body reachable clips and no upper mask.",
        Core.StockRangedRecipeKind.Dagger => "Dagger requires ten exact full-body reachable clips and no upper mask.",
        Core.StockRangedRecipeKind.Shotgun => "Shotgun requires its explicit eleven-clip layered controller bake.",
        _ => schema.Family + " requires its explicit " + CountWord(schema.ClipCount) + "-clip controller bake.",
    };

    /// <summary>
    /// Counts outside 10 to 12 appear as digits, so 13 gives "13".
    /// </summary>
    private static string CountWord(int count) => count switch
    {
        10 => "ten",
        11 => "eleven",
        12 => "twelve",
        _ => count.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Compares by reference: another clip object with the same name and content does not count.
    /// </summary>
    private static bool Contains(IReadOnlyList<AnimationClip> clips, AnimationClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            if (ReferenceEquals(clips[i], clip))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler knows the path ends there; Admit's non-null return of schema relies on that.
    /// </summary>
    private static InvalidOperationException Fail(string message) => new(message);

    /// <summary>Neither infinite nor NaN.</summary>
    private static bool Finite(float value) => float.IsFinite(value);

    private static bool Finite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);

    /// <summary>A rotation with a direction: its squared length, summed in double, finite and above 1e-12.</summary>
    private static bool Usable(Quaternion q)
    {
        // Summed in double because squares of large floats overflow: 1e20 squared is infinite as a
        // float but finite here.
        double lengthSquared = (double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W;
        // The limit corresponds to a length of 1e-6, so W = 0.001 alone passes and an all-zero
        // quaternion fails. A NaN component fails the finite test.
        return double.IsFinite(lengthSquared) && lengthSquared > 1e-12;
    }
}
