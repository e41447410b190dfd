using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class TransformJobTests : IDisposable
{
    private readonly WorkerPool pool = new(4);

    public TransformJobTests() => Frames.StartClean();

    public void Dispose() => pool.Dispose();

    // Rigs of `bones` transforms each: a spine chain with arms branching off it, every bone with a pose of its own.
    private static Transform[][] Rigs(int rigs, int bones, string prefix = "R")
    {
        var all = new Transform[rigs][];
        for (int r = 0; r < rigs; r++)
        {
            var rig = new Transform[bones];
            rig[0] = new SceneObject($"{prefix}{r}").Transform;
            rig[0].LocalPosition = new Vector3(r * 2f, 0f, 0f);
            rig[0].LocalScale = new Vector3(1f + 0.01f * r, 1f, 1f - 0.005f * r);
            for (int b = 1; b < bones; b++)
            {
                rig[b] = new SceneObject($"{prefix}{r}.{b}").Transform;
                // Every third bone starts a branch off the bone two above it; the rest continue the chain.
                rig[b].SetParent(rig[b % 3 == 0 ? Math.Max(0, b - 2) : b - 1], worldPositionStays: false);
                rig[b].LocalPosition = new Vector3(0.1f, 0.2f * b, 0f);
            }
            all[r] = rig;
        }
        return all;
    }

    private static (Vector3 Position, Quaternion Rotation) PoseOf(int key, int frame)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.01f * key + 0.3f * frame, 0.02f * (key % 7), 0.05f * frame);
        return (new Vector3(0.001f * key, 0.5f + frame, -0.002f * key), rotation);
    }

    // Writes each entry's pose, looked up by the transform's place in the flat rig order.
    private sealed class PoseWrite(Dictionary<Transform, int> keys) : TransformWriteJob
    {
        public TransformAccessList List = null!;
        public int Frame;
        public int[] Visits = [];
        private int[] keyAt = [];

        // Per entry, the key of its transform (kept on the main thread, read by the job).
        public void Prepare()
        {
            if (keyAt.Length < List.Count)
            {
                keyAt = new int[List.Capacity];
                Visits = new int[List.Capacity];
            }
            for (int i = 0; i < List.Count; i++)
            {
                keyAt[i] = keys[List[i]];
            }
        }

        protected override void Execute(int index, TransformWriter transform)
        {
            Interlocked.Increment(ref Visits[index]);
            var (p, r) = PoseOf(keyAt[index], Frame);
            transform.SetLocalPositionAndRotation(p, r);
        }
    }

    private sealed class PoseRead(int capacity) : TransformReadJob
    {
        public readonly Vector3[] Positions = new Vector3[capacity];
        public readonly Quaternion[] Rotations = new Quaternion[capacity];
        public readonly Matrix4x4[] Worlds = new Matrix4x4[capacity];
        public readonly bool[] Existing = new bool[capacity];

        protected override void Execute(int index, TransformReader transform)
        {
            Positions[index] = transform.LocalPosition;
            Rotations[index] = transform.LocalRotation;
            Worlds[index] = transform.LocalToWorldMatrix;
            Existing[index] = transform.Exists;
        }
    }

    private static Dictionary<Transform, int> Keys(Transform[][] rigs)
    {
        var keys = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        foreach (var rig in rigs)
        {
            foreach (var t in rig)
            {
                keys.Add(t, keys.Count);
            }
        }
        return keys;
    }

    [Fact]
    public void AppendAndSwapRemoveKeepEveryIndexOnItsTransformAndTheWriteJobVisitsEachEntryOnce()
    {
        var rigs = Rigs(12, 9);
        var keys = Keys(rigs);
        var list = new TransformAccessList(keys.Count);
        var mirror = new List<Transform>();
        var rng = new Random(7);
        // Appended rig by rig in a shuffled order, as bindings come.
        foreach (var rig in rigs.OrderBy(_ => rng.Next()))
        {
            foreach (var t in rig)
            {
                Assert.Equal(mirror.Count, list.Append(t));
                mirror.Add(t);
            }
        }
        Assert.Equal(12, list.GroupCount);
        var write = new PoseWrite(keys) { List = list };

        // Removals anywhere (whole rigs and loose bones, the last entry too), each answered with where the moved entry came from.
        for (int step = 0; step < 70; step++)
        {
            int at = step % 9 == 0 ? mirror.Count - 1 : rng.Next(mirror.Count);
            int moved = list.RemoveAtSwapBack(at);
            int last = mirror.Count - 1;
            Assert.Equal(at == last ? -1 : last, moved);
            mirror[at] = mirror[last];
            mirror.RemoveAt(last);
            if (step % 10 == 0)
            {
                // Some come back, at the end.
                var back = keys.Keys.First(t => !mirror.Contains(t));
                Assert.Equal(mirror.Count, list.Append(back));
                mirror.Add(back);
            }
            Assert.Equal(mirror.Count, list.Count);
            for (int i = 0; i < mirror.Count; i++)
            {
                Assert.Same(mirror[i], list[i]);
            }
            write.Prepare();
            Array.Clear(write.Visits);
            write.Run(list, pool);
            Assert.All(write.Visits.Take(list.Count), n => Assert.Equal(1, n));
            Assert.All(write.Visits.Skip(list.Count), n => Assert.Equal(0, n));
            Assert.Equal(mirror.Select(t => t.Root).Distinct().Count(), list.GroupCount);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAtSwapBack(list.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }

    [Fact]
    public void AFullListRefusesAnotherEntry()
    {
        var rig = Rigs(1, 3)[0];
        var list = new TransformAccessList(2);
        list.Append(rig[0]);
        list.Append(rig[1]);
        Assert.Equal("The transform access list is full.", Assert.Throws<InvalidOperationException>(() => list.Append(rig[2])).Message);
        Assert.Throws<ArgumentNullException>(() => list.Append(null!));
    }

    // 40 rigs of 25 bones: 1,000 transforms, listed in a shuffled order, with their world poses read (the caches
    // clean) before the writes, over three frames; between the second and third one rig is moved under another's bone.
    [Fact]
    public void AWriteJobOfAThousandTransformsLeavesTheLocalAndWorldPosesSequentialSetsLeave()
    {
        var jobRigs = Rigs(40, 25, "J");
        var mainRigs = Rigs(40, 25, "M");
        var jobKeys = Keys(jobRigs);
        var mainKeys = Keys(mainRigs);
        var order = Enumerable.Range(0, 1000).OrderBy(k => (k * 7919) % 1000).ToArray();
        var jobFlat = jobRigs.SelectMany(r => r).ToArray();
        var mainFlat = mainRigs.SelectMany(r => r).ToArray();
        var list = new TransformAccessList(1000);
        foreach (int k in order)
        {
            list.Append(jobFlat[k]);
        }
        var write = new PoseWrite(jobKeys) { List = list };
        write.Prepare();
        var read = new PoseRead(1000);

        for (int frame = 0; frame < 3; frame++)
        {
            if (frame == 2)
            {
                jobRigs[5][0].SetParent(jobRigs[9][12], worldPositionStays: false);
                mainRigs[5][0].SetParent(mainRigs[9][12], worldPositionStays: false);
            }
            foreach (var t in jobFlat.Concat(mainFlat))
            {
                _ = t.LocalToWorldMatrix;
            }
            write.Frame = frame;
            write.Run(list, pool);
            foreach (int k in order)
            {
                var (p, r) = PoseOf(mainKeys[mainFlat[k]], frame);
                mainFlat[k].SetLocalPositionAndRotation(p, r);
            }
            read.Run(list, pool);

            for (int i = 0; i < 1000; i++)
            {
                var job = list[i];
                var main = mainFlat[jobKeys[job]];
                Assert.Equal(main.LocalPosition, job.LocalPosition);
                Assert.Equal(main.LocalRotation, job.LocalRotation);
                Assert.Equal(main.LocalToWorldMatrix, job.LocalToWorldMatrix);
                // The read job sees what was written, and composes the world pose the transform caches.
                Assert.Equal(job.LocalPosition, read.Positions[i]);
                Assert.Equal(job.LocalRotation, read.Rotations[i]);
                Assert.Equal(job.LocalToWorldMatrix, read.Worlds[i]);
                Assert.True(read.Existing[i]);
            }
        }
        // The moved rig is written with the one it now hangs under.
        Assert.Equal(39, list.GroupCount);
    }

    [Fact]
    public void TheReadJobSeesTheWrittenPoseAndADestroyedTransform()
    {
        var rigs = Rigs(3, 70);
        var keys = Keys(rigs);
        var list = new TransformAccessList(keys.Count);
        foreach (var t in keys.Keys)
        {
            list.Append(t);
        }
        var write = new PoseWrite(keys) { List = list, Frame = 4 };
        write.Prepare();
        write.Run(list, pool);
        EngineObject.DestroyImmediate(rigs[1][69].SceneObject);
        var read = new PoseRead(list.Count);
        read.Run(list, pool);

        for (int i = 0; i < list.Count; i++)
        {
            var (p, r) = PoseOf(keys[list[i]], 4);
            Assert.Equal(p, read.Positions[i]);
            Assert.Equal(Quaternion.Normalize(r), read.Rotations[i]);
            Assert.Equal(!ReferenceEquals(list[i], rigs[1][69]), read.Existing[i]);
        }
    }

    private sealed class Listener(List<(string, int)> told, string name) : ITransformMoveListener
    {
        public void TransformMoved() => told.Add((name, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void MovesWrittenOnWorkersAreToldOnTheMainThreadOncePerWrite()
    {
        var rigs = Rigs(64, 6);
        var keys = Keys(rigs);
        var told = new List<(string, int)>();
        rigs[3][5].PoseListener = new Listener(told, "3.5");
        rigs[50][2].PoseListener = new Listener(told, "50.2");
        var list = new TransformAccessList(keys.Count);
        foreach (var t in keys.Keys)
        {
            list.Append(t);
        }
        var write = new PoseWrite(keys) { List = list, Frame = 1 };
        write.Prepare();
        // Poses read (so clean) in a new change window: a write moves them.
        foreach (var t in keys.Keys)
        {
            _ = t.LocalToWorldMatrix;
        }
        Transform.BeginChangeWindow();
        write.Run(list, pool);

        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([("3.5", main), ("50.2", main)], told);
        // The same poses again move nothing, so nobody is told.
        write.Run(list, pool);
        Assert.Equal(2, told.Count);
    }

    private sealed class Nothing : TransformReadJob
    {
        protected override void Execute(int index, TransformReader transform) { }
    }

    [Fact]
    public void RunsAllocateNothingAfterTheFirst()
    {
        var rigs = Rigs(100, 58);
        var keys = Keys(rigs);
        var list = new TransformAccessList(keys.Count);
        foreach (var t in keys.Keys)
        {
            list.Append(t);
        }
        var write = new PoseWrite(keys) { List = list };
        write.Prepare();
        var read = new PoseRead(list.Count);
        // The first runs grow the move logs and lay out each rig's walk order.
        write.Run(list, pool);
        read.Run(list, pool);
        // Hierarchy changes make the next write check the filing again, and file again for a bone moved to
        // another rig; neither allocates.
        rigs[0][57].SetParent(rigs[0][1], worldPositionStays: false);
        rigs[1][57].SetParent(rigs[2][1], worldPositionStays: false);
        int frame = 1;

        long bytes = AllocationCount.During(() =>
        {
            write.Frame = frame++;
            write.Run(list, pool);
            read.Run(list, pool);
        });

        Assert.Equal(0, bytes);
    }
}
