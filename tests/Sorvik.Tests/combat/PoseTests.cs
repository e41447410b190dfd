/*
 * Checks copying a pose from one bone list to another, and hanging a skin's bones on those of a
 * skeleton. Chain builds a small skeleton whose BoneFollow lists the bones, and Options adds the
 * ragdollOptions that applies snapshots to it. The pose tests capture one chain, apply the
 * snapshot to a second and compare world positions. The binding tests set BoneFollow.target and
 * call ForceSetup, which must be called again after the target changes.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Combat;

/// <summary>Pose snapshots between bone lists, and binding a skin's bones onto a skeleton.</summary>
public sealed class PoseTests
{
    public PoseTests() => EngineRuntime.Reset();

    /// <summary>A root with a chain of bones named as given, each 0.5 m above its parent, listed by a bone follower.</summary>
    private static BoneFollow Chain(string rootName, params string?[] names)
    {
        var root = new SceneObject(rootName);
        var follow = root.AddComponent<BoneFollow>();
        var bones = new Transform?[names.Length];
        var parent = root.Transform;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] is null)
            {
                continue;
            }
            var o = new SceneObject(names[i]!);
            o.Transform.SetParent(parent, worldPositionStays: false);
            o.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            bones[i] = o.Transform;
            parent = o.Transform;
        }
        follow.bones = bones;
        return follow;
    }

    private static ragdollOptions Options(BoneFollow self)
    {
        var o = self.SceneObject.AddComponent<ragdollOptions>();
        o.selfBones = self;
        return o;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ASnapshotWhoseBoneNamesDifferAtAnyIndexIsRejectedWholly(int differing)
    {
        var names = new[] { "A", "B", "C" };
        var other = (string[])names.Clone();
        other[differing] = "X";
        var source = Chain("Source", other);
        // Moved 5 m away so that even a partly applied snapshot would shift a bone or the root and
        // be noticed.
        source.Transform.Position = new Vector3(5f, 0f, 0f);
        var self = Options(Chain("Self", names));
        // ToArray fixes the positions now; a lazy query would be read after the call and compare
        // the new pose with itself.
        var before = self.selfBones!.bones.Select(b => b!.Position).ToArray();

        Assert.False(self.ApplyPose(ragdollOptions.CapturePose(source)));
        Assert.Equal(before, self.selfBones.bones.Select(b => b!.Position).ToArray());
        Assert.Equal(Vector3.Zero, self.Transform.Position);
    }

    [Fact]
    public void ASnapshotWithNoValidEntryOrOfAnotherLengthIsRejected()
    {
        var self = Options(Chain("Self", "A", "B"));
        Assert.False(self.ApplyPose(ragdollOptions.CapturePose(Chain("Empty", null, null))));
        Assert.False(self.ApplyPose(ragdollOptions.CapturePose(Chain("Short", "A"))));
        Assert.False(self.ApplyPose(null));
        // No source gives a null snapshot, and a null snapshot is refused, so the two calls can be
        // chained without a check between them.
        Assert.Null(ragdollOptions.CapturePose(null));
    }

    [Fact]
    public void ApplyBonePoseLeavesTheRootWhereItIsAndApplyPoseMovesIt()
    {
        var source = Chain("Source", "A", null, "C");
        source.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var snapshot = ragdollOptions.CapturePose(source)!;
        // The missing bone is marked invalid and then skipped, so the target's own B at that index
        // does not cause a rejection by name.
        Assert.Equal(new[] { true, false, true }, snapshot.validBones);

        var self = Options(Chain("Self", "A", "B", "C"));
        Assert.True(self.ApplyBonePose(snapshot));
        Assert.Equal(Vector3.Zero, self.Transform.Position);
        // The source's C stands at (1, 3, 3), 1 m above its root. The copy's C has to arrive there
        // although its own root stays at the origin, so bones are placed in world space.
        Assert.True(Vector3.Distance(source.bones[2]!.Position, self.selfBones!.bones[2]!.Position) < 1e-4f);

        var moved = Options(Chain("Moved", "A", "B", "C"));
        Assert.True(moved.ApplyPose(snapshot));
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), moved.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(source.bones[0]!.Position, moved.selfBones!.bones[0]!.Position) < 1e-4f);
    }

    [Fact]
    public void BoundSkinBonesSitOnTheirTargetsAndASecondBindMovesTheWholeSkin()
    {
        var rig = Chain("Rig", "A", "B", "C");
        rig.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var skin = Chain("Skin", "A", "B", "C");
        var overridden = skin.bones[1]!;
        skin.localRotationOverrides = [new BoneFollow.BoneLocalRotationOverride { bone = overridden, localEulerAngles = new Vector3(0f, 90f, 0f) }];
        skin.target = rig;
        skin.ForceSetup();
        for (int i = 0; i < 3; i++)
        {
            // Each bone becomes a child of the target bone with the same index, at no offset, so
            // it follows that bone from then on. Its local rotation is identity unless an override
            // names it.
            Assert.Same(rig.bones[i], skin.bones[i]!.Parent);
            Assert.Equal(Vector3.Zero, skin.bones[i]!.LocalPosition);
        }
        Assert.Equal(Quaternion.Identity, skin.bones[0]!.LocalRotation);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), overridden.LocalRotation)) > 0.99999f);

        var ragdoll = Chain("Ragdoll", "A", "B", "C");
        ragdoll.Transform.Position = new Vector3(10f, 0f, 0f);
        skin.target = ragdoll;
        skin.ForceSetup();
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(ragdoll.bones[i], skin.bones[i]!.Parent));
        // Bones left under the first target would still be near the origin, 10 m from here.
        Assert.True(Vector3.Distance(ragdoll.bones[2]!.Position, skin.bones[2]!.Position) < 1e-5f);
    }

    [Fact]
    public void ABindOntoATargetWithTooFewBonesBindsTheEarlierOnesAndThrows()
    {
        var skin = Chain("Skin", "A", "B");
        skin.target = Chain("Short", "A");
        // A is already bound when B finds no partner, and the failed call does not undo that.
        Assert.Throws<InvalidOperationException>(skin.ForceSetup);
        Assert.Same(skin.target.bones[0], skin.bones[0]!.Parent);
    }
}
