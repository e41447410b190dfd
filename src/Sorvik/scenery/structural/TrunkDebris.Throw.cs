using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

public static partial class TrunkDebris
{
    /// <summary>Mass of a thrown piece per cubic metre of its box, kilograms.</summary>
    public const float Density = 220f;

    /// <summary>Colliders of thrown pieces are this share of their mesh's box, so a piece does not start wedged.</summary>
    public const float HullShrink = 0.91f;

    /// <summary>
    /// Makes one loose piece of <paramref name="part"/> (owner space) where it sat in <paramref name="owner"/>, on
    /// layer 2 with a box collider, and throws it away from the cut at <paramref name="point"/> (world) along
    /// <paramref name="direction"/> (unit or zero), harder for more <paramref name="damage"/> and for a
    /// <paramref name="blast"/>, with the motion of <paramref name="carrier"/>. A <paramref name="timber"/> piece
    /// (tree or counter) is first stood beside the cut, lifted clear of the ground below, its group
    /// (<paramref name="offcut"/>, owner space) <paramref name="spacing"/> groups to the side of the middle one;
    /// a fence or cactus piece flies off the side of the shot, now and then back toward the shooter. The piece is
    /// handed to settling and counted in flight; its clearance watcher comes with the next <see cref="ClearThrown"/>.
    /// </summary>
    /// <returns>The piece's body; none for a part without a mesh.</returns>
    public static Rigidbody? Throw(Transform owner, SceneryFragmentPattern.Piece part, Material?[] palette, Vector3 point, Vector3 direction,
        float damage, bool blast, Rigidbody? carrier, bool timber, float spacing, Bounds? offcut)
    {
        if (thrown.Count > 0 && thrownFrame != Time.FrameCount)
        {
            // Pieces left over from an earlier frame get their watchers now.
            ClearThrown();
        }
        MakeRoom();
        var mesh = part.mesh;
        if (mesh is null || owner is null || !owner)
        {
            return null;
        }

        var (pieceName, visualName) = Names(mesh);
        var piece = new SceneObject(pieceName) { Layer = Layers.IgnoreRaycast };
        piece.SetActive(false);
        var t = piece.Transform;
        t.SetParent(owner, worldPositionStays: false);
        t.LocalPosition = part.center;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.SetParent(null, worldPositionStays: true);

        var scale = t.LocalScale;
        var signs = new Vector3(Sign(scale.X), Sign(scale.Y), Sign(scale.Z));
        var meshBox = mesh.Bounds;
        var centre = meshBox.Center;
        var visual = piece;
        if (signs != Vector3.One || timber)
        {
            // The body keeps a positive scale; a child mirrors the mesh (and, for timber, draws on the wood's layer).
            t.LocalScale = scale * signs;
            visual = new SceneObject(visualName) { Layer = timber ? owner.SceneObject.Layer : piece.Layer };
            var v = visual.Transform;
            v.SetParent(t, worldPositionStays: false);
            v.LocalPosition = Vector3.Zero;
            v.LocalRotation = Quaternion.Identity;
            v.LocalScale = signs;
            centre *= signs;
        }
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = palette ?? [];

        var hull = piece.AddComponent<BoxCollider>();
        hull.Center = centre;
        hull.Size = Vector3.Max(2f * HullShrink * meshBox.Extents, new Vector3(0.008f));
        var body = piece.AddComponent<Rigidbody>();
        body.MaxDepenetrationVelocity = 2.5f;
        body.MaxAngularVelocity = 30f;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        piece.AddComponent<SceneryDebris>();

        var shift = Vector3.Zero;
        if (timber)
        {
            shift = StandBesideCut(owner, t, hull, point, direction, spacing, offcut);
        }

        piece.SetActive(true);
        var box = hull.Bounds;
        var size = box.Size;
        body.Mass = Math.Clamp(size.X * size.Y * size.Z * Density, 0.025f, 4f);
        Launch(body, box, point, direction, damage, blast, carrier, timber, spacing, shift);

        thrown.Add((hull, owner));
        thrownFrame = Time.FrameCount;
        ScenerySettle.Track(body, keepShapes: false);
        Add(body);
        return body;
    }

