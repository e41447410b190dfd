using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

// One litter piece thrown out of the opening.
public sealed partial class TrashSpill
{
    /// <summary>Per litter kind: surface, smallest and largest size (metres), mass (kg), drag and angular drag.</summary>
    public static readonly (MaterialBase.MaterialName surface, float minSize, float maxSize, float mass, float drag, float angularDrag)[] kinds =
    [
        (MaterialBase.MaterialName.Metal, 0.10f, 0.16f, 0.14f, 0.12f, 0.75f),
        (MaterialBase.MaterialName.Fabric, 0.10f, 0.16f, 0.055f, 0.12f, 0.75f),
        (MaterialBase.MaterialName.Fabric, 0.12f, 0.19f, 0.025f, 0.85f, 1.5f),
        (MaterialBase.MaterialName.Plastic, 0.10f, 0.16f, 0.14f, 0.12f, 0.75f),
    ];

    /// <summary>Sleep threshold of a litter body.</summary>
    public const float PieceSleepThreshold = 0.025f;

    /// <summary>
    /// Throws one piece of litter <paramref name="kind"/> at <paramref name="point"/> (world) out along the unit
    /// <paramref name="normal"/>: a child of this spill object in a random shade, size and orientation, a little
    /// off the opening, with a collider and body by kind, the motion of <paramref name="carrier"/> at the point, a
    /// push out (harder for a <paramref name="pop"/>), a random spread, lift and spin; settling takes it from there.
    /// </summary>
    /// <returns>The piece's body.</returns>
    public Rigidbody Scatter(int kind, Vector3 point, Vector3 normal, bool pop, Rigidbody? carrier)
    {
        kind = Math.Clamp(kind, 0, 3);
        var mesh = Litter(kind, SceneryRandom.Range(0, 3));
        var spec = kinds[kind];
        var piece = new SceneObject(mesh.Name) { Layer = PhysicsSettings.DefaultLayer };
        piece.SetActive(false);
        var t = piece.Transform;
        t.SetParent(Transform, worldPositionStays: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;

        float size = SceneryRandom.Range(spec.minSize, spec.maxSize);
        var j = InsideUnitSphere();
        if (normal.LengthSquared() >= float.Epsilon)
        {
            j -= normal * Vector3.Dot(j, normal);
        }
        t.Position = point + normal * (0.62f * size) + j * 0.018f;
        t.Rotation = RandomRotation();
        t.LocalScale = new Vector3(size);

        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = Material;
        if (kind is RefuseGeometry.Carton or RefuseGeometry.Paper)
        {
            var box = piece.AddComponent<BoxCollider>();
            var b = mesh.Bounds;
            box.Center = b.Center;
            box.Size = b.Extents * 2f;
        }
        else
        {
            var hull = piece.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.Mesh = CollisionCookAhead.CollisionMesh(mesh);
        }
        piece.AddComponent<ObjMaterial>().ObjMat = spec.surface;
        var body = piece.AddComponent<Rigidbody>();
        body.Mass = spec.mass;
        body.Drag = spec.drag;
        body.AngularDrag = spec.angularDrag;
        body.SleepThreshold = PieceSleepThreshold;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        piece.SetActive(true);

        var carried = carrier is not null && carrier ? carrier.GetPointVelocity(point) : Vector3.Zero;
        float speed = pop ? SceneryRandom.Range(0.95f, 1.95f) : SceneryRandom.Range(0.45f, 0.85f);
        float spread = pop ? 1.05f : 0.4f;
        float lift = SceneryRandom.Range(0.15f, 0.6f);
        body.Velocity = carried + normal * speed + j * spread + Vector3.UnitY * lift;
        body.AngularVelocity = InsideUnitSphere() * (pop ? 7f : 4f);
        ScenerySettle.Track(body, keepShapes: false);
        SceneryBroken.litterThrown++;
        return body;
    }

    // A uniformly random point in the unit ball.
    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(SceneryRandom.Range(-1f, 1f), SceneryRandom.Range(-1f, 1f), SceneryRandom.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    // A uniformly random orientation (Shoemake's three-number form).
    private static Quaternion RandomRotation()
    {
        float u = SceneryRandom.Value, a = SceneryRandom.Range(0f, MathF.Tau), b = SceneryRandom.Range(0f, MathF.Tau);
        float s = MathF.Sqrt(1f - u), r = MathF.Sqrt(u);
        return Quaternion.Normalize(new Quaternion(s * MathF.Sin(a), s * MathF.Cos(a), r * MathF.Sin(b), r * MathF.Cos(b)));
    }
}
