using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// Plain ragdolls made ready when a battle starts, so a death takes one instead of building a ragdoll. A ready
/// ragdoll waits inactive; a corpse that settles hands its remains (the unit's visible body and whatever else
/// hangs on its bones) to the world and its ragdoll comes back here, laid out as it was made. The pool holds at
/// most <see cref="MaxReady"/> ragdolls, fewer when the battle has fewer units; a death that finds it empty
/// builds one, which comes back like the others while the pool has room. Main thread only.
/// </summary>
public static class RagdollPool
{
    /// <summary>
    /// Most ragdolls kept ready, about 20 MB at 80 KB each: a corpse gives its ragdoll back once it has settled,
    /// 12 to 20 seconds after the death, so this covers the deaths of that time in a heavy battle.
    /// </summary>
    public const int MaxReady = 256;

    // Ready ragdolls are parked here, out of the way of everything, while inactive.
    private static readonly Vector3 ParkedAt = new(0f, -10000f, 0f);

    private static readonly List<Layout> ready = new(MaxReady);
    private static readonly List<AI> units = new();

    static RagdollPool()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            ready.Clear();
            units.Clear();
        });
    }

    /// <summary>Ragdolls ready to be taken.</summary>
    public static int Ready
    {
        get
        {
            DropDestroyed();
            return ready.Count;
        }
    }

    /// <summary>
    /// Fills the pool for the units loaded now: one ragdoll each, up to <see cref="MaxReady"/>, less those
    /// already ready. Ragdolls of an unloaded level are forgotten first.
    /// </summary>
    public static void Prewarm()
    {
        DropDestroyed();
        AI.CollectLoaded(units);
        int wanted = Math.Min(units.Count, MaxReady);
        units.Clear();
        for (int n = wanted - ready.Count; n > 0; n--)
        {
            var root = SceneObject.Instantiate(RagdollTemplates.Plain, ParkedAt, Quaternion.Identity);
            var controller = root.GetComponent<RagdollController>();
            if (controller == null)
            {
                EngineObject.Destroy(root);
                return;
            }
            root.SetActive(false);
            ready.Add(Adopt(controller!));
        }
    }

    /// <summary>
    /// A plain ragdoll just made (by <see cref="Prewarm"/>, or by a death that found the pool empty) joins the
    /// pool's ragdolls: its layout is recorded now, and it comes back when its corpse settles.
    /// </summary>
    internal static Layout Adopt(RagdollController controller)
    {
        var push = controller.GetComponent<DamagePushPhysics>() ?? controller.SceneObject.AddComponent<DamagePushPhysics>();
        push.complex_ = true;
        var layout = new Layout(controller);
        controller.pooled = layout;
        return layout;
    }

    /// <summary>A ready ragdoll placed at the pose and made active; a new one when the pool is empty.</summary>
    public static SceneObject Take(Vector3 position, Quaternion rotation)
    {
        DropDestroyed();
        if (ready.Count == 0)
        {
            var made = SceneObject.Instantiate(RagdollTemplates.Plain, position, rotation);
            if (made.GetComponent<RagdollController>() is { } controller)
            {
                Adopt(controller);
            }
            return made;
        }
        var layout = ready[^1];
        ready.RemoveAt(ready.Count - 1);
        var root = layout.Nodes[0];
        root.Position = position;
        root.Rotation = rotation;
        root.SceneObject.SetActive(true);
        return root.SceneObject;
    }

    /// <summary>
    /// A settled corpse's ragdoll comes back: everything the ragdoll was not made with moves out of it, keeping
    /// its world pose (the first such piece under the visual root is the parent of the rest), and the ragdoll is
    /// laid out as made and parked inactive. Returns the remains' root, or none when nothing hung on the ragdoll:
    /// then the ragdoll stays where it lies and is not taken back.
    /// </summary>
    internal static Transform? GiveBack(RagdollController controller)
    {
        if (controller.pooled is not { } layout || layout.Remains() is not { } remains)
        {
            return null;
        }
        if (ready.Count < MaxReady)
        {
            controller.SceneObject.SetActive(false);
            layout.Reset();
            ready.Add(layout);
        }
        else
        {
            EngineObject.Destroy(controller.SceneObject);
        }
        return remains;
    }

    private static void DropDestroyed() => ready.RemoveAll(static l => l.Nodes[0] == null);

    /// <summary>How a ready ragdoll was made: every node in depth-first order with its parent, place among its
    /// siblings, local pose and layer, each body's collision mode and excluded layers, and the material.</summary>
    internal sealed class Layout
    {
        public readonly Transform[] Nodes;
        private readonly Transform?[] parents;
        private readonly int[] siblings;
        private readonly Vector3[] positions;
        private readonly Quaternion[] rotations;
        private readonly Vector3[] scales;
        private readonly int[] layers;
        private readonly HashSet<Transform> own;
        private readonly CollisionDetectionMode[] modes;
        private readonly int[] excluded;
        private readonly RagdollController controller;
        private readonly Transform visualRoot;
        private readonly Sorvik.Weapons.ObjMaterial? material;
        private readonly Sorvik.Weapons.MaterialBase.MaterialName materialName;

        public Layout(RagdollController controller)
        {
            this.controller = controller;
            var list = new List<Transform>();
            Collect(controller.Transform, list);
            Nodes = list.ToArray();
            own = new HashSet<Transform>(Nodes, ReferenceEqualityComparer.Instance);
            parents = new Transform?[Nodes.Length];
            siblings = new int[Nodes.Length];
            positions = new Vector3[Nodes.Length];
            rotations = new Quaternion[Nodes.Length];
            scales = new Vector3[Nodes.Length];
            layers = new int[Nodes.Length];
            for (int i = 0; i < Nodes.Length; i++)
            {
                var t = Nodes[i];
                parents[i] = t.Parent;
                siblings[i] = i == 0 ? 0 : t.GetSiblingIndex();
                positions[i] = t.LocalPosition;
                rotations[i] = t.LocalRotation;
                scales[i] = t.LocalScale;
                layers[i] = t.SceneObject.Layer;
            }
            modes = new CollisionDetectionMode[controller.rb.Length];
            excluded = new int[controller.rb.Length];
            for (int i = 0; i < modes.Length; i++)
            {
                if (controller.rb[i] is { } b && b != null)
                {
                    modes[i] = b.CollisionDetectionMode;
                    excluded[i] = b.ExcludeLayers;
                }
            }
            material = controller.GetComponent<Sorvik.Weapons.ObjMaterial>();
            materialName = material != null ? material!.ObjMat : default;
            var dismember = controller.GetComponent<Dismember>();
            visualRoot = dismember != null && dismember!.visualRootTransform != null ? dismember.visualRootTransform! : controller.Transform;
        }

        private static void Collect(Transform t, List<Transform> into)
        {
            into.Add(t);
            for (int i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i), into);
            }
        }

        // Moves every foreign piece out of the ragdoll: the first under the visual root goes to the world and
        // takes the others; none found leaves the ragdoll as it is.
        public Transform? Remains()
        {
            Transform? remains = null;
            for (int i = 0; i < visualRoot.ChildCount; i++)
            {
                var child = visualRoot.GetChild(i);
                if (!own.Contains(child))
                {
                    remains = child;
                    break;
                }
            }
            if (remains == null)
            {
                return null;
            }
            remains.SetParent(null, worldPositionStays: true);
            for (int i = 0; i < Nodes.Length; i++)
            {
                var node = Nodes[i];
                for (int k = node.ChildCount - 1; k >= 0; k--)
                {
                    var child = node.GetChild(k);
                    if (!own.Contains(child))
                    {
                        child.SetParent(remains, worldPositionStays: true);
                    }
                }
            }
            return remains;
        }

        // Back to the layout it was made with; the bodies kinematic, the controller and its parts as new.
        public void Reset()
        {
            for (int i = 1; i < Nodes.Length; i++)
            {
                var t = Nodes[i];
                if (!ReferenceEquals(t.Parent, parents[i]))
                {
                    t.SetParent(parents[i], worldPositionStays: false);
                }
                if (t.GetSiblingIndex() != siblings[i])
                {
                    t.SetSiblingIndex(siblings[i]);
                }
            }
            for (int i = 0; i < Nodes.Length; i++)
            {
                var t = Nodes[i];
                if (i > 0)
                {
                    t.LocalPosition = positions[i];
                    t.LocalRotation = rotations[i];
                }
                t.LocalScale = scales[i];
                t.SceneObject.Layer = layers[i];
            }
            var bodies = controller.rb;
            for (int i = 0; i < bodies.Length && i < modes.Length; i++)
            {
                if (bodies[i] is { } b && b != null)
                {
                    b.IsKinematic = true;
                    b.CollisionDetectionMode = modes[i];
                    b.ExcludeLayers = excluded[i];
                }
            }
            if (material != null)
            {
                material!.ObjMat = materialName;
            }
            controller.ResetForReuse();
        }
    }
}
