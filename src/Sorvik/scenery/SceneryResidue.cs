using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Scenery;

/// <summary>
/// One patch of ground residue: laid copies of small particle meshes (splinters, clippings, notes) merged into
/// one mesh per scene, material, residue kind and 24 m cell, in world positions (the patch object stays at the
/// origin). A patch fills up to <see cref="PatchVertices"/>, uploads at most every 0.1 s of real time, and is
/// then sealed (sent for good, CPU copy released) when the next copy would not fit. A process-wide vertex
/// budget drops the oldest patches. Main thread only.
/// </summary>
public sealed partial class SceneryResidue : Component
{
    /// <summary>Edge of a patch's ground cell, metres.</summary>
    public const float PatchSize = 24f;

    /// <summary>Vertices one patch holds at most.</summary>
    public const int PatchVertices = 16000;

    /// <summary>Real seconds between two uploads of one patch.</summary>
    public const float UploadInterval = 0.1f;

    private readonly record struct Key(int Scene, Material Material, int Kind, int X, int Z);

    private static readonly Dictionary<Key, SceneryResidue> patches = new();
    private static readonly List<SceneryResidue> order = new();
    private static readonly RaycastHit[] ground = new RaycastHit[6];
    private static int totalVertices;

    static SceneryResidue() => EngineRuntime.RegisterReset(ResetPatches);

    /// <summary>Particles laid as residue since start-up.</summary>
    public static int Laid { get; private set; }

    /// <summary>Live patches.</summary>
    public static int Patches => order.Count;

    /// <summary>Vertices held by every live patch.</summary>
    public static int Vertices => totalVertices;

    /// <summary>Vertices all patches may hold together: 300,000 on resource-constrained devices, else 1,200,000.</summary>
    public static int VertexBudget => RuntimePerformanceProfile.IsResourceConstrainedDevice ? 300_000 : 1_200_000;

    /// <summary>Forgets every patch and zeroes the statistics (start-up, before the first scene).</summary>
    public static void ResetPatches()
    {
        patches.Clear();
        order.Clear();
        totalVertices = 0;
        Laid = 0;
    }

    private Key key;
    private Mesh? mesh;
    private List<Vector3> vertices = new();
    private List<Vector3> normals = new();
    private List<Vector2> uvs = new();
    private List<EngineColor> colors = new();
    private List<int> triangles = new();
    private Vector3[] shapeVertices = Array.Empty<Vector3>();
    private Vector3[] shapeNormals = Array.Empty<Vector3>();
    private Vector2[] shapeUVs = Array.Empty<Vector2>();
    private EngineColor[] shapeColors = Array.Empty<EngineColor>();
    private int[] shapeTriangles = Array.Empty<int>();
    private bool dirty;
    private bool sealedPatch;
    private int uploadedVertices;
    private float uploaded = float.NegativeInfinity;
    private Bounds extent;
    private bool hasExtent;
    // Its vertices have left the total (the budget dropped it, or it was destroyed).
    private bool released;

    /// <summary>The patch mesh (for the tools and tests that look at a patch).</summary>
    public Mesh? PatchMesh => mesh;

    /// <summary>True once the patch was sealed.</summary>
    public bool IsSealed => sealedPatch;

    /// <summary>Vertices in the patch now (its CPU lists; the uploaded count once sealed).</summary>
    public int VertexCount => sealedPatch ? uploadedVertices : vertices.Count;

