using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Structural;

// Barbed wire: posts with wire spans between them, standing as one fence mesh. Only blasts part it, span by span
// near the blast; spans left without a path to a post vanish with them, and the posts stay.
public sealed partial class TrunkScenery
{
    // PERF: the post search's section middles and the loose-wire spread's queue and marks, shared and grown.
    private static float[] wireMiddles = new float[64];
    private static int[] wireQueue = new int[64];
    private static bool[] wireReached = new bool[64];

    /// <summary>
    /// The nearest point within <paramref name="radius"/> where a blast at <paramref name="origin"/> touches the wire,
    /// as a hit on <paramref name="hull"/> alone: rays from the blast towards each present section's wire contact
    /// point (and back from the far end), each accepted hit shrinking the radius. False, with an empty contact, for
    /// anything but barbed wire with contact points. Changes nothing.
    /// </summary>
    public bool TryWireContact(Collider? hull, Vector3 origin, float radius, out RaycastHit contact)
    {
        contact = default;
        if (pattern is not { barbedWire: true } p || p.wireContacts is not { Length: > 0 } points || hull is null)
        {
            return false;
        }
        bool found = false;
        int count = Math.Min(points.Length, p.sections.Length);
        var toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count; i++)
        {
            if (!Present(i))
            {
                continue;
            }
            var v = Vector3.Transform(points[i], toWorld) - origin;
            float sq = v.LengthSquared();
            if (sq < 1e-10f)
            {
                continue;
            }
            float length = MathF.Sqrt(sq);
            var d = length > 0.00001f ? v / length : Vector3.Zero;
            if (!hull.Raycast(new Ray(origin, d), out var hit, radius)
                && !hull.Raycast(new Ray(origin + d * radius, -d), out hit, radius))
            {
                continue;
            }
            float distance = Vector3.Distance(origin, hit.Point);
            if (distance > radius)
            {
                continue;
            }
            contact = hit;
            found = true;
            radius = distance;
        }
        return found;
    }

    /// <summary>
    /// Cuts the spans nearest to a blast that struck at <paramref name="point"/> with <paramref name="damage"/>: up to
    /// one to three spans per strand by the strand's length, within the blast's reach of the point (and, for the blast
    /// being dispatched, within its radius of its origin). Opens the wire at the first cut; spans left hanging go too.
    /// A blast that finds no span changes nothing.
    /// </summary>
    public void BreakBarbedWire(Vector3 point, float damage)
    {
        var p = pattern!;
        var sections = p.sections;
        int total = sections.Length;
        bool scoped = BlastDispatch.TryGet(out var origin, out float blastRadius);
        var reference = scoped ? origin : point;
        if (planted is null)
        {
            PlantWire();
        }
        float reach = Math.Clamp(0.35f + 0.09f * MathF.Sqrt(damage), 0.5f, 2.25f);
        int spans = p.wireLayers >= 1 ? p.wireSpans : total - 1;
        int cuts = Math.Min(Math.Max(spans / 2, 1), 3) * Math.Max(p.wireLayers, 1);
        float reachSq = reach * reach;
        float radiusSq = blastRadius * blastRadius;
        int cut = 0;
        for (int round = 0; round < cuts; round++)
        {
            int best = -1;
            float bestScore = float.PositiveInfinity;
            for (int i = 0; i < total; i++)
            {
                if (planted![i] || !Present(i))
                {
                    continue;
                }
                var box = SectionBounds(i);
                float d = box.SqrDistance(reference);
                if ((scoped && d > radiusSq) || box.SqrDistance(point) > reachSq)
                {
                    continue;
                }
                float score = d + 0.01f * Vector3.DistanceSquared(reference, box.Center);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }
            if (best < 0)
            {
                break;
            }
            if (!IsOpen)
            {
                Open(true);
            }
            fenceMembers![best] = false;
            cut++;
        }
        if (cut == 0)
        {
            return;
        }
        SceneryBroken.wireSpansCut += cut;
        DropLooseWire();
        RebuildStandingFence();
    }

    /// <summary>
    /// Finds the wire's posts (<see cref="planted"/>): with strands, the sections whose middle lies within the lowest
    /// quarter of the wire's height above the ground of their 0.5 m column; without strands, or when no column has
    /// ground or no section is that low, the stump sections.
    /// </summary>
    public void PlantWire()
    {
        var p = pattern!;
        var sections = p.sections;
        int count = sections.Length;
        var posts = planted = new bool[count];
        if (wireMiddles.Length < count)
        {
            wireMiddles = new float[Math.Max(count, wireMiddles.Length * 2)];
        }
        var middles = wireMiddles;
        var toWorld = Transform.LocalToWorldMatrix;
        float top = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float low, high;
            var shape = sections[i].shape;
            if (shape.mesh is { IsReadable: true, VertexCount: > 0 } mesh)
            {
                low = float.PositiveInfinity;
                high = float.NegativeInfinity;
                var vertices = mesh.Vertices;
                for (int v = 0; v < vertices.Length; v++)
                {
                    float y = Vector3.Transform(vertices[v] + shape.center, toWorld).Y;
                    low = MathF.Min(low, y);
                    high = MathF.Max(high, y);
                }
            }
            else
            {
                var box = SectionBounds(i);
                low = box.Min.Y;
                high = box.Max.Y;
            }
            middles[i] = (low + high) * 0.5f;
            top = MathF.Max(top, high);
        }

        wireColumns.Clear();
        if (p.wireLayers >= 1)
        {
            bool any = false;
            for (int i = 0; i < count; i++)
            {
                var c = SectionBounds(i).Center;
                // Halves go to the even column, the same for every section of the search.
                var column = ((int)MathF.Round(2f * c.X, MidpointRounding.ToEven), (int)MathF.Round(2f * c.Z, MidpointRounding.ToEven));
                if (!wireColumns.TryGetValue(column, out float ground))
                {
                    ground = WireGround(c, top, out float g) ? g : float.NaN;
                    wireColumns[column] = ground;
                }
                if (!float.IsNaN(ground) && middles[i] <= ground + MathF.Max(top - ground, 0f) * WireFootingShare)
                {
                    posts[i] = true;
                    any = true;
                }
            }
            if (any)
            {
                return;
            }
        }
        for (int i = 0; i < count; i++)
        {
            posts[i] = sections[i].stump;
        }
    }

    /// <summary>
    /// The ground height under <paramref name="at"/>: the nearest hit of a ray straight down from just above the
    /// wire's <paramref name="top"/> to 4 m below <paramref name="at"/> on a static, upward-facing surface (at least
    /// 0.45) that is neither part of this object nor breakable scenery. False, with 0, when there is none.
    /// </summary>
    public bool WireGround(Vector3 at, float top, out float ground)
    {
        ground = 0f;
        var start = new Vector3(at.X, top + 0.05f, at.Z);
        int n = Physics.RaycastNonAlloc(start, -Vector3.UnitY, wireGroundHits, top - at.Y + 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        bool found = false;
        float nearest = float.PositiveInfinity;
        for (int k = 0; k < n; k++)
        {
            var hit = wireGroundHits[k];
            if (!(hit.Normal.Y >= 0.45f) || hit.Collider is not { } c || c.AttachedRigidbody is not null
                || c.Transform.IsChildOf(Transform) || SceneryDamageRouting.IsRegistered(c.Transform))
            {
                continue;
            }
            if (hit.Distance < nearest)
            {
                nearest = hit.Distance;
                ground = hit.Point.Y;
                found = true;
            }
        }
        Array.Clear(wireGroundHits, 0, n);
        return found;
    }

    /// <summary>
    /// Takes away the member spans no longer joined through contacts to an anchor: a post, or a grounded section
    /// without contacts.
    /// </summary>
    public void DropLooseWire()
    {
        var sections = pattern!.sections;
        var members = fenceMembers!;
        int count = sections.Length;
        if (wireReached.Length < count)
        {
            int size = Math.Max(count, wireReached.Length * 2);
            wireReached = new bool[size];
            wireQueue = new int[size];
        }
        var reached = wireReached;
        var queue = wireQueue;
        Array.Clear(reached, 0, count);
        int head = 0, tail = 0;
        for (int i = 0; i < count; i++)
        {
            if (members[i] && ((planted?[i] ?? false) || (sections[i].contacts.Length == 0 && sections[i].grounded)))
            {
                reached[i] = true;
                queue[tail++] = i;
            }
        }
        while (head < tail)
        {
            var contacts = sections[queue[head++]].contacts;
            for (int k = 0; k < contacts.Length; k++)
            {
                int c = contacts[k];
                if ((uint)c < (uint)count && members[c] && !reached[c])
                {
                    reached[c] = true;
                    queue[tail++] = c;
                }
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (!reached[i])
            {
                members[i] = false;
            }
        }
    }
}
