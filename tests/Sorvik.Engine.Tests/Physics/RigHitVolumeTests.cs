/*
 * Tests hit volume placement by running pairs of identical bodies side by side. MakeBody builds
 * both twins from one seed, and RigPose.TryBind binds the bones of only one of them. Each round
 * draws one random change, applies it to all bodies, runs a physics step, and lets
 * AssertPlacedAlike compare the primitives that HitVolumeSet holds for each pair. The comparison
 * means something only while twins get the same writes in the same order, so random draws must
 * stay outside the loop over bodies.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// Hit volumes on the bones of rigs bound to pose arrays are placed exactly where the same volumes on twin bodies
/// that are not bound are placed (from the transforms), volume by volume and bit for bit, through bone writes,
/// moves of the body above the rig, scaled bones, a bone re-parented away and a limb destroyed; on one thread and,
/// with enough moved volumes, fanned out over the workers.
/// </summary>
public sealed class RigHitVolumeTests
{
    public RigHitVolumeTests() => PhysicsScene.StartClean();

    /// <summary>
    /// Bones and Parents run in parallel: Parents[i] is the index of the parent of Bones[i], or -1
    /// for the root. Volumes[i] sits on Bones[i], with one more at the end for the weapon.
    /// </summary>
    private sealed class Body
    {
        public required Transform Anchor;
        public readonly List<Transform> Bones = new();
        public readonly List<int> Parents = new();
        public readonly List<Collider> Volumes = new();
    }

    // An anchor under a moving unit root, a rig of a root, hips, a spine of three, two arms of three with a
    // finger and two legs of three; a capsule, a box or a sphere on every bone, and a volume on a weapon (not a
    // bone) in the right hand.
    private static Body MakeBody(int seed, Vector3 at)
    {
        // Twins match because the same seed gives the same draws in the same order, for bone poses
        // and capsule radii alike.
        var rng = new Random(seed);
        var unit = new SceneObject("Unit").Transform;
        unit.LocalPosition = at;
        var anchor = new SceneObject("Anchor").Transform;
        anchor.SetParent(unit, worldPositionStays: false);
        var body = new Body { Anchor = anchor };
        void AddVolume(Transform t, int kind)
        {
            Collider c;
            switch (kind % 3)
            {
                case 0:
                    var capsule = t.SceneObject.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.05f + 0.05f * rng.NextSingle();
                    capsule.Height = 0.3f;
                    capsule.Center = new Vector3(0f, 0.1f, 0f);
                    c = capsule;
                    break;
                case 1:
                    var box = t.SceneObject.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.1f, 0.2f, 0.15f);
                    c = box;
                    break;
                default:
                    var sphere = t.SceneObject.AddComponent<SphereCollider>();
                    sphere.Radius = 0.08f;
                    sphere.Center = new Vector3(0.02f, 0f, 0f);
                    c = sphere;
                    break;
            }
            // Marks each shape as a hit volume whatever its kind. Their order in the list is what
            // later pairs a volume with its twin.
            c.HitVolume = true;
            body.Volumes.Add(c);
        }
        // Returns the new bone's index for use as a later parent, so a parent always stands before
        // its children in the lists.
        int Bone(string name, int parent)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent < 0 ? anchor : body.Bones[parent], worldPositionStays: false);
            t.LocalPosition = new Vector3(rng.NextSingle() - 0.5f, 0.2f + rng.NextSingle() * 0.3f, rng.NextSingle() * 0.1f);
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle() * 0.4f, rng.NextSingle() * 0.2f);
            body.Bones.Add(t);
            body.Parents.Add(parent);
            // The bone is already in the list, so the count starts at 1: the root gets a box, the
            // hips a sphere, the first spine bone a capsule, and so on in turn.
            AddVolume(t, body.Bones.Count);
            return body.Bones.Count - 1;
        }
        int root = Bone("Root", -1);
        int hips = Bone("Hips", root);
        int spine = hips;
        for (int i = 0; i < 3; i++)
        {
            // Each bone becomes the parent of the next, and after the loop spine holds the top of
            // the chain, where both arms start.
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
            Bone($"Finger{side}", arm);
            // The second side overwrites the first, so the weapon ends up in the right hand.
            hand = arm;
            int leg = hips;
            for (int i = 0; i < 3; i++)
            {
                leg = Bone($"Leg{side}{i}", leg);
            }
        }
        var weapon = new SceneObject("Weapon").Transform;
        // The weapon hangs from a bone but is not added to Bones, so binding is never told of it;
        // its volume still has to follow the hand.
        weapon.SetParent(body.Bones[hand], worldPositionStays: false);
        weapon.LocalPosition = new Vector3(0f, 0.05f, 0.2f);
        AddVolume(weapon, 1);
        return body;
    }

    private static void AssertPlacedAlike(Body plain, Body bound)
    {
        for (int v = 0; v < plain.Volumes.Count; v++)
        {
            // Destroyed colliders stay in the lists to keep the indices aligned. Twins must be
            // gone together, and only living pairs are compared.
            if (!EngineObject.Exists(plain.Volumes[v]) || !EngineObject.Exists(bound.Volumes[v]))
            {
                Assert.Equal(EngineObject.Exists(plain.Volumes[v]), EngineObject.Exists(bound.Volumes[v]));
                continue;
            }
            var a = HitVolumeSet.PrimitiveOf(plain.Volumes[v]);
            var b = HitVolumeSet.PrimitiveOf(bound.Volumes[v]);
            // Comparing raw bytes allows no tolerance: even 0 against -0 fails, which comparing
            // the floats would let through.
            Assert.True(MemoryMarshal.AsBytes(new ReadOnlySpan<WorldPrimitive>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<WorldPrimitive>(in b))),
                $"volume {v} on '{plain.Volumes[v].SceneObject.Name}' is placed at {b.Center} where its twin is at {a.Center}");
        }
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 70)]
    public void VolumesOnBoundRigsArePlacedWhereTheirTwinsFromTheTransformsAre(bool multiThreaded, int pairs)
    {
        // A body carries 19 bones and 20 volumes, so 70 pairs give the workers 2800 volumes,
        // against 120 in the single-threaded case.
        P.MultiThreaded = multiThreaded;
        var plains = new List<Body>();
        var bounds = new List<Body>();
        for (int k = 0; k < pairs; k++)
        {
            var at = new Vector3(k * 3f, 0f, 0f);
            plains.Add(MakeBody(k, at));
            var bound = MakeBody(k, at);
            // The reason handed back by a failed binding becomes the assertion's message.
            Assert.True(RigPose.TryBind(bound.Bones, bound.Parents.ToArray(), out _, out var reason), reason);
            bounds.Add(bound);
        }
        // One step before any change lets the volumes be placed from their starting poses.
        PhysicsScene.Steps(1);
        var rng = new Random(pairs);
        for (int step = 0; step < 30; step++)
        {
            // The turn, offset, bone and kind of change are drawn once a round and shared by all
            // bodies; drawing them per body would drive the twins apart.
            var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0.3f, 0.2f)), rng.NextSingle() * 2f);
            var v = new Vector3(rng.NextSingle() * 0.2f, 0.3f + rng.NextSingle() * 0.1f, 0f);
            int bone = rng.Next(plains[0].Bones.Count);
            // Values 3 to 5 all fall to the default case, so about half the rounds write a whole
            // pose.
            int what = rng.Next(6);
            for (int k = 0; k < pairs; k++)
            {
                foreach (var body in new[] { plains[k], bounds[k] })
                {
                    switch (what)
                    {
                        case 0:
                            // Moves the unit above the anchor, which is no bone: the rig's local
                            // poses stay as they are, yet all volumes still attached under it must
                            // move.
                            body.Anchor.Parent!.SetPositionAndRotation(new Vector3(k * 3f, 0f, step * 0.1f), q);
                            break;
                        case 1:
                            // Stretches x alone, and more in later rounds: 1.5 at step 5, 2 at
                            // step 10.
                            body.Bones[bone].LocalScale = new Vector3(1f + 0.1f * step, 1f, 1f);
                            break;
                        case 2:
                            body.Bones[bone].SetPositionAndRotation(body.Bones[bone].Position + Vector3.UnitY * 0.01f, q);
                            break;
                        default:
                            // A whole pose, as an animator writes it.
                            foreach (var t in body.Bones)
                            {
                                // Destroyed bones remain in the list and must be skipped. The root
                                // bone is left out too, so a pose never writes it.
                                if (EngineObject.Exists(t) && !ReferenceEquals(t, body.Bones[0]))
                                {
                                    t.SetLocalPositionAndRotation(t.LocalPosition * 0.99f + v * 0.01f, Quaternion.Slerp(t.LocalRotation, q, 0.1f));
                                }
                            }
                            break;
                    }
                    // This comes after the round's own change, so the rounds that follow also
                    // write to rigs with a limb missing and an arm that no longer hangs from its
                    // spine.
                    if (step == 10)
                    {
                        // A severed arm goes its own way, a leg is destroyed.
                        body.Bones.Find(t => t.Name == "ArmL1")!.SetParent(null, worldPositionStays: true);
                        EngineObject.DestroyImmediate(body.Bones.Find(t => t.Name == "LegR1")!.SceneObject);
                    }
                }
            }
            PhysicsScene.Steps(1);
            for (int k = 0; k < pairs; k++)
            {
                // Checking after each step makes a mismatch show in the round that caused it.
                AssertPlacedAlike(plains[k], bounds[k]);
            }
        }
        // Twins that merely agree are not enough: HitVolumeSet must also report volumes placed at
        // the end.
        Assert.True(HitVolumeSet.LastPlaced > 0);
    }
}
