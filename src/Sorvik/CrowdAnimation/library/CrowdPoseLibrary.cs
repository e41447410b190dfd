using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.CrowdAnimation.Library;

/// <summary>One weapon family's crowd pose data, loaded and validated together.</summary>
public sealed class CrowdPoseFamily
{
    public required StockRangedRecipeKind Kind { get; init; }

    public required BakedAnimationAsset Baked { get; init; }

    public required HumanPoseRunningAsset Table { get; init; }

    public required AnimatorControllerAsset Controller { get; init; }

    public required HumanoidRigDescription Rig { get; init; }

    /// <summary>Publication channels per bone (position and rotation on the 47 owned bones).</summary>
    public required LocalPoseChannels[] Channels { get; init; }

    /// <summary>The 58-entry upper-body mask of the ranged families; absent for the melee families.</summary>
    public float[]? UpperMask { get; init; }
}

/// <summary>
/// The generated crowd pose data of the fifteen weapon families, loaded on first use. A family whose bake or
/// table fails validation has no crowd data; the others are unaffected. A crowd content file that cannot be read
/// (missing, failing its checksum, damaged) leaves every family without data and is named in the log and in
/// <see cref="ContentFault"/>. Each failure is logged once per load. Main thread only.
/// </summary>
public static class CrowdPoseLibrary
{
    /// <summary>Content file of the baked poses and humanoid tables.</summary>
    public const string PosesFile = "crowd/poses.bin";

    /// <summary>Content file of the pistol idle rotation residual.</summary>
    public const string ResidualFile = "crowd/pistol_idle_residual.bin";

    private const int FamilyCount = 15;

    private static Loaded? loaded;
    private static (CrowdResidualData? Data, string? Error)? residual;

    static CrowdPoseLibrary()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Why the crowd pose file cannot be used, or none when it loaded.</summary>
    public static string? ContentFault => Load().Fault;

    /// <summary>The family's data, or false with the reason it has none.</summary>
    public static bool TryGet(StockRangedRecipeKind kind, out CrowdPoseFamily? family, out string? error)
    {
        var state = Load();
        if ((uint)kind >= FamilyCount)
        {
            family = null;
            error = $"No crowd pose family {(int)kind}.";
            return false;
        }
        family = state.Families[(int)kind];
        error = family is null ? state.Errors[(int)kind] : null;
        return family is not null;
    }

    /// <summary>
    /// The stored pistol idle rotation residual (its tracks still deflated and unchecked), or false with the reason
    /// it cannot be read. The residual belongs to the humanoid rig of the pistol families' tables.
    /// </summary>
    public static bool TryGetPistolIdleResidual(out CrowdResidualData? data, out HumanoidRigDescription? rig, out string? error)
    {
        var state = Load();
        rig = state.Rig;
        if (residual is null)
        {
            try
            {
                residual = (CrowdPoseFile.ReadResidual(ContentFolder.ReadFile(ResidualFile), ResidualFile), null);
            }
            catch (Exception e) when (ContentLibrary.IsContentError(e))
            {
                Log.Error($"Crowd pose content: {e.Message}");
                PlayerNotices.Tell("The pistol idle correction of crowd animation is off: " + e.Message);
                residual = (null, e.Message);
            }
        }
        (data, error) = residual.Value;
        return data is not null;
    }

    /// <summary>The pistol idle rotation residual resource, or none when it cannot be read (the reason is logged
    /// and told once). Its tracks are checked when the pistol batch reads them.</summary>
    internal static StockPistolIdleRotationResidual? LoadPistolIdleResidual()
    {
        if (!TryGetPistolIdleResidual(out var data, out var rig, out _) || data is null)
        {
            return null;
        }
        return new StockPistolIdleRotationResidual
        {
            SourceBankSha256 = data.SourceBankSha256,
            NativeAuditSha256 = data.NativeAuditSha256,
            CanonicalHumanoidRig = rig,
            Clip = data.Clip,
        };
    }

    /// <summary>Forgets what was loaded; the next use loads again.</summary>
    internal static void Reset()
    {
        loaded = null;
        residual = null;
    }

