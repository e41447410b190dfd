namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// One local-rotation correction clip per clip of one exact pose bank, in the same order, bound to that bank by
/// its <see cref="Fingerprint"/> and to the same rig, catalog and start-up inputs. Immutable data after loading
/// except for each track's decoded rotations. Main thread only.
/// </summary>
public sealed partial class AutomatedLocalRotationCorrectionBank
{
    /// <summary>The only schema version this code reads.</summary>
    public const int SupportedSchemaVersion = 1;

    /// <summary>Clips a correction bank and its pose bank both carry.</summary>
    public const int ClipCount = 107;

    /// <summary>Must equal <see cref="SupportedSchemaVersion"/>.</summary>
    public int SchemaVersion { get; init; }

    /// <summary>Must be false.</summary>
    public bool QualifiedForGameplay { get; init; }

    /// <summary>Must equal the pose bank's.</summary>
    public string GraphCatalogSha256 { get; init; } = "";

    /// <summary>Must equal the pose bank's.</summary>
    public string InputStartupSha256 { get; init; } = "";

    /// <summary>Must equal the pose bank's.</summary>
    public string CanonicalHumanoidRigGuid { get; init; } = "";

    /// <summary>Must equal the pose bank's.</summary>
    public string CanonicalRigGuid { get; init; } = "";

    /// <summary>Must equal the pose bank's.</summary>
    public string EngineVersion { get; init; } = "";

    /// <summary>The pose bank's <see cref="Fingerprint"/>, 64 lower-case hexadecimal digits.</summary>
    public string InputPoseBankFingerprint { get; init; } = "";

    /// <summary>Pin of the exporter's audit record; non-empty.</summary>
    public string NativeAuditSha256 { get; init; } = "";

    /// <summary>58 bone paths, equal to the pose bank's.</summary>
    public string?[]? BonePaths { get; init; }

    /// <summary>58 channel sets, equal to the pose bank's.</summary>
    public LocalPoseChannels[]? PublicationChannels { get; init; }

    /// <summary>107 correction clips, one per pose bank clip in the same order.</summary>
    public AutomatedLocalRotationCorrectionClip?[]? Clips { get; init; }

    /// <summary>
    /// Checks that this bank corrects exactly <paramref name="bank"/>: the pose bank's own validation, provenance
    /// and full clip coverage, the bone binding, each clip's identity and timing, and every track, which is decoded.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="bank"/> is absent.</exception>
    /// <exception cref="InvalidOperationException">The first rule either bank breaks.</exception>
    public void ValidateAgainst(AutomatedHumanPoseClipBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        bank.ValidateUnqualified();
        if (SchemaVersion != SupportedSchemaVersion || QualifiedForGameplay || string.IsNullOrEmpty(NativeAuditSha256)
            || !SamePin(GraphCatalogSha256, bank.GraphCatalogSha256) || !SamePin(InputStartupSha256, bank.InputStartupSha256)
            || !Same(CanonicalHumanoidRigGuid, bank.CanonicalHumanoidRigGuid) || !Same(CanonicalRigGuid, bank.CanonicalRigGuid)
            || !Same(EngineVersion, bank.EngineVersion) || !SamePin(InputPoseBankFingerprint, Fingerprint(bank))
            || BonePaths is null || PublicationChannels is null || Clips is null
            || BonePaths.Length != AutomatedHumanPoseClipBank.BoneCount
            || PublicationChannels.Length != AutomatedHumanPoseClipBank.BoneCount
            || Clips.Length != ClipCount || bank.Clips!.Length != ClipCount)
        {
            throw new InvalidOperationException("Local-rotation bank provenance or complete clip coverage differs.");
        }
        for (int bone = 0; bone < AutomatedHumanPoseClipBank.BoneCount; bone++)
        {
            if (!Same(BonePaths[bone], bank.BonePaths![bone]) || PublicationChannels[bone] != bank.PublicationChannels![bone])
            {
                throw new InvalidOperationException("Local-rotation bank canonical bone binding differs.");
            }
        }
        var seen = new HashSet<string>(ClipCount, StringComparer.Ordinal);
        Span<bool> corrected = stackalloc bool[AutomatedHumanPoseClipBank.BoneCount];
        for (int j = 0; j < ClipCount; j++)
        {
            var clip = Clips[j];
            var source = bank.Clips[j];
            if (clip is null || source is null || clip.Tracks is null
                || !Same(clip.SourceGuid, source.SourceGuid) || clip.SourceLocalId != source.SourceLocalId
                || !Same(clip.SourcePath, source.SourcePath) || clip.Duration != source.Duration
                || clip.Frames != source.Frames || clip.Loop != source.Loop
                || !seen.Add(AutomatedHumanPoseClipBank.ClipKeyText(clip.SourceGuid, clip.SourceLocalId)))
            {
                throw new InvalidOperationException("Local-rotation clip identity, timing, or ordering differs.");
            }
            corrected.Clear();
            foreach (var track in clip.Tracks)
            {
                if (track is null || track.BoneIndex < 0 || track.BoneIndex >= AutomatedHumanPoseClipBank.BoneCount
                    || (PublicationChannels[track.BoneIndex] & LocalPoseChannels.Rotation) == 0
                    || corrected[track.BoneIndex])
                {
                    throw new InvalidOperationException("Local-rotation track is duplicate or outside published rotation bones.");
                }
                corrected[track.BoneIndex] = true;
                track.ReadRotations(clip.Frames);
            }
        }
    }

    /// <summary>The first correction clip with GUID <paramref name="guid"/> (ordinal) and local id <paramref name="localId"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="guid"/> is empty.</exception>
    /// <exception cref="KeyNotFoundException">No clip has that key.</exception>
    public AutomatedLocalRotationCorrectionClip Find(string guid, long localId)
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
        throw new KeyNotFoundException("Local-rotation bank lacks clip: " + AutomatedHumanPoseClipBank.ClipKeyText(guid, localId));
    }

    private static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    // Hash pins are hexadecimal digits whose letter case carries no meaning.
    private static bool SamePin(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
