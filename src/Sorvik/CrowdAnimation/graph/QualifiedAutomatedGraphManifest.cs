using System.Globalization;

namespace Sorvik.CrowdAnimation.Graph;

/// <summary>
/// Declares a qualified subset of the controller-graph data: the exact catalog, pose bank and start-up record, the
/// weapon sources with their controllers, clips and masks, each pinned by identity and content hashes, and the
/// approved weapon/skin/rig pairs with one proof receipt per platform. <see cref="ValidateStructure"/> proves the
/// manifest closed and consistent in itself; <see cref="ValidateCompiledClosure"/> proves a compiled catalog and bank
/// hold exactly what it declares. Both raise at the first failure and change nothing. Nothing loads it in play.
/// </summary>
public sealed partial class QualifiedAutomatedGraphManifest
{
    /// <summary>The only schema version this code reads.</summary>
    public const int CurrentSchemaVersion = 1;

    /// <summary>File extension a weapon's object-template asset carries.</summary>
    public const string TemplateExtension = ".prefab";

    private const string qualified_data_folder = "Assets/Sorvik/CrowdAnimation/Qualified/";
    private const string qualified_resources_folder = "Assets/Resources/Sorvik/CrowdAnimation/Qualified/";
    private const string evidence_folder = "Docs/Performance/AnimationQualification/";

    // The platforms every pair must prove, in the order the enum numbers them.
    private const int required_platforms = (int)QualifiedGraphPlatform.Linux - (int)QualifiedGraphPlatform.Android + 1;

    /// <summary>Must equal <see cref="CurrentSchemaVersion"/>.</summary>
    public int SchemaVersion { get; init; }

    /// <summary>The qualified controller-graph catalog asset.</summary>
    public QualifiedGraphAssetPin? Catalog { get; init; }

    /// <summary>The qualified exact-stream pose bank asset.</summary>
    public QualifiedGraphAssetPin? PoseBank { get; init; }

    /// <summary>The start-up record; its <see cref="QualifiedGraphAssetPin.AssetSha256"/> is the pin catalog and bank carry.</summary>
    public QualifiedGraphAssetPin? Startup { get; init; }

    /// <summary>The weapon sources.</summary>
    public QualifiedGraphSource?[]? Sources { get; init; }

    /// <summary>The sources' controllers.</summary>
    public QualifiedGraphController?[]? Controllers { get; init; }

    /// <summary>Every clip of those controllers.</summary>
    public QualifiedGraphClip?[]? Clips { get; init; }

    /// <summary>Every layer mask of those controllers.</summary>
    public QualifiedGraphMask?[]? Masks { get; init; }

    /// <summary>The approved weapon/skin/rig pairs.</summary>
    public QualifiedGraphPair?[]? Pairs { get; init; }

    /// <summary>Checks that the manifest is complete, its forms valid and its declarations closed.</summary>
    /// <exception cref="InvalidOperationException">The first rule the manifest breaks.</exception>
    public void ValidateStructure()
    {
        Require(SchemaVersion == CurrentSchemaVersion, "Unsupported qualified graph manifest schema.");
        CheckPin(Catalog, "catalog");
        CheckPin(PoseBank, "pose bank");
        CheckPin(Startup, "startup");
        Require(IsQualifiedDataPath(Catalog!.AssetPath) && IsQualifiedDataPath(PoseBank!.AssetPath),
            "Qualified data must have its own asset paths, outside the diagnostic Generated folder.");
        Require(Sources is { Length: > 0 } && Controllers is { Length: > 0 } && Clips is { Length: > 0 } && Pairs is { Length: > 0 } && Masks is not null,
            "A qualified subset requires sources, controllers, clips and exact pairs.");

        var templateGuids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in Sources!)
        {
            Require(source is not null, "Null qualified source.");
            CheckPin(source!.Template, "weapon template");
            Require(source.Template!.AssetPath!.EndsWith(TemplateExtension, StringComparison.Ordinal) && source.SourceLocalFileId != 0
                && IsGuid(source.ControllerGuid) && templateGuids.Add(source.Template.AssetGuid!),
                "Duplicate or incomplete qualified source.");
        }

