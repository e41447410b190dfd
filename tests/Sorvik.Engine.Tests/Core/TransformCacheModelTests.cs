using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Core;

/// <summary>
/// The transforms' world caches and change reports against a plain model of their rules: a dirty flag and a change
/// stamp on every transform, set by a walk over the whole subtree below each write (stopping where a transform is
/// dirty and stamped in this epoch already), and world matrices composed from the local values. Random writes,
/// reads, re-parentings (also to a root of its own), sibling moves, watches, listeners and change windows on a small
/// rig must give the same world matrices (bit for bit), stamps, watched-change lists and listener calls, so a cheaper
/// walk can be checked against it.
/// </summary>
public sealed class TransformCacheModelTests
{
    public TransformCacheModelTests() => Frames.StartClean();

    private sealed class Node
    {
        public required Transform T;
        public Node? Parent;
        public readonly List<Node> Kids = new();
        public bool Dirty;
        public long Stamp;
        public int Watchers;
        public bool Queued;
        public int Told;
        public Listener? Listener;
    }

    private sealed class Listener : ITransformMoveListener
    {
        public int Count;

        public void TransformMoved() => Count++;
    }

    private sealed class Model
    {
        public readonly List<Node> Nodes = new();
        public readonly List<Node> Queue = new();
        public long Epoch;

        public void MarkDirty(Node n)
        {
            if (n.Dirty && n.Stamp == Epoch)
            {
                return;
            }
            n.Dirty = true;
            n.Stamp = Epoch;
            if (n.Watchers > 0 && !n.Queued)
            {
                n.Queued = true;
                Queue.Add(n);
            }
            if (n.Listener is not null)
            {
                n.Told++;
            }
            foreach (var k in n.Kids)
            {
                MarkDirty(k);
            }
        }

        public static void Clean(Node n)
        {
            if (n.Dirty)
            {
                if (n.Parent is not null)
                {
                    Clean(n.Parent);
                }
                n.Dirty = false;
            }
        }

        public static Matrix4x4 World(Transform t)
        {
            var local = Transform.LocalMatrix(t.LocalPosition, t.LocalRotation, t.LocalScale);
            return t.Parent is null ? local : local * World(t.Parent);
        }

        public void NewWindow()
        {
            Epoch = Transform.BeginChangeWindow();
        }
    }

    // With prepareWalks, roots' walk orders are also made current at random between the steps (the work itself is
    // the same for a seed): writes below them must walk as before.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void RandomWorkOnARigMatchesTheWalkingScheme(int seed, bool prepareWalks)
    {
        var rng = new Random(seed);
        var prepare = new Random(seed + 1000);
        var model = new Model();
        // A unit-shaped rig: a root, a spine chain, limbs of three and leaves on most of them.
        Node Add(string name, Node? parent)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent?.T, worldPositionStays: false);
            t.LocalPosition = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            t.LocalRotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            var n = new Node { T = t, Parent = parent };
            parent?.Kids.Add(n);
            model.Nodes.Add(n);
            return n;
        }
        var root = Add("Root", null);
        var spine = root;
        for (int i = 0; i < 4; i++)
        {
            spine = Add($"Spine{i}", spine);
            var limb = spine;
            for (int j = 0; j < 3; j++)
            {
                limb = Add($"Limb{i}_{j}", limb);
                Add($"Leaf{i}_{j}", limb);
            }
        }
        Add("Other", null);
        foreach (var n in model.Nodes)
        {
            _ = n.T.LocalToWorldMatrix;
            n.Stamp = n.T.ChangeStamp;
        }
        Transform.TakeWatchedChanges();
        model.NewWindow();

        for (int step = 0; step < 600; step++)
        {
            var n = model.Nodes[rng.Next(model.Nodes.Count)];
            int op = rng.Next(13);
            switch (op)
            {
                case 0:
                case 1:
                case 2:
                    n.T.LocalPosition = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
                    model.MarkDirty(n);
                    break;
                case 3:
                    n.T.SetLocalPositionAndRotation(n.T.LocalPosition + Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rng.NextSingle()));
                    model.MarkDirty(n);
                    break;
                case 4:
                    // A world write reads the parent's pose first.
                    if (n.Parent is not null)
                    {
                        Model.Clean(n.Parent);
                    }
                    n.T.Position = new Vector3(rng.NextSingle() * 5f, 1f, rng.NextSingle());
                    model.MarkDirty(n);
                    break;
                case 5:
                case 6:
                    Assert.Equal(Model.World(n.T), n.T.LocalToWorldMatrix);
                    Model.Clean(n);
                    break;
                case 7:
                {
                    // One move in four makes a root of its own (whose later writes walk its new hierarchy).
                    Node? to = rng.Next(4) == 0 ? null : model.Nodes[rng.Next(model.Nodes.Count)];
                    if (ReferenceEquals(to, n.Parent) || (to is not null && to.T.IsChildOf(n.T)))
                    {
                        break;
                    }
                    bool stays = rng.Next(2) == 0;
                    if (stays)
                    {
                        Model.Clean(n);
                    }
                    n.Parent?.Kids.Remove(n);
                    n.T.SetParent(to?.T, stays);
                    n.Parent = to;
                    to?.Kids.Add(n);
                    if (stays && to is not null)
                    {
                        Model.Clean(to);
                    }
                    model.MarkDirty(n);
                    break;
                }
                case 11:
                    // A new place among its siblings: later walks tell them in the new order.
                    if (n.Parent is { } p)
                    {
                        int at = rng.Next(p.Kids.Count);
                        n.T.SetSiblingIndex(at);
                        p.Kids.Remove(n);
                        p.Kids.Insert(at, n);
                    }
                    break;
                case 8:
                {
                    bool watch = n.Watchers == 0 || rng.Next(2) == 0;
                    n.T.Watch(watch);
                    n.Watchers += watch ? 1 : -1;
                    if (watch)
                    {
                        model.Epoch++;
                    }
                    break;
                }
                case 9:
                    n.Listener = n.Listener is null ? new Listener() : null;
                    n.T.MoveListener = n.Listener;
                    n.Told = 0;
                    break;
                case 10:
                    model.NewWindow();
                    break;
                default:
                    Assert.Equal(model.Queue.Select(q => q.T), Transform.WatchedChanges);
                    foreach (var q in model.Queue)
                    {
                        q.Queued = false;
                    }
                    model.Queue.Clear();
                    Transform.TakeWatchedChanges();
                    model.Epoch++;
                    break;
            }
            if (prepareWalks && prepare.Next(3) == 0)
            {
                model.Nodes[prepare.Next(model.Nodes.Count)].T.PrepareWalkOrder();
            }
            foreach (var m in model.Nodes)
            {
                Assert.Equal(m.Stamp, m.T.ChangeStamp);
                Assert.Equal(m.Told, m.Listener?.Count ?? 0);
            }
            Assert.Equal(model.Queue.Select(q => q.T), Transform.WatchedChanges);
        }
        foreach (var m in model.Nodes)
        {
            Assert.Equal(Model.World(m.T), m.T.LocalToWorldMatrix);
        }
    }
}
