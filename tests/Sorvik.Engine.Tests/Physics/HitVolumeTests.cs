/*
 * Checks that colliders marked as hit volumes answer rays and overlaps correctly while making no
 * contacts. The small tests compare them with simulated twins placed 100 m away, or with distances
 * worked out by hand. The crowd tests build many turned volumes under moving or packed units and
 * compare the world queries with a slower reference: each volume asked alone, the full box walk,
 * or single rays against a batch. Steps or SyncTransforms must come before the queries that rely
 * on new poses, and some tests also check through HitVolumeSet which form of the tree is being
 * walked. The random generators have fixed seeds, so an added or reordered draw changes the whole
 * scene after it.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

public sealed class HitVolumeTests
{
    public HitVolumeTests() => PhysicsScene.StartClean();

    /// <summary>The same shapes twice: as simulated kinematic colliders, then 100 m away as hit volumes.</summary>
    private static void Pair<T>(Vector3 position, Quaternion rotation, Action<T> shape) where T : Collider, new()
    {
        // The callback runs once for each twin, so it has to set the same values both times; a
        // random draw inside it would make the two shapes differ.
        shape(PhysicsScene.Shape<T>(position, rotation, kinematicBody: true, hitVolume: false));
        shape(PhysicsScene.Shape<T>(position + new Vector3(100f, 0f, 0f), rotation, kinematicBody: true, hitVolume: true));
    }

    [Fact]
    public void HitVolumesAnswerRaysLikeSimulatedColliders()
    {
        var random = new Random(7);
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f);
        Pair<BoxCollider>(new Vector3(0f, 1f, 0f), turn, b => b.Size = new Vector3(0.4f, 0.8f, 0.3f));
        Pair<SphereCollider>(new Vector3(3f, 1f, 0f), Quaternion.Identity, s => s.Radius = 0.35f);
        Pair<CapsuleCollider>(new Vector3(6f, 1f, 0f), turn, c =>
        {
            c.Radius = 0.2f;
            c.Height = 1.2f;
            c.Direction = 2;
        });
        P.SyncTransforms();

        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            // Picks one of the three shapes at x = 0, 3 or 6 and aims up to 0.6 m off its centre
            // on each axis, so some rays hit, some graze and some miss. The origin lies 4 m from
            // that point, well within the ray length of 10.
            var target = new Vector3(random.Next(3) * 3f, 1f, 0f) + new Vector3(Rand(random), Rand(random), Rand(random)) * 0.6f;
            var origin = target + Vector3.Normalize(new Vector3(Rand(random), Rand(random), Rand(random))) * 4f;
            var direction = Vector3.Normalize(target - origin);
            bool simulated = P.Raycast(origin, direction, out var a, 10f);
            bool volume = P.Raycast(origin + new Vector3(100f, 0f, 0f), direction, out var b, 10f);
            Assert.Equal(simulated, volume);
            if (!simulated)
            {
                continue;
            }
            hits++;
            // The twins are different objects, so they cannot be compared by reference. Each of
            // the three shapes has its own type, which makes the type enough to show that both
            // rays met the same shape.
            Assert.Equal(a.Collider!.GetType(), b.Collider!.GetType());
            Assert.Equal(a.Distance, b.Distance, 2);
            Assert.Equal(a.Point + new Vector3(100f, 0f, 0f), b.Point, new Vector3Comparer(0.01f));
            Assert.Equal(a.Normal, b.Normal, new Vector3Comparer(0.03f));
        }
        // Rays that miss in both places skip the detailed comparison, so this floor keeps the test
        // from passing with hardly any hits compared.
        Assert.True(hits > 60, $"only {hits} of 300 rays hit");
    }

    [Fact]
    public void AnUnrotatedBoxFindsTheHitVolumesThatTheSimulatedTwinsShowInsideAcrossAndOutsideIt()
    {
        // Shapes wholly inside the query box, across its faces and just beyond them, each twice as in Pair.
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f);
        var random = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(Rand(random) * 3f, 1f + Rand(random) * 1.5f, Rand(random) * 3f);
            switch (i % 3)
            {
                case 0:
                    Pair<BoxCollider>(at, turn, b => b.Size = new Vector3(0.4f, 0.6f, 0.3f));
                    break;
                case 1:
                    Pair<SphereCollider>(at, Quaternion.Identity, s => s.Radius = 0.3f);
                    break;
                default:
                    Pair<CapsuleCollider>(at, turn, c =>
                    {
                        c.Radius = 0.15f;
                        c.Height = 0.9f;
                    });
                    break;
            }
        }
        P.SyncTransforms();
        // With 40 shapes in each set, 64 slots cannot run out.
        var simulated = new Collider[64];
        var volumes = new Collider[64];
        int a = P.OverlapBoxNonAlloc(new Vector3(0f, 1f, 0f), new Vector3(1.6f, 0.8f, 1.2f), simulated);
        int b = P.OverlapBoxNonAlloc(new Vector3(100f, 1f, 0f), new Vector3(1.6f, 0.8f, 1.2f), volumes);
        // At least one of the 40 shapes must lie outside the query box and several must touch it;
        // otherwise the comparison would say nothing about which volumes are left out.
        Assert.InRange(a, 5, 39);
        // Twins are matched by position, shifted by the same 100 m. Both lists are sorted because
        // the two queries may return their finds in different orders.
        var expected = simulated.Take(a).Select(c => c.Transform.Position + new Vector3(100f, 0f, 0f)).OrderBy(v => v.X).ThenBy(v => v.Z).ToArray();
        var found = volumes.Take(b).Select(c => c.Transform.Position).OrderBy(v => v.X).ThenBy(v => v.Z).ToArray();
        Assert.Equal(expected, found, new Vector3Comparer(0.001f));
    }

    [Fact]
    public void AMovedHitVolumeIsFoundWhereItIsAfterTheStep()
    {
        var volume = PhysicsScene.Shape<SphereCollider>(new Vector3(0f, 0f, 10f), Quaternion.Identity, kinematicBody: true, hitVolume: true);
        PhysicsScene.Steps(1);
        volume.Transform.Position = new Vector3(5f, 0f, 10f);
        PhysicsScene.Steps(1);

        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(volume, hit.Collider);
        // The sphere's centre is 10 m along the ray and its radius is 0.5, so the hit comes at
        // 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);

        // Disabling must take effect at once: no step or sync runs before the next ray.
        volume.Enabled = false;
        Assert.False(P.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void ARayAtOneMovedVolumeMeetsItWhereTheWorldQueriesDoUntilTheNextSync()
    {
        var volume = PhysicsScene.Shape<CapsuleCollider>(new Vector3(0f, 0f, 10f), Quaternion.Identity, kinematicBody: false, hitVolume: true);
        volume.Radius = 0.05f;
        volume.Height = 0.42f;
        volume.Direction = 0;
        P.SyncTransforms();
        // Moved after the sync, so the queries still know the old pose. The ray meets the capsule
        // side-on, at 10 - 0.05 = 9.95, and the volume asked alone has to agree with the world
        // query rather than with its new transform. Only after the next sync does it answer 9.8 -
        // 0.05 = 9.75.
        volume.Transform.Position = new Vector3(0f, 0f, 9.8f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(P.Raycast(ray, out var world, 20f));
        Assert.True(volume.Raycast(ray, out var alone, 20f));
        Assert.Equal(9.95f, world.Distance, 4);
        Assert.Equal(world.Distance, alone.Distance, 5);

        P.SyncTransforms();
        Assert.True(volume.Raycast(ray, out alone, 20f));
        Assert.Equal(9.75f, alone.Distance, 4);
    }

    [Fact]
    public void HitVolumesMakeNoContacts()
    {
        // As a solid box, with its top at y = 0.5, this would stop the falling one; ending below y
        // = -1 shows that it fell through.
        var volume = PhysicsScene.StaticBox(new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), "Volume");
        volume.HitVolume = true;
        var box = PhysicsScene.DynamicBox(new Vector3(0f, 2f, 0f));
        PhysicsScene.Steps(30);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void RaysAndOverlapsThroughAMovingCrowdAnswerLikeEveryVolumeAskedAlone()
    {
        var random = new Random(31);
        var roots = new List<SceneObject>();
        // Holds the volumes that are alive, as the reference for every query below. It has to
        // follow each arrival and death, or the reference would differ from the scene.
        var volumes = new List<Collider>();
        void Unit()
        {
            var root = new SceneObject("Unit");
            root.Transform.Position = new Vector3(Rand(random) * 8f, 0f, Rand(random) * 8f);
            roots.Add(root);
            for (int b = 0; b < 5; b++)
            {
                var c = MixedBone(root.Transform, random, b, new Vector3(Rand(random) * 0.4f, 0.3f + b * 0.35f, Rand(random) * 0.2f));
                switch (c)
                {
                    case SphereCollider sphere:
                        sphere.Radius = 0.1f + 0.1f * (float)random.NextDouble();
                        break;
                    case BoxCollider box:
                        box.Size = new Vector3(0.2f, 0.3f, 0.15f) * (1f + (float)random.NextDouble());
                        break;
                    case CapsuleCollider capsule:
                        capsule.Radius = 0.06f;
                        capsule.Height = 0.4f;
                        break;
                }
                c.HitVolume = true;
                volumes.Add(c);
            }
        }
        for (int u = 0; u < 80; u++)
        {
            Unit();
        }
        PhysicsScene.Steps(2);
        // 80 units of five volumes make 400, and every death is matched by an arrival, so 512
        // slots hold even a query that finds them all.
        var hits = new RaycastHit[512];
        var found = new Collider[512];
        int rayHits = 0, overlapsFound = 0;
        for (int round = 0; round < 4; round++)
        {
            // A third of the crowd walks and turns; a few units die and a few arrive.
            for (int u = round % 3; u < roots.Count; u += 3)
            {
                roots[u].Transform.SetPositionAndRotation(roots[u].Transform.Position + new Vector3(Rand(random), 0f, Rand(random)) * 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand(random) * 3f));
            }
            for (int k = 0; k < 3; k++)
            {
                int dead = random.Next(roots.Count);
                // The volumes are dropped while the unit still exists, because the condition reads
                // their transforms. The index is removed from roots last, since both lines before
                // it still look the unit up there.
                volumes.RemoveAll(c => ReferenceEquals(c.Transform.Root, roots[dead].Transform));
                EngineObject.DestroyImmediate(roots[dead]);
                roots.RemoveAt(dead);
                Unit();
            }
            // Read after the deaths and arrivals but before the step, so a changed count
            // afterwards means that the step rebuilt the tree.
            int builds = HitVolumeSet.TreeBuilds;
            PhysicsScene.Steps(1);

            for (int q = 0; q < 150; q++)
            {
                if (q == 0)
                {
                    // The deaths and arrivals were laid into the wide nodes in place; only a rebuild of the
                    // tree sends the walks through the binary nodes until it has held for a few frames.
                    Assert.Equal(HitVolumeSet.TreeBuilds == builds, HitVolumeSet.WalksWide);
                }
                if (q == 75)
                {
                    // Nothing moves in these extra steps. They only let a rebuilt tree hold long
                    // enough for the wide walk to return, so after a rebuild the first 75 queries
                    // use the binary nodes and the rest the wide ones, over the same crowd.
                    PhysicsScene.Steps(3);
                    Assert.True(HitVolumeSet.WalksWide);
                }
                var origin = new Vector3(Rand(random) * 10f, 0.2f + (float)random.NextDouble() * 1.8f, Rand(random) * 10f);
                // Half the rays aim at a unit, as sight and fire lines do.
                var direction = q % 2 == 0
                    ? Vector3.Normalize(roots[random.Next(roots.Count)].Transform.Position + new Vector3(0f, 1f, 0f) - origin)
                    : Vector3.Normalize(new Vector3(Rand(random), Rand(random) * 0.3f, Rand(random)));
                var ray = new Ray(origin, direction);
                // The reference answer: every living volume is asked by itself, which gives both
                // the set of hits and the nearest distance without using the world query.
                float nearest = float.PositiveInfinity;
                var alone = new HashSet<Collider>();
                foreach (var c in volumes)
                {
                    if (c.Raycast(ray, out var h, 30f))
                    {
                        alone.Add(c);
                        nearest = MathF.Min(nearest, h.Distance);
                    }
                }
                Assert.Equal(alone.Count > 0, P.Raycast(origin, direction, out var hit, 30f));
                if (alone.Count > 0)
                {
                    // The volume asked alone is placed from its pose rather than its world matrix: a grazing
                    // line may differ by a millimetre or so.
                    Assert.InRange(hit.Distance, nearest - 0.01f, nearest + 0.01f);
                    rayHits++;
                }
                int n = P.RaycastNonAlloc(ray, hits, 30f);
                var all = hits.Take(n).Select(h => h.Collider!).ToHashSet();
                // The set has dropped repeats, so equal counts mean that no volume was reported
                // twice.
                Assert.Equal(n, all.Count);
                // The same volumes, but for lines that only graze one (see above).
                Assert.All(all.Except(alone).Concat(alone.Except(all)), c => Assert.True(Gap(c, ray) < 0.005f));

                float radius = 0.2f + (float)random.NextDouble();
                // Two reference sets bracket the answer. Volumes closer than the radius less 1 mm
                // must be found, and volumes further than the radius plus 1 mm must not be; those
                // in between may go either way.
                var touched = volumes.Where(c => Vector3.Distance(c.ClosestPoint(origin), origin) <= radius - 1e-3f).ToHashSet();
                var near = volumes.Where(c => Vector3.Distance(c.ClosestPoint(origin), origin) <= radius + 1e-3f).ToHashSet();
                var got = found.Take(P.OverlapSphereNonAlloc(origin, radius, found)).ToHashSet();
                // Exactly the volumes within the radius, give or take a millimetre at the rim.
                Assert.Subset(got, touched);
                // xUnit takes the larger set first in Subset and the smaller first in Superset, so
                // the two lines together demand that touched lies within got and got within near.
                Assert.Superset(got, near);
                overlapsFound += got.Count;
            }
        }
        Assert.True(rayHits > 200 && overlapsFound > 500, $"{rayHits} rays hit, {overlapsFound} volumes overlapped");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(64)]
    public void SphereOverlapsHandBackWhatTheWholeBoxWalkWouldInItsOrderEvenWhenTheRoomRunsOut(int room)
    {
        // A packed crowd, so a sphere's box holds many volumes its ball does not reach, in its corners.
        var random = new Random(47);
        PackedCrowd(random);
        PhysicsScene.Steps(4);
        Assert.True(HitVolumeSet.WalksWide);
        // Both buffers have the same small room, so with a room of 1 or 4 the two walks must also
        // agree on which volumes come first, not only on which ones overlap.
        var got = new Collider[room];
        var expected = new Collider[room];
        int tested = 0, testedNear = 0, found = 0;
        for (int q = 0; q < 400; q++)
        {
            // The centres cover the ground of the packed crowd, which reaches x = 17.1 and z =
            // 12.6, and the radii run from 0.05 to 1.55.
            var centre = new Vector3((float)random.NextDouble() * 18f, (float)random.NextDouble() * 2f, (float)random.NextDouble() * 13.5f);
            float radius = 0.05f + (float)random.NextDouble() * 1.5f;
            int n = P.OverlapSphereNonAlloc(centre, radius, got);
            // The walk over the whole box, every volume in it given the exact test, in the tree's order.
            var sink = new ColliderSink(expected);
            var all = new CountedSphere { Centre = centre, Radius = radius, Tested = new int[1] };
            HitVolumeSet.Overlap(centre - new Vector3(radius), centre + new Vector3(radius), P.AllLayers, true, ref all, ref sink);
            // Compared as sequences, so the order counts as well as the contents.
            Assert.Equal(expected.AsSpan(0, sink.Count).ToArray(), got.AsSpan(0, n).ToArray());
            // The two counting walks get 4,096 slots, more than the 1,800 volumes in the scene, so
            // a full buffer cannot cut them short and their counts can be compared whatever the
            // room. What they collect is not looked at.
            var unused = new ColliderSink(new Collider[4096]);
            var near = new CountedSphere { Centre = centre, Radius = radius, Tested = new int[1] };
            HitVolumeSet.OverlapNear(centre - new Vector3(radius), centre + new Vector3(radius), centre, Queries.SphereReach(radius), P.AllLayers, true, ref near, ref unused);
            var whole = new ColliderSink(new Collider[4096]);
            var every = new CountedSphere { Centre = centre, Radius = radius, Tested = new int[1] };
            HitVolumeSet.Overlap(centre - new Vector3(radius), centre + new Vector3(radius), P.AllLayers, true, ref every, ref whole);
            tested += every.Tested[0];
            testedNear += near.Tested[0];
            found += n;
        }
        // The walk near the ball leaves out volumes in the box's corners, and finds no fewer.
        Assert.True(found > 200 && testedNear < tested * 0.9, $"{found} found, {testedNear} of {tested} volumes tested");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RayBatchesThroughACrowdAnswerEveryRayToTheBitAsItWouldAlone(bool multiThreaded)
    {
        P.MultiThreaded = multiThreaded;
        var random = new Random(53);
        var volumes = PackedCrowd(random);
        // Some volumes on another layer and some triggers, so rays walked side by side ask different things.
        for (int i = 0; i < volumes.Count; i += 7)
        {
            // Every bone is an object of its own, so the layer changes for this volume alone and
            // not for the rest of its unit.
            volumes[i].SceneObject.Layer = 3;
        }
        for (int i = 3; i < volumes.Count; i += 11)
        {
            volumes[i].IsTrigger = true;
        }
        PhysicsScene.Steps(4);
        Assert.True(HitVolumeSet.WalksWide);
        // An odd number of rays, so they cannot all be walked two by two.
        var commands = new RaycastCommand[701];
        for (int i = 0; i < commands.Length; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * 18f, 0.1f + (float)random.NextDouble() * 2f, (float)random.NextDouble() * 13.5f);
            var target = volumes[random.Next(volumes.Count)].Transform.Position;
            // The arms mix kinds of rays within one batch. Ray 6, for example, has remainder 1 and
            // divides by 3, so its direction is zero, while ray 1 falls through to the last arm
            // and aims at a volume. The arm for remainder 2 also moves origin back by 40 m as it
            // computes the direction, and the command below uses that moved origin.
            var direction = (i % 5) switch
            {
                0 => new Vector3(Rand(random), Rand(random), Rand(random)),
                // Rays that can have no answer, between rays that pair up.
                1 when i % 3 == 0 => Vector3.Zero,
                // From well outside the crowd, some past it altogether.
                2 => target + new Vector3(0f, 30f * (float)random.NextDouble(), 0f) - (origin += new Vector3(0f, 0f, -40f)),
                _ => target - origin,
            };
            // Mask, trigger rule and length change with different periods, so neighbouring rays
            // seldom ask for the same thing. Every fourth ray leaves out layer 3, every third
            // accepts triggers, and every ninth is only 0.5 long.
            int mask = i % 4 == 0 ? ~(1 << 3) : P.AllLayers;
            var triggers = i % 3 == 0 ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            commands[i] = new RaycastCommand(origin, direction, i % 9 == 0 ? 0.5f : 60f, mask, triggers);
        }
        var results = new RaycastHit[commands.Length];
        int hits = P.RaycastBatch(commands, results, commands.Length);

        int alone = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            alone += P.Raycast(new Ray(c.Origin, c.Direction), out var hit, c.Distance, c.LayerMask, c.QueryTriggerInteraction) ? 1 : 0;
            Assert.Same(hit.Collider, results[i].Collider);
            // Exact equality with no tolerance, for misses too: a ray without a hit must leave the
            // same values in the batch's results as the single query hands back.
            Assert.Equal((hit.Point, hit.Normal, hit.Distance, hit.TriangleIndex), (results[i].Point, results[i].Normal, results[i].Distance, results[i].TriangleIndex));
        }
        Assert.Equal(alone, hits);
        Assert.True(hits > 300, $"{hits} of {commands.Length} rays hit");
    }

    /// <summary>300 units of six mixed volumes in a 20 × 15 grid 0.9 m apart, each turned; returns the volumes.</summary>
    private static List<Collider> PackedCrowd(Random random)
    {
        var volumes = new List<Collider>();
        for (int u = 0; u < 300; u++)
        {
            var root = new SceneObject("Unit");
            // The remainder gives the column and the whole-number division the row: unit 47 stands
            // in column 7 of row 2, at x = 6.3 and z = 1.8.
            root.Transform.SetPositionAndRotation(new Vector3(u % 20 * 0.9f, 0f, u / 20 * 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rand(random) * 3f));
            for (int b = 0; b < 6; b++)
            {
                // The shapes keep their default sizes here, unlike in the moving crowd, where each
                // one is resized after it is made.
                var c = MixedBone(root.Transform, random, b, new Vector3(Rand(random) * 0.3f, 0.2f + b * 0.3f, Rand(random) * 0.2f));
                c.HitVolume = true;
                volumes.Add(c);
            }
        }
        return volumes;
    }

    /// <summary>A randomly turned bone under <paramref name="root"/> with a sphere, box or capsule by <paramref name="b"/>.</summary>
    private static Collider MixedBone(Transform root, Random random, int b, Vector3 position)
    {
        // The caller draws the position before this method draws the two angles, and all come from
        // the same generator, so the order of the calls is part of the scene. The shape is left as
        // a simulated collider; callers set HitVolume themselves.
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(root, false);
        bone.Transform.LocalPosition = position;
        bone.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(Rand(random), Rand(random), 0f);
        // With six bones in a unit, 0 and 3 become spheres, 1 and 4 boxes, 2 and 5 capsules.
        return (b % 3) switch
        {
            0 => bone.AddComponent<SphereCollider>(),
            1 => bone.AddComponent<BoxCollider>(),
            _ => bone.AddComponent<CapsuleCollider>(),
        };
    }

    /// <summary>A sphere's exact test against placed volumes, counting the volumes it was given.</summary>
    private struct CountedSphere : IPrimitiveTest
    {
        public Vector3 Centre;
        public float Radius;
        /// <summary>Shared with the caller: the walk holds its own copy of the test.</summary>
        public int[] Tested;

        public bool Test(in WorldPrimitive primitive)
        {
            // The array has to be supplied by whoever creates the struct. A plain integer field
            // would be counted up in the walk's copy and lost to the caller.
            Tested[0]++;
            // A capsule whose two ends coincide is a sphere.
            return primitive.OverlapsCapsule(Centre, Centre, Radius);
        }
    }

    /// <summary>How far a line passes from a convex collider (alternating closest points).</summary>
    private static float Gap(Collider c, Ray ray)
    {
        // Starts at the point of the ray nearest to the collider's position. The dot product is a
        // length along the ray only because the direction has unit length, and the lower bound of
        // zero keeps the point from sliding behind the origin.
        var point = ray.Origin + ray.Direction * MathF.Max(0f, Vector3.Dot(c.Transform.Position - ray.Origin, ray.Direction));
        // Each round goes to the closest point on the shape and back to the closest point on the
        // ray. Between two convex sets the distance cannot grow from one round to the next, so it
        // closes in on the true gap, which is zero where the ray meets the shape.
        for (int i = 0; i < 30; i++)
        {
            var onShape = c.ClosestPoint(point);
            point = ray.Origin + ray.Direction * MathF.Max(0f, Vector3.Dot(onShape - ray.Origin, ray.Direction));
        }
        return Vector3.Distance(c.ClosestPoint(point), point);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto -1 to 1, so 0.25 becomes -0.5; callers scale the result to the
    /// spread they want.
    /// </summary>
    private static float Rand(Random r) => (float)(r.NextDouble() * 2.0 - 1.0);
}
