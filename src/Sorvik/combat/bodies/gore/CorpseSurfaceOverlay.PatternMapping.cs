using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

// Pattern mapping: the overlay draws its burn and zombie patterns at a steady size in world units on bodies of any
// scale and UV layout. Each bound renderer hands the shader its world scale, how many world units one UV unit covers
// and whether that measure is known; each body gets its own pattern offset.
public sealed partial class CorpseSurfaceOverlay
{
    private const float ScaleTolerance = 0.0001f;
    private const float DegenerateArea = 0.0000001f;
    private const int SampledTriangles = 2048;

    /// <summary>Object units per UV unit of each mesh estimated so far; 0 records a mesh without usable mapping.</summary>
    private static readonly Dictionary<Mesh, float> s_meshUvToObjectScale = new(64, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// One renderer the overlay draws on: its overlay material slot and the pattern mapping sent with it
    /// ("_PatternSpaceScale", "_PatternUVScale", "_UseStableUV"), kept for the mesh and world scale it was computed for.
    /// </summary>
    public struct RendererBinding
    {
        public Renderer? renderer;

        /// <summary>The slot of the overlay material in the renderer's material list.</summary>
        public int materialIndex;

        /// <summary>Absolute world scale x, y, z of the renderer, and 0.</summary>
        public Vector4 patternSpaceScale;

        /// <summary>World units per UV unit; 1 when the mesh gives no ratio.</summary>
        public float patternUvScale;

        /// <summary>1 when <see cref="patternUvScale"/> comes from the mesh's UVs, else 0.</summary>
        public float useStableUv;

        /// <summary>The mesh the mapping was computed for.</summary>
        public Mesh? patternMesh;

        /// <summary>The world scale the mapping was computed for.</summary>
        public Vector3 patternLossyScale;

        /// <summary>The renderer itself when it is skinned (its bind-pose mesh is the one mapped), else null.</summary>
        public SkinnedMeshRenderer? patternSkinnedRenderer;

        /// <summary>The renderer itself when it is a plain mesh renderer (it carries its own mesh), else null.</summary>
        public MeshRenderer? patternMeshFilter;

        /// <summary>A binding of <paramref name="target"/>'s overlay slot <paramref name="index"/>, its mapping computed.</summary>
        public RendererBinding(Renderer? target, int index)
        {
            renderer = target;
            materialIndex = index;
            patternSpaceScale = Vector4.One;
            patternUvScale = 1f;
            useStableUv = 0f;
            patternMesh = null;
            patternLossyScale = Vector3.Zero;
            patternSkinnedRenderer = target as SkinnedMeshRenderer;
            patternMeshFilter = patternSkinnedRenderer is null ? target as MeshRenderer : null;
            RefreshPatternMapping(force: true);
        }

        /// <summary>
        /// Recomputes the mapping when forced or when the renderer's mesh or world scale changed since the last time;
        /// true when it was recomputed, false when nothing changed or the renderer is gone.
        /// </summary>
        public bool RefreshPatternMapping(bool force)
        {
            if (renderer is null || renderer.IsDestroyed || !renderer.IsAttached)
            {
                return false;
            }
            Mesh? mesh = patternSkinnedRenderer is not null ? patternSkinnedRenderer.SharedMesh : patternMeshFilter?.Mesh;
            Vector3 scale = renderer.Transform.LossyScale;
            if (!force && ReferenceEquals(mesh, patternMesh) && Approximately(scale, patternLossyScale))
            {
                return false;
            }
            patternMesh = mesh;
            patternLossyScale = scale;
            var abs = Vector3.Abs(scale);
            patternSpaceScale = new Vector4(abs, 0f);
            if (TryGetMeshUvToObjectScale(mesh, out float ratio))
            {
                float meanArea = (abs.X * abs.Y + abs.Y * abs.Z + abs.Z * abs.X) / 3f;
                useStableUv = 1f;
                patternUvScale = ratio * MathF.Sqrt(MathF.Max(meanArea, 0.000001f));
            }
            else
            {
                patternUvScale = 1f;
                useStableUv = 0f;
            }
            return true;
        }
    }

    /// <summary>
    /// The mean size of one UV unit in object units of <paramref name="mesh"/>, estimated from a sample of at most
    /// about 4096 triangles and cached per mesh. False (ratio 1) for no mesh, no triangles, UVs not one per vertex,
    /// or only degenerate triangles; a failed answer is cached too, so the mesh is not read again until the cache is
    /// released.
    /// </summary>
    public static bool TryGetMeshUvToObjectScale(Mesh? mesh, out float ratio)
    {
        ratio = 1f;
        if (mesh is null)
        {
            return false;
        }
        if (s_meshUvToObjectScale.TryGetValue(mesh, out float cached))
        {
            if (cached > 0f)
            {
                ratio = cached;
                return true;
            }
            return false;
        }
        float estimate;
        try
        {
            estimate = EstimateUvToObjectScale(mesh);
        }
        catch (Exception)
        {
            estimate = 0f;
        }
        s_meshUvToObjectScale[mesh] = estimate;
        if (estimate > 0f)
        {
            ratio = estimate;
            return true;
        }
        return false;
    }

    /// <summary>The sampling step of a mesh of <paramref name="triangleCount"/> triangles: every k-th is measured.</summary>
    public static int TriangleSampleStep(int triangleCount)
    {
        int k = triangleCount / SampledTriangles;
        return k >= 2 ? k : 1;
    }

    // The ratio square root of (object area / UV area) over the sampled triangles, clamped to 0.001..10000; 0 when
    // the mesh gives no usable mapping. The mesh's own arrays are read in place, so nothing is copied.
    private static float EstimateUvToObjectScale(Mesh mesh)
    {
        Vector3[] vertices = mesh.Vertices;
        Vector2[] uvs = mesh.Uv;
        int triangleCount = mesh.IndexCount / 3;
        if (vertices.Length == 0 || triangleCount == 0 || uvs.Length != vertices.Length)
        {
            return 0f;
        }
        int step = TriangleSampleStep(triangleCount);
        double sumObject = 0.0;
        double sumUv = 0.0;
        int triangle = 0;
        int subMeshes = mesh.SubMeshCount;
        for (int s = 0; s < subMeshes; s++)
        {
            int[] indices = mesh.GetTriangles(s);
            for (int t = 0; t + 2 < indices.Length; t += 3, triangle++)
            {
                if (triangle % step != 0)
                {
                    continue;
                }
                int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
                if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length)
                {
                    continue;
                }
                Vector3 p0 = vertices[i0];
                float a = Vector3.Cross(vertices[i1] - p0, vertices[i2] - p0).Length();
                Vector2 u0 = uvs[i0];
                Vector2 e1 = uvs[i1] - u0;
                Vector2 e2 = uvs[i2] - u0;
                float b = MathF.Abs(e1.X * e2.Y - e1.Y * e2.X);
                if (a <= DegenerateArea || b <= DegenerateArea)
                {
                    continue;
                }
                sumObject += a;
                sumUv += b;
            }
        }
        if (sumObject <= DegenerateArea || sumUv <= DegenerateArea)
        {
            return 0f;
        }
        double ratio = Math.Sqrt(sumObject / sumUv);
        if (!double.IsFinite(ratio) || ratio <= 0.0)
        {
            return 0f;
        }
        return (float)Math.Clamp(ratio, 0.001, 10000.0);
    }

