namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// Every clip a set of controller graphs can play, as humanoid channel frames at 240 frames a second on the
/// canonical rig, each clip either carried as a pinned raw DEFLATE stream or referred to a humanoid table asset's
/// copy; with the rig's paths, parents, publication channels and authored baseline, and the pins of the inputs the
/// bank was exported from. Immutable data after loading except for each entry's decoded channels. Main thread only.
/// </summary>
public sealed class AutomatedHumanPoseClipBank
{
    /// <summary>The only schema version this code reads.</summary>
    public const int SupportedSchemaVersion = 1;

    /// <summary>Bones of the canonical rig every bank carries.</summary>
    public const int BoneCount = CanonicalPoseRig.BoneCount;

    /// <summary>Frames a second of every clip.</summary>
    public const float SampleRate = 240f;

    /// <summary>Must equal <see cref="SupportedSchemaVersion"/>.</summary>
    public int SchemaVersion { get; init; }

    /// <summary>True only for a bank qualified for gameplay; <see cref="ValidateUnqualified"/> refuses it.</summary>
    public bool QualifiedForGameplay { get; init; }

    /// <summary>Pin of the controller-graph catalog the bank was made for.</summary>
    public string GraphCatalogSha256 { get; init; } = "";

    /// <summary>Pin of the start-up record the bank was made for.</summary>
    public string InputStartupSha256 { get; init; } = "";

    /// <summary>Pin of the exporter's source inventory.</summary>
    public string SourceInventorySha256 { get; init; } = "";

    /// <summary>Empty, or <see cref="HumanPoseRunningAsset.ExactStreamChannelExtraction"/>.</summary>
    public string ChannelExtraction { get; init; } = "";

    /// <summary>Identity of the humanoid rig description the channels were taken on.</summary>
    public string CanonicalHumanoidRigGuid { get; init; } = "";

    /// <summary>Identity of the canonical rig model.</summary>
    public string CanonicalRigGuid { get; init; } = "";

    /// <summary>Version text of the engine that produced the data.</summary>
    public string EngineVersion { get; init; } = "";

    /// <summary>58 bone paths relative to the root; bone 0 (the root) is the empty path.</summary>
    public string?[]? BonePaths { get; init; }

    /// <summary>58 parent indices; −1 for bone 0, else below the bone's own index.</summary>
    public int[]? ParentIndices { get; init; }

    /// <summary>58 channel sets the publisher writes per bone.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; init; }

    /// <summary>58 authored local poses, used where no layer writes.</summary>
    public BakedLocalPose[]? AuthoredBaseline { get; init; }

    /// <summary>The clips, non-empty, keys unique.</summary>
    public AutomatedHumanPoseClipEntry?[]? Clips { get; init; }

    /// <summary>
    /// Checks the bank's header, topology and clip layout without inflating or hashing any channels.
    /// </summary>
    /// <exception cref="InvalidOperationException">The first rule the bank breaks.</exception>
    /// <exception cref="OverflowException">A clip's frame count does not fit a 32-bit integer.</exception>
    public void ValidateUnqualified()
    {
        if (SchemaVersion != SupportedSchemaVersion || QualifiedForGameplay
            || (!string.IsNullOrEmpty(ChannelExtraction)
                && !string.Equals(ChannelExtraction, HumanPoseRunningAsset.ExactStreamChannelExtraction, StringComparison.Ordinal))
            || string.IsNullOrEmpty(GraphCatalogSha256) || string.IsNullOrEmpty(InputStartupSha256) || string.IsNullOrEmpty(SourceInventorySha256)
            || string.IsNullOrEmpty(CanonicalHumanoidRigGuid) || string.IsNullOrEmpty(CanonicalRigGuid) || string.IsNullOrEmpty(EngineVersion)
            || BonePaths?.Length != BoneCount || ParentIndices?.Length != BoneCount
            || PublicationChannels?.Length != BoneCount || AuthoredBaseline?.Length != BoneCount
            || Clips is null || Clips.Length == 0)
        {
            throw new InvalidOperationException("Incomplete or gameplay-admitted automated pose bank.");
        }
        ValidateTopology(BonePaths, ParentIndices);
        var seen = new HashSet<string>(Clips.Length, StringComparer.Ordinal);
        foreach (var clip in Clips)
        {
            if (clip is null || string.IsNullOrEmpty(clip.SourceGuid) || !seen.Add(ClipKeyText(clip.SourceGuid, clip.SourceLocalId))
                || string.IsNullOrEmpty(clip.SourcePath) || string.IsNullOrEmpty(clip.ChannelBytesSha256)
                || !(clip.Duration > 0f) || clip.SampleRate != SampleRate
                || clip.Frames < 2 || clip.Frames != ExpectedFrames(clip.Duration)
                || (clip.ReuseTable is null && (clip.DeflatedChannels is null || clip.DeflatedChannels.Length == 0)))
            {
                throw new InvalidOperationException("Automated pose bank clip layout changed.");
            }
        }
    }

    /// <summary>The first clip with GUID <paramref name="guid"/> (ordinal) and local id <paramref name="localId"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="guid"/> is empty.</exception>
    /// <exception cref="KeyNotFoundException">No clip has that key.</exception>
    public AutomatedHumanPoseClipEntry Find(string guid, long localId)
    {
        if (string.IsNullOrEmpty(guid))
        {
            throw new ArgumentException("Missing clip GUID.", nameof(guid));
        }
        foreach (var clip in Clips ?? [])
        {
            if (clip is not null && clip.SourceLocalId == localId && string.Equals(clip.SourceGuid, guid, StringComparison.Ordinal))
            {
                return clip;
            }
        }
        throw new KeyNotFoundException("Pose clip is absent from automated bank: " + ClipKeyText(guid, localId));
    }

    /// <summary>⌈duration × 240⌉ + 1, the product taken in single precision.</summary>
    /// <exception cref="OverflowException">The count does not fit a 32-bit integer.</exception>
    public static int ExpectedFrames(float duration) => checked((int)MathF.Ceiling(duration * SampleRate) + 1);

    /// <summary>A clip key as messages and duplicate checks write it: the GUID, ":" and the local id in decimal.</summary>
    internal static string ClipKeyText(string guid, long localId) =>
        guid + ":" + localId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void ValidateTopology(string?[] paths, int[] parents)
    {
        if (paths[0] != "" || parents[0] != -1)
        {
            throw new InvalidOperationException("Automated pose bank topology changed.");
        }
        for (int bone = 1; bone < BoneCount; bone++)
        {
            if (paths[bone] is null || parents[bone] < 0 || parents[bone] >= bone)
            {
                throw new InvalidOperationException("Automated pose bank topology changed.");
            }
        }
    }
}
