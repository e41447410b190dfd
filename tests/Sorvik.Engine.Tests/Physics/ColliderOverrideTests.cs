/*
 * Checks that collision settings changed on live objects take effect in the simulation: layer
 * overrides, collider sizes and joint anchors. Each test sets up a small scene, steps it until
 * things settle, and reads the outcome from where a body rests, hangs or falls. Later edits are
 * made to the same running objects, so the steps between them matter: they bring the body to rest
 * first and then let the edit act.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// Per-collider include and exclude layers with their override priority, collider shapes edited while the
/// simulation runs, and joint frames built again after a body is rescaled.
/// </summary>
public sealed class ColliderOverrideTests
{
    private const int BoxLayer = 8, GroundLayer = 9;

    public ColliderOverrideTests() => PhysicsScene.StartClean();

    /// <summary>
    /// The box's bottom starts half a metre above the ground, so a box that lands ends with its
    /// centre at 0.5. Layers are given before the first step, so no contact is ever made under the
    /// old ones.
    /// </summary>
    private static (Rigidbody Box, BoxCollider Ground) DropOnGround()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.Layer = GroundLayer;
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 1f, 0f), 1f);
        box.SceneObject.Layer = BoxLayer;
        return (box, ground);
    }

    [Theory]
    // The layer matrix alone.
    [InlineData(false, false, false, 0, 0, true)]
    [InlineData(true, false, false, 0, 0, false)]
    // One side's opinion decides when the other has none.
    [InlineData(true, true, false, 0, 0, true)]
    [InlineData(false, false, true, 0, 0, false)]
    // Opinions that disagree: the higher priority wins; equal priorities keep the two apart.
    [InlineData(true, true, true, 50, 0, true)]
    [InlineData(true, true, true, 50, 60, false)]
    [InlineData(false, true, true, 50, 50, false)]
    public void IncludeAndExcludeLayersOverrideTheMatrixByPriority(bool matrixIgnores, bool boxIncludesGround, bool groundExcludesBox,
        int boxPriority, int groundPriority, bool lands)
    {
        Sorvik.Engine.Physics.Physics.IgnoreLayerCollision(BoxLayer, GroundLayer, matrixIgnores);
        var (box, ground) = DropOnGround();
        var shape = box.SceneObject.GetComponent<BoxCollider>()!;
        // A mask of 0 states no opinion; otherwise the bit of the other object's layer is set,
        // here 1 << 9 for the ground.
        shape.IncludeLayers = boxIncludesGround ? 1 << GroundLayer : 0;
        shape.LayerOverridePriority = boxPriority;
        ground.ExcludeLayers = groundExcludesBox ? 1 << BoxLayer : 0;
        ground.LayerOverridePriority = groundPriority;

        PhysicsScene.Steps(45);

        if (lands)
        {
            Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        }
        else
        {
            // Well below the ground's top, so the box has passed through and is not merely sinking
            // into it.
            Assert.True(box.Transform.Position.Y < -1f, $"the box rests at {box.Transform.Position.Y}");
        }
    }

    [Fact]
    public void AnExclusionSetWhileTheBodyRestsLetsItFallAndTakingItBackHoldsTheNext()
    {
        var (box, ground) = DropOnGround();
        PhysicsScene.Steps(45);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // The box must be asleep before the mask changes, since the point is that the edit also
        // reaches a body the simulation has stopped moving.
        Assert.True(box.IsSleeping());

        var shape = box.SceneObject.GetComponent<BoxCollider>()!;
        shape.ExcludeLayers = 1 << GroundLayer;
        PhysicsScene.Steps(30);
        Assert.True(box.Transform.Position.Y < -1f, $"the box rests at {box.Transform.Position.Y}");

        shape.ExcludeLayers = 0;
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        // The box has gathered speed while falling; without this it would hit the ground far
        // harder than in the first drop.
        box.Velocity = Vector3.Zero;
        PhysicsScene.Steps(45);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ACapsuleWidenedWhileItRunsIsMetAtItsNewSizeByBodiesAndRays()
    {
        PhysicsScene.Ground();
        var o = new SceneObject("Capsule");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        PhysicsScene.Steps(45);
        Assert.InRange(o.Transform.Position.Y, 0.95f, 1.05f);

        // Twice as wide and tall: it stands on its new bottom, and a sideways ray meets its new side.
        capsule.Radius = 1f;
        // Half the new height is 2, so the centre must rise from 1 to 2. The enlarged capsule
        // starts a metre deep in the ground and has to be pushed out.
        capsule.Height = 4f;
        PhysicsScene.Steps(45);
        Assert.InRange(o.Transform.Position.Y, 1.95f, 2.05f);
        // Cast from x = 5 at the height of the new centre, the ray meets the side at x = 1; the
        // old radius would give 0.5.
        Assert.True(Sorvik.Engine.Physics.Physics.Raycast(new Vector3(5f, 2f, 0f), -Vector3.UnitX, out var hit, 10f));
        Assert.InRange(hit.Point.X, 0.95f, 1.05f);
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void AJointAnchorSetAgainAfterItsBodyIsRescaledHoldsAtTheRescaledPoint()
    {
        var body = PhysicsScene.DynamicBox(new Vector3(0f, 9f, 0f), 1f, "Hanging");
        var joint = body.SceneObject.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(0f, 1f, 0f);
        // No body is connected, so this is a point in the world. The anchor 1 above a centre at y
        // = 9 already meets it, and the box should simply hang there.
        joint.ConnectedAnchor = new Vector3(0f, 10f, 0f);
        PhysicsScene.Steps(60);
        Assert.InRange(body.Transform.Position.Y, 8.95f, 9.05f);

        // At half size the same local anchor lies half as far above the body's centre.
        body.Transform.LocalScale = new Vector3(0.5f);
        // These assignments look idle but run the setters, which is the step under test. Half
        // scale puts the anchor 0.5 above the centre, so the body has to hang at 9.5.
        joint.Anchor = joint.Anchor;
        joint.ConnectedAnchor = joint.ConnectedAnchor;
        PhysicsScene.Steps(90);
        Assert.InRange(body.Transform.Position.Y, 9.45f, 9.55f);
        Assert.True(Vector3.Distance(body.Transform.TransformPoint(joint.Anchor), new Vector3(0f, 10f, 0f)) < 0.05f);
    }
}