    /// <summary>Loads from explicit parts instead of the content folder (the tests' way in).</summary>
    internal static void LoadFrom(CrowdPoseData data, AnimationClipPack pack, Func<string, AnimatorControllerAsset?> controllers,
        IReadOnlyList<string> rigPaths)
    {
        loaded = Build(data, pack, controllers, rigPaths);
        residual = null;
    }

    private static Loaded Load()
    {
        if (loaded is not null)
        {
            return loaded;
        }
        CrowdPoseData data;
        try
        {
            data = CrowdPoseFile.ReadPoses(ContentFolder.ReadFile(PosesFile), PosesFile);
            _ = AnimationLibrary.Clips;
        }
        catch (Exception e) when (ContentLibrary.IsContentError(e))
        {
            return loaded = ContentFailed(e.Message);
        }
        return loaded = Build(data, AnimationLibrary.Clips, AnimationLibrary.Find, ContentLibrary.Rig.Paths);
    }

    private static Loaded Build(CrowdPoseData data, AnimationClipPack pack, Func<string, AnimatorControllerAsset?> controllers,
        IReadOnlyList<string> rigPaths)
    {
        if (!data.BonePaths.AsSpan().SequenceEqual(rigPaths.ToArray()))
        {
            return ContentFailed($"{PosesFile}: its bones are not those of rig.json; regenerate the content.");
        }
        HumanoidRigDescription? rig;
        try
        {
            rig = HumanoidRig(data);
        }
        catch (Exception e) when (ContentLibrary.IsContentError(e))
        {
            return ContentFailed(e.Message);
        }
        var result = new Loaded(null, rig);
        var sharedClips = new BakedAnimationClip?[data.Clips.Length];
        var seen = new bool[FamilyCount];
        foreach (var family in data.Families)
        {
            if ((uint)family.Kind >= FamilyCount || seen[(int)family.Kind])
            {
                continue;
            }
            seen[(int)family.Kind] = true;
            try
            {
                result.Families[(int)family.Kind] = BuildFamily(data, family, pack, controllers, rig, sharedClips);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException or InvalidDataException)
            {
                result.Errors[(int)family.Kind] = $"{family.Kind}: {e.Message}";
            }
        }
        for (int k = 0; k < FamilyCount; k++)
        {
            if (!seen[k])
            {
                result.Errors[k] = $"{(StockRangedRecipeKind)k}: {PosesFile} holds no data for this family.";
            }
            if (result.Errors[k] is { } error)
            {
                Log.Error($"Crowd pose family without crowd animation: {error}");
            }
        }
        return result;
    }

    // A crowd file that cannot be used: logged, and told the player in the message window, as damaged content is.
    private static Loaded ContentFailed(string message)
    {
        Log.Error($"Crowd pose content cannot be used, no family has crowd animation: {message}");
        PlayerNotices.Tell("Crowd animation is off: " + message);
        return Loaded.Failed(message);
    }

