using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

public sealed class TransformMoveLogTests
{
    public TransformMoveLogTests() => Frames.StartClean();

    private sealed class Listener(List<string> told, string name) : ITransformMoveListener
    {
        public void TransformMoved() => told.Add(name);
    }

    // A small rig per unit: root, spine, chest with a watched, listened-to hand and a listened-to head below it,
    // and a watched leg beside the spine.
    private static Transform[][] Units(int count, List<string> told)
    {
        var units = new Transform[count][];
        for (int u = 0; u < count; u++)
        {
            var root = new SceneObject($"U{u}").Transform;
            var spine = Child(root, "Spine");
            var chest = Child(spine, "Chest");
            var hand = Child(chest, "Hand");
            var head = Child(chest, "Head");
            var leg = Child(root, "Leg");
            hand.Watch(true);
            leg.Watch(true);
            hand.MoveListener = new Listener(told, $"U{u} hand");
            head.MoveListener = new Listener(told, $"U{u} head");
            units[u] = [root, spine, chest, hand, head, leg];
        }
        return units;
    }

    [Fact]
    public void AMoveLogSizedForASubtreeHasRoomForItsPoseListenersNotes()
    {
        var told = new List<string>();
        var root = new SceneObject("Root").Transform;
        var hand = Child(root, "Hand");
        hand.MoveListener = new Listener(told, "hand");
        root.PoseListener = new Listener(told, "root pose");
        hand.PoseListener = new Listener(told, "hand pose");

        // The move listener and the two pose listeners each leave a note when the root moves.
        Assert.Equal(3, root.CountMoveNotes());
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = Vector3.UnitY;
        return t;
    }

