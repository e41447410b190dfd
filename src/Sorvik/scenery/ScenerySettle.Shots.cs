using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

public sealed partial class ScenerySettle
{
    private sealed class Cell
    {
        public Bounds bounds;
        // The box's corners, kept beside it for the shots' slab test.
        public Vector3 min, max;
        public readonly List<ScenerySettle> members = new();
    }

    private static readonly Dictionary<long, Cell> cells = new();
    // PERF: the occupied cells in a list, so a shot walks an array rather than the map.
    private static readonly List<Cell> occupied = new();
    private static readonly Stack<Cell> spareCells = new();
    private static readonly List<long> emptyCells = new();
    private static float cellsBuilt = float.NegativeInfinity;

    /// <summary>
    /// Knocks the tracked bodies whose shapes the segment from <paramref name="from"/> to <paramref name="to"/> meets,
    /// each at the point it is met, along the segment, as hard as <paramref name="damage"/> says. Weapons call it
    /// for every shot; with no body tracked it costs one test. Nothing while paused or for a segment shorter than
    /// 1 mm or not finite.
    /// </summary>
    public static void PushAlong(Vector3 from, Vector3 to, float damage)
    {
        // PERF: the common case in a battle, so it is the first test.
        if (loose.Count == 0 || Time.TimeScale <= 0f)
        {
            return;
        }
        var delta = to - from;
        float length = delta.Length();
        if (!(length >= 0.001f) || !float.IsFinite(length))
        {
            return;
        }
        float now = Time.GameTime;
        if (now - cellsBuilt > 0.1f || cellsBuilt > now)
        {
            RebuildCells(now);
        }
        var direction = delta / length;
        var ray = new Ray(from, direction);
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        for (int c = 0; c < occupied.Count; c++)
        {
            var cell = occupied[c];
            if (!Meets(from, inverse, cell.min, cell.max, length))
            {
                continue;
            }
            var members = cell.members;
            for (int i = members.Count - 1; i >= 0; i--)
            {
                var member = members[i];
                if (member.slot < 0 || member.IsDestroyed || member.body is not { } body || !body || body.IsKinematic
                    || member.shape is not { } shape || !shape || !shape.Enabled)
                {
                    continue;
                }
                // PERF: a ball around the shape, measured at the rebuild, stays around it however the piece moves
                // or turns since, so a shot passing outside it misses the shape; only the rest pay for its bounds.
                var centre = shape.Transform.Position;
                float along = Math.Clamp(Vector3.Dot(centre - from, direction), 0f, length);
                if (Vector3.DistanceSquared(from + along * direction, centre) > member.reach * member.reach)
                {
                    continue;
                }
                var box = shape.Bounds;
                if (!Meets(from, inverse, box.Min, box.Max, length))
                {
                    continue;
                }
                if (shape.Raycast(ray, out var hit, length))
                {
                    member.Knock(hit.Point, direction, damage);
                }
            }
        }
    }

    // Whether the ray from origin (with the inverse of its unit direction) meets the box within length.
    private static bool Meets(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float length)
    {
        float enter = 0f, exit = length;
        return Slab(origin.X, inverse.X, min.X, max.X, ref enter, ref exit)
            && Slab(origin.Y, inverse.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(origin.Z, inverse.Z, min.Z, max.Z, ref enter, ref exit);
    }

    private static bool Slab(float origin, float inverse, float min, float max, ref float enter, ref float exit)
    {
        if (float.IsInfinity(inverse))
        {
            // Parallel to this pair of faces: inside them or not at all.
            return origin >= min && origin <= max;
        }
        float a = (min - origin) * inverse, b = (max - origin) * inverse;
        if (a > b)
        {
            (a, b) = (b, a);
        }
        enter = MathF.Max(enter, a);
        exit = MathF.Min(exit, b);
        return enter <= exit;
    }

    private static void RebuildCells(float now)
    {
        cellsBuilt = now;
        foreach (var cell in cells.Values)
        {
            cell.members.Clear();
        }
        for (int i = loose.Count - 1; i >= 0; i--)
        {
            var member = loose[i];
            if (member.body is not { } body || !body || member.shape is not { } shape || !shape)
            {
                continue;
            }
            var bounds = shape.Bounds;
            member.reach = Vector3.Distance(bounds.Center, shape.Transform.Position) + bounds.Extents.Length();
            long key = CellKey(bounds.Center);
            if (!cells.TryGetValue(key, out var cell))
            {
                cell = spareCells.Count > 0 ? spareCells.Pop() : new Cell();
                cells.Add(key, cell);
            }
            if (cell.members.Count == 0)
            {
                cell.bounds = bounds;
            }
            else
            {
                cell.bounds.Encapsulate(bounds);
            }
            cell.members.Add(member);
        }
        emptyCells.Clear();
        occupied.Clear();
        foreach (var (key, cell) in cells)
        {
            if (cell.members.Count == 0)
            {
                emptyCells.Add(key);
            }
            else
            {
                cell.bounds.Expand(0.6f);
                cell.min = cell.bounds.Min;
                cell.max = cell.bounds.Max;
                occupied.Add(cell);
            }
        }
        foreach (long key in emptyCells)
        {
            spareCells.Push(cells[key]);
            cells.Remove(key);
        }
        emptyCells.Clear();
    }

    /// <summary>The cell of a point: floor(point / <see cref="CellSize"/>) per axis, 21 bits each, x lowest.</summary>
    internal static long CellKey(Vector3 point)
    {
        long x = (long)MathF.Floor(point.X / CellSize) & 0x1FFFFF;
        long y = (long)MathF.Floor(point.Y / CellSize) & 0x1FFFFF;
        long z = (long)MathF.Floor(point.Z / CellSize) & 0x1FFFFF;
        return x | (y << 21) | (z << 42);
    }

    private void Knock(Vector3 point, Vector3 direction, float damage)
    {
        var b = body!;
        var dir = Vector3.Normalize(direction + 0.3f * Vector3.UnitY);
        float impulse = Math.Clamp(0.55f * MathF.Sqrt(MathF.Max(damage, 1f)), 1.2f, 4.5f) * MathF.Min(b.Mass, 0.35f);
        b.WakeUp();
        b.AddForceAtPosition(dir * impulse, point, ForceMode.Impulse);
        stillness = 0.03f;
        due = MathF.Max(due, Now + 2f);
    }
}
