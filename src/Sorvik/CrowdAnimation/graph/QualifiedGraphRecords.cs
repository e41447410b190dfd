namespace Sorvik.CrowdAnimation.Graph;

/// <summary>Identity and content hashes of one asset a qualified manifest declares.</summary>
public sealed class QualifiedGraphAssetPin
{
    /// <summary>Path of the asset, starting "Assets/".</summary>
    public string? AssetPath { get; init; }

    /// <summary>Asset GUID, 32 lower-case hexadecimal digits.</summary>
    public string? AssetGuid { get; init; }

    /// <summary>SHA-256 of the asset file, 64 lower-case hexadecimal digits.</summary>
    public string? AssetSha256 { get; init; }

    /// <summary>SHA-256 of the asset's metadata file, 64 lower-case hexadecimal digits.</summary>
    public string? MetaSha256 { get; init; }
}

/// <summary>One weapon source: its object template and the controller it plays.</summary>
public sealed class QualifiedGraphSource
{
    /// <summary>Pin of the weapon's object-template asset.</summary>
    public QualifiedGraphAssetPin? Template { get; init; }

    /// <summary>Local file id of the source object inside the template; non-zero.</summary>
    public long SourceLocalFileId { get; init; }

    /// <summary>Asset GUID of the source's controller, 32 lower-case hexadecimal digits.</summary>
    public string? ControllerGuid { get; init; }
}

/// <summary>One controller with the clips and layer masks it depends on.</summary>
public sealed class QualifiedGraphController
{
    /// <summary>Pin of the controller asset.</summary>
    public QualifiedGraphAssetPin? Asset { get; init; }

    /// <summary>The controller's clips; non-empty.</summary>
    public QualifiedGraphClipId?[]? ClipIds { get; init; }

    /// <summary>GUIDs of the controller's layer masks; may be empty.</summary>
    public string?[]? MaskGuids { get; init; }
}

/// <summary>A clip's identity: asset GUID and local file id.</summary>
public sealed class QualifiedGraphClipId
{
    /// <summary>Asset GUID of the clip's file.</summary>
    public string? AssetGuid { get; init; }

    /// <summary>Local file id of the clip inside that file.</summary>
    public long LocalFileId { get; init; }
}

/// <summary>One clip with the pose bank's channel pin for it.</summary>
public sealed class QualifiedGraphClip
{
    /// <summary>Pin of the clip's asset.</summary>
    public QualifiedGraphAssetPin? Asset { get; init; }

    /// <summary>Local file id of the clip inside its asset; non-zero.</summary>
    public long LocalFileId { get; init; }

    /// <summary>The pose bank's channel pin of the clip, 64 lower-case hexadecimal digits.</summary>
    public string? ChannelSha256 { get; init; }
}

/// <summary>One layer mask.</summary>
public sealed class QualifiedGraphMask
{
    /// <summary>Pin of the mask asset.</summary>
    public QualifiedGraphAssetPin? Asset { get; init; }
}

/// <summary>An approved weapon/skin/rig combination with its proof receipts.</summary>
public sealed class QualifiedGraphPair
{
    /// <summary>Template GUID of a declared source.</summary>
    public string? SourceGuid { get; init; }

    /// <summary>Pin of the skin asset.</summary>
    public QualifiedGraphAssetPin? Skin { get; init; }

    /// <summary>Pin of the humanoid rig description asset.</summary>
    public QualifiedGraphAssetPin? HumanoidRig { get; init; }

    /// <summary>Local file id of the skin object; non-zero.</summary>
    public long SkinLocalFileId { get; init; }

    /// <summary>Local file id of the rig description; non-zero.</summary>
    public long HumanoidRigLocalFileId { get; init; }

    /// <summary>One proof per required platform.</summary>
    public QualifiedGraphPlatformProof?[]? Platforms { get; init; }
}

/// <summary>A receipt proving a pair on one platform.</summary>
public sealed class QualifiedGraphPlatformProof
{
    /// <summary>The platform proven; <see cref="QualifiedGraphPlatform.Android"/> to <see cref="QualifiedGraphPlatform.Linux"/>.</summary>
    public QualifiedGraphPlatform Platform { get; init; }

    /// <summary>Path of the receipt under "Docs/Performance/AnimationQualification/".</summary>
    public string? ReceiptPath { get; init; }

    /// <summary>SHA-256 of the receipt, 64 lower-case hexadecimal digits.</summary>
    public string? ReceiptSha256 { get; init; }
}

/// <summary>Platforms a proof may name; only Android to Linux are accepted.</summary>
public enum QualifiedGraphPlatform
{
    Unknown = 0,
    Android = 1,
    IOS = 2,
    Windows = 3,
    MacOS = 4,
    Linux = 5,
    Switch = 6,
}
