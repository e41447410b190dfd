/*
 * Checks that colliders flagged as hit volumes keep up with their objects while costing nothing at
 * rest. The tests build volumes with the helpers, step the scene so they settle, change something,
 * then look twice: at what raycasts and overlaps answer, and at the static counters of
 * HitVolumeSet, where LastPlaced tells how many volumes the latest step placed and TreeBuilds how
 * often the tree was built. Where a change is queried without a step in between, that gap is the
 * point of the test, so adding a step there would empty it.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>Hit volumes are placed again only when something about them changed; every change still reaches the queries.</summary>
public sealed class HitVolumeTrackingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so each starts from a
    /// clean scene. The queries and counters are static and would otherwise see volumes left by an
    /// earlier case.
    /// </summary>
    public HitVolumeTrackingTests() => PhysicsScene.StartClean();

    /// <summary>
    /// The position is local to the parent, or a world position without one. With a radius of 0.5,
    /// a ray along +Z meets a volume centred on it 0.5 before its centre.
    /// </summary>
    private static SphereCollider Volume(Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject("Volume");
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Transform.LocalPosition = position;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        s.HitVolume = true;
        return s;
    }

    /// <summary>
    /// Each name selects a case in the test's switch. "size" has no case of its own and takes the
    /// default branch, as any new name without a case would.
    /// </summary>
    public static TheoryData<string> StillChanges => new() { "layer", "trigger", "size" };

    [Theory]
    [MemberData(nameof(StillChanges))]
    public void AStillVolumesChangeIsAnsweredAtTheNextQuery(string change)
    {
        var volume = Volume(new Vector3(0f, 0f, 10f));
        PhysicsScene.Steps(3);
        Assert.Equal(0, HitVolumeSet.LastPlaced);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, P.AllLayers));
        // At y = 0.7 the ray passes 0.2 above the sphere of radius 0.5. The size case repeats it
        // after growing the radius to 1, so this miss is what gives that later hit its meaning.
        Assert.False(P.Raycast(new Vector3(0f, 0.7f, 0f), Vector3.UnitZ, out _, 20f, P.AllLayers));

        switch (change)
        {
            case "layer":
                // No step follows the change, in this case or the others: the query itself has to
                // see it. Two opposite masks show that the volume left its old layer and arrived
                // in layer 5.
                volume.SceneObject.Layer = 5;
                Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, ~(1 << 5)));
                Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, 1 << 5));
                break;
            case "trigger":
                volume.IsTrigger = true;
                Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, P.AllLayers, QueryTriggerInteraction.Ignore));
                Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f, P.AllLayers, QueryTriggerInteraction.Collide));
                break;
            default:
                volume.Radius = 1f;
                Assert.True(P.Raycast(new Vector3(0f, 0.7f, 0f), Vector3.UnitZ, out var hit, 20f));
                Assert.Same(volume, hit.Collider);
                // The probe reaches z = 8.8 + 0.25 = 9.05. The grown volume begins at z = 9 and is
                // touched; at its old radius it would begin at 9.5 and be missed.
                Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0f, 0f, 8.8f), 0.25f, new Collider[4]));
                break;
        }
    }

    [Fact]
    public void IdleVolumesAreNotPlacedAgainAndAMoveIsPlacedOnce()
    {
        var volumes = new List<SphereCollider>();
        for (int i = 0; i < 50; i++)
        {
            volumes.Add(Volume(new Vector3(i * 2f, 0f, 10f)));
        }
        PhysicsScene.Steps(1);
        // Read after the first step, so builds caused by adding the volumes do not count against
        // the idle steps.
        int builds = HitVolumeSet.TreeBuilds;
        PhysicsScene.Steps(20);
        Assert.Equal(0, HitVolumeSet.LastPlaced);
        Assert.Equal(builds, HitVolumeSet.TreeBuilds);

        // Volume 7 already stands at x = 7 * 2 = 14, so only its depth changes. The ray must then
        // measure 30 - 0.5 = 29.5; a stale placement would answer 9.5.
        volumes[7].Transform.Position = new Vector3(14f, 0f, 30f);
        PhysicsScene.Steps(1);
        Assert.Equal(1, HitVolumeSet.LastPlaced);
        Assert.True(P.Raycast(new Vector3(14f, 0f, 0f), Vector3.UnitZ, out var hit, 50f));
        Assert.Same(volumes[7], hit.Collider);
        Assert.Equal(29.5f, hit.Distance, 3);
    }

    [Fact]
    public void AMovedChildOfAMovedParentMovesItsVolume()
    {
        var unit = new SceneObject("Unit").Transform;
        unit.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(unit, worldPositionStays: false);
        var volume = Volume(new Vector3(0f, 0f, 1f), arm);
        PhysicsScene.Steps(1);

        for (int i = 1; i <= 3; i++)
        {
            // The parent moves in every step and the arm turns; nothing reads the volume's pose in between.
            unit.Position = new Vector3(10f * i, 0f, 0f);
            arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f * i);
            PhysicsScene.Steps(1);
            // Adding the arm's local rotation to the unit's position is enough only because the
            // unit itself never turns. In round 1 a quarter turn about Y takes +Z to +X, which
            // puts the volume at (11, 0, 0).
            var expected = new Vector3(10f * i, 0f, 0f) + Vector3.Transform(Vector3.UnitZ, arm.LocalRotation);
            Assert.Equal(1, P.OverlapSphereNonAlloc(expected, 0.1f, new Collider[2]));
            // In round 1 this is where the volume started. In later rounds it is where an unturned
            // arm would hold it at the unit's previous position.
            Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(10f * (i - 1), 0f, 1f), 0.1f, new Collider[2]));
        }
        _ = volume;
    }

    [Fact]
    public void AVolumeAddedUnderAParentAlreadyMovedInThisStepFollowsItsNextMove()
    {
        // As a spawn does: the volume comes with its flag set and joins without anyone reading its pose.
        var unit = new SceneObject("Unit").Transform;
        var o = new SceneObject("Volume");
        // Kept inactive while it is set up, so that it joins only at SetActive(true), between the
        // two moves of the unit.
        o.SetActive(false);
        o.Transform.SetParent(unit, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        var volume = o.AddComponent<SphereCollider>();
        volume.Radius = 0.5f;
        volume.HitVolume = true;
        PhysicsScene.Steps(1);
        unit.Position = new Vector3(5f, 0f, 0f);
        o.SetActive(true);
        // The second move within one step. If it were taken as already covered by the first, the
        // volume would stay at x = 5, which the last ray rules out.
        unit.Position = new Vector3(20f, 0f, 0f);
        PhysicsScene.Steps(1);

        Assert.True(P.Raycast(new Vector3(20f, 0f, 0f), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(volume, hit.Collider);
        Assert.False(P.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitZ, out _, 20f));
    }

    private static Transform Bone(Transform parent, Vector3 position)
    {
        var t = new SceneObject("Bone").Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = position;
        return t;
    }

    /// <summary>
    /// The index matters only to capsules, whose axis it picks; boxes and spheres keep their
    /// default size. The flag is set last, once the shape is complete.
    /// </summary>
    private static Collider VolumeOn(Transform bone, int kind, int index)
    {
        Collider c = kind switch
        {
            0 => bone.SceneObject.AddComponent<BoxCollider>(),
            1 => bone.SceneObject.AddComponent<SphereCollider>(),
            _ => bone.SceneObject.AddComponent<CapsuleCollider>(),
        };
        if (c is CapsuleCollider capsule)
        {
            capsule.Direction = index % 3;
            capsule.Height = 0.6f;
            capsule.Radius = 0.1f;
        }
        c.HitVolume = true;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ManyBranchedRigsMovedInMixedOrderArePlacedAsEachVolumeIsWhenItJoins(bool multiThreaded)
    {
        // 230 rigs with ten volumes on branching chains (more moved volumes than the placing keeps on one
        // thread) and one chain deeper than the placing composes itself. Their bones are written bone by bone
        // across all rigs, so the moves of the rigs come mixed; each volume must stand exactly where it would
        // be placed when joining afresh.
        P.MultiThreaded = multiThreaded;
        var bones = new List<Transform[]>();
        var volumes = new List<Collider>();
        for (int r = 0; r < 230; r++)
        {
            var root = new SceneObject("Rig").Transform;
            root.Position = new Vector3(r % 20 * 3f, 0f, r / 20 * 3f);
            var hips = Bone(root, new Vector3(0f, 1f, 0f));
            var spine = Bone(hips, new Vector3(0f, 0.2f, 0f));
            var chest = Bone(spine, new Vector3(0f, 0.2f, 0f));
            // The inner bone is left out of the rig array: it is never written and carries no
            // volume, yet must pass its parent's moves on to the head. The upper arms hang from
            // such bones too.
            var head = Bone(Bone(chest, new Vector3(0f, 0.3f, 0f)), new Vector3(0f, 0.1f, 0f));
            var armL = Bone(Bone(chest, new Vector3(-0.2f, 0.2f, 0f)), new Vector3(-0.1f, 0f, 0f));
            var foreL = Bone(armL, new Vector3(-0.3f, 0f, 0f));
            var armR = Bone(Bone(chest, new Vector3(0.2f, 0.2f, 0f)), new Vector3(0.1f, 0f, 0f));
            var foreR = Bone(armR, new Vector3(0.3f, 0f, 0f));
            var thigh = Bone(hips, new Vector3(-0.1f, -0.1f, 0f));
            var shin = Bone(thigh, new Vector3(0f, -0.45f, 0f));
            var rig = new[] { root, hips, spine, chest, head, armL, foreL, armR, foreR, thigh, shin };
            bones.Add(rig);
            for (int b = 1; b < rig.Length; b++)
            {
                // Root and spine carry none, which leaves nine volumes a rig: 230 * 9 = 2070, and
                // three on the deep chain make 2073. That is little above the 2048 asserted below,
                // so fewer rigs or volumes would fail it.
                if (b != 2)
                {
                    volumes.Add(VolumeOn(rig[b], (r + b) % 3, r + b));
                }
            }
        }
        var deep = new SceneObject("Deep").Transform;
        var chain = new Transform[20];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = Bone(i == 0 ? deep : chain[i - 1], new Vector3(0.1f, 0.05f, 0f));
            // Bone 8 is turned each round, so the volume on bone 5 lies above that turn and those
            // on 14 and 19 below it.
            if (i is 5 or 14 or 19)
            {
                volumes.Add(VolumeOn(chain[i], i % 3, i));
            }
        }
        PhysicsScene.Steps(1);

        for (int round = 1; round <= 3; round++)
        {
            for (int b = 0; b < 11; b++)
            {
                for (int r = 0; r < bones.Count; r++)
                {
                    // Leaves out a different quarter of the bones each round. A rig whose root is
                    // skipped still has its hips written, since b is one higher there, so all its
                    // volumes move regardless.
                    if ((r + b + round) % 4 == 0)
                    {
                        continue;
                    }
                    var t = bones[r][b];
                    if (b == 0)
                    {
                        t.Position += new Vector3(0.1f * round, 0f, 0.05f);
                    }
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * (r % 7) + round, 0.05f * b, 0.02f * round);
                    // An uneven scale on the chest reaches the head and both arms through turned
                    // bones, but not the leg, which hangs from the hips.
                    if (b == 3 && r % 5 == 0)
                    {
                        t.LocalScale = new Vector3(1f + 0.1f * round, 1f, 0.9f);
                    }
                }
            }
            deep.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * round);
            chain[8].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f * round);
            PhysicsScene.Steps(1);
            Assert.True(HitVolumeSet.LastPlaced > 2048);

            // ToArray takes the primitives now. A lazy Select would read them only after the
            // volumes rejoin below, comparing each fresh placement with itself.
            var placed = volumes.Select(HitVolumeSet.PrimitiveOf).ToArray();
            // The tree holds the new bounds: each volume is found where it stands now.
            var found = new Collider[16];
            for (int i = 0; i < volumes.Count; i += 7)
            {
                int n = P.OverlapSphereNonAlloc(placed[i].Center, 0.01f, found);
                // Neighbouring volumes may overlap the same point, so the volume need only be
                // among the hits. Take(n) cuts off entries left in the buffer by earlier queries.
                Assert.Contains(volumes[i], found.Take(n));
            }
            for (int i = 0; i < volumes.Count; i++)
            {
                // Clearing and setting the flag makes the volume leave and join again, placed from
                // its present pose. The comparison has no tolerance: both ways of placing must
                // agree exactly.
                volumes[i].HitVolume = false;
                volumes[i].HitVolume = true;
                Assert.Equal(HitVolumeSet.PrimitiveOf(volumes[i]), placed[i]);
            }
        }
    }

    [Fact]
    public void TwoVolumesOnOneObjectBothFollowItAndOneLeftAloneStillDoes()
    {
        var o = new SceneObject("Bone");
        var near = o.AddComponent<SphereCollider>();
        near.Radius = 0.5f;
        near.HitVolume = true;
        var far = o.AddComponent<BoxCollider>();
        far.Center = new Vector3(0f, 0f, 3f);
        far.HitVolume = true;
        PhysicsScene.Steps(1);

        for (int i = 1; i <= 2; i++)
        {
            o.Transform.Position = new Vector3(10f * i, 0f, 10f);
            PhysicsScene.Steps(1);
            // Two are placed in the first round. The sphere is disabled at the end of it, so only
            // the box remains to be placed in the second.
            Assert.Equal(i == 1 ? 2 : 1, HitVolumeSet.LastPlaced);
            Assert.True(P.Raycast(new Vector3(10f * i, 0f, 20f), -Vector3.UnitZ, out var back, 20f));
            Assert.Same(far, back.Collider);
            // In the second round this ray may still hit the box behind, so the comparison with
            // near decides, not the hit alone.
            Assert.Equal(i == 1, P.Raycast(new Vector3(10f * i, 0f, 0f), Vector3.UnitZ, out var front, 20f) && front.Collider == near);
            near.Enabled = false;
        }
    }

    [Fact]
    public void ACrowdOnlyAddedAndLeftStandingGetsItsTreeBuiltAtTheNextStep()
    {
        // Added one volume after another, as a restore adds units, the tree is several times looser than a
        // build over the same volumes; nothing moving must not keep it that way.
        for (int i = 0; i < 400; i++)
        {
            // Volume 42 gives the sphere the final ray meets: 42 % 20 * 1.5 = 3, 42 / 20 * 0.4 =
            // 0.8 by whole division, and 10 + 42 % 7 = 10.
            Volume(new Vector3(i % 20 * 1.5f, i / 20 * 0.4f, 10f + i % 7));
        }
        int builds = HitVolumeSet.TreeBuilds;
        PhysicsScene.Steps(1);
        Assert.Equal(0, HitVolumeSet.LastPlaced);
        // Joining has already placed the volumes, so the step places none and still builds the
        // tree, exactly once; the five steps after it must not build again.
        Assert.Equal(builds + 1, HitVolumeSet.TreeBuilds);
        PhysicsScene.Steps(5);
        Assert.Equal(builds + 1, HitVolumeSet.TreeBuilds);
        // The nearest along x = 3, y = 0.4 is the sphere at (3, 0.8, 10), met 0.3 m before its centre's depth.
        Assert.True(P.Raycast(new Vector3(3f, 0.4f, 0f), Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(9.7f, hit.Distance, 3);
    }

    [Fact]
    public void ADestroyedUnitsVolumesLeaveAtOnce()
    {
        var unit = new SceneObject("Unit");
        unit.AddComponent<Rigidbody>().IsKinematic = true;
        for (int i = 0; i < 11; i++)
        {
            Volume(new Vector3(0f, i * 0.5f, 10f), unit.Transform);
        }
        var other = Volume(new Vector3(0f, 0f, 20f));
        PhysicsScene.Steps(2);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var before, 30f));
        // The unit's volume at z = 10 hides the one at z = 20. Without this check, the later hit
        // on the other would not prove that anything had left.
        Assert.NotSame(other, before.Collider);

        EngineObject.DestroyImmediate(unit);

        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var after, 30f));
        Assert.Same(other, after.Collider);
        // The ray passes most of the unit's eleven volumes by, so the count is what shows that all
        // of them are gone.
        Assert.Equal(1, HitVolumeSet.Count);
    }
}