        var controllerGuids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var controller in Controllers!)
        {
            Require(controller is not null, "Null qualified controller.");
            CheckPin(controller!.Asset, "controller");
            Require(controllerGuids.Add(controller.Asset!.AssetGuid!) && controller.ClipIds is { Length: > 0 } && controller.MaskGuids is not null,
                "Duplicate or incomplete qualified controller.");
        }

        var clipIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in Clips!)
        {
            Require(clip is not null, "Null qualified clip.");
            CheckPin(clip!.Asset, "clip");
            Require(clip.LocalFileId != 0 && IsSha(clip.ChannelSha256) && clipIds.Add(ClipId(clip.Asset!.AssetGuid!, clip.LocalFileId)),
                "Duplicate or incomplete qualified clip.");
        }

        var maskGuids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mask in Masks!)
        {
            Require(mask is not null, "Null qualified mask.");
            CheckPin(mask!.Asset, "mask");
            Require(maskGuids.Add(mask.Asset!.AssetGuid!), "Duplicate qualified mask.");
        }

        var namedClips = new HashSet<string>(StringComparer.Ordinal);
        var namedMasks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var controller in Controllers!)
        {
            var ownClips = new HashSet<string>(StringComparer.Ordinal);
            foreach (var clipId in controller!.ClipIds!)
            {
                Require(clipId is not null && IsGuid(clipId.AssetGuid) && clipId.LocalFileId != 0, "Invalid controller clip identity.");
                string id = ClipId(clipId!.AssetGuid!, clipId.LocalFileId);
                Require(clipIds.Contains(id) && ownClips.Add(id), "Controller clip is missing or duplicated.");
                namedClips.Add(id);
            }
            var ownMasks = new HashSet<string>(StringComparer.Ordinal);
            foreach (var maskGuid in controller.MaskGuids!)
            {
                Require(IsGuid(maskGuid) && maskGuids.Contains(maskGuid!) && ownMasks.Add(maskGuid!), "Controller mask is missing or duplicated.");
                namedMasks.Add(maskGuid!);
            }
        }

        var namedControllers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in Sources!)
        {
            Require(controllerGuids.Contains(source!.ControllerGuid!), "A qualified source has no controller.");
            namedControllers.Add(source.ControllerGuid!);
        }
        Require(namedControllers.SetEquals(controllerGuids) && namedClips.SetEquals(clipIds) && namedMasks.SetEquals(maskGuids),
            "Qualified graph data contains an unused dependency.");

        ValidatePairs(templateGuids);
    }

    private void ValidatePairs(HashSet<string> templateGuids)
    {
        var pairKeys = new HashSet<string>(StringComparer.Ordinal);
        var receiptPaths = new HashSet<string>(StringComparer.Ordinal);
        var pairedSources = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pair in Pairs!)
        {
            Require(pair is not null && IsGuid(pair.SourceGuid) && templateGuids.Contains(pair.SourceGuid!), "A qualified pair has no exact source.");
            CheckPin(pair!.Skin, "skin");
            CheckPin(pair.HumanoidRig, "humanoid rig");
            Require(pair.SkinLocalFileId != 0 && pair.HumanoidRigLocalFileId != 0 && pair.Platforms is { Length: > 0 },
                "A qualified pair needs exact skin, rig and platform evidence.");
            string key = pair.SourceGuid + ":" + ClipId(pair.Skin!.AssetGuid!, pair.SkinLocalFileId) + ":"
                + ClipId(pair.HumanoidRig!.AssetGuid!, pair.HumanoidRigLocalFileId);
            Require(pairKeys.Add(key), "Duplicate qualified weapon/skin/rig pair.");

            int proven = 0;
            foreach (var proof in pair.Platforms!)
            {
                bool valid = proof is not null && IsPlatform(proof.Platform) && (proven & (1 << (int)proof.Platform)) == 0
                    && IsEvidencePath(proof.ReceiptPath) && receiptPaths.Add(proof.ReceiptPath!) && IsSha(proof.ReceiptSha256);
                Require(valid, "Missing, duplicate or invalid platform proof.");
                proven |= 1 << (int)proof!.Platform;
            }
            Require(BitCount(proven) == required_platforms, "Every qualified pair needs Android, iOS, Windows, macOS and Linux proof.");
            pairedSources.Add(pair.SourceGuid!);
        }
        Require(pairedSources.SetEquals(templateGuids), "Qualified manifest includes a source with no approved exact pair.");
    }

    private static int BitCount(int bits) => System.Numerics.BitOperations.PopCount((uint)bits);

    /// <summary>Raises an invalid-operation error with <paramref name="message"/> when <paramref name="condition"/> is false.</summary>
    internal static void Require(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>Checks that a pin is present with an asset path, a GUID and two SHA-256 digests, all lower-case.</summary>
    internal static void CheckPin(QualifiedGraphAssetPin? pin, string name) =>
        Require(pin is not null && IsAssetPath(pin.AssetPath) && IsGuid(pin.AssetGuid) && IsSha(pin.AssetSha256) && IsSha(pin.MetaSha256),
            "Missing or invalid qualified " + name + " asset pin.");

    /// <summary>True for a path in either qualified data folder.</summary>
    internal static bool IsQualifiedDataPath(string? path) =>
        path is not null && (path.StartsWith(qualified_data_folder, StringComparison.Ordinal) || path.StartsWith(qualified_resources_folder, StringComparison.Ordinal));

    /// <summary>True for a relative path under the qualification evidence folder.</summary>
    internal static bool IsEvidencePath(string? path) => IsRelativePath(path) && path!.StartsWith(evidence_folder, StringComparison.Ordinal);

    /// <summary>True for a relative path that starts "Assets/" and names something inside it.</summary>
    internal static bool IsAssetPath(string? path) => IsRelativePath(path) && path!.Length > 7 && path.StartsWith("Assets/", StringComparison.Ordinal);

    /// <summary>
    /// True for a non-empty path with no backslash or colon, no leading or trailing "/", and no empty, "." or ".."
    /// segment.
    /// </summary>
    internal static bool IsRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path[0] == '/' || path[^1] == '/')
        {
            return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True for 32 lower-case hexadecimal digits.</summary>
    internal static bool IsGuid(string? text) => IsLowerHex(text, 32);

    /// <summary>True for 64 lower-case hexadecimal digits.</summary>
    internal static bool IsSha(string? text) => IsLowerHex(text, 64);

    /// <summary>True for exactly <paramref name="length"/> characters, each 0 to 9 or a to f.</summary>
    internal static bool IsLowerHex(string? text, int length)
    {
        if (text is null || text.Length != length)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The GUID, ":" and the local id in decimal.</summary>
    internal static string ClipId(string guid, long localId) => guid + ":" + localId.ToString(CultureInfo.InvariantCulture);

    /// <summary>True for the platforms a proof may name, Android to Linux.</summary>
    internal static bool IsPlatform(QualifiedGraphPlatform platform) =>
        platform >= QualifiedGraphPlatform.Android && platform <= QualifiedGraphPlatform.Linux;
}
