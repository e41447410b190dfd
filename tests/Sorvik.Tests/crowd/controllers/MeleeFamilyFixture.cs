using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// Small single-hand blade and single-hand slow recipes: the humanoid table fixture's tables and bakes (three
/// frames a clip, baked clips in reverse logical order, attack events at 0.2, 0.4 and 0.8 s), the bindings that
/// name them, and bake results that pass their validation.
/// </summary>
internal static class MeleeFamilyFixture
{
    public static HumanPoseTableFixture.Table BladeTable() => Rooted(HumanPoseTableFixture.Build(HumanPoseRunningAsset.SingleHandBladeSchema));

    public static HumanPoseTableFixture.Table SlowTable() => Rooted(HumanPoseTableFixture.Build(HumanPoseRunningAsset.SingleHandSlowSchema));

    public static SingleHandBladeClipBinding[] BladeBindings(HumanPoseRunningAsset table) =>
        table.Clips!.Select(c => new SingleHandBladeClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();

    public static SingleHandSlowClipBinding[] SlowBindings(HumanPoseRunningAsset table) =>
        table.Clips!.Select(c => new SingleHandSlowClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();

    public static SingleHandBladeControllerBatch Blade(int capacity = 1)
    {
        var table = BladeTable();
        return new SingleHandBladeControllerBatch(table.Baked!, BladeBindings(table.Asset), capacity);
    }

    public static SingleHandSlowControllerBatch Slow(int capacity = 1)
    {
        var table = SlowTable();
        return new SingleHandSlowControllerBatch(table.Baked!, SlowBindings(table.Asset), capacity);
    }

    public static SingleHandBladeBakeResult BladeResult(HumanPoseTableFixture.Table table) => new()
    {
        Baked = table.Baked,
        HumanPose = table.Asset,
        HumanoidRig = table.Rig,
        Controller = table.Controller,
        CanonicalRig = new SceneObject("CanonicalRig"),
        Machete = new SceneObject("SM_Wep_Machete"),
        SourcePolicyVersion = SingleHandBladeBakeResult.SourcePolicy,
        PublicationChannels = table.Channels,
        ClipBindings = BladeBindings(table.Asset),
    };

    public static SingleHandSlowBakeResult SlowResult(HumanPoseTableFixture.Table table) => new()
    {
        Baked = table.Baked,
        HumanPose = table.Asset,
        HumanoidRig = table.Rig,
        Controller = table.Controller,
        CanonicalRig = new SceneObject("CanonicalRig"),
        CandidateSources = SingleHandSlowBakeResult.ExactCandidatePaths.Select(p => new SceneObject(Path.GetFileNameWithoutExtension(p))).ToArray(),
        CandidateSourcePaths = [.. SingleHandSlowBakeResult.ExactCandidatePaths],
        CandidateSourceGuids = [.. SingleHandSlowBakeResult.ExactCandidateGuids],
        SourcePolicyVersion = SingleHandSlowBakeResult.SourcePolicy,
        PublicationChannels = table.Channels,
        ClipBindings = SlowBindings(table.Asset),
    };

    /// <summary>The baked clip that realises logical clip <paramref name="slot"/>.</summary>
    public static BakedAnimationClip Baked(HumanPoseTableFixture.Table table, int slot) => table.Twin(slot);

    // The fixture's bake poses the root as the rig's bind pose; the recipes' bakes pose it as the authored
    // baseline (the identity), which their bake results require.
    private static HumanPoseTableFixture.Table Rooted(HumanPoseTableFixture.Table table)
    {
        var root = new BakedLocalPose(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var baked = table.Baked!;
        baked.BindPose![0] = root;
        foreach (var clip in baked.Clips!)
        {
            for (int f = 0; f < clip!.FrameCount; f++)
            {
                clip.Poses![f * CanonicalPoseRig.BoneCount] = root;
            }
        }
        baked.BakeVersion = SingleHandBladeBakeResult.LegacyBakeVersion;
        return table;
    }
}
