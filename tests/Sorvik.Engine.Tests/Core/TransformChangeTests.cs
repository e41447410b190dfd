/*
 * Exercises how moves spread through a transform hierarchy, seen through two channels: each
 * transform's change stamp and the static queue of watched changes. Most tests build a small tree
 * with Make, read world poses, open a change window, write once, then compare stamps with the
 * value BeginChangeWindow returned. A stamp at or above that value means the transform moved in
 * the window, and one below it means it did not. Tests of the queue must turn watching on and
 * empty the queue before the write they measure, because it is shared by all transforms.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class TransformChangeTests
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so this also runs before each theory
    /// row.
    /// </summary>
    public TransformChangeTests() => Frames.StartClean();

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).Transform;
        // Keeps the local values as they are, so a child made under a moved parent still starts
        // with its default local pose.
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    /// <summary>
    /// Each name picks a case in Write. A name without a case of its own would fall to the default
    /// there and test reparenting instead.
    /// </summary>
    public static TheoryData<string> Writes => new() { "localPosition", "localRotation", "localScale", "position", "rotation", "reparent" };

    private static void Write(string what, Transform t, Transform other)
    {
        switch (what)
        {
            // Each case must store a value different from the one held, since a write of the held
            // value stamps nothing.
            case "localPosition": t.LocalPosition += Vector3.UnitX; break;
            case "localRotation": t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
            case "localScale": t.LocalScale = new Vector3(2f); break;
            case "position": t.Position = new Vector3(3f, 0f, 0f); break;
            case "rotation": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f); break;
            default: t.SetParent(other); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void EveryWriteStampsTheTransformAndItsDescendantsOnly(string what)
    {
        var root = Make("Root");
        var mid = Make("Mid", root);
        var leaf = Make("Leaf", mid);
        var sibling = Make("Sibling", root);
        var other = Make("Other");
        // Reading the deepest transform's world pose leaves its cached pose clean before the
        // write; a child nobody read is tested separately below.
        _ = leaf.Position;
        // Opened after the setup, because building the tree also writes transforms and those
        // stamps must fall below the limit.
        long since = Transform.BeginChangeWindow();

        Write(what, mid, other);

        Assert.True(mid.ChangeStamp >= since);
        Assert.True(leaf.ChangeStamp >= since);
        Assert.True(root.ChangeStamp < since);
        Assert.True(sibling.ChangeStamp < since);
    }

    [Fact]
    public void AParentMovedInEachWindowStampsAChildNobodyRead()
    {
        // The child's cached pose stays dirty between windows (nobody reads it); each window's first move
        // of the parent must still reach it.
        var parent = Make("Parent");
        var child = Make("Child", parent);
        for (int i = 0; i < 3; i++)
        {
            long since = Transform.BeginChangeWindow();
            // The previous window's moves must not count in this one, so the stamp has to start
            // below the new limit each time round.
            Assert.True(child.ChangeStamp < since);
            parent.LocalPosition += Vector3.UnitZ;
            parent.LocalPosition += Vector3.UnitZ;
            Assert.True(child.ChangeStamp >= since, $"window {i}");
        }
        // Three windows with two unit moves each give 6 on Z. This is the first read of the
        // child's world position, so no move was lost while it went unread.
        Assert.Equal(new Vector3(0f, 0f, 6f), child.Position);
    }

    [Fact]
    public void OnePoseWriteMovesTheBoneAndItsDescendantsAndStoresWhatTwoWritesStore()
    {
        var root = Make("Root");
        var hips = Make("Hips", root);
        var spine = Make("Spine", hips);
        var hand = Make("Hand", spine);
        hand.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var watched = new Transform[] { hips, spine, hand };
        foreach (var t in watched)
        {
            t.Watch(true);
        }
        _ = hand.Position;
        Transform.TakeWatchedChanges();
        long since = Transform.BeginChangeWindow();
        // Its length is about 0.929, so storing it unchanged would differ from the normalised
        // value that the separate rotation write gives.
        var rotation = new Quaternion(0.1f, 0.7f, 0.05f, 0.6f); // not normalised: stored normalised
        var position = new Vector3(0f, 1f, 0.25f);

        spine.SetLocalPositionAndRotation(position, rotation);

        var twice = Make("Twice");
        twice.LocalRotation = rotation;
        twice.LocalPosition = position;
        Assert.Equal(twice.LocalRotation, spine.LocalRotation);
        Assert.Equal(twice.LocalPosition, spine.LocalPosition);
        // Root and hips keep their default pose, so the hand's world position is its half-unit
        // offset turned by the spine's rotation, plus the spine's position.
        Assert.Equal(Vector3.Transform(new Vector3(0f, 0.5f, 0f), spine.LocalRotation) + position, hand.Position);
        Assert.True(spine.ChangeStamp >= since && hand.ChangeStamp >= since);
        Assert.True(hips.ChangeStamp < since);
        // Order counts: the written spine comes before its descendant. Hips is watched too, so its
        // absence shows that the move does not travel upwards.
        Assert.Equal(new[] { spine, hand }, Transform.WatchedChanges);
        foreach (var t in watched)
        {
            t.Watch(false);
        }
        // Empties the shared queue so that later tests do not find these transforms in it.
        Transform.TakeWatchedChanges();
    }

    public static TheoryData<string> SameValueWrites => new() { "localPosition", "localRotation", "localScale", "position", "pose" };

    [Theory]
    [MemberData(nameof(SameValueWrites))]
    public void AWriteOfTheHeldValueMovesNothing(string what)
    {
        var bone = Make("Bone");
        var child = Make("Child", bone);
        bone.SetLocalPositionAndRotation(new Vector3(0.1f, 0.2f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        bone.Watch(true);
        child.Watch(true);
        // Cleans the child's cached pose, so that a wrongly reported move would reach it and show
        // in its stamp.
        _ = child.Position;
        Transform.TakeWatchedChanges();
        long since = Transform.BeginChangeWindow();
        var (position, rotation) = (bone.LocalPosition, bone.LocalRotation);

        switch (what)
        {
            case "localPosition": bone.LocalPosition = position; break;
            case "localRotation": bone.LocalRotation = rotation; break;
            case "localScale": bone.LocalScale = bone.LocalScale; break;
            // The bone has no parent, so its world and local positions coincide and the value
            // written back is the one held.
            case "position": bone.Position = bone.Position; break;
            default: bone.SetLocalPositionAndRotation(position, rotation); break;
        }

        if (what is "localRotation" or "pose" && !bone.LocalRotation.Equals(rotation))
        {
            // Normalising a normalised rotation may move its last bit: that is a write, and is reported.
            Assert.True(child.ChangeStamp >= since);
            return;
        }
        Assert.True(bone.ChangeStamp < since);
        Assert.True(child.ChangeStamp < since);
        Assert.Empty(Transform.WatchedChanges);
        bone.Watch(false);
        child.Watch(false);
    }

    [Fact]
    public void ASignChangeOfZeroIsAWrite()
    {
        var t = Make("T");
        var child = Make("Child", t);
        _ = child.Position;
        long since = Transform.BeginChangeWindow();
        // Negative zero equals zero under ordinary float comparison, so a setter that skipped
        // equal values that way would drop this write and lose the sign.
        t.LocalPosition = new Vector3(-0f, 0f, 0f);
        Assert.True(child.ChangeStamp >= since);
        Assert.True(float.IsNegative(t.LocalPosition.X));
    }

    [Fact]
    public void AMoveReachesTheChildrenThatHangBelowAfterEveryKindOfReparenting()
    {
        var parent = Make("Parent");
        var other = Make("Other");
        var kids = new Transform[6];
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i] = Make($"Kid{i}", parent);
        }
        kids[1].SetParent(other);
        kids[4].SetSiblingIndex(0);
        kids[2].SetParent(null);
        kids[1].SetParent(parent);
        // Reparenting stamps transforms as well, so the window opens after the edits; otherwise
        // Kid2 could look moved by the parent's write.
        long since = Transform.BeginChangeWindow();

        parent.LocalPosition = new Vector3(1f, 2f, 3f);

        foreach (var kid in kids)
        {
            // Kid2 alone ends as a root and must stay unstamped at the origin. Kid1 left and came
            // back, so it must follow the parent again.
            Assert.Equal(kid.Parent == parent, kid.ChangeStamp >= since);
            Assert.Equal(kid.Parent == parent ? new Vector3(1f, 2f, 3f) : Vector3.Zero, kid.Position);
        }
        Assert.Equal(5, parent.ChildCount);
    }

    public static TheoryData<string> HierarchyEdits => new() { "adopt", "leave", "reorder", "destroy", "taken whole", "away and back" };

    [Theory]
    [MemberData(nameof(HierarchyEdits))]
    public void AWriteTellsTheHierarchyAsItIsAfterEveryEdit(string edit)
    {
        // Every transform watched: a write queues the written transform's whole subtree, in depth-first child order.
        var root = Make("Root");
        var arm = Make("Arm", root);
        var hand = Make("Hand", arm);
        var leg = Make("Leg", root);
        var foot = Make("Foot", leg);
        var other = Make("Other");
        var otherKid = Make("OtherKid", other);
        // With the loop below, root's hierarchy holds 19 transforms and other's 16.
        var all = new List<Transform> { root, arm, hand, leg, foot, other, otherKid };
        // Unit-sized hierarchies (a few transforms walk through their child lists anyway).
        for (int i = 0; i < 14; i++)
        {
            all.Add(Make($"Finger{i}", hand));
            all.Add(Make($"Piece{i}", otherKid));
        }
        foreach (var t in all)
        {
            t.Watch(true);
        }
        for (int frame = 0; frame < 2; frame++)
        {
            // Both roots have been walked since their hierarchies were made.
            Transform.TakeWatchedChanges();
            // A walk order remembered from these writes would be out of date after the edit, which
            // is the situation the final checks are after.
            root.LocalPosition += Vector3.UnitX;
            other.LocalPosition += Vector3.UnitX;
        }
        switch (edit)
        {
            case "adopt":
                all.Add(Make("Nail", hand));
                // A transform made after the watching loop has to be watched by hand, or
                // DepthFirst would list it while the queue left it out.
                all[^1].Watch(true);
                break;
            case "leave": arm.SetParent(other); break;
            case "reorder": leg.SetSiblingIndex(0); break;
            case "destroy": EngineObject.DestroyImmediate(leg.SceneObject); break;
            case "taken whole":
                root.SetParent(otherKid);
                all.Add(Make("Nail", hand));
                all[^1].Watch(true);
                break;
            default:
                // The new child is added while other hangs below foot, so it must still be found
                // once other is a root again.
                other.SetParent(foot);
                all.Add(Make("OtherKid2", other));
                all[^1].Watch(true);
                other.SetParent(null);
                break;
        }

        // A write below a root walks its own part of the hierarchy the same way.
        foreach (var moved in new[] { root, other, arm })
        {
            // Emptied before each write because the subtrees can overlap: arm usually lies below
            // root, and leftovers from root's move would spoil the comparison.
            Transform.TakeWatchedChanges();
            moved.LocalPosition += Vector3.UnitZ;
            Assert.Equal(DepthFirst(moved).Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
        }
        Transform.TakeWatchedChanges();
    }

    /// <summary>
    /// Builds the expected order from the child lists alone, parent first and then each child's
    /// subtree in turn: leg gives Leg, Foot.
    /// </summary>
    private static IEnumerable<Transform> DepthFirst(Transform t) => t.Children.SelectMany(DepthFirst).Prepend(t);
}
