using System.Globalization;
using System.Numerics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;

namespace Sorvik.Saves;

/// <summary>
/// Where a restored unit's record puts it, measured against the level: a position far outside the level is
/// refused (nothing in a battle can reach it, and every query about it is wasted), while one below the terrain or
/// high above the ground is placed as the record says and noted. The level's extent is that of its navigation
/// mesh. Main thread only (physics rays).
/// </summary>
public static class RestoredPlacement
{
    /// <summary>How far outside the level's bounds a restored unit may stand, metres.</summary>
    public const float OutsideMargin = 1000f;

    /// <summary>How far below the terrain's surface a unit's feet may be before it counts as buried, metres.</summary>
    public const float BuriedDepth = 0.5f;

    /// <summary>How far above the ground under it a unit's feet may be before it counts as floating, metres.</summary>
    public const float FloatingHeight = 2f;

    private const int GroundMask = 1 << Layers.Env;
    private static RaycastHit[] column = new RaycastHit[16];

    /// <summary>How far <paramref name="position"/> lies outside the level's bounds (0 inside them, or when the level has no navigation mesh).</summary>
    public static double DistanceOutsideLevel(Vector3 position)
    {
        if (NavMesh.Active is not { TriangleCount: > 0 } mesh)
        {
            return 0.0;
        }
        var b = mesh.Bounds;
        var outside = Vector3.Max(Vector3.Max(b.Min - position, position - b.Max), Vector3.Zero);
        // In doubles: a finite coordinate near the float limit would square to infinity.
        return Math.Sqrt((double)outside.X * outside.X + (double)outside.Y * outside.Y + (double)outside.Z * outside.Z);
    }

    /// <summary>
    /// Throws <see cref="FormatException"/> when <paramref name="position"/> lies more than <see cref="OutsideMargin"/>
    /// outside the level, so the restore refuses the record as it refuses an unreadable field.
    /// </summary>
    public static void ThrowIfFarOutsideLevel(Vector3 position)
    {
        double outside = DistanceOutsideLevel(position);
        if (outside > OutsideMargin)
        {
            throw new FormatException("Saved AI position " + Format(position) + " lies " + Metres(outside)
                + " m outside the level; more than " + Metres(OutsideMargin) + " m is refused.");
        }
    }

    /// <summary>
    /// What is odd about a unit standing at <paramref name="position"/>: buried under the terrain, high above the
    /// ground under it, or over no ground at all; null when it stands on or near the ground.
    /// </summary>
    public static string? GroundNote(Vector3 position)
    {
        // The terrain's surface over the feet, from a ray down the whole column (a roof above is no burial).
        float top = position.Y + 1f;
        if (NavMesh.Active is { TriangleCount: > 0 } mesh)
        {
            top = MathF.Max(top, mesh.Bounds.Max.Y + 1f);
        }
        var from = new Vector3(position.X, top, position.Z);
        int count;
        while ((count = Physics.RaycastNonAlloc(from, -Vector3.UnitY, column, top - position.Y + 0.01f, GroundMask, QueryTriggerInteraction.Ignore)) == column.Length)
        {
            column = new RaycastHit[2 * column.Length];
        }
        float depth = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            if (column[i].Collider is TerrainCollider)
            {
                depth = MathF.Max(depth, column[i].Point.Y - position.Y);
            }
        }
        // The hits keep no collider alive past this call.
        Array.Clear(column, 0, count);
        if (depth > BuriedDepth)
        {
            return "stands " + Metres(depth) + " m below the ground at " + Format(position);
        }
        // The first surface under the feet; a little above them so feet sunk into the ground find it.
        if (!Physics.Raycast(position + new Vector3(0f, 0.25f, 0f), -Vector3.UnitY, out var ground, float.PositiveInfinity, GroundMask, QueryTriggerInteraction.Ignore))
        {
            return "has no ground under it at " + Format(position);
        }
        float height = position.Y - ground.Point.Y;
        return height > FloatingHeight ? "stands " + Metres(height) + " m above the ground at " + Format(position) : null;
    }

    private static string Metres(double value) => value.ToString(value < 1e6 ? "0.#" : "G2", CultureInfo.InvariantCulture);

    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:G6}, {p.Y:G6}, {p.Z:G6})");
}