    // What one unit writes in a frame: the spine, then the chest (already told within the walk), the leg, and a
    // hand write of the value it holds.
    private static void Pose(Transform[] unit, int frame)
    {
        unit[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * (frame + 1));
        unit[2].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f * (frame + 1));
        unit[5].LocalPosition = new Vector3(0.1f * frame, 1f, 0f);
        unit[3].LocalPosition = unit[3].LocalPosition;
    }

    private static List<string> Watched() => Transform.WatchedChanges.Select(t => $"{t.Root.Name} {t.Name}").ToList();

    // One unit a log, and twenty (more notes of each kind than a new log has room for).
    [Theory]
    [InlineData(6, 1)]
    [InlineData(40, 20)]
    public void WritesRecordedOnWorkersTellTheConsumersWhatTheSameWritesOnTheMainThreadTell(int units, int unitsPerLog)
    {
        var toldDirect = new List<string>();
        var toldRecorded = new List<string>();
        var direct = Units(units, toldDirect);
        var recorded = Units(units, toldRecorded);
        var logs = Enumerable.Range(0, units / unitsPerLog).Select(_ => new TransformMoveLog()).ToArray();
        using var pool = new WorkerPool(4);
        Transform.TakeWatchedChanges();
        for (int frame = 0; frame < 3; frame++)
        {
            // Half the units were read since the last frame (their caches clean), half not.
            foreach (var unit in direct.Concat(recorded).Where((_, i) => (i + frame) % 2 == 0))
            {
                _ = unit[3].Position;
            }
            toldDirect.Clear();
            Transform.TakeWatchedChanges();
            foreach (var unit in direct)
            {
                Pose(unit, frame);
            }
            var watchedDirect = Watched();
            var toldDirectNow = toldDirect.ToList();

            toldRecorded.Clear();
            Transform.TakeWatchedChanges();
            pool.Run(logs.Length, l =>
            {
                logs[l].BeginRecording();
                try
                {
                    for (int u = l * unitsPerLog; u < (l + 1) * unitsPerLog; u++)
                    {
                        Pose(recorded[u], frame);
                    }
                }
                finally
                {
                    logs[l].EndRecording();
                }
            });
            Assert.Empty(Transform.WatchedChanges);
            Assert.Empty(toldRecorded);
            foreach (var log in logs)
            {
                log.Replay();
                Assert.Equal(0, log.Count);
            }

            Assert.Equal(watchedDirect, Watched());
            Assert.Equal(toldDirectNow, toldRecorded);
            Assert.Contains($"U{units - 1} hand", toldDirectNow);
            for (int u = 0; u < direct.Length; u++)
            {
                Assert.Equal(direct[u].Select(t => t.LocalToWorldMatrix), recorded[u].Select(t => t.LocalToWorldMatrix));
            }
        }
        Transform.TakeWatchedChanges();
    }

    [Fact]
    public void AListenerToldAgainWithNoOtherBetweenIsNotedOnce()
    {
        // One listener over a root's three renderers (a watched bone between two of them), a second one over
        // a piece below them, and the first again on the last: told A, B, A in that order.
        var told = new List<string>();
        var a = new Listener(told, "A");
        var root = new SceneObject("Root").Transform;
        var body = Child(root, "Body");
        var helmet = Child(body, "Helmet");
        var bone = Child(body, "Bone");
        var pack = Child(body, "Pack");
        var rifle = Child(root, "Rifle");
        var sling = Child(root, "Sling");
        body.MoveListener = a;
        helmet.MoveListener = a;
        bone.Watch(true);
        pack.MoveListener = new Listener(told, "B");
        rifle.MoveListener = a;
        sling.MoveListener = a;
        Transform.TakeWatchedChanges();
        var log = new TransformMoveLog();
        void Recorded(Action write)
        {
            log.BeginRecording();
            try
            {
                write();
            }
            finally
            {
                log.EndRecording();
            }
        }
        Recorded(() => root.Position = Vector3.UnitX);
        // A, A, bone, B, A, A kept as A, bone, B, A.
        Assert.Equal(4, log.Count);
        log.Replay();
        Assert.Equal(["A", "B", "A"], told);
        Assert.Equal([bone], Transform.WatchedChanges);

        // After the replay the listener is noted again (in the next change window).
        told.Clear();
        Transform.BeginChangeWindow();
        Recorded(() => helmet.LocalPosition = Vector3.UnitZ);
        Assert.Equal(1, log.Count);
        log.Replay();
        Assert.Equal(["A"], told);
        bone.Watch(false);
        Transform.TakeWatchedChanges();
    }

    [Fact]
    public void OneThreadRecordsIntoOneLogAtATime()
    {
        var first = new TransformMoveLog();
        var second = new TransformMoveLog();
        var t = new SceneObject("T").Transform;
        t.Watch(true);
        Transform.TakeWatchedChanges();
        first.BeginRecording();
        try
        {
            Assert.Throws<InvalidOperationException>(second.BeginRecording);
            t.LocalPosition = Vector3.UnitX;
        }
        finally
        {
            second.EndRecording();
            Assert.Same(first, TransformMoveLog.Recording);
            first.EndRecording();
        }
        Assert.Null(TransformMoveLog.Recording);
        Assert.Equal(1, first.Count);
        Assert.Empty(Transform.WatchedChanges);
        // Writes after the recording tell their consumers at once.
        t.LocalPosition = Vector3.UnitY;
        first.Replay();
        Assert.Equal([t], Transform.WatchedChanges);
        t.Watch(false);
        Transform.TakeWatchedChanges();
    }

    [Fact]
    public void RootsWrittenInABatchTellTheConsumersWhatTheSameWritesInOrderTell()
    {
        // Three chunks' worth of units, the last chunk short; half the units read since the last frame.
        const int count = 2 * TransformRootWrites.RootsPerChunk + 5;
        var toldDirect = new List<string>();
        var toldBatched = new List<string>();
        var direct = Units(count, toldDirect);
        var batched = Units(count, toldBatched);
        var writes = new TransformRootWrites();
        using var pool = new WorkerPool(4);
        int frame = 0;
        void MoveRoot(Transform[] unit)
        {
            unit[0].Position = new Vector3(frame, 0f, 0.5f * frame);
            unit[0].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * frame);
        }
        for (; frame < 3; frame++)
        {
            foreach (var unit in direct.Concat(batched).Where((_, i) => (i + frame) % 2 == 0))
            {
                _ = unit[3].Position;
            }
            toldDirect.Clear();
            Transform.TakeWatchedChanges();
            foreach (var unit in direct)
            {
                MoveRoot(unit);
            }
            var watchedDirect = Watched();
            var toldDirectNow = toldDirect.ToList();

            toldBatched.Clear();
            Transform.TakeWatchedChanges();
            writes.Run(pool, count, u => MoveRoot(batched[u]), "test roots");

            Assert.Equal(watchedDirect, Watched());
            Assert.Equal(toldDirectNow, toldBatched);
            for (int u = 0; u < count; u++)
            {
                Assert.Equal(direct[u].Select(t => t.LocalToWorldMatrix), batched[u].Select(t => t.LocalToWorldMatrix));
            }
        }

        // A failing write is raised after the writes that did happen have been told.
        toldBatched.Clear();
        Transform.TakeWatchedChanges();
        var failure = Assert.Throws<WorkerJobException>(() => writes.Run(pool, count, u =>
        {
            if (u == count - 1)
            {
                throw new InvalidOperationException("broken unit");
            }
            MoveRoot(batched[u]);
        }, "test roots"));
        Assert.Equal(2, failure.Chunk);
        Assert.Contains($"U{count - 2} hand", toldBatched);
        Assert.Null(TransformMoveLog.Recording);
        Transform.TakeWatchedChanges();
    }
}
