using Sorvik.Core;
using Sorvik.Engine.Animation;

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

// SKELETON: bakes helper.
/// <summary>
/// The generated crowd pose data of the fifteen weapon families, loaded on first use. A family whose bake or
/// table fails validation has no crowd data; the others are unaffected.
/// </summary>
public static class CrowdPoseLibrary
{
    /// <summary>The family's data, or false with the reason it has none.</summary>
    public static bool TryGet(StockRangedRecipeKind kind, out CrowdPoseFamily? family, out string? error) =>
        throw new NotImplementedException();
}
