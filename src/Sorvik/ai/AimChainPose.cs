using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The aim chain posed in arrays: the bones of the chain, the aim transform and every transform between them
/// and the chain's base (the first bone's parent), with their local values and world poses. A solve step
/// changes one bone's local rotation and re-poses the nodes after it, with the same operations the transforms
/// use (<see cref="Transform.LocalMatrix"/> and the normalised rotation products), so the solve gives bit for bit
/// what writing the transforms at every step gives, without dirtying each bone's subtree at every step.
/// Nodes are kept parents first. A chain whose bones or aim do not all hang below the base is not posed here.
/// </summary>
internal sealed class AimChainPose
{
    private const int MaxDepth = 64;

    private struct Node
    {
        public Transform Transform;
        public int Parent;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public Quaternion World;
        public Matrix4x4 Local;
        public Matrix4x4 Matrix;
        // The aim transform or one of its ancestors: the only nodes whose matrices the solve reads.
        public bool OnAimPath;
        // Re-posed in the current step.
        public bool Moved;
    }

    // Built in the thread's scratch, then copied to an array of the chain's own size.
    [ThreadStatic]
    private static Transform?[]? path;
    [ThreadStatic]
    private static Node[]? scratch;

    private Node[] nodes = [];
    private int count;
    private int[] boneNodes = [];
    private float[] boneWeights = [];
    private Quaternion baseWorld;
    private Matrix4x4 baseMatrix;
    private int aimNode = -1;
    private Transform? baseTransform, aimTransform;
    private AimBone[]? builtFor;

    /// <summary>
    /// Takes the chain's local values and its base's world pose from the transforms (main thread); false when the
    /// chain cannot be posed here.
    /// </summary>
    public bool Prepare(Transform aim, AimBone[] bones) => Bind(aim, bones) && Capture(bones);

    /// <summary>
    /// Checks that the nodes still match the hierarchy, building them again when it changed (main thread); false
    /// when the chain cannot be posed here.
    /// </summary>
    public bool Bind(Transform aim, AimBone[] bones) => Matches(aim, bones) || Build(aim, bones);

    /// <summary>
    /// Takes the bound chain's local values and its base's world pose from the transforms. Reads only the
    /// chain's own transforms and their ancestors (caching the world poses it reads), so chains of different
    /// units may be captured on any threads once everything above the units is clean. Always true.
    /// </summary>
    public bool Capture(AimBone[] bones)
    {
        baseWorld = baseTransform!.Rotation;
        baseMatrix = baseTransform.LocalToWorldMatrix;
        for (int n = 0; n < count; n++)
        {
            ref var node = ref nodes[n];
            node.Position = node.Transform.LocalPosition;
            node.Rotation = node.Transform.LocalRotation;
            node.Scale = node.Transform.LocalScale;
        }
        for (int i = 0; i < bones.Length; i++)
        {
            boneWeights[i] = bones[i].weight;
        }
        return true;
    }

    /// <summary>
    /// Poses every node from the captured values: afterwards <see cref="AimPosition"/> is the aim transform's world
    /// position, bit for bit what the transform would report.
    /// </summary>
    public void Pose()
    {
        for (int n = 0; n < count; n++)
        {
            ref var node = ref nodes[n];
            node.Local = Transform.LocalMatrix(node.Position, node.Rotation, node.Scale);
            bool top = node.Parent < 0;
            node.World = Quaternion.Normalize((top ? baseWorld : nodes[node.Parent].World) * node.Rotation);
            if (node.OnAimPath)
            {
                node.Matrix = node.Local * (top ? baseMatrix : nodes[node.Parent].Matrix);
            }
        }
    }

    /// <summary>Each bone's local rotation as captured, before a solve changes it.</summary>
    public void CopyCapturedBoneRotations(Quaternion[] into)
    {
        for (int i = 0; i < boneNodes.Length && i < into.Length; i++)
        {
            into[i] = nodes[boneNodes[i]].Rotation;
        }
    }

    /// <summary>The aim transform's world position in the posed chain (after <see cref="Pose"/>).</summary>
    public Vector3 AimPosition => nodes[aimNode].Matrix.Translation;

