using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering;

/// <summary>Up to four bones moving one vertex, by index into a skinned renderer's bones, with weights summing to 1.</summary>
public struct BoneWeight
{
    public int BoneIndex0;
    public int BoneIndex1;
    public int BoneIndex2;
    public int BoneIndex3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    /// <summary>A vertex moved by one bone alone.</summary>
    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1f };
}

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms (linear blend of their current
/// world matrices against the bind poses), in the renderer's own space. The bones can be replaced at run time (a
/// piece cut from one skeleton keeps its shape on copies of the bones) and the current pose can be baked into a
/// mesh, whose box is the renderer's bounds. The pose is rebuilt in the late update only when a bone moved since
/// the last one, into a posed mesh of its own that allocates nothing after its first build. Main thread only.
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private Mesh? sharedMesh;
    private BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
    private Transform?[] bones = Array.Empty<Transform?>();
    private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    private Matrix4x4[] lastBoneMatrices = Array.Empty<Matrix4x4>();
    private Matrix4x4 lastRendererMatrix;
    private Mesh? posed;
    private bool poseDirty = true;

    /// <summary>The mesh in its bind pose; its vertices are the rest positions the bones bend.</summary>
    public Mesh? SharedMesh => sharedMesh;

    /// <summary>The bone weights of each vertex of <see cref="SharedMesh"/>.</summary>
    public IReadOnlyList<BoneWeight> BoneWeights => boneWeights;

    /// <summary>Per bone: the matrix from the renderer's space at bind time into that bone's local space.</summary>
    public IReadOnlyList<Matrix4x4> BindPoses => bindPoses;

    /// <summary>The transform the bounds are thought of as following; informational.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>
    /// The bones, one per bind pose. Setting replaces them at once (the array is copied); a missing bone leaves
    /// the vertices it weighs at their bind positions. A different count than the bind poses is refused.
    /// </summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != bindPoses.Length)
            {
                throw new ArgumentException($"Renderer '{SceneObject.Name}' has {bindPoses.Length} bind poses; {value.Length} bones given.", nameof(value));
            }
            Array.Copy(value, bones, value.Length);
            poseDirty = true;
        }
    }

    /// <summary>Replaces one bone (null leaves its vertices at their bind positions).</summary>
    public void SetBone(int index, Transform? bone)
    {
        bones[index] = bone;
        poseDirty = true;
    }

    /// <summary>The bone at <paramref name="index"/>, or null.</summary>
    public Transform? GetBone(int index) => bones[index];

    /// <summary>Number of bones (and bind poses).</summary>
    public int BoneCount => bones.Length;

    /// <summary>
    /// Sets the mesh, its per-vertex weights and the bind poses, and the bones that bend it. Weights naming a bone
    /// out of range, or counts that do not match the mesh and the poses, are refused with nothing changed.
    /// </summary>
    public void SetSkin(Mesh mesh, BoneWeight[] weights, Matrix4x4[] poses, Transform?[] boneTransforms)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(poses);
        ArgumentNullException.ThrowIfNull(boneTransforms);
        if (weights.Length != mesh.VertexCount)
        {
            throw new ArgumentException($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; {weights.Length} bone weights given.", nameof(weights));
        }
        if (boneTransforms.Length != poses.Length)
        {
            throw new ArgumentException($"{poses.Length} bind poses but {boneTransforms.Length} bones.", nameof(boneTransforms));
        }
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (!InRange(w.BoneIndex0, w.Weight0, poses.Length) || !InRange(w.BoneIndex1, w.Weight1, poses.Length)
                || !InRange(w.BoneIndex2, w.Weight2, poses.Length) || !InRange(w.BoneIndex3, w.Weight3, poses.Length))
            {
                throw new ArgumentException($"Vertex {i} of mesh '{mesh.Name}' is weighted to a bone outside the {poses.Length} bones.", nameof(weights));
            }
        }
        sharedMesh = mesh;
        boneWeights = (BoneWeight[])weights.Clone();
        bindPoses = (Matrix4x4[])poses.Clone();
        bones = (Transform?[])boneTransforms.Clone();
        skin = new Matrix4x4[poses.Length];
        lastBoneMatrices = new Matrix4x4[poses.Length];
        posed ??= new Mesh(mesh.Name + " (posed)");
        CopyTopology(mesh, posed);
        poseDirty = true;
        Refresh();
        Mesh = posed;
    }

    private static bool InRange(int bone, float weight, int count) => weight == 0f || (bone >= 0 && bone < count);

    /// <summary>The box of the current pose in the renderer's own space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            Refresh();
            return posed?.Bounds ?? default;
        }
    }

    /// <inheritdoc />
    /// <remarks>The bind-pose mesh's bounds: the pose the bones give it is not looked at.</remarks>
    public override bool TryGetMeshBounds(out Bounds local)
    {
        local = sharedMesh?.Bounds ?? default;
        return sharedMesh is not null;
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            Refresh();
            return base.Bounds;
        }
    }

    /// <summary>
    /// Writes the current pose into <paramref name="into"/>: vertices and normals in the renderer's own space,
    /// with the shared mesh's UVs, colours and triangles; its bounds are the pose's box.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (sharedMesh is null)
        {
            into.Clear();
            return;
        }
        Refresh();
        if (!ReferenceEquals(into, posed))
        {
            CopyTopology(sharedMesh, into);
            Array.Copy(posed!.Vertices, into.Vertices, into.VertexCount);
            if (posed.Normals.Length == into.VertexCount)
            {
                Array.Copy(posed.Normals, into.Normals, into.VertexCount);
            }
            into.RecalculateBounds();
            into.MarkModified();
        }
    }

    protected override void LateUpdate() => Refresh();

    // Rebuilds the posed mesh when a bone or the renderer moved (or a bone was replaced) since the last build.
    private void Refresh()
    {
        if (sharedMesh is null || posed is null)
        {
            return;
        }
        var rendererMatrix = Transform.LocalToWorldMatrix;
        bool moved = poseDirty || rendererMatrix != lastRendererMatrix;
        for (int b = 0; b < bones.Length && !moved; b++)
        {
            var bone = bones[b];
            moved = bone is not null && bone && bone.LocalToWorldMatrix != lastBoneMatrices[b];
        }
        if (!moved)
        {
            return;
        }
        poseDirty = false;
        lastRendererMatrix = rendererMatrix;
        Matrix4x4.Invert(rendererMatrix, out var worldToRenderer);
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = bones[b];
            if (bone is not null && bone)
            {
                var world = bone.LocalToWorldMatrix;
                lastBoneMatrices[b] = world;
                // Row vectors: renderer space at bind → bone space → world now → renderer space now.
                skin[b] = bindPoses[b] * world * worldToRenderer;
            }
            else
            {
                skin[b] = Matrix4x4.Identity;
            }
        }
        var rest = sharedMesh.Vertices;
        var restNormals = sharedMesh.Normals;
        var outVertices = posed.Vertices;
        var outNormals = posed.Normals;
        bool normals = restNormals.Length == rest.Length && outNormals.Length == rest.Length;
        for (int i = 0; i < rest.Length; i++)
        {
            var w = boneWeights[i];
            var p = rest[i];
            var v = Blend(p, w, false);
            outVertices[i] = v;
            if (normals)
            {
                var n = Blend(restNormals[i], w, true);
                float len = n.Length();
                outNormals[i] = len > 1e-8f ? n / len : restNormals[i];
            }
        }
        posed.RecalculateBounds();
        posed.MarkModified();
    }

    private Vector3 Blend(Vector3 p, in BoneWeight w, bool direction)
    {
        var sum = Vector3.Zero;
        float total = 0f;
        Add(ref sum, ref total, p, w.BoneIndex0, w.Weight0, direction);
        Add(ref sum, ref total, p, w.BoneIndex1, w.Weight1, direction);
        Add(ref sum, ref total, p, w.BoneIndex2, w.Weight2, direction);
        Add(ref sum, ref total, p, w.BoneIndex3, w.Weight3, direction);
        return total > 0f ? sum / total : p;
    }

    private void Add(ref Vector3 sum, ref float total, Vector3 p, int bone, float weight, bool direction)
    {
        if (weight <= 0f)
        {
            return;
        }
        var m = skin[bone];
        sum += weight * (direction ? Vector3.TransformNormal(p, m) : Vector3.Transform(p, m));
        total += weight;
    }

    // Gives the target the source's vertex count, UVs, colours and index lists (positions and normals follow).
    private static void CopyTopology(Mesh source, Mesh target)
    {
        target.Clear();
        target.Vertices = (Vector3[])source.Vertices.Clone();
        if (source.Normals.Length == source.VertexCount)
        {
            target.Normals = (Vector3[])source.Normals.Clone();
        }
        if (source.Uv.Length == source.VertexCount)
        {
            target.Uv = (Vector2[])source.Uv.Clone();
        }
        if (source.Colors.Length == source.VertexCount)
        {
            target.Colors = (EngineColor[])source.Colors.Clone();
        }
        target.IndexFormat = source.IndexFormat;
        target.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            target.SetIndices(source.GetIndices(s), source.GetTopology(s), s);
        }
    }
}