    private static CrowdPoseFamily BuildFamily(CrowdPoseData data, CrowdPoseFamilyData family, AnimationClipPack pack,
        Func<string, AnimatorControllerAsset?> controllers, HumanoidRigDescription? rig, BakedAnimationClip?[] sharedClips)
    {
        var controller = controllers(family.ControllerName)
            ?? throw new InvalidDataException($"the animation content has no controller '{family.ControllerName}'.");
        if (!string.Equals(controller.SourcePath, family.SourceController, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the bake was made from '{family.SourceController}', the controller is '{controller.SourcePath}'; regenerate the content.");
        }
        var bakedClips = new BakedAnimationClip?[family.Clips.Length];
        var tableClips = new HumanPoseRunningClip?[family.Clips.Length];
        bool tables = true;
        for (int c = 0; c < family.Clips.Length; c++)
        {
            var entry = family.Clips[c];
            var clip = data.Clips[entry.Clip];
            bakedClips[c] = sharedClips[entry.Clip] ??= new BakedAnimationClip
            {
                Name = clip.Name,
                Duration = clip.Duration,
                SampleRate = clip.SampleRate,
                Loop = clip.Loop,
                FrameCount = clip.Frames,
                Poses = clip.Poses,
                Events = clip.Events,
            };
            var source = SourceClip(pack, clip);
            tables &= clip.Channels is not null;
            tableClips[c] = new HumanPoseRunningClip
            {
                SourceClip = source,
                SourceGuid = entry.SourceGuid,
                SourceLocalId = entry.SourceLocalId,
                BakedClipIndex = c,
                Frames = clip.Frames,
                Duration = clip.Duration,
                SampleRate = clip.SampleRate,
                Loop = clip.Loop,
                Channels = clip.Channels,
            };
        }
        var baked = new BakedAnimationAsset
        {
            BonePaths = data.BonePaths,
            ParentIndices = data.ParentIndices,
            BindPose = data.BindPose,
            Clips = bakedClips,
            SourceCharacter = family.SourceCharacter,
            SourceHumanoidRig = family.SourceHumanoidRig,
            SourceController = family.SourceController,
            BakeVersion = family.BakeVersion,
        };
        BakedAnimationBatch.Validate(baked, 1);
        if (!tables || rig is null || data.MuscleNames.Length == 0)
        {
            throw new InvalidDataException("the content holds no humanoid tables for this family; regenerate the content.");
        }
        var owned = CanonicalPoseRig.OwnedBones(data.Channels);
        var table = new HumanPoseRunningAsset
        {
            Schema = family.Schema,
            SourceBaked = baked,
            HumanoidRig = rig,
            Controller = controller,
            BonePaths = data.BonePaths,
            MuscleNames = data.MuscleNames,
            ParentIndices = data.ParentIndices,
            OwnedBones = owned,
            RequiredBones = CanonicalPoseRig.RequiredBones(data.ParentIndices, owned),
            PublicationChannels = data.Channels,
            UpperBodyMask = family.UsesUpperMask ? data.UpperMask : [],
            AuthoredBaseline = data.BindPose,
            Clips = tableClips,
            EngineVersion = family.EngineVersion,
            SourceProvenanceJson = family.SourceProvenanceJson,
            ChannelExtraction = family.ChannelExtraction,
            ProductionPoseAccepted = false,
        };
        // The cohort's own channels and mask: copies, so a caller cannot change what the table was proven against.
        var channels = (LocalPoseChannels[])data.Channels.Clone();
        float[]? mask = family.UsesUpperMask ? (float[])data.UpperMask.Clone() : null;
        table.Validate(baked, rig, controller, channels, mask);
        return new CrowdPoseFamily
        {
            Kind = family.Kind,
            Baked = baked,
            Table = table,
            Controller = controller,
            Rig = rig,
            Channels = channels,
            UpperMask = mask,
        };
    }

    // The pack clip a bake was made from: by its index in the pack, which must still carry the baked name.
    private static AnimationClip SourceClip(AnimationClipPack pack, CrowdPoseClipData clip)
    {
        if (clip.PackIndex >= pack.Clips.Count || !string.Equals(pack.Clips[clip.PackIndex].Name, clip.Name, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"clip '{clip.Name}' is not where the bake found it in clips.anim; regenerate the content.");
        }
        return pack.Clips[clip.PackIndex];
    }

    // The humanoid description of the unit rig the tables are expressed in.
    private static HumanoidRigDescription? HumanoidRig(CrowdPoseData data)
    {
        if (data.MuscleNames.Length == 0)
        {
            return null;
        }
        return CanonicalRig.Humanoid;
    }

    private sealed class Loaded(string? fault, HumanoidRigDescription? rig)
    {
        public string? Fault { get; } = fault;

        public HumanoidRigDescription? Rig { get; } = rig;

        public CrowdPoseFamily?[] Families { get; } = new CrowdPoseFamily?[FamilyCount];

        public string?[] Errors { get; } = new string?[FamilyCount];

        public static Loaded Failed(string fault)
        {
            var state = new Loaded(fault, null);
            Array.Fill(state.Errors, fault);
            return state;
        }
    }
}
