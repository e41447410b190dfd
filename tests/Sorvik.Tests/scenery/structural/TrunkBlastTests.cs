/*
 * Sets off an explosion between two trees and checks that the near one is cut while its lowest
 * section stays and the wood above is felled. Frames run before the blast and after it, so the
 * result is read once the damage has played out.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Tests.Combat;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.TrunkRig;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>A real explosion beside trees: its damage reaches the trunk through the routing as a blast and splits the wood.</summary>
public sealed class TrunkBlastTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_grenade_beside_a_tree_cuts_the_trunk_near_the_blast_and_fells_what_stood_above()
    {
        var tree = Place(Tree(Column(5)), new Vector3(1.2f, 0f, 0f));
        // Thirty metres out, this tree shows that the blast has a limit: it must stay closed.
        var far = Place(Tree(Column(5)), new Vector3(30f, 0f, 0f));
        rig.Frames(1);
        var e = new SceneObject("Explosion");
        // Set at 0.9 m, off the ground, so that the trunk is hit above section 0, which must
        // survive.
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
}
