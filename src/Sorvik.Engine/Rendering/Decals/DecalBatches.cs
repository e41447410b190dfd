using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Decals;

/// <summary>
/// Gathers every decal a camera sees into one mesh in world space, a submesh per texture, for the window host to
/// draw after opaque surfaces (alpha blended, pulled towards the camera in depth). Decals that moved or changed
/// masks are projected again first. PERF: every array is kept and only grows, and the index lists are padded with
/// empty triangles up to their length, so a frame with no more decals than before allocates nothing. Public for
/// tools and benchmarks that gather decals without a window. Main thread only.
/// </summary>
public sealed class DecalBatches
{
    private readonly Mesh mesh = new("Decals");
    private readonly List<Texture2D> textures = new();
    private readonly List<Material> materials = new();
    private readonly List<int[]> indexArrays = new();
    private readonly List<int> indexCounts = new();
    private readonly Dictionary<Texture2D, Material> materialByTexture = new();
    private readonly List<MeshRenderer> scratch = new();
    private Vector3[] positions = new Vector3[256];
    private Vector3[] normals = new Vector3[256];
    private Vector2[] uvs = new Vector2[256];
    private Color[] colors = new Color[256];
    private int vertexCount;

    /// <summary>The decals of the last <see cref="Build"/>, world space, one submesh per texture (past <see cref="Materials"/> unused).</summary>
    public Mesh Mesh => mesh;

    /// <summary>Materials, one per submesh of <see cref="Mesh"/>, after <see cref="Build"/>.</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>Triangles drawn in the last build.</summary>
    public int TriangleCount => vertexCount / 3;

    /// <summary>Projects again every decal that moved or changed masks since it was last projected.</summary>
    public void Project()
    {
        var active = DecalSystem.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var decal = active[i];
            var p = decal.Projection;
            if (decal.texture is not null && (p.Dirty || p.Moved(decal.Transform)))
            {
                p.Build(decal, scratch);
            }
        }
    }

    /// <summary>Rebuilds the mesh for a camera. False when nothing is to draw.</summary>
    public bool Build(in Frustum frustum, int cullingMask)
    {
        Project();
        vertexCount = 0;
        textures.Clear();
        materials.Clear();
        for (int s = 0; s < indexCounts.Count; s++) indexCounts[s] = 0;
        var active = DecalSystem.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var decal = active[i];
            var texture = decal.texture;
            var p = decal.Projection;
            if (texture is null || p.VertexCount == 0 || (cullingMask & (1 << decal.SceneObject.Layer)) == 0
                || !frustum.IntersectsBox(DecalProjection.WorldBox(decal.Transform.LocalToWorldMatrix)))
            {
                continue;
            }
            int sub = textures.IndexOf(texture);
            if (sub < 0)
            {
                sub = textures.Count;
                textures.Add(texture);
                materials.Add(MaterialFor(texture));
                if (indexCounts.Count <= sub)
                {
                    indexCounts.Add(0);
                    indexArrays.Add(new int[192]);
                }
            }
            Append(decal, sub);
        }
        if (vertexCount == 0)
        {
            return false;
        }
        Upload();
        return true;
    }

    private void Append(DecalRenderer decal, int sub)
    {
        var p = decal.Projection;
        var tint = decal.AppliedTint;
        var fragments = p.Fragments;
        for (int f = 0; f < fragments.Count; f++)
        {
            ref var fragment = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fragments)[f];
            var receiver = fragment.Receiver;
            if (!EngineObject.Exists(receiver) || !receiver.IsActiveAndEnabled)
            {
                continue;
            }
            var m = receiver.Transform.LocalToWorldMatrix;
            if (!fragment.HasWorld || fragment.World != m)
            {
                for (int k = fragment.Start, end = fragment.Start + fragment.Count; k < end; k++)
                {
                    p.WorldPositions[k] = Vector3.Transform(p.Positions[k], m);
                    var n = Vector3.TransformNormal(p.Normals[k], m);
                    float len = n.Length();
                    p.WorldNormals[k] = len > 1e-8f ? n / len : Vector3.UnitY;
                }
                fragment.World = m;
                fragment.HasWorld = true;
            }
            EnsureVertices(vertexCount + fragment.Count);
            var indices = EnsureIndices(sub, indexCounts[sub] + fragment.Count);
            int at = indexCounts[sub];
            Array.Copy(p.WorldPositions, fragment.Start, positions, vertexCount, fragment.Count);
            Array.Copy(p.WorldNormals, fragment.Start, normals, vertexCount, fragment.Count);
            Array.Copy(p.Uvs, fragment.Start, uvs, vertexCount, fragment.Count);
            Array.Fill(colors, tint, vertexCount, fragment.Count);
            for (int k = 0; k < fragment.Count; k++)
            {
                indices[at++] = vertexCount + k;
            }
            vertexCount += fragment.Count;
            indexCounts[sub] = at;
        }
    }

    private void Upload()
    {
        // The mesh holds the whole arrays: vertices past the count are left over from earlier frames and are
        // reached by no index.
        if (!ReferenceEquals(mesh.Vertices, positions))
        {
            mesh.Vertices = positions;
            mesh.Normals = normals;
            mesh.Uv = uvs;
            mesh.Colors = colors;
        }
        // Submeshes are only ever added: ones past this frame's textures are simply not drawn.
        if (mesh.SubMeshCount < textures.Count)
        {
            mesh.SubMeshCount = textures.Count;
        }
        for (int s = 0; s < textures.Count; s++)
        {
            var indices = indexArrays[s];
            Array.Clear(indices, indexCounts[s], indices.Length - indexCounts[s]);
            mesh.SetTriangles(indices, s);
        }
        mesh.MarkModified();
    }

    private void EnsureVertices(int n)
    {
        if (n <= positions.Length) return;
        int size = Math.Max(n, positions.Length * 2);
        Array.Resize(ref positions, size);
        Array.Resize(ref normals, size);
        Array.Resize(ref uvs, size);
        Array.Resize(ref colors, size);
    }

    private int[] EnsureIndices(int sub, int n)
    {
        var indices = indexArrays[sub];
        if (n > indices.Length)
        {
            // Whole triangles: the padding after the last one must be a multiple of three as well.
            int size = Math.Max(n, indices.Length * 2);
            size += (3 - size % 3) % 3;
            Array.Resize(ref indices, size);
            indexArrays[sub] = indices;
        }
        return indices;
    }

    private Material MaterialFor(Texture2D texture)
    {
        if (!materialByTexture.TryGetValue(texture, out var material))
        {
            material = new Material(Shader.LitTransparent, "Decal " + texture.Name) { MainTexture = texture, Color = Color.White };
            materialByTexture.Add(texture, material);
        }
        return material;
    }
}
