using System.Collections;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// The geometric probes of a sign coming off its fasteners: which side of the board is open, how it is eased out
/// of what it was set into, how far it can swing before it strikes something, and when it may collide with its
/// mounting again. Every query goes into the fixed static buffers below, so a probe allocates nothing; the buffers
/// are shared by every sign and hold nothing between calls (but <see cref="neighbours"/>, refilled before use).
/// Main thread only.
/// </summary>
public sealed partial class SceneryHingedSign
{
    /// <summary>Farthest <see cref="FreeFromMounting"/> moves a board from where it started, metres.</summary>
    public const float MountingClearance = 0.15f;

    // Deeper than this counts as touching: below it two flush surfaces are not "in" each other.
    private const float Contact = 0.002f;

    private static readonly Collider[] nearby = new Collider[32];
    private static readonly RaycastHit[] rays = new RaycastHit[16];
    private static readonly Collider[] around = new Collider[64];
    private static readonly List<Collider> neighbours = new(64);
    private static readonly List<Collider> ownShapes = new(8);
    private static readonly List<Collider> listed = new(32);
    private static int boardIgnoresLayers;
    private static bool layersKnown;

    private static readonly float[] swingSteps = Steps(5f, 90f);
    private static readonly float[] farSteps = Steps(95f, 150f);
    private static readonly float[] liftSteps = Steps(5f, 60f);

    // How deep the board already sits in each solid collider of one swing test (-1: that collider is ignored).
    private static readonly List<float> setInto = new(64);

    /// <summary>The mask of the "InvisibleWalkable" layer, looked up once.</summary>
    public static int IgnoredLayers
    {
        get
        {
            if (!layersKnown)
            {
                boardIgnoresLayers = LayerMask.GetMask("InvisibleWalkable");
                layersKnown = true;
            }
            return boardIgnoresLayers;
        }
    }

    /// <summary>
    /// Whether the board may collide with <paramref name="other"/>: not with its own hierarchy, terrain, a moving
    /// (dynamic) body, the footing layer, or a layer the layer matrix keeps from the sign's.
    /// </summary>
    public bool Touchable(Collider? other)
    {
        if (other is null || !other || other.Transform.IsChildOf(Transform) || other is TerrainCollider)
        {
            return false;
        }
        if (other.AttachedRigidbody is { } moving && !moving.IsKinematic)
        {
            return false;
        }
        int layer = other.SceneObject.Layer;
        return (IgnoredLayers & (1 << layer)) == 0 && !Physics.GetIgnoreLayerCollision(layer, SceneObject.Layer);
    }

    /// <summary>
    /// Whether own collider <paramref name="shape"/> sits more than 2 mm inside <paramref name="other"/> at their
    /// present poses; <paramref name="away"/> (unit) and <paramref name="depth"/> (metres) move the shape out.
    /// </summary>
    public static bool Penetrates(Collider shape, Collider other, out Vector3 away, out float depth)
    {
        var s = shape.Transform;
        var o = other.Transform;
        if (Physics.ComputePenetration(shape, s.Position, s.Rotation, other, o.Position, o.Rotation, out away, out depth) && depth > Contact)
        {
            return true;
        }
        away = Vector3.Zero;
        depth = 0f;
        return false;
    }

    /// <summary>Summed depth (metres) by which the colliders <paramref name="own"/>, moved by <paramref name="offset"/>, sit inside <see cref="neighbours"/>.</summary>
    public static float Buried(List<Collider> own, Vector3 offset)
    {
        float total = 0f;
        for (int i = 0; i < own.Count; i++)
        {
            var a = own[i];
            var at = a.Transform;
            var position = at.Position + offset;
            var rotation = at.Rotation;
            for (int j = 0; j < neighbours.Count; j++)
            {
                var b = neighbours[j];
                var bt = b.Transform;
                if (Physics.ComputePenetration(a, position, rotation, b, bt.Position, bt.Rotation, out _, out float depth) && depth > Contact)
                {
                    total += depth;
                }
            }
        }
        return total;
    }

