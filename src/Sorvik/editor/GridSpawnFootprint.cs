using System.Numerics;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Editor;

/// <summary>
/// The body of one unit template as an upright capsule, used to turn the cells of a grid formation into spots
/// where such a unit can stand. This form projects a cell straight down onto ground no steeper than
/// <see cref="MinFloorNormalY"/> within the caller's vertical reach, where walkable ground lies under the hit;
/// the body-room and buried-point tests join it with the navigation mesh.
/// </summary>
public readonly record struct GridSpawnFootprint
{
    /// <summary>Smallest upward component of a ground normal a unit may be placed on (slopes up to about 53 degrees).</summary>
    public const float MinFloorNormalY = 0.6f;

    /// <summary>Body radius without a path-following agent (metres).</summary>
    public const float DefaultRadius = 0.3f;

    /// <summary>Body height without a path-following agent (metres).</summary>
    public const float DefaultHeight = 1.83f;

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
    /// 0 without one, as every template is for now), the radius scaled by the larger of the template's absolute x
    /// and z scale and the height by its absolute y scale (scale 1 without a template).
    /// </summary>
    public static GridSpawnFootprint FromTemplate(Transform? template)
    {
        // TODO: read the template's path-following agent once units carry one.
        var scale = template != null ? template.LocalScale : Vector3.One;
        float radius = DefaultRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float height = DefaultHeight * MathF.Abs(scale.Y);
        return new GridSpawnFootprint(radius, height, 0);
    }

    /// <summary>
    /// Projects a grid cell onto the ground: a ray from <paramref name="verticalReach"/> above the cell straight
    /// down, twice that long, against the ground layers and the default ray layers (triggers ignored), must hit
    /// ground with a normal no steeper than the floor limit and walkable ground must lie under the hit.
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
        position = hit.Point;
        return true;
    }
}