    // Moves a timber piece so that its reference box (its own, or its group's offcut) stands beside the cut,
    // `spacing` groups to the side, lifted to rest at least 1.8 cm above solid ground under it. Answers the
    // piece's offset from its group's centre.
    private static Vector3 StandBesideCut(Transform owner, Transform t, BoxCollider hull, Vector3 point, Vector3 direction, float spacing, Bounds? offcut)
    {
        var reference = SceneryHitGeometry.TransformBounds(new Bounds(hull.Center, hull.Size), t.LocalToWorldMatrix);
        var shift = Vector3.Zero;
        if (offcut is { } group)
        {
            var groupBox = SceneryHitGeometry.TransformBounds(group, owner.LocalToWorldMatrix);
            shift = reference.Center - groupBox.Center;
            reference = groupBox;
        }
        var side = Unit(Vector3.Cross(Vector3.UnitY, direction));
        var extents = reference.Extents;
        float r = extents.Length() + 0.025f;
        var target = point + direction * r + side * (2f * r * spacing);

        int mask = PhysicsSettings.DefaultRaycastLayers & ~SettleGround.InvisibleWalkable;
        int count = Physics.RaycastNonAlloc(target + Vector3.UnitY * 0.55f, -Vector3.UnitY, groundHits, 1.1f, mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            if (hit.Normal.Y > 0.45f && hit.Collider is { } ground && hit.Rigidbody is null && !ground.Transform.IsChildOf(owner))
            {
                target.Y = MathF.Max(target.Y, hit.Point.Y + extents.Y + 0.018f);
            }
        }
        Array.Clear(groundHits, 0, count);
        t.Position += target - reference.Center;
        return shift;
    }

    private static void Launch(Rigidbody body, Bounds box, Vector3 point, Vector3 direction, float damage, bool blast, Rigidbody? carrier,
        bool timber, float spacing, Vector3 shift)
    {
        float s = MathF.Sqrt(MathF.Max(0f, damage));
        float speed;
        Vector3 lift;
        if (timber)
        {
            speed = blast ? Math.Clamp(0.42f * s, 3.2f, 7f) : Math.Clamp(0.5f * s, 2.4f, 4.6f);
            body.Drag = 0.22f;
            body.AngularDrag = 0.9f;
            body.SleepThreshold = 0.045f;
            // Groups side by side also fly apart sideways.
            direction += Vector3.Cross(Vector3.UnitY, direction) * (spacing * 0.55f);
            lift = Vector3.UnitY * (blast ? 0.63f : 0.5f);
        }
        else
        {
            speed = blast ? Math.Clamp(0.45f * s, 3f, 9f) : Math.Clamp(0.6f * s, 2.4f, 6f);
            body.Drag = 0.1f;
            body.AngularDrag = 0.6f;
            var away = Across(box.Center - point, direction);
            if (away.LengthSquared() < 0.000001f)
            {
                away = Across(SceneryRandom.OnUnitSphere(), direction);
            }
            float u = 0.85f;
            if (!blast && SceneryRandom.Value < 0.3f)
            {
                // Now and then a chip flies back toward the shooter.
                u = -0.55f;
            }
            direction = direction * u + Unit(away) * 0.6f;
            lift = Vector3.UnitY * (blast ? 0.45f : 0.32f);
        }
        var inherited = carrier is not null && carrier ? carrier.GetPointVelocity(box.Center) : Vector3.Zero;
        var velocity = inherited + speed * (Unit(direction + lift) + InsideUnitBall() * 0.42f);
        if (shift.LengthSquared() > 0.000001f)
        {
            // Splinters of one group spread out from its centre.
            velocity += Unit(shift) * 0.7f;
        }
        body.Velocity = velocity;
        float spin = Math.Clamp(1.1f / MathF.Max(box.Size.Length(), 0.04f), 6f, 26f);
        body.AngularVelocity = SceneryRandom.OnUnitSphere() * (spin * SceneryRandom.Range(0.6f, 1.15f));
    }

    // v without its part along `direction` (left whole when the direction is zero).
    private static Vector3 Across(Vector3 v, Vector3 direction)
    {
        float d = direction.LengthSquared();
        return d < float.Epsilon ? v : v - direction * (Vector3.Dot(v, direction) / d);
    }

    private static Vector3 InsideUnitBall() => SceneryRandom.OnUnitSphere() * MathF.Cbrt(SceneryRandom.Value);

    private static float Sign(float v) => v < 0f ? -1f : 1f;

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }
}