    /// <summary>Distance (metres) to the nearest touchable thing along the ray, when closer than <paramref name="limit"/>; 0 when there is none.</summary>
    public float Gap(Vector3 from, Vector3 along, float limit)
    {
        int count = Physics.RaycastNonAlloc(from, along, rays, limit, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        float best = limit;
        for (int i = 0; i < count; i++)
        {
            if (rays[i].Distance < best && Touchable(rays[i].Collider))
            {
                best = rays[i].Distance;
            }
        }
        ClearRays(count);
        return best < limit ? best : 0f;
    }

    /// <summary>
    /// Free distance in front of one face of the board, at most 0.5 m: the face on local axis <paramref name="thin"/>
    /// (0 x, 1 y, 2 z) of <paramref name="bounds"/> (local) on <paramref name="side"/> (+1 or −1), looking along
    /// <paramref name="axis"/> (local) × side.
    /// </summary>
    public float Clearance(Bounds bounds, int thin, Vector3 axis, float side)
    {
        var local = bounds.Center;
        Set(ref local, thin, Get(local, thin) + Get(bounds.Extents, thin) * side);
        var face = Transform.TransformPoint(local);
        var direction = Transform.TransformDirection(axis * side);
        if (direction.LengthSquared() < 1e-12f)
        {
            return 0.5f;
        }
        direction = Vector3.Normalize(direction);
        int count = Physics.RaycastNonAlloc(face + direction * 0.005f, direction, rays, 0.5f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        float best = 0.5f;
        for (int i = 0; i < count; i++)
        {
            var c = rays[i].Collider;
            if (c is not null && rays[i].Distance < best && !c.Transform.IsChildOf(Transform))
            {
                best = rays[i].Distance;
            }
        }
        ClearRays(count);
        return best;
    }

    /// <summary>
    /// The side of the board away from its mounting: +<paramref name="axis"/> or −<paramref name="axis"/> (local).
    /// A board set into something is pushed out the way it would move; otherwise the face with more room wins, and
    /// with equal room the face the shot came from.
    /// </summary>
    public Vector3 OpenSide(Bounds bounds, int thin, Vector3 axis, Vector3 direction)
    {
        var a = Transform.TransformDirection(axis);
        a = a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.Zero;
        float deepest = -1f;
        float kept = 0f;
        var own = OwnShapes();
        for (int i = 0; i < own.Count; i++)
        {
            var shape = own[i];
            if (shape is MeshCollider { Convex: false })
            {
                continue;
            }
            var b = shape.Bounds;
            int count = Physics.OverlapBoxNonAlloc(b.Center, b.Extents, nearby, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (int j = 0; j < count; j++)
            {
                var other = nearby[j];
                if (other.Transform.IsChildOf(Transform) || !Penetrates(shape, other, out var away, out float depth))
                {
                    continue;
                }
                float u = Vector3.Dot(a, away);
                if (MathF.Abs(u) > 0.5f && depth > deepest)
                {
                    deepest = depth;
                    kept = u;
                }
            }
            Array.Clear(nearby, 0, count);
        }
        own.Clear();
        if (deepest >= 0f)
        {
            return kept > 0f ? axis : -axis;
        }
        float front = Clearance(bounds, thin, axis, 1f);
        float back = Clearance(bounds, thin, axis, -1f);
        if (MathF.Abs(front - back) > 0.01f)
        {
            return front > back ? axis : -axis;
        }
        return Vector3.Dot(direction, a) > 0f ? -axis : axis;
    }

    /// <summary>
    /// Eases the board out of what it is set into, along <see cref="outward"/> or the separation of the deepest
    /// contacts: at most 8 moves and never farther than <see cref="MountingClearance"/> from where it started.
    /// </summary>
    public void FreeFromMounting()
    {
        var t = Transform;
        var start = t.Position;
        var grown = board is { } r && r ? r.Bounds : new Bounds(start, Vector3.Zero);
        grown.Expand(0.3f);
        GatherTouchable(grown, neighbours);
        var own = OwnShapes();
        float h = Buried(own, Vector3.Zero);
        if (Buried(own, 0.024f * outward) <= h + 0.001f)
        {
            t.Position += 0.024f * outward;
            h = Buried(own, Vector3.Zero);
        }
        for (int moves = 0; h > 0f && moves < 8; moves++)
        {
            float best = h - Contact;
            var move = Vector3.Zero;
            var position = t.Position;
            for (int k = 1; k <= 5; k++)
            {
                var trial = outward * (0.03f * k);
                if (Vector3.Distance(position + trial, start) > MountingClearance)
                {
                    break;
                }
                float b = Buried(own, trial);
                if (b < best)
                {
                    best = b;
                    move = trial;
                }
            }
            for (int i = 0; i < own.Count; i++)
            {
                for (int j = 0; j < neighbours.Count; j++)
                {
                    if (!Penetrates(own[i], neighbours[j], out var away, out float depth) || Vector3.Dot(away, outward) < -0.3f)
                    {
                        continue;
                    }
                    var trial = away * (depth + 0.005f);
                    if (Vector3.Distance(position + trial, start) > MountingClearance)
                    {
                        continue;
                    }
                    float b = Buried(own, trial);
                    if (b < best)
                    {
                        best = b;
                        move = trial;
                    }
                }
            }
            if (move.LengthSquared() < 1e-10f)
            {
                break;
            }
            t.Position = position + move;
            h = best;
        }
        own.Clear();
    }

    /// <summary>
    /// How far (degrees) the board can fall about <paramref name="axis"/> through <paramref name="pivot"/> (world)
    /// before it strikes something. Turns <paramref name="axis"/> so that a positive turn lowers the board, gives the
    /// free angle the other way in <paramref name="lift"/>, and may shift the board up to 0.1 m along
    /// <see cref="outward"/> when that buys it room without burying it deeper.
    /// </summary>
    public float RoomToSwing(Vector3 pivot, ref Vector3 axis, out float lift)
    {
        var bounds = board is { } r && r ? r.Bounds : new Bounds(Transform.Position, Vector3.Zero);
        var centre = bounds.Center;
        if (Turn(centre - pivot, axis, 5f).Y + pivot.Y > centre.Y)
        {
            axis = -axis;
        }
        var sweep = bounds;
        var min = bounds.Min;
        var max = bounds.Max;
        for (int k = -2; k <= 5; k++)
        {
            float angle = 30f * k;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                sweep.Encapsulate(pivot + Turn(corner - pivot, axis, angle));
            }
        }
        sweep.Expand(0.25f);
        GatherTouchable(sweep, neighbours);
        var own = OwnShapes();
        float rest = Buried(own, Vector3.Zero);
        float room = FreeSwing(own, neighbours, pivot, axis, Vector3.Zero, swingSteps, 0f);
        float shift = 0f;
        for (int k = 1; k <= 2 && room < 90f; k++)
        {
            float t = 0.05f * k;
            var offset = t * outward;
            float v = FreeSwing(own, neighbours, pivot, axis, offset, swingSteps, 0f);
            if (v > room + 4f && Buried(own, offset) <= rest + 0.01f)
            {
                shift = t;
                room = v;
            }
        }
        var kept = shift * outward;
        if (room >= 90f)
        {
            room = FreeSwing(own, neighbours, pivot, axis, kept, farSteps, room);
        }
        lift = FreeSwing(own, neighbours, pivot, -axis, kept, liftSteps, 0f);
        Transform.Position += kept;
        own.Clear();
        return room;
    }

    /// <summary>
    /// The stepped swing test: turns <paramref name="own"/> about <paramref name="axis"/> through
    /// <paramref name="pivot"/>, shifted by <paramref name="offset"/>, through <paramref name="steps"/> (degrees) and
    /// answers the last clear angle, the first blocked step refined by three halvings. A solid collider the board
    /// already sits in may be touched a little deeper (a convex mesh it sits in is ignored). With no steps,
    /// <paramref name="reached"/>.
    /// </summary>
    public static float FreeSwing(List<Collider> own, List<Collider> solid, Vector3 pivot, Vector3 axis, Vector3 offset, float[] steps, float reached)
    {
        setInto.Clear();
        for (int j = 0; j < solid.Count; j++)
        {
            var s = solid[j];
            var st = s.Transform;
            float deepest = 0f;
            for (int i = 0; i < own.Count; i++)
            {
                var at = own[i].Transform;
                if (Physics.ComputePenetration(own[i], at.Position + offset, at.Rotation, s, st.Position, st.Rotation, out _, out float depth)
                    && depth > Contact && depth > deepest)
                {
                    deepest = depth;
                }
            }
            setInto.Add(deepest > 0f && s is MeshCollider { Convex: true } ? -1f : deepest);
        }
        for (int k = 0; k < steps.Length; k++)
        {
            float angle = steps[k];
            if (Clear(own, solid, pivot, axis, offset, angle))
            {
                reached = angle;
                continue;
            }
            float high = angle;
            for (int half = 0; half < 3; half++)
            {
                float mid = 0.5f * (reached + high);
                if (Clear(own, solid, pivot, axis, offset, mid))
                {
                    reached = mid;
                }
                else
                {
                    high = mid;
                }
            }
            return reached;
        }
        return steps.Length > 0 ? steps[^1] : reached;
    }

    /// <summary>
    /// Whether <paramref name="own"/>, turned by <paramref name="angle"/> degrees about <paramref name="axis"/> through
    /// <paramref name="pivot"/> and shifted by <paramref name="offset"/>, stays out of <paramref name="solid"/> (as
    /// deep as the last <see cref="FreeSwing"/> found it, plus 1 cm, plus 1.5 cm more where it already sat inside).
    /// </summary>
    public static bool Clear(List<Collider> own, List<Collider> solid, Vector3 pivot, Vector3 axis, Vector3 offset, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * (MathF.PI / 180f));
        int known = Math.Min(solid.Count, setInto.Count);
        for (int i = 0; i < own.Count; i++)
        {
            var shape = own[i];
            var at = shape.Transform;
            var position = pivot + offset + Vector3.Transform(at.Position - pivot, q);
            var rotation = q * at.Rotation;
            for (int j = 0; j < known; j++)
            {
                float inside = setInto[j];
                if (inside < 0f)
                {
                    continue;
                }
                var s = solid[j];
                var st = s.Transform;
                float allowed = inside + 0.01f + (inside > 0f ? 0.015f : 0f);
                if (Physics.ComputePenetration(shape, position, rotation, s, st.Position, st.Rotation, out _, out float depth) && depth > allowed)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Angles from <paramref name="first"/> to <paramref name="last"/> (degrees) in steps of 5.</summary>
    public static float[] Steps(float first, float last)
    {
        int count = (int)MathF.Round((last - first) / 5f, MidpointRounding.ToEven) + 1;
        var angles = new float[Math.Max(count, 0)];
        for (int k = 0; k < angles.Length; k++)
        {
            angles[k] = first + 5f * k;
        }
        return angles;
    }

    /// <summary>Lists what the board's colliders sit in and has them ignore it while the sign hangs (<see cref="mounting"/>).</summary>
    public void HoldMounting()
    {
        var own = OwnShapes();
        listed.Clear();
        for (int i = 0; i < own.Count; i++)
        {
            var shape = own[i];
            var b = shape.Bounds;
            int count = Physics.OverlapBoxNonAlloc(b.Center, b.Extents, nearby, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (int j = 0; j < count; j++)
            {
                var other = nearby[j];
                if (!other.Transform.IsChildOf(Transform) && !listed.Contains(other) && Penetrates(shape, other, out _, out _))
                {
                    listed.Add(other);
                }
            }
            Array.Clear(nearby, 0, count);
        }
        for (int i = 0; i < own.Count; i++)
        {
            for (int j = 0; j < listed.Count; j++)
            {
                Physics.IgnoreCollision(own[i], listed[j]);
            }
        }
        mounting = listed.Count > 0 ? listed.ToArray() : null;
        listed.Clear();
        own.Clear();
    }

    /// <summary>
    /// Gives the fallen board its collisions with <paramref name="pieces"/> back: at once with what it lies on, then
    /// each as the board leaves it, and everything once a second of physics time has passed.
    /// </summary>
    public void RestoreMounting(Collider[] pieces)
    {
        if (pieces.Length > 0)
        {
            StartRoutine(Restoring(pieces));
        }
    }

    private IEnumerator Restoring(Collider[] pieces)
    {
        var own = new List<Collider>(4);
        SceneObject.GetComponentsInChildren(own);
        var waiting = new List<Collider>(pieces);
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var c = waiting[i];
            if (c is not null && c && Below(own, c))
            {
                if (body is { } b && b)
                {
                    b.MaxDepenetrationVelocity = 0.75f;
                }
                Collide(own, c);
                waiting.RemoveAt(i);
            }
        }
        float waited = 0f;
        while (true)
        {
            if (waiting.Count == 0)
            {
                yield break;
            }
            bool late = waited >= 1f;
            if (late && body is { } b && b)
            {
                b.MaxDepenetrationVelocity = 0.75f;
            }
            for (int i = waiting.Count - 1; i >= 0; i--)
            {
                var c = waiting[i];
                bool exists = c is not null && c;
                if (!exists || late || !Overlaps(own, c!))
                {
                    if (exists)
                    {
                        Collide(own, c!);
                    }
                    waiting.RemoveAt(i);
                }
            }
            if (waiting.Count == 0)
            {
                yield break;
            }
            yield return WaitForFixedUpdate.Instance;
            waited += Time.FixedDeltaTime;
        }
    }

    private static void Collide(List<Collider> own, Collider other)
    {
        for (int i = 0; i < own.Count; i++)
        {
            if (own[i] is { } shape && shape)
            {
                Physics.IgnoreCollision(shape, other, false);
            }
        }
    }

    /// <summary>Whether an enabled collider of <paramref name="own"/> rests on top of <paramref name="other"/> (the way out of it points up).</summary>
    public static bool Below(List<Collider> own, Collider other) => Touches(own, other, onTop: true);

    /// <summary>Whether an enabled collider of <paramref name="own"/> overlaps <paramref name="other"/>.</summary>
    public static bool Overlaps(List<Collider> own, Collider other) => Touches(own, other, onTop: false);

    // Whether an enabled collider of `own` overlaps `other`; with `onTop`, only one whose way out points up.
    private static bool Touches(List<Collider> own, Collider other, bool onTop)
    {
        var ot = other.Transform;
        for (int i = 0; i < own.Count; i++)
        {
            var shape = own[i];
            if (shape is null || !shape || !shape.IsActiveAndEnabled)
            {
                continue;
            }
            var st = shape.Transform;
            if (Physics.ComputePenetration(shape, st.Position, st.Rotation, other, ot.Position, ot.Rotation, out var away, out _)
                && (!onTop || away.Y > 0.5f))
            {
                return true;
            }
        }
        return false;
    }

    // The sign's enabled colliders, into the shared list (the caller clears it when done).
    private List<Collider> OwnShapes()
    {
        ownShapes.Clear();
        SceneObject.GetComponentsInChildren(ownShapes);
        for (int i = ownShapes.Count - 1; i >= 0; i--)
        {
            if (!ownShapes[i].IsActiveAndEnabled)
            {
                ownShapes.RemoveAt(i);
            }
        }
        return ownShapes;
    }

    // The touchable colliders overlapping a world box, into `into` (overlaps beyond the buffer are dropped).
    private void GatherTouchable(Bounds box, List<Collider> into)
    {
        into.Clear();
        int count = Physics.OverlapBoxNonAlloc(box.Center, box.Extents, around, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            if (Touchable(around[i]))
            {
                into.Add(around[i]);
            }
        }
        Array.Clear(around, 0, count);
    }

    // Hits keep collider references alive; the shared buffer is left empty.
    private static void ClearRays(int count) => Array.Clear(rays, 0, count);

    private static Vector3 Turn(Vector3 v, Vector3 axis, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f)));

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else if (axis == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }
}
