using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// Pieces frozen on a support that may still move or vanish (a corpse, a loose prop, breakable scenery). One driver
/// component, on the object "Settled perches", looks at them in turn; when a support moved, turned or went away the
/// piece falls again: it gets a new body and settle tracking, or, from its third wake on, rides along with the
/// moving support. Main thread only.
/// </summary>
public sealed class SettlePerch : Component
{
    /// <summary>What a look at a perch found.</summary>
    public enum Verdict
    {
        /// <summary>The support is where it was and still there.</summary>
        Holds = 0,
        /// <summary>The support moved, turned or went: the piece falls.</summary>
        Fell = 1,
        /// <summary>The support's shape went but its body is gone too: the piece stays where it is, unwatched.</summary>
        Settled = 2,
    }

    /// <summary>A watched piece and the pose its support had when the watch began.</summary>
    public struct Perch
    {
        public Transform? body;
        public Collider? support;
        public Transform? supportTransform;
        public Vector3 position;
        public Quaternion rotation;
        public bool onBody;
        public bool rubble;
        public int wakes;
    }

    /// <summary>Perches looked at per frame at the least.</summary>
    public const int LooksPerFrame = 6;

    /// <summary>Frames within which every perch is looked at, however many there are.</summary>
    public const int FramesPerRound = 15;

    /// <summary>Squared distance (m²) a support may move before its pieces fall.</summary>
    public const float MovedSquared = 0.0001f;

    /// <summary>Degrees a support may turn before its pieces fall.</summary>
    public const float TurnedDegrees = 1f;

    private static readonly List<Perch> perches = new(64);
    private static readonly List<MeshRenderer> filters = new();
    private static readonly List<Collider> shapes = new();
    private static SettlePerch? driver;
    private static int next;

    static SettlePerch()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Forgets every perch and the driver.</summary>
    public static void Reset()
    {
        perches.Clear();
        filters.Clear();
        shapes.Clear();
        driver = null;
        next = 0;
    }

    /// <summary>Number of watched perches.</summary>
    public static int Count => perches.Count;

    /// <summary>
    /// Watches <paramref name="body"/>, frozen on <paramref name="support"/> (both must exist): remembers the
    /// support's transform, world pose and whether it has a body, and enables the driver (making it when there is none).
    /// </summary>
    public static void Watch(Transform? body, Collider? support, bool rubble, int wakes)
    {
        if (body is null || !body || support is null || !support)
        {
            return;
        }
        var at = support.Transform;
        perches.Add(new Perch
        {
            body = body,
            support = support,
            supportTransform = at,
            position = at.Position,
            rotation = at.Rotation,
            onBody = support.AttachedRigidbody is not null,
            rubble = rubble,
            wakes = wakes,
        });
        if (driver is null || !driver)
        {
            driver = new SceneObject("Settled perches").AddComponent<SettlePerch>();
        }
        driver.Enabled = true;
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        int n = perches.Count;
        int looks = Math.Min(Math.Max(LooksPerFrame, (n + FramesPerRound - 1) / FramesPerRound), n);
        for (int i = 0; i < looks && perches.Count > 0; i++)
        {
            if (next >= perches.Count)
            {
                next = 0;
            }
            var perch = perches[next];
            var verdict = perch.body is null || !perch.body ? Verdict.Settled : Look(perch);
            if (verdict == Verdict.Holds)
            {
                next++;
                continue;
            }
            // Swap removal: the perch moved here is looked at next.
            int last = perches.Count - 1;
            perches[next] = perches[last];
            perches.RemoveAt(last);
            if (verdict == Verdict.Fell)
            {
                Fall(perch);
            }
        }
        if (perches.Count == 0)
        {
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(driver, this))
        {
            driver = null;
        }
    }

    /// <summary>Whether the perch's support still holds the piece.</summary>
    public static Verdict Look(in Perch perch)
    {
        var at = perch.supportTransform;
        if (at is null || !at || !at.SceneObject.ActiveInHierarchy)
        {
            return Verdict.Fell;
        }
        if (Vector3.DistanceSquared(at.Position, perch.position) >= MovedSquared)
        {
            return Verdict.Fell;
        }
        float dot = MathF.Abs(Quaternion.Dot(at.Rotation, perch.rotation));
        if (dot <= 0.999999f)
        {
            float degrees = 2f * MathF.Acos(MathF.Min(dot, 1f)) * (180f / MathF.PI);
            if (degrees >= TurnedDegrees)
            {
                return Verdict.Fell;
            }
        }
        if (perch.support is { } shape && shape && shape.Enabled)
        {
            return Verdict.Holds;
        }
        // The shape went but its transform stayed put.
        if (perch.onBody)
        {
            return at.SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true) is not null ? Verdict.Fell : Verdict.Settled;
        }
        return Verdict.Fell;
    }

    private static void Fall(in Perch perch)
    {
        var support = perch.support;
        if (perch.wakes > 2 && support is not null && support && support.IsActiveAndEnabled
            && support.AttachedRigidbody is { } carrier && !SettleGround.IsLivingCharacter(support))
        {
            SettleGround.RideAlong(perch.body, carrier.Transform);
            return;
        }
        Wake(perch.body, perch.rubble, perch.wakes + 1);
    }

    /// <summary>
    /// Gives a frozen piece a body again and hands it to settle tracking. A piece without a solid collider of its
    /// own gets a box around its meshes (none without a mesh: it stays frozen). Nothing when the piece is missing or
    /// already has a body.
    /// </summary>
    public static void Wake(Transform? piece, bool rubble, int wakes)
    {
        if (piece is null || !piece || piece.SceneObject.GetComponent<Rigidbody>() is not null)
        {
            return;
        }
        var o = piece.SceneObject;
        shapes.Clear();
        o.GetComponents(shapes);
        bool solid = false;
        foreach (var shape in shapes)
        {
            if (!shape.IsTrigger)
            {
                solid = true;
                break;
            }
        }
        if (!solid)
        {
            filters.Clear();
            o.GetComponentsInChildren(filters);
            bool any = false;
            var local = new Bounds();
            Matrix4x4.Invert(piece.LocalToWorldMatrix, out var worldToLocal);
            foreach (var filter in filters)
            {
                if (filter.Mesh is not { } mesh)
                {
                    continue;
                }
                var carried = SceneryHitGeometry.TransformBounds(mesh.Bounds, filter.Transform.LocalToWorldMatrix * worldToLocal);
                if (!any)
                {
                    local = carried;
                    any = true;
                }
                else
                {
                    local.Encapsulate(carried);
                }
            }
            filters.Clear();
            if (!any)
            {
                shapes.Clear();
                return;
            }
            var box = o.AddComponent<BoxCollider>();
            box.Center = local.Center;
            box.Size = Vector3.Max(local.Extents * 2f, new Vector3(0.01f));
            shapes.Add(box);
        }
        var size = Vector3.Zero;
        foreach (var shape in shapes)
        {
            size = Vector3.Max(size, shape.Bounds.Size);
        }
        shapes.Clear();
        var body = o.AddComponent<Rigidbody>();
        body.Mass = Math.Clamp(220f * size.X * size.Y * size.Z, 0.025f, 4f);
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
        ScenerySettle.TrackWoken(body, keepShapes: solid, rubble, wakes);
    }
}
