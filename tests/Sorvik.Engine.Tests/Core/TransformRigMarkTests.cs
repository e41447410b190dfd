using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

/// <summary>
/// A moved rig root marks its whole body while touching only the bones somebody is told about; the others take
/// the mark when next read or written. Whatever writes the bones afterwards (an animator's pose, a pose job, an
/// aim's local rotation, a ragdoll's world pose), and whatever happens to the hierarchy (a bone detached, a
/// weapon attached, a limb or the whole rig destroyed), the poses read back are the ones composed from the local
/// values, every moved bone is stamped in the window, and the consumers are told what a walk of every bone tells.
/// </summary>
public sealed class TransformRigMarkTests : IDisposable
{
    private readonly WorkerPool pool = new(4);

    public TransformRigMarkTests() => Frames.StartClean();

    public void Dispose() => pool.Dispose();

    private sealed class Listener : ITransformMoveListener
    {
        public int Count;

        public void TransformMoved() => Count++;
    }

    private sealed class Rig
    {
        public required Transform Root;
        public readonly List<Transform> Bones = new();
        public readonly List<Transform> Watched = new();
        public readonly Dictionary<Transform, Listener> Listeners = new();
    }

    private static Transform Make(string name, Transform? parent)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    // A unit-sized rig: a root, hips, a spine of four, two arms of four with a few fingers and two legs of four
    // (48 transforms), every third bone watched (a hit volume) and a few with listeners (renderers).
    private static Rig MakeRig(string name)
    {
        var root = Make(name, null);
        var rig = new Rig { Root = root };
        var rng = new Random(name.GetHashCode(StringComparison.Ordinal) & 0xffff);
        Transform Bone(string bone, Transform parent)
        {
            var t = Make(bone, parent);
            t.LocalPosition = new Vector3(rng.NextSingle() - 0.5f, 0.3f + rng.NextSingle(), rng.NextSingle() * 0.2f);
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle() * 0.3f, rng.NextSingle() * 0.2f);
            rig.Bones.Add(t);
            return t;
        }
        var hips = Bone("Hips", root);
        var spine = hips;
        for (int i = 0; i < 4; i++)
        {
            spine = Bone($"Spine{i}", spine);
        }
        foreach (var side in new[] { "L", "R" })
        {
            var arm = spine;
            for (int i = 0; i < 4; i++)
            {
                arm = Bone($"Arm{side}{i}", arm);
            }
            for (int f = 0; f < 5; f++)
            {
                var finger = Bone($"Finger{side}{f}", arm);
                Bone($"Tip{side}{f}", finger);
            }
            var leg = hips;
            for (int i = 0; i < 4; i++)
            {
                leg = Bone($"Leg{side}{i}", leg);
            }
        }
        Bone("Head", spine);
        for (int i = 0; i < rig.Bones.Count; i++)
        {
            if (i % 3 == 1)
            {
                rig.Bones[i].Watch(true);
                rig.Watched.Add(rig.Bones[i]);
            }
            if (i % 11 == 4)
            {
                var l = new Listener();
                rig.Bones[i].MoveListener = l;
                rig.Listeners[rig.Bones[i]] = l;
            }
        }
        // Watched in hierarchy order: the order a walk of the body queues them in.
        var order = Subtree(root).ToList();
        rig.Watched.Sort((a, b) => order.IndexOf(a).CompareTo(order.IndexOf(b)));
        root.PrepareWalkOrder();
        return rig;
    }

    // The world matrix composed from the local values up the parents, as the transform's cache must hold it.
    private static Matrix4x4 Composed(Transform t)
    {
        var local = Transform.LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return t.Parent is { } parent ? local * Composed(parent) : local;
    }

    private static void AssertPosesComposed(IEnumerable<Transform> transforms)
    {
        foreach (var t in transforms)
        {
            Assert.True(Composed(t) == t.LocalToWorldMatrix, $"{t.Name}: cached world pose differs from the composed one");
        }
    }

    // The transforms at and below t, parents first, children in order.
    private static IEnumerable<Transform> Subtree(Transform t)
    {
        yield return t;
        foreach (var child in t.Children)
        {
            foreach (var x in Subtree(child))
            {
                yield return x;
            }
        }
    }

    private static void MoveRoot(Rig rig, int frame)
    {
        rig.Root.Position = new Vector3(0.5f * frame, 0f, frame);
        rig.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * frame);
    }

    private sealed class PoseJob : TransformWriteJob
    {
        public int Frame;

        protected override void Execute(int index, TransformWriter transform)
        {
            transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.01f * (index + Frame));
            transform.LocalPosition += new Vector3(0f, 0.001f, 0f);
        }
    }

    public static TheoryData<string> Writers => new() { "none", "animator", "pose job", "aim", "ragdoll" };

    private void WriteBones(string writer, Rig rig, TransformAccessList list, PoseJob job, int frame)
    {
        switch (writer)
        {
            case "animator":
                for (int i = 0; i < rig.Bones.Count; i++)
                {
                    var b = rig.Bones[i];
                    b.SetLocalPositionAndRotation(b.LocalPosition * 0.999f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * (i + frame)));
                }
                break;
            case "pose job":
                job.Frame = frame;
                job.Run(list, pool, "test poses");
                break;
            case "aim":
                foreach (var b in rig.Bones.Where(b => b.Name.StartsWith("Spine", StringComparison.Ordinal) || b.Name == "Head"))
                {
                    b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * frame) * b.LocalRotation;
                }
                break;
            case "ragdoll":
                // World poses written parents first, as a ragdoll's bodies hand theirs back to the bones.
                foreach (var b in rig.Bones.Where((_, i) => i % 4 == 0))
                {
                    b.SetPositionAndRotation(b.Position + new Vector3(0f, 0.01f * frame, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.03f * frame));
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void PosesStampsAndConsumersAfterARootMoveAndEachWriter(string writer)
    {
        var rig = MakeRig("Unit");
        var list = new TransformAccessList(rig.Bones.Count);
        foreach (var b in rig.Bones)
        {
            list.Append(b);
        }
        var job = new PoseJob();
        var writes = new TransformRootWrites();
        for (int frame = 1; frame <= 4; frame++)
        {
            // Some frames read a few poses first (clean caches), some read nothing; every other frame the root is
            // moved on a worker, as the agents' pose pass does.
            if (frame % 2 == 0)
            {
                _ = rig.Bones[7].LocalToWorldMatrix;
                _ = rig.Bones[30].Position;
            }
            Transform.TakeWatchedChanges();
            long since = Transform.BeginChangeWindow();
            foreach (var l in rig.Listeners.Values)
            {
                l.Count = 0;
            }
            if (frame % 2 == 0)
            {
                writes.Run(pool, 1, _ => MoveRoot(rig, frame), "test root");
            }
            else
            {
                MoveRoot(rig, frame);
            }
            WriteBones(writer, rig, list, job, frame);

            Assert.Equal(rig.Watched.Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
            Assert.All(rig.Listeners.Values, l => Assert.True(l.Count >= 1));
            Assert.All(rig.Bones, b => Assert.True(b.ChangeStamp >= since, $"{b.Name} not stamped"));
            AssertPosesComposed(rig.Bones);
        }
    }

    [Fact]
    public void AMovedRootTellsEachListenerOnceAndSparesWhatItsBoneWriteAlreadyTold()
    {
        var rig = MakeRig("Unit");
        var arm = rig.Bones.First(b => b.Name == "ArmL0");
        _ = rig.Bones[^1].Position;
        Transform.TakeWatchedChanges();
        Transform.BeginChangeWindow();
        foreach (var l in rig.Listeners.Values)
        {
            l.Count = 0;
        }

        // An arm posed first marks its own subtree; the root's move after it in the window tells the rest.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var armWatched = Transform.WatchedChanges.Select(t => t.Name).ToList();
        MoveRoot(rig, 3);

        var armSubtree = Subtree(arm).ToHashSet();
        Assert.Equal(rig.Watched.Where(armSubtree.Contains).Select(t => t.Name), armWatched);
        var expected = rig.Watched.Where(armSubtree.Contains).Concat(rig.Watched.Where(t => !armSubtree.Contains(t)));
        Assert.Equal(expected.Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
        Assert.All(rig.Listeners.Values, l => Assert.Equal(1, l.Count));
        AssertPosesComposed(rig.Bones);
    }

    [Fact]
    public void ABoneWrittenUnderAStillRootMarksItsSubtreeAlone()
    {
        var rig = MakeRig("Unit");
        AssertPosesComposed(rig.Bones);
        var spine = rig.Bones.First(b => b.Name == "Spine2");
        var below = Subtree(spine).ToHashSet();
        for (int frame = 1; frame <= 3; frame++)
        {
            Transform.TakeWatchedChanges();
            long since = Transform.BeginChangeWindow();
            foreach (var l in rig.Listeners.Values)
            {
                l.Count = 0;
            }

            // An aim turning the spine, then its chest read and written again in the same window: the chest, read
            // clean, is told again; what lies below it, still marked, is not.
            var chest = rig.Bones.First(b => b.Name == "Spine3");
            spine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * frame);
            _ = chest.Position;
            chest.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f * frame);

            Assert.All(rig.Bones, b => Assert.Equal(below.Contains(b), b.ChangeStamp >= since));
            Assert.True(rig.Root.ChangeStamp < since);
            Assert.Equal(rig.Watched.Where(below.Contains).Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
            Assert.All(rig.Listeners, p => Assert.Equal(p.Key == chest ? 2 : below.Contains(p.Key) ? 1 : 0, p.Value.Count));
            AssertPosesComposed(rig.Bones);
        }
    }

    [Fact]
    public void RenderersSharingOneListenerAreAllMarkedAndTheirListenerToldOfEachMove()
    {
        var rig = MakeRig("Unit");
        var group = new Listener();
        var meshes = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var mesh = Make($"Mesh{i}", rig.Root);
            mesh.MoveListener = group;
            meshes.Add(mesh);
        }
        // A helmet on the head hears the same group and is watched too.
        var helmet = Make("Helmet", rig.Bones.First(b => b.Name == "Head"));
        helmet.MoveListener = group;
        helmet.Watch(true);
        AssertPosesComposed(Subtree(rig.Root));
        for (int frame = 1; frame <= 3; frame++)
        {
            Transform.TakeWatchedChanges();
            long since = Transform.BeginChangeWindow();
            group.Count = 0;
            MoveRoot(rig, frame);
            Assert.True(group.Count >= 1);
            Assert.Contains(helmet, Transform.WatchedChanges);
            Assert.All(Subtree(rig.Root), t => Assert.True(t.ChangeStamp >= since, $"{t.Name} not stamped"));

            // Moved again in the window with nothing read since, nothing is new to the group; once a renderer
            // was read clean, it is.
            group.Count = 0;
            MoveRoot(rig, frame + 10);
            Assert.Equal(0, group.Count);
            _ = meshes[frame].Position;
            MoveRoot(rig, frame + 20);
            Assert.True(group.Count >= 1);
            AssertPosesComposed(Subtree(rig.Root));
        }
    }

    [Fact]
    public void AWatchOrListenerTakenUpOrDroppedAfterTheOrderWasMadeCounts()
    {
        var rig = MakeRig("Unit");
        MoveRoot(rig, 1);
        var head = rig.Bones.First(b => b.Name == "Head");
        var dropped = rig.Watched[2];
        var late = new Listener();
        head.Watch(true);
        head.PoseListener = late;
        dropped.Watch(false);
        Transform.TakeWatchedChanges();
        Transform.BeginChangeWindow();

        MoveRoot(rig, 2);

        var expected = Subtree(rig.Root).Where(b => b == head || (rig.Watched.Contains(b) && b != dropped));
        Assert.Equal(expected.Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
        Assert.Equal(1, late.Count);
        head.PoseListener = null;
        MoveRoot(rig, 3);
        Assert.Equal(1, late.Count);
    }

    [Fact]
    public void ABoneDetachedWhileItsMarkIsPendingKeepsItsWorldPoseAndLeavesTheRig()
    {
        var rig = MakeRig("Unit");
        var hand = rig.Bones.First(b => b.Name == "ArmR3");
        var tip = rig.Bones.First(b => b.Name == "TipR2");
        // Every cache clean before the move, so only the mark makes them read again.
        AssertPosesComposed(rig.Bones);
        MoveRoot(rig, 1);
        var handWorld = Composed(hand);
        var tipWorld = Composed(tip);
        Transform.TakeWatchedChanges();
        long since = Transform.BeginChangeWindow();

        // Nobody read the hand since the root moved: it leaves with its moved pose, the fingers below it.
        hand.SetParent(null);
        Assert.Null(hand.Parent);
        Assert.True(Vector3.Distance(handWorld.Translation, hand.Position) < 1e-4f);
        Assert.True(Vector3.Distance(tipWorld.Translation, tip.Position) < 1e-4f);
        Assert.True(hand.ChangeStamp >= since && tip.ChangeStamp >= since);
        AssertPosesComposed(Subtree(hand));
        // What stays behind still shows the move nobody read.
        AssertPosesComposed(Subtree(rig.Root));

        // The rig moving on leaves the hand alone; the hand moving carries its fingers.
        Transform.TakeWatchedChanges();
        since = Transform.BeginChangeWindow();
        MoveRoot(rig, 2);
        Assert.All(Subtree(hand), t => Assert.True(t.ChangeStamp < since));
        Assert.DoesNotContain(Transform.WatchedChanges, t => t.IsChildOf(hand));
        AssertPosesComposed(Subtree(rig.Root));
        hand.Position += Vector3.UnitX;
        Assert.All(Subtree(tip), t => Assert.True(t.ChangeStamp >= since));
        AssertPosesComposed(Subtree(hand));

        // Put back (a ragdoll's bone handed back to the body) it moves with the rig again.
        hand.SetParent(rig.Bones.First(b => b.Name == "ArmR2"));
        Transform.TakeWatchedChanges();
        since = Transform.BeginChangeWindow();
        MoveRoot(rig, 3);
        Assert.All(Subtree(hand), t => Assert.True(t.ChangeStamp >= since));
        Assert.Equal(rig.Watched.Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
        AssertPosesComposed(Subtree(rig.Root));
    }

    [Fact]
    public void AWeaponAttachedToAHandMovesWithTheRig()
    {
        var rig = MakeRig("Unit");
        var hand = rig.Bones.First(b => b.Name == "ArmR3");
        var weapon = Make("Weapon", null);
        weapon.Position = new Vector3(5f, 1f, 0f);
        var told = new Listener();
        weapon.MoveListener = told;
        MoveRoot(rig, 1);

        weapon.SetParent(hand, worldPositionStays: false);
        Transform.TakeWatchedChanges();
        long since = Transform.BeginChangeWindow();
        told.Count = 0;
        MoveRoot(rig, 2);

        Assert.True(weapon.ChangeStamp >= since);
        Assert.Equal(1, told.Count);
        AssertPosesComposed([weapon]);

        // Dropped: it keeps its pose and the rig's moves no longer reach it.
        var dropped = weapon.LocalToWorldMatrix;
        weapon.SetParent(null);
        told.Count = 0;
        MoveRoot(rig, 3);
        Assert.Equal(0, told.Count);
        Assert.True(Vector3.Distance(dropped.Translation, weapon.Position) < 1e-4f);
    }

    [Fact]
    public void ALimbOrTheWholeRigDestroyedWhileMarksArePending()
    {
        var rig = MakeRig("Unit");
        var other = MakeRig("Other");
        AssertPosesComposed(rig.Bones.Concat(other.Bones));
        MoveRoot(rig, 1);
        MoveRoot(other, 1);

        // Dismemberment: a leg goes while nobody has read the moved pose.
        var leg = rig.Bones.First(b => b.Name == "LegL1");
        var legBones = Subtree(leg).ToHashSet();
        EngineObject.DestroyImmediate(leg.SceneObject);
        Transform.TakeWatchedChanges();
        long since = Transform.BeginChangeWindow();
        MoveRoot(rig, 2);
        var alive = rig.Bones.Where(b => !legBones.Contains(b)).ToList();
        Assert.All(alive, b => Assert.True(b.ChangeStamp >= since));
        Assert.Equal(rig.Watched.Where(alive.Contains).Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
        AssertPosesComposed(alive);

        // The rig torn down this frame after its root moved: a hand taken off first keeps its pose; the other
        // rig is untouched by it.
        var hand = rig.Bones.First(b => b.Name == "ArmL3");
        var handWorld = Composed(hand);
        hand.SetParent(null);
        EngineObject.DestroyImmediate(rig.Root.SceneObject);
        Assert.True(Vector3.Distance(handWorld.Translation, hand.Position) < 1e-4f);
        AssertPosesComposed(Subtree(hand));
        Transform.TakeWatchedChanges();
        since = Transform.BeginChangeWindow();
        MoveRoot(other, 2);
        Assert.Equal(other.Watched.Select(t => t.Name), Transform.WatchedChanges.Select(t => t.Name));
        AssertPosesComposed(other.Bones);
    }
}
