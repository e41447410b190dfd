using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Color = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

/// <summary>
/// One patch of settled debris: the meshes of frozen pieces that came to rest on solid ground, copied in world
/// placement into one mesh "Settled debris" per scene, material set and 16 m cell of the ground plane. A patch fills
/// up to 16,000 vertices and is then sealed (uploaded for good, its CPU lists freed); uploads of a filling patch are
/// throttled to one per 0.15 s of real time; a process-wide vertex budget drops the oldest patches. A filling patch's
/// mesh keeps room reserved ahead (its vertex count is the reserve; vertices past those the submeshes reach are
/// zero and never drawn); sealing trims it to what it holds. Main thread only.
/// </summary>
public sealed partial class SceneryRubble : Component
{
    /// <summary>Edge of the ground cells that patches are kept by (metres).</summary>
    public const float PatchSize = 16f;

    /// <summary>Vertices a patch holds at most before it is sealed and a new one starts.</summary>
    public const int PatchVertices = 16000;

    // Past this many vertices a patch switches to 32-bit indices.
    private const int ShortIndexVertices = 65000;

    // Seconds of real time between two uploads of one patch.
    private const float UploadInterval = 0.15f;

    private (int Scene, int Materials, int X, int Z) key;
    private Mesh? mesh;
    private List<Vector3>? vertices = new();
    private List<Vector3>? normals = new();
    private List<Vector2>? uvs = new();
    private List<Color>? colors = new();
    private List<int>[]? triangles;
    private Bounds extent;
    private bool hasExtent;
    private bool dirty;
    private bool sealedPatch;
    private int uploadedVertices;
    private int vertexCapacity;
    private int[] indexCapacity = Array.Empty<int>();
    private int[] indexStart = Array.Empty<int>();
    private int[] uploadedIndices = Array.Empty<int>();
    // Vertices go to the stream through this block, shared by every patch (main thread only).
    private static readonly StreamVertex[] staging = new StreamVertex[512];
    private float uploaded = float.NegativeInfinity;
    // Its vertices are still part of the total (until the budget drops it or it is destroyed).
    private bool counted = true;

    private static readonly Dictionary<(int, int, int, int), SceneryRubble> filling = new();
    private static readonly List<SceneryRubble> order = new();
    private static readonly Dictionary<Material, int> materialIds = new(ReferenceEqualityComparer.Instance);
    private static int totalVertices;

    static SceneryRubble()
    {
        EngineRuntime.RegisterReset(ResetPatches);
    }

    /// <summary>Forgets every patch and zeroes the statistics.</summary>
    public static void ResetPatches()
    {
        filling.Clear();
        order.Clear();
        materialIds.Clear();
        filters.Clear();
        riders.Clear();
        totalVertices = 0;
        Pieces = 0;
        Reserves = 0;
    }

    /// <summary>Pieces merged into rubble.</summary>
    public static int Pieces { get; private set; }

    /// <summary>
    /// Times an upload outgrew a patch's reserved room (vertices or one submesh's indices) and reserved more: the
    /// only uploads that allocate.
    /// </summary>
    public static int Reserves { get; private set; }

    /// <summary>Live patches.</summary>
    public static int Patches => order.Count;

    /// <summary>Vertices held by all live patches.</summary>
    public static int Vertices => totalVertices;

    /// <summary>Vertices all patches may hold together: 300,000 on a resource-constrained device, else 1,500,000.</summary>
    public static int VertexBudget => RuntimePerformanceProfile.IsResourceConstrainedDevice ? 300_000 : 1_500_000;

    /// <summary>Vertices this patch holds now (none once sealed, as its CPU lists are gone).</summary>
    internal int VertexCount => vertices?.Count ?? 0;

    /// <summary>True once the patch is sealed.</summary>
    public bool Sealed => sealedPatch;

    /// <summary>The patch mesh.</summary>
    public Mesh? PatchMesh => mesh;

