/*
 * Compares a skeleton bound to a RigPose with an unbound one built from the same seed, using the
 * unbound one as the expected answer. MakeBody builds a body, Bind attaches the rig, and
 * AssertSame compares the two without tolerance. Change stamps and listener counts are compared as
 * well as poses, so a test must give both bodies the same writes in the same order. Further tests
 * take bones out of the rig by re-parenting or destruction, follow the range of bones waiting to
 * be recomposed, and offer bone lists that must be refused.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

/// <summary>
/// A rig bound to pose arrays against a twin that is not: the same random work on both (local and world writes,
/// scale, moves of the object above the rig, bones re-parented away and back, bones destroyed, reads) must give
/// the same world matrices bit for bit, the same change stamps and listener calls, and the rig's arrays must
/// hold what the bones' transforms report; a bone that leaves the rig keeps its pose as an ordinary transform.
/// </summary>
public sealed class RigPoseTests
{
    public RigPoseTests() => Frames.StartClean();

    private sealed class Listener : ITransformMoveListener
    {
        public int Count;

        public void TransformMoved() => Count++;
    }

    private sealed class Body
    {
        /// <summary>
        /// Stands above the rig and is not one of its bones, so moving it changes every bone's
        /// world pose without writing to a bone.
        /// </summary>
        public required Transform Anchor;
        public readonly List<Transform> Bones = new();
        /// <summary>
        /// Index in Bones of each bone's parent, or -1 for the root. It runs parallel to Bones and
        /// Listeners, and a parent's index is always lower than its child's.
        /// </summary>
        public readonly List<int> Parents = new();
        public readonly List<Listener> Listeners = new();
        public Transform Weapon = null!;
    }

    // An anchor, a rig root, a spine, two arms of three with two fingers each, two legs of three; a weapon (not
    // a bone) under the right hand; every bone with a listener.
    private static Body MakeBody(int seed)
    {
        // Lengths and angles come from this generator in a fixed order, so two calls with one seed
        // give equal bodies. An extra draw for just one of them would break the comparison.
        var rng = new Random(seed);
        var anchor = new SceneObject("Anchor").Transform;
        anchor.LocalPosition = new Vector3(1f, 0f, 2f);
        var body = new Body { Anchor = anchor };
        // Adds one bone and returns its index for use as a later bone's parent. Bones are numbered
        // depth first: root 0, hips 1, spine 2 to 4, left arm 5 to 7, its fingers 8 and 9, left
        // leg 10 to 12, then the right side from 13 to 20.
        int Bone(string name, int parent)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent < 0 ? anchor : body.Bones[parent], worldPositionStays: false);
            t.LocalPosition = new Vector3(rng.NextSingle() - 0.5f, 0.2f + rng.NextSingle(), rng.NextSingle() * 0.1f);
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle() * 0.4f, rng.NextSingle() * 0.2f);
            var l = new Listener();
            // Attached after the local pose is written, so those first writes are not in the
            // count.
            t.PoseListener = l;
            body.Listeners.Add(l);
            body.Bones.Add(t);
            body.Parents.Add(parent);
            return body.Bones.Count - 1;
        }
        int root = Bone("Root", -1);
        int hips = Bone("Hips", root);
        int spine = hips;
        for (int i = 0; i < 3; i++)
        {
            spine = Bone($"Spine{i}", spine);
        }
        int hand = -1;
        foreach (var side in new[] { "L", "R" })
        {
            int arm = spine;
            for (int i = 0; i < 3; i++)
            {
                arm = Bone($"Arm{side}{i}", arm);
            }
            for (int f = 0; f < 2; f++)
            {
                Bone($"Finger{side}{f}", arm);
            }
            // The right side comes last, so after the loop this is ArmR2, bone 15, which carries
            // the weapon.
            hand = arm;
            // Legs start again from the hips, so the left leg's indices lie between the two arms'
            // and are not part of either arm's subtree.
            int leg = hips;
            for (int i = 0; i < 3; i++)
            {
                leg = Bone($"Leg{side}{i}", leg);
            }
        }
        body.Weapon = new SceneObject("Weapon").Transform;
        body.Weapon.SetParent(body.Bones[hand], worldPositionStays: false);
        body.Weapon.LocalPosition = new Vector3(0f, 0.1f, 0.3f);
        return body;
    }

    private static RigPose Bind(Body body)
    {
        // The refusal reason doubles as the assertion message, so a failed bind says why.
        Assert.True(RigPose.TryBind(body.Bones, body.Parents.ToArray(), out var rig, out var reason), reason);
        return rig!;
    }

    private static void AssertSame(Body plain, Body bound, RigPose rig)
    {
        // The weapon is read before any bone's matrix, so its answer has to come through bones
        // whose changes may not have been read yet.
        Assert.Equal(plain.Weapon.LocalToWorldMatrix, bound.Weapon.LocalToWorldMatrix);
        for (int i = 0; i < plain.Bones.Count; i++)
        {
            var p = plain.Bones[i];
            var b = bound.Bones[i];
            Assert.Equal(p.LocalPosition, b.LocalPosition);
            Assert.Equal(p.LocalRotation, b.LocalRotation);
            Assert.Equal(p.Rotation, b.Rotation);
            // Equal stamps show that binding neither adds nor loses a change; a matching pose
            // alone would not reveal that.
            Assert.Equal(p.ChangeStamp, b.ChangeStamp);
            Assert.Equal(plain.Listeners[i].Count, bound.Listeners[i].Count);
            var world = b.LocalToWorldMatrix;
            Assert.Equal(p.LocalToWorldMatrix, world);
            // A bone that has left the rig has no entry here. It must still match its twin above,
            // but the rig's arrays are no longer compared with it.
            if (ReferenceEquals(rig.Bone(i), b))
            {
                Assert.Equal(world, rig.WorldPose(i));
                Assert.Equal(b.LocalPosition, rig.LocalPositions[i]);
                Assert.Equal(b.LocalRotation, rig.LocalRotations[i]);
                Assert.Equal(b.LocalScale, rig.LocalScales[i]);
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomWorkGivesTheUnboundRigsAnswers(int seed)
    {
        var plain = MakeBody(seed);
        var bound = MakeBody(seed);
        // Only one body is bound; the other goes on as ordinary transforms.
        var rig = Bind(bound);
        // A second generator picks the work, separate from the one that shaped the bodies. Each
        // value is drawn once and given to both twins.
        var rng = new Random(seed * 31);
        Transform.BeginChangeWindow();
        for (int step = 0; step < 800; step++)
        {
            int i = rng.Next(plain.Bones.Count);
            var p = plain.Bones[i];
            var b = bound.Bones[i];
            // Eleven equal chances: local position has two of them (0 and 1), the array read in
            // the default branch has two (9 and 10), and each other case has one.
            switch (rng.Next(11))
            {
                case 0:
                case 1:
                {
                    var v = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
                    p.LocalPosition = v;
                    b.LocalPosition = v;
                    break;
                }
                case 2:
                {
                    var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, rng.NextSingle(), 0.5f)), rng.NextSingle() * 3f);
                    p.LocalRotation = q;
                    b.LocalRotation = q;
                    break;
                }
                case 3:
                {
                    var v = new Vector3(rng.NextSingle(), 0.5f, rng.NextSingle());
                    var q = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), 0.1f, 0.2f);
                    p.SetLocalPositionAndRotation(v, q);
                    b.SetLocalPositionAndRotation(v, q);
                    break;
                }
                case 4:
                {
                    // A ragdoll's sync writes world poses.
                    var v = new Vector3(rng.NextSingle() * 4f, 1f, rng.NextSingle());
                    var q = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, 0.3f, 0f);
                    p.SetPositionAndRotation(v, q);
                    b.SetPositionAndRotation(v, q);
                    break;
                }
                case 5:
                {
                    var s = new Vector3(1f + rng.NextSingle(), 1f, 1f);
                    p.LocalScale = s;
                    b.LocalScale = s;
                    break;
                }
                case 6:
                {
                    var v = new Vector3(rng.NextSingle() * 10f, 0f, rng.NextSingle() * 10f);
                    var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6f);
                    // Moves the whole rig from above, so bound bones must pick up a change that
                    // was never written to them.
                    plain.Anchor.SetPositionAndRotation(v, q);
                    bound.Anchor.SetPositionAndRotation(v, q);
                    break;
                }
                case 7:
                    // The window is static and shared by both bodies, so one call serves the twins
                    // alike.
                    Transform.BeginChangeWindow();
                    break;
                case 8:
                    Assert.Equal(p.LocalToWorldMatrix, b.LocalToWorldMatrix);
                    break;
                default:
                    // Reading the arrays touches no transform's cache: the twin is read without one too.
                    if (ReferenceEquals(rig.Bone(i), b))
                    {
                        Assert.Equal(Transform.ComposeWorld(p), rig.WorldPose(i));
                    }
                    break;
            }
            // Comparing reads every matrix, so it is done at steps 49, 99 and so on. In between,
            // writes can pile up on bones nobody has read.
            if (step % 50 == 49)
            {
                AssertSame(plain, bound, rig);
            }
        }
        AssertSame(plain, bound, rig);
        // None of the random steps re-parents or destroys a bone, so all 21 must still be bound.
        Assert.Equal(plain.Bones.Count, rig.BoundCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoneReparentedAwayKeepsItsPoseAndLeavesWithItsSubtree(bool worldPositionStays)
    {
        var plain = MakeBody(7);
        var bound = MakeBody(7);
        var rig = Bind(bound);
        // ArmR0 is bone 13 and its subtree runs to FingerR1, bone 17. The weapon hangs from bone
        // 15, so it leaves with them.
        int arm = bound.Bones.FindIndex(t => t.Name == "ArmR0");
        int below = bound.Bones.Count(t => t.IsChildOf(bound.Bones[arm]));
        var before = bound.Bones[arm].LocalToWorldMatrix;
        // The bound bone was read just above, so the twin is read as well to give both the same
        // history before stamps are compared.
        _ = plain.Bones[arm].LocalToWorldMatrix;
        var elsewhere = new SceneObject("Elsewhere").Transform;
        elsewhere.LocalPosition = new Vector3(3f, 0f, 0f);

        plain.Bones[arm].SetParent(elsewhere, worldPositionStays);
        bound.Bones[arm].SetParent(elsewhere, worldPositionStays);

        Assert.Null(bound.Bones[arm].Rig);
        Assert.Null(rig.Bone(arm));
        // Five of the 21 bones go with the arm, which leaves 16 bound.
        Assert.Equal(bound.Bones.Count - below, rig.BoundCount);
        if (worldPositionStays)
        {
            // The twins agreeing would not prove that the bone stayed in place, so its position is
            // also checked against the one before the move. The tolerance allows for rounding when
            // the local pose is worked out again under the new parent.
            Assert.True(Vector3.Distance(before.Translation, bound.Bones[arm].Position) < 1e-5f);
        }
        AssertSame(plain, bound, rig);

        // The severed piece and the rest of the rig go on separately.
        for (int step = 0; step < 20; step++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, step * 0.1f);
            foreach (var body in new[] { plain, bound })
            {
                body.Bones[arm].LocalRotation = q;
                // Bone 1 is the hips, which stay in the rig. Each step thus turns both pieces and
                // moves what each hangs from, and a leftover link between them would show as a
                // difference.
                body.Bones[1].LocalRotation = q;
                body.Anchor.LocalPosition = new Vector3(step, 0f, 0f);
            }
            elsewhere.LocalPosition = new Vector3(3f, step, 0f);
            AssertSame(plain, bound, rig);
        }

        // Put back, it is an ordinary child of its old parent: not a bone of the rig again.
        int parent = bound.Parents[arm];
        plain.Bones[arm].SetParent(plain.Bones[parent], false);
        bound.Bones[arm].SetParent(bound.Bones[parent], false);
        // Binding happens in TryBind and not through parenting, so a returned limb stays outside
        // the rig although its parent, bone 4, is a bone of it.
        Assert.Null(bound.Bones[arm].Rig);
        AssertSame(plain, bound, rig);
    }

    [Fact]
    public void ADestroyedLimbLeavesTheRigAndTheRestStaysExact()
    {
        var plain = MakeBody(9);
        var bound = MakeBody(9);
        var rig = Bind(bound);
        // LegL0 is bone 10, in the middle of the arrays. Bones with higher indices have to stay
        // right after the gap opens.
        int leg = bound.Bones.FindIndex(t => t.Name == "LegL0");
        _ = bound.Bones[leg].LocalToWorldMatrix;
        EngineObject.DestroyImmediate(plain.Bones[leg].SceneObject);
        EngineObject.DestroyImmediate(bound.Bones[leg].SceneObject);
        Assert.Null(rig.Bone(leg));
        // The next index is LegL1, a child of the destroyed bone, which must leave with it.
        Assert.Null(rig.Bone(leg + 1));
        for (int step = 0; step < 10; step++)
        {
            foreach (var body in new[] { plain, bound })
            {
                // Writing the hips changes the world pose of every remaining bone but the root.
                body.Bones[1].LocalPosition = new Vector3(0f, step * 0.1f, 0f);
            }
            for (int i = 0; i < bound.Bones.Count; i++)
            {
                // AssertSame would read the destroyed transforms, so this loop skips the indices
                // whose bones are gone.
                if (rig.Bone(i) is { } b)
                {
                    Assert.Equal(plain.Bones[i].LocalToWorldMatrix, b.LocalToWorldMatrix);
                    Assert.Equal(b.LocalToWorldMatrix, rig.WorldPose(i));
                }
            }
        }
    }

    [Fact]
    public void TheWorldPosesAreComposedAgainOnlyOverTheDirtyRange()
    {
        var bound = MakeBody(5);
        var rig = Bind(bound);
        // Reading the world poses composes what is pending and leaves the range empty, which shows
        // as a start at or past the end.
        _ = rig.WorldPoses;
        Assert.True(rig.DirtyStart >= rig.DirtyEnd);
        int arm = bound.Bones.FindIndex(t => t.Name == "ArmL2");
        bound.Bones[arm].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // The hand and its fingers: the written bone's subtree, nothing before it.
        Assert.Equal(arm, rig.DirtyStart);
        // ArmL2 is bone 7 and its fingers are 8 and 9, so the range is 7 up to but not including
        // 10. Depth-first numbering is what lets one range cover a whole subtree.
        Assert.Equal(arm + 3, rig.DirtyEnd);
        // The same value again moves nothing.
        _ = rig.WorldPoses;
        bound.Bones[arm].LocalPosition = bound.Bones[arm].LocalPosition;
        Assert.True(rig.DirtyStart >= rig.DirtyEnd);
        // A move above the rig is seen at the next refresh, whatever the range.
        bound.Anchor.LocalPosition = new Vector3(0f, 5f, 0f);
        Assert.Equal(bound.Bones[^1].LocalToWorldMatrix, rig.WorldPose(bound.Bones.Count - 1));
        // ComposeWorld is given the matrix above the rig by the caller and must agree with the
        // transforms, both for the root and for the last bone, which has a chain of parents.
        Assert.Equal(bound.Bones[0].LocalToWorldMatrix, rig.ComposeWorld(0, bound.Anchor.LocalToWorldMatrix));
        Assert.Equal(bound.Bones[^1].LocalToWorldMatrix, rig.ComposeWorld(bound.Bones.Count - 1, bound.Anchor.LocalToWorldMatrix));
    }

    /// <summary>
    /// Pairs each fault with a fragment of the reason it must give. The texts hold bone numbers and
    /// names from MakeBody, so changing the skeleton means changing them too.
    /// </summary>
    public static TheoryData<string, string> BadRigs => new()
    {
        { "count", "bones where its template has 21" },
        { "hierarchy", "where the template puts it below bone" },
        { "missing", "bone 3 is missing" },
        { "bound already", "already bound to a rig" },
        { "listed twice", "bone 9 ('FingerL0') is listed twice." },
    };

    [Theory]
    [MemberData(nameof(BadRigs))]
    public void ARigThatDoesNotMatchItsTemplateIsRefusedAndNothingIsBound(string fault, string expected)
    {
        var body = MakeBody(11);
        var bones = new List<Transform?>(body.Bones);
        var parents = body.Parents.ToArray();
        switch (fault)
        {
            case "count":
                // Leaves 20 bones against 21 parent entries.
                bones.RemoveAt(bones.Count - 1);
                break;
            case "hierarchy":
                // The template's leg hangs below the spine, the body's below the hips.
                parents[^3] = 2;
                break;
            case "missing":
                bones[3] = null;
                break;
            case "bound already":
                // Binds the body properly first, so that the second attempt is the one refused.
                Assert.True(RigPose.TryBind(body.Bones, body.Parents.ToArray(), out _, out _));
                break;
            case "listed twice":
                // Two fingers of one hand given the same transform.
                bones[9] = bones[8];
                break;
        }
        // Recorded beforehand because in the "bound already" case the bones have a rig, and the
        // refusal must leave them in it. In the other cases the entries are null and must stay so.
        var wasBound = body.Bones.Select(t => t.Rig).ToArray();
        Assert.False(RigPose.TryBind(bones, parents, out var rig, out var reason));
        Assert.Null(rig);
        Assert.Contains(expected, reason);
        Assert.Equal(wasBound, body.Bones.Select(t => t.Rig));
    }
}
