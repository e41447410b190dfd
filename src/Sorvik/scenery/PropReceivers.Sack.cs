using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;

namespace Sorvik.Scenery;

/// <summary>Sacks of sand and grain that pour where they are shot through the cloth over their filling.</summary>
internal static partial class PropReceivers
{
    /// <summary>What sacks may hold.</summary>
    public const string Sand = "sand", Grain = "grain";

    /// <summary>
    /// Makes a placed prop a sack of the sand or grain its block holds, over the prop's own mesh: its cloth ranges and
    /// filled regions come from the block. A prop whose block fails the check (see <see cref="SackFault"/>) stays whole,
    /// with one warning naming the prop and the check.
    /// </summary>
    static partial void AttachSack(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        var mesh = renderer.Mesh;
        if (!PassesCheck(t, (mesh, block), static s => SackFault(s.mesh, s.block),
                static (name, fault) => $"Sack prop '{name}' failed its check ({fault}); it stays whole.")
            || mesh is null)
        {
            return;
        }
        var sack = root.AddComponent<SackScenery>();
        sack.sand = block.Contents == Sand;
        sack.sourceGeometry = mesh;
        sack.triangleRanges = block.ClothRanges;
        sack.filledRegions = block.FilledRegions;
    }

    /// <summary>
    /// What is wrong with a sack block over <paramref name="mesh"/>, naming the field, or null when it holds
    /// together: contents "sand" or "grain", cloth ranges that are whole pairs inside the mesh's triangles, and at
    /// least one filled region, each inside the sack.
    /// </summary>
    internal static string? SackFault(Mesh? mesh, PropReceiverBlock block)
    {
        if (block.Contents is not (Sand or Grain))
        {
            return $"contents: '{block.Contents}' is not {Sand} or {Grain}";
        }
        if (mesh is null)
        {
            return "sourceGeometry: the prop has no mesh";
        }
        if (block.ClothRanges is not { Length: >= 2 })
        {
            return "clothRanges: no cloth";
        }
        if (block.FilledRegions is not { Length: > 0 })
        {
            return "filledRegions: nothing is filled";
        }
        return SackScenery.Check(mesh, block.ClothRanges, block.FilledRegions);
    }
}