    /// <summary>
    /// Adds one mesh to the patch of its scene, material set and cell (starting a new patch when there is none or it
    /// would pass <see cref="PatchVertices"/>), then drops the oldest patches while the budget is exceeded.
    /// <paramref name="view"/> gives the materials and shadow settings, <paramref name="source"/> must be readable and
    /// <paramref name="placement"/> is its local-to-world matrix. Nothing for a scene that is not loaded.
    /// </summary>
    public static void Append(Scene scene, MeshRenderer view, Mesh source, Matrix4x4 placement)
    {
        if (scene is null || !scene.IsValid || !scene.IsLoaded)
        {
            return;
        }
        int materials = 17;
        int count = view.SharedMaterialCount;
        for (int i = 0; i < count; i++)
        {
            materials = unchecked(materials * 31 + MaterialId(view.GetSharedMaterial(i)));
        }
        var position = placement.Translation;
        int cx = (int)MathF.Floor(position.X / PatchSize);
        int cz = (int)MathF.Floor(position.Z / PatchSize);
        var patchKey = (scene.Handle, materials, cx, cz);
        if (!filling.TryGetValue(patchKey, out var patch) || !patch || patch.VertexCount + source.VertexCount > PatchVertices)
        {
            if (patch is not null && patch)
            {
                patch.Seal();
            }
            filling.Remove(patchKey);
            var o = new SceneObject("Settled debris");
            if (!ReferenceEquals(o.Scene, scene))
            {
                SceneManager.MoveObjectToScene(o, scene);
            }
            o.Transform.Position = new Vector3(cx * PatchSize, MathF.Round(position.Y, MidpointRounding.ToEven), cz * PatchSize);
            patch = o.AddComponent<SceneryRubble>();
            patch.Setup(patchKey, view);
            filling[patchKey] = patch;
            order.Add(patch);
        }
        patch.Add(source, placement);
        int budget = VertexBudget;
        while (totalVertices > budget && order.Count >= 2)
        {
            var oldest = order[0];
            order.RemoveAt(0);
            oldest.Uncount();
            oldest.LeaveFilling();
            Destroy(oldest.SceneObject);
        }
    }

    // Materials are told apart by reference: each gets a number in the order first seen.
    private static int MaterialId(Material? material)
    {
        if (material is null)
        {
            return 0;
        }
        if (!materialIds.TryGetValue(material, out int id))
        {
            id = materialIds.Count + 1;
            materialIds.Add(material, id);
        }
        return id;
    }

