using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryDebris
{
    /// <summary>Smallest side of a debris piece's box collider, metres.</summary>
    public const float MinimumBoxSide = 0.025f;

    /// <summary>Angular speed limit of a debris body, radians per second.</summary>
    public const float MaximumSpin = 7f;

    /// <summary>
    /// Makes a piece of <paramref name="source"/>: a new object named after <paramref name="mesh"/> at
    /// <paramref name="localCenter"/> in the source's frame, drawn with <paramref name="materials"/>.
    /// An <paramref name="anchored"/> piece stays a static child of the source (with a mesh collider copied from
    /// <paramref name="originalShape"/> when given). Any other piece becomes a loose body: with
    /// <paramref name="loosePanelMaterial"/> a loose panel of that surface on the "Default" layer with a convex
    /// collider; otherwise debris on layer 2 with a box (at least <see cref="MinimumBoxSide"/> a side) or, for a
    /// <paramref name="fittedSplinter"/>, a convex collider on <paramref name="authoredCollision"/> or the mesh. It
    /// does not touch the colliders of <paramref name="retainedHull"/>, is thrown away from
    /// <paramref name="point"/> by <paramref name="amount"/> with the motion of <paramref name="fromBody"/> (a
    /// Stone splinter is ejected off the surface instead), and, unless it is a loose panel, is handed to settle
    /// tracking. With <paramref name="ownsMesh"/> the mesh is the piece's own copy: a mirroring scale is baked into
    /// it and it goes with the piece. A <paramref name="lifetime"/> above 0 (seconds of game time) destroys the
    /// piece after it. <paramref name="impactMaterial"/> tags the piece's surface.
    /// </summary>
    /// <returns>The piece's body; none for an anchored piece or without a mesh.</returns>
    public static Rigidbody? Show(Transform source, Mesh? mesh, Vector3 localCenter, Material?[] materials, bool anchored,
        Vector3 point, Vector3 direction, float amount, MeshCollider? originalShape, IReadOnlyList<Collider>? retainedHull,
        Rigidbody? fromBody, bool ownsMesh, MaterialBase.MaterialName? loosePanelMaterial, Mesh? authoredCollision,
        bool fittedSplinter, float lifetime, MaterialBase.MaterialName? impactMaterial)
    {
        if (mesh is null)
        {
            return null;
        }
        var piece = new SceneObject(mesh.Name);
        piece.SetActive(false);
        var t = piece.Transform;
        t.SetParent(source, worldPositionStays: false);
        t.LocalPosition = localCenter;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = materials ?? [];

        if (anchored)
        {
            piece.Layer = source.SceneObject.Layer;
            if (originalShape is not null && originalShape)
            {
                var shape = piece.AddComponent<MeshCollider>();
                shape.Material = originalShape.Material;
                shape.Mesh = ShapeOf(authoredCollision ?? mesh);
            }
            piece.SetActive(true);
            return null;
        }

        t.SetParent(null, worldPositionStays: true);
        if (ownsMesh)
        {
            Unmirror(t, mesh);
        }
        Collider collider;
        if (loosePanelMaterial is { } panelSurface)
        {
            piece.Layer = Layers.Default;
            var convex = piece.AddComponent<MeshCollider>();
            convex.Convex = true;
            convex.Mesh = ShapeOf(mesh);
            collider = convex;
            piece.AddComponent<ObjMaterial>().ObjMat = panelSurface;
            piece.AddComponent<SceneryLoosePanel>();
        }
        else
        {
            piece.Layer = Layers.IgnoreRaycast;
            if (fittedSplinter)
            {
                var convex = piece.AddComponent<MeshCollider>();
                convex.Convex = true;
                convex.Mesh = ShapeOf(authoredCollision ?? mesh);
                collider = convex;
            }
            else
            {
                var box = piece.AddComponent<BoxCollider>();
                var b = mesh.Bounds;
                box.Center = b.Center;
                box.Size = Vector3.Max(b.Size, new Vector3(MinimumBoxSide));
                collider = box;
            }
        }
        if (impactMaterial is { } surface)
        {
            (piece.GetComponent<ObjMaterial>() ?? piece.AddComponent<ObjMaterial>()).ObjMat = surface;
        }
        var body = piece.AddComponent<Rigidbody>();
        if (fittedSplinter)
        {
            body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        }
        body.MaxAngularVelocity = MaximumSpin;
        var debris = piece.AddComponent<SceneryDebris>();
        if (ownsMesh)
        {
            debris.ownedMesh = mesh;
        }
        piece.SetActive(true);

        if (retainedHull is not null)
        {
            for (int i = 0; i < retainedHull.Count; i++)
            {
                var kept = retainedHull[i];
                if (kept is not null && kept && kept.Enabled)
                {
                    Physics.IgnoreCollision(kept, collider);
                }
            }
        }
        var bounds = collider.Bounds;
        if (fittedSplinter && impactMaterial == MaterialBase.MaterialName.Stone)
        {
            EjectStone(body, bounds, point, direction, amount, fromBody, surfaceChip: true);
        }
        else
        {
            Launch(body, bounds, point, direction, amount, fromBody);
        }
        if (loosePanelMaterial is null)
        {
            ScenerySettle.Track(body, keepShapes: false);
        }
        if (lifetime > 0f)
        {
            debris.Transient = true;
            ExpireAfter(piece, lifetime);
        }
        Made++;
        return body;
    }

    // The collision shape of a render mesh: its triangles, every submesh.
    private static PhysicsMesh ShapeOf(Mesh mesh) => new(mesh.Vertices, mesh.Triangles, mesh.Name);

    /// <summary>
    /// Throws a broken-off piece: mass by its size (<paramref name="bounds"/>, world), continuous speculative
    /// contacts when it is thin, a speed by √<paramref name="amount"/> mostly away from <paramref name="point"/> and
    /// partly along <paramref name="direction"/>, a random lift and spin, plus the motion of
    /// <paramref name="fromBody"/> at the piece.
    /// </summary>
    public static void Launch(Rigidbody body, Bounds bounds, Vector3 point, Vector3 direction, float amount, Rigidbody? fromBody)
    {
        var size = bounds.Size;
        body.Mass = Math.Clamp(0.45f * size.Length(), 0.08f, 1.7f);
        if (MathF.Min(Thinnest(size), ThinnestSide(body)) < 0.15f)
        {
            body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        }
        var outward = Direction(bounds.Center - point);
        var dir = Direction(direction);
        float speed = Math.Clamp(0.45f * MathF.Sqrt(MathF.Max(0f, amount)), 1.8f, 5f);
        float lift = SceneryRandom.Range(1.1f, 2.25f);
        var velocity = outward * (0.65f * speed) + dir * (0.35f * speed) + Vector3.UnitY * lift;
        var spinAxis = SceneryRandom.OnUnitSphere();
        var spin = spinAxis * SceneryRandom.Range(2f, 6f);
        if (fromBody is not null && fromBody)
        {
            velocity += fromBody.GetPointVelocity(body.WorldCenterOfMass);
            spin += fromBody.AngularVelocity;
        }
        body.Velocity = velocity;
        body.AngularVelocity = spin;
    }

    /// <summary>
    /// Pushes a stone chip off the surface with <paramref name="normal"/> at <paramref name="point"/> and throws it
    /// out along the surface: a <paramref name="surfaceChip"/> is moved until it lies 0.022 m clear of the
    /// surface, any other chip 0.04 m along the normal; speed by √<paramref name="damage"/>, a little lift, a random
    /// spin, plus the motion of <paramref name="carrier"/> at the chip.
    /// </summary>
    public static void EjectStone(Rigidbody body, Bounds bounds, Vector3 point, Vector3 normal, float damage, Rigidbody? carrier, bool surfaceChip)
    {
        var e = bounds.Extents;
        var c = bounds.Center;
        var n = normal.LengthSquared() <= 0.001f ? Vector3.UnitY : Vector3.Normalize(normal);
        var toCentre = c - point;
        float push = surfaceChip
            ? MathF.Max(0f, MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z + 0.022f - Vector3.Dot(n, toCentre))
            : 0.04f;
        body.Position += n * push;
        var tangent = Direction(toCentre - Vector3.Dot(toCentre, n) * n);
        body.Drag = 0.13f;
        body.AngularDrag = 2.4f;
        body.SleepThreshold = 0.04f;
        body.MaxDepenetrationVelocity = 2.5f;
        body.Mass = Math.Clamp(0.45f * (2f * e).Length(), 0.08f, 1.7f);
        body.CollisionDetectionMode = MathF.Min(Thinnest(e), 0.5f * ThinnestSide(body)) < 0.045f
            ? CollisionDetectionMode.ContinuousSpeculative
            : CollisionDetectionMode.Discrete;
        float speed = Math.Clamp(0.24f * MathF.Sqrt(MathF.Max(0f, damage)), 1.25f, 3.6f);
        var velocity = (n + 0.4f * tangent) * speed + Vector3.UnitY * 0.55f;
        var spinAxis = SceneryRandom.OnUnitSphere();
        var spin = spinAxis * SceneryRandom.Range(0.8f, 2.8f);
        if (carrier is not null && carrier)
        {
            velocity += carrier.GetPointVelocity(c);
            spin += carrier.AngularVelocity;
        }
        body.Velocity = velocity;
        body.AngularVelocity = spin;
    }

    private static float Thinnest(Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));

    // The thinnest side of the body's own solid colliders in their own frames. A world box grows as a thin piece
    // turns, so a board lying at an angle would not count as thin by its bounds alone and would be left to
    // discrete contacts, which a board a few centimetres thick passes straight through.
    private static float ThinnestSide(Rigidbody body)
    {
        float thinnest = float.PositiveInfinity;
        body.SceneObject.GetComponentsInChildren(ownColliders);
        foreach (var c in ownColliders)
        {
            if (!c.Enabled || c.IsTrigger)
            {
                continue;
            }
            var scale = Vector3.Abs(c.Transform.LossyScale);
            var side = c switch
            {
                BoxCollider box => box.Size * scale,
                MeshCollider { Mesh: { } shape } => shape.LocalBounds.Size * scale,
                _ => c.Bounds.Size,
            };
            thinnest = MathF.Min(thinnest, Thinnest(side));
        }
        ownColliders.Clear();
        return thinnest;
    }

    private static readonly List<Collider> ownColliders = new();

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Direction(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// Bakes a mirroring scale of <paramref name="t"/> into <paramref name="mesh"/>: vertices and normals are
    /// mirrored on the negative axes, an odd number of them reverses every triangle's winding, the bounds are
    /// recomputed and the scale becomes positive. Nothing for a positive scale or an unreadable mesh.
    /// </summary>
    public static void Unmirror(Transform t, Mesh mesh)
    {
        var scale = t.LocalScale;
        var s = new Vector3(scale.X < 0f ? -1f : 1f, scale.Y < 0f ? -1f : 1f, scale.Z < 0f ? -1f : 1f);
        if (s == Vector3.One || mesh is null || !mesh.IsReadable)
        {
            return;
        }
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] *= s;
        }
        var normals = mesh.Normals;
        if (normals.Length == vertices.Length)
        {
            for (int i = 0; i < normals.Length; i++)
            {
                normals[i] *= s;
            }
        }
        if (s.X * s.Y * s.Z < 0f)
        {
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var triangles = mesh.GetTriangles(sub);
                for (int i = 0; i + 2 < triangles.Length; i += 3)
                {
                    (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
                }
            }
        }
        mesh.RecalculateBounds();
        mesh.MarkModified();
        t.LocalScale = scale * s;
    }
}
