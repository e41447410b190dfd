using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// The water inside a cooler jug, on the jug's child "Water": the part of the jug's solid below a plane whose
/// normal leans with the jug's acceleration and whose height holds the fill share of the solid's volume. The jug's
/// water supply writes the fill as water drains and asks for the depth of each opening. Shapes are built once per
/// jug mesh and shared; the water mesh is rebuilt in place only when the turn, the lean or the fill changes.
/// Main thread only.
/// </summary>
public sealed partial class CoolerWaterVolume : Component
{
    /// <summary>The name of the water mesh.</summary>
    public const string MeshName = "Cooler water";

    // PERF: identity map, so a lookup never runs the engine's destroyed-aware equality. Meshes that gave no
    // shape are kept as none, so they are not tried again.
    private static readonly Dictionary<Mesh, Shape?> shapes = new(ReferenceEqualityComparer.Instance);
    private static Material? sharedWater;

    static CoolerWaterVolume()
    {
        EngineRuntime.RegisterReset(ResetShapes);
    }

    /// <summary>The jug's solid.</summary>
    public Shape? shape;

    /// <summary>The water mesh "Cooler water", rebuilt in place.</summary>
    public Mesh? mesh;

    /// <summary>Draws <see cref="mesh"/>.</summary>
    public MeshRenderer? view;

    // Build buffers of the water mesh: flat-shaded, three vertices of its own per triangle.
    private readonly List<Vector3> vertices = new(512);
    private readonly List<Vector3> normals = new(512);
    private readonly List<Vector2> uvs = new(512);
    private readonly List<int> triangles = new(768);
    private StreamVertex[] packed = Array.Empty<StreamVertex>();

    private float fill = -1f;
    private float shownFill = -2f;
    private Quaternion shownTurn = Quaternion.Identity;
    private Vector3 surfaceNormal = Vector3.UnitY;
    private Vector3 shownNormal = Vector3.UnitY;
    private Vector3 planeNormal = Vector3.UnitY;
    private float planeOffset = float.NegativeInfinity;
    private Vector3 lastPosition, lastVelocity;
    private bool tracking;
    private Vector2 lean, leanSpeed;

    /// <summary>Forgets every built shape and the shared water material. Run once by the runtime reset at start-up.</summary>
    public static void ResetShapes()
    {
        shapes.Clear();
        sharedWater = null;
        polygon.Clear();
        rim.Clear();
    }

    /// <summary>Water share of the jug, 0 to 1 (clamped when set).</summary>
    public float Fill
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>|x| of the object's world scale: how large a mesh unit is in the world.</summary>
    public float Scale => MathF.Abs(Transform.LossyScale.X);

    /// <summary>Height of the jug's solid in world units.</summary>
    public float Height => (shape?.height ?? 0f) * Scale;

    /// <summary>Volume of the jug's solid in world units cubed.</summary>
    public float Capacity
    {
        get
        {
            float s = Scale;
            return (shape?.volume ?? 0f) * s * s * s;
        }
    }

    /// <summary>The painted share of the jug's mesh, or <see cref="FullWithoutWaterline"/> when it has none.</summary>
    public float InitialFill => shape is { waterline: >= 0f } s ? s.waterline : FullWithoutWaterline;

    /// <summary>The surface normal in world space, leaning with the jug's motion.</summary>
    public Vector3 SurfaceNormal => surfaceNormal;

    /// <summary>The water plane's normal in the jug's local space.</summary>
    public Vector3 PlaneNormal => planeNormal;

    /// <summary>The water plane's offset along <see cref="PlaneNormal"/>; −∞ while no water shows.</summary>
    public float PlaneOffset => planeOffset;

    /// <summary>
    /// How deep <paramref name="point"/> (world) lies below the water surface, in world units: negative above
    /// it, −1 once the jug is empty.
    /// </summary>
    public float Depth(Vector3 point)
    {
        if (!(fill > 0f))
        {
            return -1f;
        }
        var local = Transform.InverseTransformPoint(point);
        return Scale * (planeOffset - Vector3.Dot(planeNormal, local));
    }

    /// <summary>
    /// The water of the jug <paramref name="tank"/>: a child "Water" drawing the part of the jug mesh's solid
    /// that holds the painted share (0.8 without painted water), the jug shown by its clean glass copy when its
    /// mesh carries painted water.
    /// </summary>
    /// <returns>None for a jug without a readable mesh on its renderer, or whose mesh gives no solid.</returns>
    public static CoolerWaterVolume? Attach(Transform tank)
    {
        if (!tank)
        {
            return null;
        }
        var renderer = tank.SceneObject.GetComponent<MeshRenderer>();
        var source = renderer?.Mesh;
        if (renderer is null || source is null || !source.IsReadable)
        {
            return null;
        }
        var solid = ShapeOf(source);
        if (solid is null)
        {
            return null;
        }
        if (solid.glass is not null)
        {
            renderer.Mesh = solid.glass;
        }
        var water = new SceneObject("Water") { Layer = tank.SceneObject.Layer };
        water.Transform.SetParent(tank, worldPositionStays: false);
        water.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        water.Transform.LocalScale = Vector3.One;
        var volume = water.AddComponent<CoolerWaterVolume>();
        volume.shape = solid;
        var made = new Mesh(MeshName);
        made.MarkDynamic();
        volume.mesh = made;
        var view = water.AddComponent<MeshRenderer>();
        view.Mesh = made;
        view.SharedMaterial = WaterMaterial(renderer.SharedMaterial);
        view.ShadowCastingMode = ShadowCastingMode.Off;
        view.ReceiveShadows = false;
        volume.view = view;
        volume.fill = volume.InitialFill;
        volume.Refresh(true);
        return volume;
    }

    /// <summary>The shape of <paramref name="source"/>, built on first ask and shared (none is remembered too).</summary>
    public static Shape? ShapeOf(Mesh source)
    {
        if (!shapes.TryGetValue(source, out var solid))
        {
            solid = Build(source);
            shapes.Add(source, solid);
        }
        return solid;
    }

    protected override void FixedUpdate() => Sway(Time.FixedDeltaTime);

    protected override void LateUpdate() => Refresh(false);

    protected override void OnDestroy()
    {
        mesh?.ReleaseNative();
        mesh = null;
    }
}
