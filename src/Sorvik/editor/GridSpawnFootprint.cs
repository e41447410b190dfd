using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Editor;

/// <summary>
/// The body of one unit template as an upright capsule, used to turn the cells of a grid formation into spots
/// where such a unit can stand: ground no steeper than <see cref="MinFloorNormalY"/> within the caller's vertical
/// reach, on the navigation mesh right under the cell, with room for the body and not buried inside the world's
/// geometry (under a terrain, inside a closed building mesh). Main thread only: the queries share two buffers.
/// </summary>
public readonly record struct GridSpawnFootprint
{
    /// <summary>Smallest upward component of a ground normal a unit may be placed on (slopes up to about 53 degrees).</summary>
    public const float MinFloorNormalY = 0.6f;

    /// <summary>Body radius without a path-following agent (metres).</summary>
    public const float DefaultRadius = 0.3f;

    /// <summary>Body height without a path-following agent (metres).</summary>
    public const float DefaultHeight = 1.83f;

    /// <summary>How far above the point the buried-point test looks for a roof (metres).</summary>
    private const float OverheadReach = 8192f;

    private static RaycastHit[] overheadHits = new RaycastHit[8];
    private static readonly Collider[] bodyContacts = new Collider[2];

    static GridSpawnFootprint()
    {
        // The shared buffers let go of the colliders of an unloaded level.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            Array.Clear(overheadHits);
            Array.Clear(bodyContacts);
        });
    }

    /// <summary>The body's radius in world units, template scale applied.</summary>
    public readonly float radius;

    /// <summary>The body's height in world units; never less than twice <see cref="radius"/>.</summary>
    public readonly float height;

    /// <summary>Physics layer mask of the template's ground; 0 when the template has no path-following agent.</summary>
    public readonly int groundLayers;

    /// <summary>Stores the three values, raising <paramref name="height"/> to twice <paramref name="radius"/> when it is smaller.</summary>
    public GridSpawnFootprint(float radius, float height, int groundLayers)
    {
        this.radius = radius;
        this.height = MathF.Max(height, 2f * radius);
        this.groundLayers = groundLayers;
    }

    /// <summary>
    /// The footprint of a unit template: its path-following agent's radius, height and ground mask (0.3, 1.83 and
    /// 0 without an agent); the radius scaled by the larger of the template's absolute x and z scale and the height
    /// by its absolute y scale (scale 1 without a template).
    /// </summary>
    public static GridSpawnFootprint FromTemplate(Transform? template)
    {
        float radius = DefaultRadius, height = DefaultHeight;
        int ground = 0;
        var scale = Vector3.One;
        if (template != null)
        {
            scale = template.LocalScale;
            var agent = template.SceneObject.GetComponent<PathAgent>();
            if (agent is not null)
            {
                radius = agent.radius;
                height = agent.height;
                ground = agent.groundMask;
            }
        }
        radius *= MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        height *= MathF.Abs(scale.Y);
        return new GridSpawnFootprint(radius, height, ground);
    }

    /// <summary>
    /// Projects a grid cell onto a spot where the body stands: a ray from <paramref name="verticalReach"/> above
    /// the cell straight down, twice that long, against the ground layers and the default ray layers (triggers
    /// ignored), must hit ground no steeper than the floor limit, the navigation mesh must lie right under the
    /// hit, the body capsule must touch nothing but that ground, and its middle must not be buried.
    /// </summary>
    /// <param name="cell">The cell's point (world).</param>
    /// <param name="worldScale">The battle's world scale (1 normally).</param>
    /// <param name="verticalReach">How far above and below the cell the ground may lie (metres).</param>
    /// <param name="position">The ground point on success; the cell on failure.</param>
    public bool TryProject(Vector3 cell, float worldScale, float verticalReach, out Vector3 position)
    {
        position = cell;
        if (!(verticalReach > 0f) || !float.IsFinite(cell.X) || !float.IsFinite(cell.Y) || !float.IsFinite(cell.Z))
        {
            return false;
        }
        int mask = groundLayers | PhysicsSettings.DefaultRaycastLayers;
        var start = cell + new Vector3(0f, verticalReach, 0f);
        if (!Physics.Raycast(start, -Vector3.UnitY, out var hit, 2f * verticalReach, mask, QueryTriggerInteraction.Ignore)
            || hit.Normal.Y < MinFloorNormalY)
        {
            return false;
        }
        if (!PlaceItem.TrySampleWalkableGround(hit.Point, PlaceItem.UnitPlacementSampleDistance, out var ground))
        {
            return false;
        }
        // The cell must be walkable where it is, not merely near walkable ground.
        float dx = ground.X - cell.X, dz = ground.Z - cell.Z;
        float limit = 0.05f * worldScale;
        if (dx * dx + dz * dz > limit * limit)
        {
            return false;
        }
        float r = radius * worldScale, h = height * worldScale, clearance = 0.015f * worldScale;
        // The lower sphere is lifted just clear of the sloped ground under it.
        var lower = hit.Point + new Vector3(0f, clearance + r / hit.Normal.Y, 0f);
        var upper = hit.Point + new Vector3(0f, h - r, 0f);
        int touching = Physics.OverlapCapsuleNonAlloc(lower, upper, r, bodyContacts, mask, QueryTriggerInteraction.Ignore);
        if (touching == 1 && bodyContacts[0] == hit.Collider)
        {
            // Only the ground itself: try again with the lift the steepest allowed slope needs.
            var raised = hit.Point + new Vector3(0f, clearance + r / MinFloorNormalY, 0f);
            touching = Physics.OverlapCapsuleNonAlloc(raised, upper, r, bodyContacts, mask, QueryTriggerInteraction.Ignore);
        }
        Array.Clear(bodyContacts);
        if (touching != 0 || IsInsideWorldMesh(0.5f * (lower + upper), mask))
        {
            return false;
        }
        position = hit.Point;
        return true;
    }

    /// <summary>
    /// True when <paramref name="point"/> lies under a terrain or inside a closed non-convex mesh collider on
    /// <paramref name="mask"/>: a terrain above the point, or a mesh whose bounds hold the point and that every
    /// one of four level segments from outside its bounds crosses an odd number of times. Convex meshes and
    /// other collider kinds are not considered.
    /// </summary>
    public static bool IsInsideWorldMesh(Vector3 point, int mask)
    {
        var from = point + new Vector3(0f, OverheadReach, 0f);
        int count;
        while ((count = Physics.RaycastNonAlloc(from, -Vector3.UnitY, overheadHits, OverheadReach, mask, QueryTriggerInteraction.Ignore)) == overheadHits.Length)
        {
            overheadHits = new RaycastHit[2 * overheadHits.Length];
        }
        bool inside = false;
        for (int i = 0; i < count && !inside; i++)
        {
            var collider = overheadHits[i].Collider;
            if (collider is TerrainCollider)
            {
                inside = true;
            }
            else if (collider is MeshCollider { Convex: false } mesh && mesh.Bounds.Contains(point))
            {
                var min = mesh.Bounds.Min;
                var max = mesh.Bounds.Max;
                inside = HasOddCrossings(mesh, point, new Vector3(min.X - 1f, point.Y, point.Z))
                    && HasOddCrossings(mesh, point, new Vector3(max.X + 1f, point.Y, point.Z))
                    && HasOddCrossings(mesh, point, new Vector3(point.X, point.Y, min.Z - 1f))
                    && HasOddCrossings(mesh, point, new Vector3(point.X, point.Y, max.Z + 1f));
            }
        }
        Array.Clear(overheadHits, 0, count);
        return inside;
    }

    /// <summary>
    /// True when the segment from <paramref name="outside"/> to <paramref name="center"/> crosses the mesh an odd
    /// number of times. Unless queries hit back faces, the crossings back from the centre are added, so each
    /// surface counts once whichever way it faces.
    /// </summary>
    public static bool HasOddCrossings(MeshCollider mesh, Vector3 center, Vector3 outside)
    {
        int crossings = CountMeshCrossings(mesh, outside, center);
        if (!Physics.QueriesHitBackfaces)
        {
            crossings += CountMeshCrossings(mesh, center, outside);
        }
        return (crossings & 1) == 1;
    }

    /// <summary>
    /// The number of times the segment from <paramref name="start"/> to <paramref name="end"/> crosses
    /// <paramref name="mesh"/>: each hit counts, and the next ray starts a nudge past it that grows with the
    /// hit's distance from the world origin along the ray.
    /// </summary>
    public static int CountMeshCrossings(MeshCollider mesh, Vector3 start, Vector3 end)
    {
        float remaining = Vector3.Distance(start, end);
        var direction = remaining < 0.00001f ? Vector3.Zero : (end - start) / remaining;
        int count = 0;
        while (remaining > 0f)
        {
            if (!mesh.Raycast(new Ray(start, direction), out var hit, remaining))
            {
                return count;
            }
            count++;
            float step = hit.Distance + MathF.Max(0.001f, 0.0000002f * MathF.Abs(Vector3.Dot(direction, hit.Point)));
            remaining -= step;
            start += direction * step;
        }
        return count;
    }
}
