using System;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The ordinary bolt-rifle recipe: its baked tables, humanoid tables, rig, controller, the canonical rig and the
/// weapon templates that select it, with the bone channels and upper-body mask the tables were made for.
/// </summary>
public sealed class StockRifleBackendConfiguration
{
    /// <summary>Resource name of the ordinary backend prototype.</summary>
    public const string ResourcesPath = "Sorvik/CrowdAnimation/StockRifleBackendPrototype";

    /// <summary>Resource name of the backend prototype with both default rifles.</summary>
    public const string GermanBritishResourcesPath = "Sorvik/CrowdAnimation/StockRifleGermanBritishBackendPrototype";

    /// <summary>The authoring policy the backend's tables were made under.</summary>
    public const string SupportedPolicy = "StockRifle.Authored47.PR.UpperSpine35.v1";

    private const string RifleBoltController = "Assets/Animations/Pistol/RifleBolt.controller";
    private const string UpperRoot = "Root/Hips/Spine_01";
    private const string CanonicalPrefix = "Sorvik/CrowdAnimation/";

    public BakedAnimationAsset? Baked { get; set; }
    public bool EnableRunningHumanPoseRetarget { get; set; }
    public HumanPoseRunningAsset? RunningHumanPose { get; set; }
    public HumanoidRigDescription? HumanoidRig { get; set; }
    public AnimatorControllerAsset? Controller { get; set; }
    public SceneObject? CanonicalRig { get; set; }
    public SceneObject? GermanRifle { get; set; }
    public SceneObject? BritishRifle { get; set; }
    public SceneObject?[]? WeaponSources { get; set; }
    public string? PolicyVersion { get; set; }
    public string?[]? BonePaths { get; set; }
    public LocalPoseChannels[]? PublicationChannels { get; set; }
    public float[]? UpperBodyMask { get; set; }
    public bool NativeTrsParityVerified { get; set; }
    public string? IntentionalDifferences { get; set; }

    /// <summary>Checks the backend; raises at the first broken rule and changes nothing.</summary>
    /// <exception cref="InvalidOperationException">The rule's fixed text.</exception>
    public void ValidatePrototype()
    {
        var baked = Baked;
        if (!string.Equals(PolicyVersion, SupportedPolicy, StringComparison.Ordinal)
            || baked is null
            || HumanoidRig is null || !HumanoidRig.IsValid || !HumanoidRig.IsHuman
            || Controller is null || !EngineObject.Exists(CanonicalRig) || !EngineObject.Exists(GermanRifle)
            || !string.Equals(baked.SourceController, RifleBoltController, StringComparison.Ordinal)
            || baked.BonePaths is null || baked.BonePaths.Length != CanonicalPoseRig.BoneCount
            || BonePaths is null || BonePaths.Length != CanonicalPoseRig.BoneCount
            || PublicationChannels is null || PublicationChannels.Length != CanonicalPoseRig.BoneCount
            || UpperBodyMask is null || UpperBodyMask.Length != CanonicalPoseRig.BoneCount)
        {
            throw new InvalidOperationException("Incomplete explicit stock-rifle configuration.");
        }
        if (EngineObject.Exists(BritishRifle) && ReferenceEquals(BritishRifle, GermanRifle))
        {
            throw new InvalidOperationException("Configured rifle sources must be distinct.");
        }
        if (WeaponSources is { } sources)
        {
            for (int i = 0; i < sources.Length; i++)
            {
                if (!EngineObject.Exists(sources[i]))
                {
                    throw new InvalidOperationException("Missing exact weapon source.");
                }
                for (int j = 0; j < i; j++)
                {
                    if (ReferenceEquals(sources[i], sources[j]))
                    {
                        throw new InvalidOperationException("Exact weapon sources must be distinct.");
                    }
                }
            }
        }
        int published = 0;
        int upper = 0;
        for (int i = 0; i < CanonicalPoseRig.BoneCount; i++)
        {
            string? path = BonePaths[i];
            var channel = PublicationChannels[i];
            float mask = UpperBodyMask[i];
            if (path is null || !string.Equals(path, baked.BonePaths[i], StringComparison.Ordinal)
                || (channel != LocalPoseChannels.None && channel != (LocalPoseChannels.Position | LocalPoseChannels.Rotation))
                || (mask != 0f && mask != 1f))
            {
                throw new InvalidOperationException("Changed bone identity or unsupported channel/mask value.");
            }
            if (mask == 1f && (channel != (LocalPoseChannels.Position | LocalPoseChannels.Rotation)
                || !(string.Equals(path, UpperRoot, StringComparison.Ordinal) || path.StartsWith(UpperRoot + "/", StringComparison.Ordinal))))
            {
                throw new InvalidOperationException("Upper equipment layer exceeds its explicit spine subtree.");
            }
            if (channel != LocalPoseChannels.None)
            {
                published++;
            }
            if (mask == 1f)
            {
                upper++;
            }
        }
        if (BonePaths[0]!.Length != 0 || PublicationChannels[0] != LocalPoseChannels.None || UpperBodyMask[0] != 0f
            || published != CanonicalPoseRig.OwnedCount || upper != CanonicalPoseRig.UpperBodyCount)
        {
            throw new InvalidOperationException("Require authored47 base channels and explicit35 upper channels.");
        }
        if (EnableRunningHumanPoseRetarget)
        {
            if (RunningHumanPose is null)
            {
                throw new InvalidOperationException("Enabled running candidate requires explicit native HumanPose tables.");
            }
            RunningHumanPose.Validate(baked, HumanoidRig, Controller, PublicationChannels, UpperBodyMask);
        }
    }

    /// <summary>
    /// The root transforms of the weapon templates that select this recipe: the explicit sources when there are
    /// any, else the German rifle and, when set, the British one. A new array on every call.
    /// </summary>
    /// <exception cref="InvalidOperationException">The backend fails <see cref="ValidatePrototype"/>.</exception>
    public Transform[] CreateWeaponSourceAllowlist()
    {
        ValidatePrototype();
        if (WeaponSources is { Length: > 0 } sources)
        {
            var handles = new Transform[sources.Length];
            for (int i = 0; i < sources.Length; i++)
            {
                handles[i] = sources[i]!.Transform;
            }
            return handles;
        }
        return EngineObject.Exists(BritishRifle)
            ? [GermanRifle!.Transform, BritishRifle!.Transform]
            : [GermanRifle!.Transform];
    }

    /// <summary>
    /// Checks a crowd resource name: under "Sorvik/CrowdAnimation/", at most 256 characters, no extension, only
    /// ASCII letters, digits, '-', '_' and '/', no empty segment and no trailing '/'.
    /// </summary>
    /// <exception cref="ArgumentException">The rule's fixed text.</exception>
    public static void ValidateResourcesPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith(CanonicalPrefix, StringComparison.Ordinal) || path.Length > 256
            || path.Length <= CanonicalPrefix.Length || path.EndsWith('/'))
        {
            throw new ArgumentException("Use a canonical CrowdAnimation Resources path without an extension.");
        }
        for (int i = 0; i < path.Length; i++)
        {
            char c = path[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || c == '/'))
            {
                throw new ArgumentException("Unsupported Resources path character.");
            }
            if (c == '/' && i > 0 && path[i - 1] == '/')
            {
                throw new ArgumentException("Empty Resources path segment.");
            }
        }
    }
}
