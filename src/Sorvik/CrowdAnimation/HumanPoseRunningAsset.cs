using Sorvik.Engine.Animation;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// One weapon family's humanoid muscle-pose tables for crowd animation: per logical clip a table of 102-float
/// humanoid channel frames, with what retargeting needs (the canonical rig's paths and parents, the published
/// bones, the upper-body mask, the authored baseline) and the baked asset, humanoid rig and controller the tables
/// were made from. Built offline; nothing here is trusted until <see cref="Validate"/> has passed it.
/// </summary>
public sealed partial class HumanPoseRunningAsset
{
    public const string SupportedSchema = "StockRifle.HumanPose.RunningTwoClip.v1";
    public const string FullRifleSchema = "StockRifle.HumanPose.FullRifle.v2";
    public const string PistolOneArmSchema = "StockPistolOneArm.HumanPose.v1";
    public const string RevolverSingleBoltSchema = "StockRevolverSingleBolt.HumanPose.v1";
    public const string RifleMagazineSchema = "StockRifleMagazine.HumanPose.v1";
    public const string RifleBoltSingleReloadSchema = "StockRifleBoltSingleReload.HumanPose.v1";
    public const string PistolMagazineSchema = "StockPistolMagazine.HumanPose.v1";
    public const string SingleHandBladeSchema = "StockSingleHandBlade.HumanPose.FullBody.v1";
    public const string RevolverSingleSchema = "StockRevolverSingle.HumanPose.v1";
    public const string ShieldSword2Schema = "StockShieldSword2.HumanPose.FullBody.v1";
    public const string LongSwordSchema = "StockLongSword.HumanPose.FullBody.v1";
    public const string SingleHandSlowSchema = "StockSingleHandSlow.HumanPose.FullBody.v1";
    public const string ShotgunSchema = "StockShotgun.HumanPose.Layered.v1";
    public const string KatanaSchema = "StockKatana.HumanPose.FullBody.v1";
    public const string RifleSingleReloadSchema = "StockRifleSingleReload.HumanPose.v1";
    public const string DaggerSchema = "StockDagger.HumanPose.FullBody.v1";

    /// <summary>The exact-stream channel extraction identifier of <see cref="ChannelExtraction"/>.</summary>
    public const string ExactStreamChannelExtraction = "Sorvik.HumanPose.ExactStreamChannels.v1";

    public string Schema { get; set; } = "";

    public BakedAnimationAsset? SourceBaked { get; set; }

    public HumanoidRigDescription? HumanoidRig { get; set; }

    public AnimatorControllerAsset? Controller { get; set; }

    public string?[]? BonePaths { get; set; }

    public string?[]? MuscleNames { get; set; }

    public int[]? ParentIndices { get; set; }

    public int[]? OwnedBones { get; set; }

    public int[]? RequiredBones { get; set; }

    public LocalPoseChannels[]? PublicationChannels { get; set; }

    public float[]? UpperBodyMask { get; set; }

    public BakedLocalPose[]? AuthoredBaseline { get; set; }

    public HumanPoseRunningClip?[]? Clips { get; set; }

    public string EngineVersion { get; set; } = "";

    public string SourceProvenanceJson { get; set; } = "";

    public string ChannelExtraction { get; set; } = "";

    public bool ProductionPoseAccepted { get; set; }

    public bool IsFullRifle => string.Equals(Schema, FullRifleSchema, StringComparison.Ordinal);
    public bool IsPistolOneArm => string.Equals(Schema, PistolOneArmSchema, StringComparison.Ordinal);
    public bool IsRevolverSingleBolt => string.Equals(Schema, RevolverSingleBoltSchema, StringComparison.Ordinal);
    public bool IsRifleMagazine => string.Equals(Schema, RifleMagazineSchema, StringComparison.Ordinal);
    public bool IsRifleBoltSingleReload => string.Equals(Schema, RifleBoltSingleReloadSchema, StringComparison.Ordinal);
    public bool IsPistolMagazine => string.Equals(Schema, PistolMagazineSchema, StringComparison.Ordinal);
    public bool IsSingleHandBlade => string.Equals(Schema, SingleHandBladeSchema, StringComparison.Ordinal);
    public bool IsRevolverSingle => string.Equals(Schema, RevolverSingleSchema, StringComparison.Ordinal);
    public bool IsShieldSword2 => string.Equals(Schema, ShieldSword2Schema, StringComparison.Ordinal);
    public bool IsLongSword => string.Equals(Schema, LongSwordSchema, StringComparison.Ordinal);
    public bool IsSingleHandSlow => string.Equals(Schema, SingleHandSlowSchema, StringComparison.Ordinal);
    public bool IsShotgun => string.Equals(Schema, ShotgunSchema, StringComparison.Ordinal);
    public bool IsKatana => string.Equals(Schema, KatanaSchema, StringComparison.Ordinal);
    public bool IsRifleSingleReload => string.Equals(Schema, RifleSingleReloadSchema, StringComparison.Ordinal);
    public bool IsDagger => string.Equals(Schema, DaggerSchema, StringComparison.Ordinal);
}

/// <summary>One logical clip's humanoid channel frames and its source identity.</summary>
public sealed class HumanPoseRunningClip
{
    public AnimationClip? SourceClip { get; set; }

    /// <summary>32-hex-digit GUID of the source that holds the clip.</summary>
    public string SourceGuid { get; set; } = "";

    public long SourceLocalId { get; set; }

    public int BakedClipIndex { get; set; }

    public int Frames { get; set; }

    public float Duration { get; set; }

    public float SampleRate { get; set; }

    public bool Loop { get; set; }

    /// <summary><see cref="Frames"/> × 102 floats: body position 3, body rotation 4, 95 muscles per frame.</summary>
    public float[]? Channels { get; set; }
}