    private void Setup((int, int, int, int) patchKey, MeshRenderer view)
    {
        key = patchKey;
        var materials = view.SharedMaterials;
        triangles = new List<int>[Math.Max(1, materials.Length)];
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = new List<int>();
        }
        indexCapacity = new int[triangles.Length];
        indexStart = new int[triangles.Length];
        uploadedIndices = new int[triangles.Length];
        mesh = new Mesh("Settled debris");
        mesh.MarkDynamic();
        mesh.SubMeshCount = triangles.Length;
        var renderer = SceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials;
        renderer.ShadowCastingMode = view.ShadowCastingMode;
        renderer.ReceiveShadows = view.ReceiveShadows;
    }

    private void Add(Mesh source, Matrix4x4 placement)
    {
        var v = vertices!;
        int start = v.Count;
        int n = source.VertexCount;
        if (start + n > ShortIndexVertices && mesh!.IndexFormat != IndexFormat.UInt32)
        {
            mesh.IndexFormat = IndexFormat.UInt32;
        }
        var local = placement * Matrix4x4.CreateTranslation(-Transform.Position);
        Matrix4x4.Invert(local, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool flip = local.GetDeterminant() < 0f;
        var sourceVertices = source.Vertices;
        var sourceNormals = source.Normals;
        var sourceUvs = source.Uv;
        var sourceColors = source.Colors;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(sourceVertices[i], local);
            v.Add(p);
            var normal = Vector3.TransformNormal(i < sourceNormals.Length ? sourceNormals[i] : Vector3.UnitY, normalMatrix);
            float length = normal.Length();
            normals!.Add(length > 1e-5f ? normal / length : Vector3.Zero);
            uvs!.Add(i < sourceUvs.Length ? sourceUvs[i] : Vector2.Zero);
            colors!.Add(i < sourceColors.Length ? sourceColors[i] : Color.White);
            if (!hasExtent)
            {
                extent = new Bounds(p, Vector3.Zero);
                hasExtent = true;
            }
            else
            {
                extent.Encapsulate(p);
            }
        }
        var lists = triangles!;
        int shared = Math.Min(source.SubMeshCount, lists.Length);
        for (int s = 0; s < shared; s++)
        {
            var part = source.GetTriangles(s);
            var into = lists[s];
            for (int t = 0; t + 2 < part.Length; t += 3)
            {
                into.Add(part[t] + start);
                // A mirrored placement turns the winding inside out: swapping two corners turns it back.
                into.Add(part[flip ? t + 2 : t + 1] + start);
                into.Add(part[flip ? t + 1 : t + 2] + start);
            }
        }
        totalVertices += n;
        dirty = true;
        Enabled = true;
    }

    protected override void LateUpdate()
    {
        if (!dirty)
        {
            Enabled = false;
            return;
        }
        if (Time.RealtimeSinceStartup - uploaded > UploadInterval)
        {
            Upload();
        }
    }

    // Uploads write only what was added since the last one into buffers reserved ahead: the vertex stream and
    // each submesh's region of the index buffer grow by doubling, and only a growth rewrites everything.
    private void Upload(bool exact = false)
    {
        if (mesh is null || vertices is null)
        {
            return;
        }
        dirty = false;
        uploaded = Time.RealtimeSinceStartup;
        int count = vertices.Count;
        int from = uploadedVertices;
        if (count > vertexCapacity || (exact && count != vertexCapacity) || !mesh.HasVertexStream)
        {
            vertexCapacity = exact ? count : Math.Max(count, vertexCapacity * 2);
            if (!exact)
            {
                Reserves++;
            }
            mesh.SetVertexBufferParams(vertexCapacity);
            from = 0;
        }
        WriteVertices(from, count);
        var lists = triangles!;
        bool relaid = !mesh.HasIndexBuffer;
        for (int s = 0; s < lists.Length; s++)
        {
            int need = lists[s].Count;
            if (need > indexCapacity[s] || (exact && need != indexCapacity[s]))
            {
                indexCapacity[s] = exact ? need : Math.Max(need, indexCapacity[s] * 2);
                relaid = true;
                Reserves += exact ? 0 : 1;
            }
        }
        if (relaid)
        {
            int total = 0;
            for (int s = 0; s < lists.Length; s++)
            {
                indexStart[s] = total;
                total += indexCapacity[s];
                uploadedIndices[s] = 0;
            }
            mesh.SetIndexBufferParams(total, mesh.IndexFormat);
        }
        var bounds = extent;
        bounds.Expand(0.05f);
        for (int s = 0; s < lists.Length; s++)
        {
            var list = lists[s];
            int done = uploadedIndices[s];
            if (list.Count > done)
            {
                mesh.SetIndexBufferData(list, done, indexStart[s] + done, list.Count - done);
            }
            uploadedIndices[s] = list.Count;
            // The range covers only the indices written, so the reserved rest of the region is never drawn.
            mesh.SetSubMesh(s, new SubMeshDescriptor(indexStart[s], list.Count, MeshTopology.Triangles, bounds, 0, count));
        }
        mesh.Bounds = bounds;
        uploadedVertices = count;
    }

    // Copies vertices [from, to) of the lists into the stream through a fixed staging block.
    private void WriteVertices(int from, int to)
    {
        var v = vertices!;
        var n = normals!;
        var u = uvs!;
        var c = colors!;
        var block = staging;
        while (from < to)
        {
            int run = Math.Min(block.Length, to - from);
            for (int i = 0; i < run; i++)
            {
                var colour = c[from + i];
                block[i] = new StreamVertex
                {
                    Position = v[from + i],
                    Normal = n[from + i],
                    R = Channel(colour.R),
                    G = Channel(colour.G),
                    B = Channel(colour.B),
                    A = Channel(colour.A),
                    Uv = u[from + i],
                };
            }
            mesh!.SetVertexBufferData<StreamVertex>(block, 0, from, run);
            from += run;
        }
    }

    private static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    /// <summary>Closes the patch: a last upload, the mesh handed to the renderer for good and the CPU lists freed.</summary>
    private void Seal()
    {
        if (sealedPatch)
        {
            return;
        }
        // The last upload trims the reserve: a sealed patch keeps no room it will never fill.
        Upload(exact: true);
        mesh?.UploadMeshData(markNoLongerReadable: true);
        sealedPatch = true;
        vertices = null;
        normals = null;
        uvs = null;
        colors = null;
        triangles = null;
        LeaveFilling();
        Enabled = false;
    }

    private int CountedVertices => sealedPatch ? uploadedVertices : Math.Max(uploadedVertices, VertexCount);

    private void Uncount()
    {
        if (counted)
        {
            totalVertices -= CountedVertices;
            counted = false;
        }
    }

    private void LeaveFilling()
    {
        if (filling.TryGetValue(key, out var entered) && ReferenceEquals(entered, this))
        {
            filling.Remove(key);
        }
    }

    protected override void OnDestroy()
    {
        Uncount();
        mesh?.ReleaseNative();
        mesh = null;
        LeaveFilling();
        order.Remove(this);
    }
}