    /// <summary>
    /// Solves <paramref name="iterations"/> passes of the chain just posed by <see cref="Pose"/> toward
    /// <paramref name="target"/> and writes each bone's local rotation after the last pass into
    /// <paramref name="solved"/>. Reads and writes only this chain's arrays (and <paramref name="solved"/>), so
    /// chains of different units may be solved on any threads.
    /// </summary>
    public void SolvePosed(Vector3 target, float weight, int iterations, Quaternion[] solved)
    {
        int lastBone = boneNodes.Length - 1;
        for (int it = 0; it < iterations; it++)
        {
            bool last = it == iterations - 1;
            for (int i = 0; i < boneNodes.Length; i++)
            {
                int b = boneNodes[i];
                ref var aimPose = ref nodes[aimNode];
                var forward = Vector3.Transform(Vector3.UnitZ, aimPose.World);
                if (AiAim.AimCorrection(aimPose.Matrix.Translation, forward, target, weight * boneWeights[i], out var r))
                {
                    ref var bone = ref nodes[b];
                    var world = Quaternion.Normalize(r * bone.World);
                    var parentWorld = bone.Parent < 0 ? baseWorld : nodes[bone.Parent].World;
                    // What the rotation setter stores, then what the getters of the nodes below report.
                    bone.Rotation = Quaternion.Normalize(Quaternion.Inverse(parentWorld) * world);
                    bone.Local = Transform.LocalMatrix(bone.Position, bone.Rotation, bone.Scale);
                    // The last step's pose below its bone is never read (the next solve poses again).
                    if (!last || i != lastBone)
                    {
                        Repose(b);
                    }
                }
                if (last)
                {
                    solved[i] = nodes[b].Rotation;
                }
            }
        }
    }

    // Re-poses the node 'from' and every node below it; a node's descendants come after it, so one pass in
    // order reaches them all.
    private void Repose(int from)
    {
        for (int n = from; n < count; n++)
        {
            ref var node = ref nodes[n];
            bool top = node.Parent < 0;
            // Nodes before 'from' did not move in this step; the flags of those after it are set in this pass
            // before their children read them.
            if (n != from && (node.Parent < from || !nodes[node.Parent].Moved))
            {
                node.Moved = false;
                continue;
            }
            node.Moved = true;
            node.World = Quaternion.Normalize((top ? baseWorld : nodes[node.Parent].World) * node.Rotation);
            if (node.OnAimPath)
            {
                node.Matrix = node.Local * (top ? baseMatrix : nodes[node.Parent].Matrix);
            }
        }
    }

    // The hierarchy is still the one the nodes were built from.
    private bool Matches(Transform aim, AimBone[] bones)
    {
        if (count == 0 || !ReferenceEquals(builtFor, bones) || !ReferenceEquals(aim, aimTransform)
            || !ReferenceEquals(bones[0].bone!.Parent, baseTransform) || boneNodes.Length != bones.Length)
        {
            return false;
        }
        for (int n = 0; n < count; n++)
        {
            ref var node = ref nodes[n];
            var parent = node.Parent < 0 ? baseTransform : nodes[node.Parent].Transform;
            if (!ReferenceEquals(node.Transform.Parent, parent))
            {
                return false;
            }
        }
        for (int i = 0; i < bones.Length; i++)
        {
            if (!ReferenceEquals(nodes[boneNodes[i]].Transform, bones[i].bone))
            {
                return false;
            }
        }
        return true;
    }

    private bool Build(Transform aim, AimBone[] bones)
    {
        path ??= new Transform?[MaxDepth];
        scratch ??= new Node[32];
        count = 0;
        builtFor = bones;
        aimTransform = aim;
        baseTransform = bones[0].bone!.Parent;
        if (baseTransform is null)
        {
            return false;
        }
        if (boneNodes.Length != bones.Length)
        {
            boneNodes = new int[bones.Length];
            boneWeights = new float[bones.Length];
        }
        int built = 0;
        aimNode = Add(aim, ref built);
        for (int i = 0; i < bones.Length && aimNode >= 0; i++)
        {
            boneNodes[i] = Add(bones[i].bone!, ref built);
            if (boneNodes[i] < 0)
            {
                aimNode = -1;
            }
        }
        Array.Clear(path!);
        if (aimNode < 0)
        {
            Array.Clear(scratch!, 0, built);
            return false;
        }
        if (nodes.Length != built)
        {
            nodes = new Node[built];
        }
        Array.Copy(scratch!, nodes, built);
        Array.Clear(scratch!, 0, built);
        count = built;
        for (int n = aimNode; n >= 0; n = nodes[n].Parent)
        {
            nodes[n].OnAimPath = true;
        }
        return true;
    }

    // Adds to the scratch the transforms from below the base down to t (those not yet added); t's node, or −1
    // when t is not below the base.
    private int Add(Transform t, ref int built)
    {
        int depth = 0;
        for (var x = t; !ReferenceEquals(x, baseTransform); x = x.Parent)
        {
            if (x is null || depth == MaxDepth)
            {
                return -1;
            }
            path![depth++] = x;
        }
        int parent = -1;
        for (int d = depth - 1; d >= 0; d--)
        {
            int found = -1;
            for (int n = 0; n < built; n++)
            {
                if (ReferenceEquals(scratch![n].Transform, path![d]))
                {
                    found = n;
                    break;
                }
            }
            if (found < 0)
            {
                if (built == scratch!.Length)
                {
                    Array.Resize(ref scratch, built * 2);
                }
                scratch[built] = new Node { Transform = path![d]!, Parent = parent };
                found = built++;
            }
            parent = found;
        }
        return parent;
    }
}
