/*
 * Builds small trees of scene objects and checks that the transform hierarchy keeps its answers
 * right after changes: world and local poses, sibling order, active state, roots, epochs and path
 * lookup. The tests share one pattern: read a value first so that a kept answer exists, change the
 * tree, then read again and compare with a value worked out by hand. Trees come from Make, poses
 * are compared through the Near overloads, and the scene is process-wide state, so the constructor
 * resets it before a test counts roots or sibling indices.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// xUnit constructs the class anew for every test case, so this reset runs before each theory
    /// row as well. Without it, objects left by an earlier test would shift the root count and the
    /// root sibling indices asserted below.
    /// </summary>
    public TransformTests()
    {
        Frames.StartClean();
        Probe.Clear();
    }

    /// <summary>
    /// Takes degrees and converts them to the radians System.Numerics expects. Yaw turns about Y,
    /// pitch about X and roll about Z.
    /// </summary>
    private static Quaternion Euler(float yawDeg, float pitchDeg, float rollDeg) =>
        Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180f, pitchDeg * MathF.PI / 180f, rollDeg * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value of the dot
    /// product. Both sides must be unit length. The dot is the cosine of half the angle between
    /// them, so the tolerance here lets through about 1.6 degrees, far looser than the position
    /// check.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - Tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parents without keeping the world pose, so the local values a test sets afterwards are
    /// measured from the parent. A null parent leaves the object as a scene root.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, 2f)]
    [InlineData(30f, -45f, 10f, 0.5f)]
    public void WorldAndLocalValuesRoundTripThroughTwoParents(float yaw, float pitch, float roll, float scale)
    {
        var root = Make("Root");
        root.LocalPosition = new Vector3(3, -1, 2);
        root.LocalRotation = Euler(yaw, pitch, roll);
        root.LocalScale = new Vector3(scale);
        var mid = Make("Mid", root);
        mid.LocalPosition = new Vector3(0, 1, 0);
        // Pitch and roll are swapped on purpose of coverage: in the third row this is not simply
        // the root's inverse, while in the second row it cancels the root's 90 degree yaw.
        mid.LocalRotation = Euler(-yaw, roll, pitch);
        var leaf = Make("Leaf", mid);
        leaf.LocalPosition = new Vector3(1, 2, 3);
        leaf.LocalRotation = Euler(10, 20, 30);
        leaf.LocalScale = new Vector3(2, 3, 4);

        // In a System.Numerics product the right-hand rotation is applied first, so the chain
        // reads from the root down to the leaf.
        var expectedRotation = root.LocalRotation * mid.LocalRotation * leaf.LocalRotation;
        // Mid has unit scale, so only the root's uniform scale stretches the offset, before the
        // root's rotation turns it. In the first row this is (3,-1,2) + (0,1,0) + (1,2,3) =
        // (4,2,5).
        var expectedPosition = root.LocalPosition
            + Vector3.Transform(scale * (mid.LocalPosition + Vector3.Transform(leaf.LocalPosition, mid.LocalRotation)), root.LocalRotation);
        Near(expectedPosition, leaf.Position);
        Near(expectedRotation, leaf.Rotation);
        Near(new Vector3(2, 3, 4) * scale, leaf.LossyScale);
        Near(Vector3.Transform(Vector3.UnitZ, expectedRotation), leaf.Forward);
        Near(leaf.LocalPosition, leaf.Parent!.InverseTransformPoint(leaf.Position));

        var localBefore = leaf.LocalPosition;
        // Writing back the world position sends it through the world-to-local conversion, and
        // turning the leaf in world space must then leave its local position alone.
        leaf.Position = leaf.Position;
        leaf.Rotation = Euler(5, 6, 7);
        Near(localBefore, leaf.LocalPosition);
        Near(Euler(5, 6, 7), leaf.Rotation);
        Near(new Vector3(9, 8, 7), leaf.InverseTransformPoint(leaf.TransformPoint(new Vector3(9, 8, 7))));
    }

    [Fact]
    public void MovingAParentMovesChildrenWhosePoseWasAlreadyRead()
    {
        var root = Make("Root");
        var child = Make("Child", root);
        var grandchild = Make("Grandchild", child);
        grandchild.LocalPosition = Vector3.UnitX;
        Near(Vector3.UnitX, grandchild.Position);

        root.LocalPosition = new Vector3(0, 5, 0);
        // Only the child is read between the two root moves, so the grandchild still holds its
        // first pose and has to catch up with both moves at once.
        Near(new Vector3(0, 5, 0), child.Position);
        root.LocalPosition = new Vector3(0, 7, 0);
        root.LocalRotation = Euler(90, 0, 0);

        // A 90 degree yaw carries +X to -Z, so the grandchild's unit offset ends at (0,0,-1) above
        // the root's height of 7.
        Near(new Vector3(0, 7, -1), grandchild.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOrTheLocalValues(bool worldPositionStays)
    {
        var parent = Make("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Euler(90, 0, 0);
        parent.LocalScale = new Vector3(2);
        var t = Make("T");
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = Euler(0, 30, 0);
        t.LocalScale = new Vector3(4);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Near(Euler(0, 30, 0), t.Rotation);
            Near(new Vector3(4), t.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            // With the parent's scale of 2, yaw of 90 and offset of 10, the local (1,2,3) becomes
            // (2,4,6), then (6,4,-2), then (16,4,-2) in the world.
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.Position);
            Near(new Vector3(8), t.LossyScale);
        }
        Assert.Same(parent, t.Parent);
        // T was a root before the call, so a count of one shows it left the root list.
        Assert.Equal(1, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void CallbacksRaisedByReparentingSeeTheNewPose()
    {
        var hidden = Make("Hidden");
        hidden.SceneObject.SetActive(false);
        var holder = Make("Holder");
        holder.LocalPosition = new Vector3(10, 0, 0);
        var t = Make("T", hidden);
        t.LocalPosition = Vector3.UnitX;
        var watcher = t.SceneObject.AddComponent<PoseWatcher>();
        // Reads the pose while T is still under the inactive parent, so a callback raised before
        // the pose is renewed would see x = 1 instead of 11.
        Near(Vector3.UnitX, t.Position);

        t.SetParent(holder, worldPositionStays: false);

        Near(new Vector3(11, 0, 0), watcher.PositionOnEnable);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndSiblingIndex()
    {
        var parent = Make("Parent");
        var a = Make("A", parent);
        var b = Make("B", parent);
        var c = Make("C", parent);

        c.SetAsFirstSibling();
        // A already sits at index 1 once C has gone first, so this checks that setting the current
        // index disturbs nothing.
        a.SetSiblingIndex(1);
        Assert.Equal([c, a, b], parent.Children);
        Assert.Equal(2, b.GetSiblingIndex());
        Assert.Same(a, parent.GetChild(1));

        b.SetParent(null);
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(b, b.Root);
        Assert.Same(parent, a.Root);
        Assert.True(a.IsChildOf(parent));
        Assert.False(b.IsChildOf(parent));
        // A root's sibling index counts among the scene's roots: Parent is 0 and the detached B
        // comes after it.
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
    }

    [Fact]
    public void ActiveInHierarchyAndRootFollowEveryChangeAfterBeingRead()
    {
        var top = Make("Top");
        var mid = Make("Mid", top);
        var leaf = Make("Leaf", mid);
        var other = Make("Other");
        var elsewhere = Make("ElsewhereChild", Make("Elsewhere"));
        // Each answer is read before every change, so a kept answer that missed the change shows. It is read again
        // after a change in another tree, which must keep it, and is then kept across the next change of its own.
        void Expect(bool active, Transform root)
        {
            Assert.Equal(active, leaf.SceneObject.ActiveInHierarchy);
            Assert.Same(root, leaf.Root);
            elsewhere.SceneObject.SetActive(!elsewhere.SceneObject.ActiveSelf);
            Assert.Equal(active, leaf.SceneObject.ActiveInHierarchy);
            Assert.Same(root, leaf.Root);
        }

        Expect(true, top);
        top.SceneObject.SetActive(false);
        Expect(false, top);
        // Leaf is never touched here; its state flips because an ancestor moves from an inactive
        // tree to an active one.
        mid.SetParent(other);
        Expect(true, other);
        other.SceneObject.SetActive(false);
        Expect(false, other);
        other.SceneObject.SetActive(true);
        leaf.SetParent(null);
        Expect(true, leaf);
        leaf.SetParent(top);
        Expect(false, top);
        top.SceneObject.SetActive(true);
        Expect(true, top);
        top.SetParent(other);
        Expect(true, other);
        other.SceneObject.SetActive(false);
        Expect(false, other);
        other.SceneObject.SetActive(true);
        Expect(true, other);
        top.SetParent(null);
        Expect(true, top);
        // Mid has been under Other since its own move, while Leaf was put directly under Top.
        // Destroying Top therefore takes Leaf and spares Mid, once a frame has run to carry the
        // destruction out.
        EngineObject.Destroy(top.SceneObject);
        Frames.Run(1);
        Assert.False(leaf.SceneObject.ActiveInHierarchy);
        Assert.True(mid.SceneObject.ActiveInHierarchy);
        elsewhere.SceneObject.SetActive(!elsewhere.SceneObject.ActiveSelf);
        Assert.False(leaf.SceneObject.ActiveInHierarchy);
        Assert.True(mid.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void HierarchyChangesRenewOnlyTheTreeWhoseAnswersChange()
    {
        var unit = Make("Unit");
        var hand = Make("Hand", Make("Arm", unit));
        var weapon = Make("Weapon");
        var grip = Make("Grip", weapon);
        var bystander = Make("Bystander");
        long unitEpoch = unit.TreeEpoch, weaponEpoch = weapon.TreeEpoch, bystanderEpoch = bystander.TreeEpoch;

        // Put in the hand, the weapon's own answers go; the unit's still hold.
        weapon.SetParent(hand);
        Assert.Equal(unitEpoch, unit.TreeEpoch);
        Assert.NotEqual(weaponEpoch, weapon.TreeEpoch);
        Assert.Same(unit, grip.Root);

        // A flag or a destruction renews its own tree, once, and no other.
        long before = SceneObject.HierarchyVersion;
        weapon.SceneObject.SetActive(false);
        Assert.NotEqual(unitEpoch, unit.TreeEpoch);
        // The global version rises by one for the whole change, although both the weapon and its
        // grip became inactive.
        Assert.Equal(before + 1, SceneObject.HierarchyVersion);
        unitEpoch = unit.TreeEpoch;
        before = SceneObject.HierarchyVersion;
        // Hand carries the weapon and grip with it, and destroying all three still counts as one
        // renewal. The baselines were taken again just above because the flag change had already
        // moved them.
        EngineObject.Destroy(hand.SceneObject);
        Frames.Run(1);
        Assert.NotEqual(unitEpoch, unit.TreeEpoch);
        Assert.Equal(before + 1, SceneObject.HierarchyVersion);
        Assert.Equal(bystanderEpoch, bystander.TreeEpoch);
        Assert.False(grip.SceneObject.ActiveInHierarchy);
        Assert.True(unit.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// A path is followed one child level at a time: Hips/Head skips the spine and Spine alone is
    /// not a direct child of the root, so both give null.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData("Hips", "Hips")]
    [InlineData("Hips/Spine/Head", "Head")]
    [InlineData("Hips/Head", null)]
    [InlineData("Spine", null)]
    [InlineData("Hips/Spine/Head/Eye", null)]
    public void FindFollowsASlashPathOfChildNames(string path, string? expected)
    {
        var root = Make("Root");
        var hips = Make("Hips", root);
        var spine = Make("Spine", hips);
        Make("Head", spine);
        Make("LeftLeg", hips);

        Assert.Equal(expected, root.Find(path)?.Name);
    }

    [Fact]
    public void ParentingUnderItselfOrADescendantThrowsAndChangesNothing()
    {
        var root = Make("Root");
        var child = Make("Child", root);
        var grandchild = Make("Grandchild", child);

        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Throws<InvalidOperationException>(() => root.Parent = root);
        Assert.Null(root.Parent);
        Assert.Same(child, grandchild.Parent);
    }

    /// <summary>
    /// Records the position inside the callback, because a read after SetParent returns could not
    /// tell what the callback itself saw.
    /// </summary>
    private sealed class PoseWatcher : Component
    {
        public Vector3 PositionOnEnable;

        protected override void OnEnable() => PositionOnEnable = Transform.Position;
    }

    [Fact]
    public void FindWalksASlashPathOfChildNamesWithoutAllocating()
    {
        var root = new SceneObject("Root");
        var hips = new SceneObject("Hips");
        var spine = new SceneObject("Spine_01");
        // Added under Hips ahead of Spine_01 and sharing its first letters, so a lookup that
        // compared only a prefix would return this one.
        var spineTwin = new SceneObject("Spine_01b");
        var blank = new SceneObject("");
        var head = new SceneObject("Head");
        hips.Transform.SetParent(root.Transform, false);
        spineTwin.Transform.SetParent(hips.Transform, false);
        spine.Transform.SetParent(hips.Transform, false);
        blank.Transform.SetParent(spine.Transform, false);
        head.Transform.SetParent(blank.Transform, false);

        Assert.Same(root.Transform, root.Transform.Find(""));
        Assert.Same(spine.Transform, root.Transform.Find("Hips/Spine_01"));
        Assert.Same(head.Transform, root.Transform.Find("Hips/Spine_01//Head"));
        Assert.Null(root.Transform.Find("Hips/Spine"));
        // Head is a grandchild of Spine_01, reached only through the empty segment between the two
        // slashes, so leaving that segment out must fail.
        Assert.Null(root.Transform.Find("Hips/Spine_01/Head"));
        Assert.Null(root.Transform.Find("Hips/"));
        Assert.Null(root.Transform.Find("Spine_01"));

        // An unmeasured call first, so that one-time costs of the first run stay out of the count
        // below.
        root.Transform.Find("Hips/Spine_01//Head");
        Assert.Equal(0, AllocationCount.During(() => root.Transform.Find("Hips/Spine_01//Head")));
    }
}