    /// <summary>
    /// Lays one copy of <paramref name="template"/> at <paramref name="placement"/> (local to world) into the patch
    /// of its scene, material, kind and cell. With <paramref name="uv"/> every vertex of the copy takes that
    /// texture coordinate, with <paramref name="tint"/> that colour. Nothing when the material or template is
    /// missing, the template unreadable or the scene not loaded.
    /// </summary>
    public static void Lay(Scene? scene, Material? material, int kind, Mesh? template, Matrix4x4 placement, Vector2? uv, EngineColor? tint)
    {
        if (material is null || template is null || !template.IsReadable || scene is null || !scene.IsValid || !scene.IsLoaded)
        {
            return;
        }
        var at = placement.Translation;
        var k = new Key(scene.Handle, material, kind, (int)MathF.Floor(at.X / PatchSize), (int)MathF.Floor(at.Z / PatchSize));
        if (!patches.TryGetValue(k, out var patch) || !patch || patch.vertices.Count + template.VertexCount > PatchVertices)
        {
            if (patch)
            {
                patch!.Seal();
            }
            var o = new SceneObject("Settled " + template.Name);
            if (o.Scene != scene)
            {
                SceneManager.MoveObjectToScene(o, scene);
            }
            patch = o.AddComponent<SceneryResidue>();
            patch.Setup(k, template, material);
            patches[k] = patch;
            order.Add(patch);
        }
        patch.Add(placement, uv, tint);
        // Budget: the oldest patches go, only as many as needed, never the last one standing.
        int budget = VertexBudget;
        while (totalVertices > budget && order.Count >= 2)
        {
            var oldest = order[0];
            order.RemoveAt(0);
            oldest.Release();
            Destroy(oldest.SceneObject);
        }
    }

    /// <summary>
    /// Whether a laid copy may rest below <paramref name="position"/>: the nearest ground within
    /// <paramref name="reach"/> (triggers and the invisible footing aside) faces up (normal height above 0.55), is
    /// not a moving body, a character or breakable scenery. <paramref name="point"/> and
    /// <paramref name="normal"/> are that hit's (the position and up when there is none).
    /// </summary>
    public static bool FindRest(Vector3 position, float reach, out Vector3 point, out Vector3 normal)
    {
        point = position;
        normal = Vector3.UnitY;
        int mask = PhysicsSettings.DefaultRaycastLayers & ~SettleGround.InvisibleWalkable;
        int n = Physics.RaycastNonAlloc(position + Vector3.UnitY * 0.2f, -Vector3.UnitY, ground, reach + 0.2f, mask, QueryTriggerInteraction.Ignore);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            if (best < 0 || ground[i].Distance < ground[best].Distance)
            {
                best = i;
            }
        }
        if (best < 0)
        {
            return false;
        }
        var hit = ground[best];
        Array.Clear(ground);
        point = hit.Point;
        normal = hit.Normal;
        var shape = hit.Collider;
        return normal.Y > 0.55f
            && shape is not null
            && shape.AttachedRigidbody is null
            && !SettleGround.IsCharacter(shape)
            && !SceneryDamageRouting.IsRegistered(shape.Transform);
    }

    private void Setup(Key k, Mesh template, Material material)
    {
        key = k;
        shapeVertices = (Vector3[])template.Vertices.Clone();
        shapeNormals = (Vector3[])template.Normals.Clone();
        shapeUVs = (Vector2[])template.Uv.Clone();
        shapeColors = (EngineColor[])template.Colors.Clone();
        shapeTriangles = template.Triangles;
        mesh = new Mesh(SceneObject.Name);
        mesh.MarkDynamic();
        var view = SceneObject.AddComponent<MeshRenderer>();
        view.Mesh = mesh;
        view.SharedMaterial = material;
        view.ShadowCastingMode = ShadowCastingMode.Off;
    }

    private void Add(Matrix4x4 placement, Vector2? uv, EngineColor? tint)
    {
        int baseVertex = vertices.Count;
        if (!Matrix4x4.Invert(placement, out var inverse))
        {
            inverse = Matrix4x4.Identity;
        }
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int n = shapeVertices.Length;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(shapeVertices[i], placement);
            vertices.Add(p);
            var nrm = Vector3.TransformNormal(i < shapeNormals.Length ? shapeNormals[i] : Vector3.UnitY, normalMatrix);
            float length = nrm.Length();
            normals.Add(length > 1e-5f ? nrm / length : Vector3.Zero);
            uvs.Add(uv ?? (i < shapeUVs.Length ? shapeUVs[i] : Vector2.Zero));
            colors.Add(tint ?? (i < shapeColors.Length ? shapeColors[i] : EngineColor.White));
            if (hasExtent)
            {
                extent.Encapsulate(p);
            }
            else
            {
                extent = new Bounds(p, Vector3.Zero);
                hasExtent = true;
            }
        }
        for (int i = 0; i < shapeTriangles.Length; i++)
        {
            triangles.Add(shapeTriangles[i] + baseVertex);
        }
        totalVertices += n;
        Laid++;
        dirty = true;
        Enabled = true;
    }
}
