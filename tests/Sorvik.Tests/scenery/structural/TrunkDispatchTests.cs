using System.Numerics;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Tests.Combat;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.TrunkRig;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Trunks reached through the damage dispatcher: a real explosion's damage arrives as a blast and splits the wood,
/// and a shot at a felled part's section reaches the part, not the tree it came from.
/// </summary>
public sealed class TrunkDispatchTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_grenade_beside_a_tree_cuts_the_trunk_near_the_blast_and_fells_what_stood_above()
    {
        var tree = Place(Tree(Column(5)), new Vector3(1.2f, 0f, 0f));
        var far = Place(Tree(Column(5)), new Vector3(30f, 0f, 0f));
        rig.Frames(1);
        var e = new SceneObject("Explosion");
        e.Transform.Position = new Vector3(0f, 0.9f, 0f);
        e.AddComponent<Explosion>().Explode(1f, null);
        rig.Frames(3);

        Assert.True(tree.IsOpen);
        var left = PresentSections(tree);
        Assert.Contains(0, left);
        Assert.True(left.Length < 6, string.Join(",", left));
        Assert.NotEmpty(Felled());
        Assert.False(far.IsOpen);
    }

    [Fact]
    public void A_shot_at_a_felled_parts_section_reaches_the_part_through_the_routing()
    {
        var tree = Place(Tree(Column(4)), new Vector3(1.2f, 0f, 0f));
        Shoot(tree, 1, 12f);
        var part = Assert.Single(Felled());
        var cell = part.cells![3]!;
        var point = cell.Bounds.Center - new Vector3(0f, 0f, cell.Bounds.Extents.Z);

        Notifier.TakeDamage(cell.Transform.Root, 12f, point, Vector3.UnitZ, null, cell.Transform, false, 0f, 0, -Vector3.UnitZ, null);

        Assert.False(part.Present(3));
        Assert.Equal(new[] { 0 }, PresentSections(tree));
        Assert.Equal(0f, tree.wear);
    }
}