    /// <summary>
    /// A pattern offset in 0..1 on both axes from a 32-bit number (a body family's seed or an object's instance
    /// number), through a 32-bit finalising hash, so that every piece of one body shares one continuous pattern.
    /// </summary>
    public static Vector2 CreateStablePatternOffset(int instanceId)
    {
        uint h = (uint)instanceId;
        h ^= h >> 16;
        h = unchecked(h * 0x7FEB352Du);
        h ^= h >> 15;
        h = unchecked(h * 0x846CA68Bu);
        float x = ((h >> 16) ^ (h & 0xFFFFu)) / 65535f;
        float y = (h >> 16) / 65535f;
        return new Vector2(x, y);
    }

    /// <summary>True when two vectors agree within 0.0001 on every axis.</summary>
    public static bool Approximately(Vector3 a, Vector3 b)
    {
        return MathF.Abs(a.X - b.X) <= ScaleTolerance
            && MathF.Abs(a.Y - b.Y) <= ScaleTolerance
            && MathF.Abs(a.Z - b.Z) <= ScaleTolerance;
    }

    /// <summary>Forgets every mesh's estimated ratio (the level switch calls this while it releases transition memory).</summary>
    public static void ReleaseSceneMeshCache()
    {
        s_meshUvToObjectScale.Clear();
    }
}
