/*
 * Takes the generated blade and slow families from the pose library, fills a bake result with
 * their parts and lets Validate judge it. The tests assert nothing afterwards, so an exception
 * from Validate is what makes them fail.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The generated single-hand melee content makes bake results that pass their validation.</summary>
public sealed class SingleHandMeleeContentTests
{
    public SingleHandMeleeContentTests() => EngineRuntime.Reset();

    [Fact]
    public void TheGeneratedSlowContentMakesAValidBakeResult()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.SingleHandSlow, out var family, out var error), error);
        // The bake, table, rig, controller and channels must come from the same family, because
        // the clip bindings below tie the table's clips to indices in that bake. The candidate
        // sources are empty scene objects named after the file names of the exact paths, in the
        // same order as the paths and guids beside them.
        var result = new SingleHandSlowBakeResult
        {
            Baked = family!.Baked,
            HumanPose = family.Table,
            HumanoidRig = family.Rig,
            Controller = family.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            CandidateSources = SingleHandSlowBakeResult.ExactCandidatePaths.Select(p => new SceneObject(Path.GetFileNameWithoutExtension(p))).ToArray(),
            CandidateSourcePaths = [.. SingleHandSlowBakeResult.ExactCandidatePaths],
            CandidateSourceGuids = [.. SingleHandSlowBakeResult.ExactCandidateGuids],
            SourcePolicyVersion = SingleHandSlowBakeResult.SourcePolicy,
            PublicationChannels = family.Channels,
            ClipBindings = family.Table.Clips!.Select(c => new SingleHandSlowClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray(),
        };
        result.Validate();
    }

    [Fact]
    public void TheGeneratedBladeContentMakesAValidBakeResult()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.SingleHandBlade, out var family, out var error), error);
        // The blade result needs one weapon object where the slow one needs a list of candidates.
        // The bindings follow the order of the table's clips, and each carries the clip's source
        // identity and its baked index, so sorting them would change which slot a clip fills.
        var result = new SingleHandBladeBakeResult
        {
            Baked = family!.Baked,
            HumanPose = family.Table,
            HumanoidRig = family.Rig,
            Controller = family.Controller,
            CanonicalRig = new SceneObject("CanonicalRig"),
            Machete = new SceneObject("SM_Wep_Machete"),
            SourcePolicyVersion = SingleHandBladeBakeResult.SourcePolicy,
            PublicationChannels = family.Channels,
            ClipBindings = family.Table.Clips!.Select(c => new SingleHandBladeClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray(),
        };
        result.Validate();
    }
}
