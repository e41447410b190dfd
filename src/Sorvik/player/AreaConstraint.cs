using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Player;

/// <summary>
/// Keeps a level's ambient sound at the nearest point of an authored area on the ground plane, at the current
/// camera's height. One point: the sound stays over that point; two: on the segment between them; three or more:
/// a polygon, inside which the sound follows the camera and is flat, and outside which it sits on the nearest
/// edge and is fully positional (<see cref="invert"/> swaps inside and outside). Does no geometry while neither
/// the camera nor the object moved.
/// </summary>
public sealed class AreaConstraint : Component
{
    // Squared distance below which a camera or object counts as not having moved.
    private const float StillDistanceSquared = 1e-10f;

    /// <summary>The area's points in world space; only x and z are used.</summary>
    public List<Vector3> areaPoints = new();

    /// <summary>The sound belongs outside the polygon instead of inside it. Default false.</summary>
    public bool invert;

    /// <summary>The area points as (x, z), copied at start.</summary>
    public readonly List<Vector2> poly2D = new();

    /// <summary>The level ambience on the same object, found at start; may be null.</summary>
    public LevelAmbiance? la;

    /// <summary>The camera the object was last placed for.</summary>
    public ActiveCamera? lastCamera;

    /// <summary>That camera's world position when the object was last placed.</summary>
    public Vector3 lastCameraPosition;

    /// <summary>Where the object was last put (world).</summary>
    public Vector3 lastAppliedPosition;

    /// <summary>The object has been placed at least once.</summary>
    public bool hasProcessedCameraPose;

    protected override void Start()
    {
        poly2D.Clear();
        for (int i = 0; i < areaPoints.Count; i++)
        {
            poly2D.Add(new Vector2(areaPoints[i].X, areaPoints[i].Z));
        }
        la = GetComponent<LevelAmbiance>();
    }

    // Late, so the sound follows the camera's pose of this frame rather than the last one.
    protected override void LateUpdate()
    {
        if (poly2D.Count == 0)
        {
            return;
        }
        var current = ActiveCameraRegistry.GetMostRecentActiveCamera();
        if (current is null || !current.IsActiveAndEnabled || !current.cam || !current.cam!.IsActiveAndEnabled)
        {
            return;
        }
        var cameraPosition = current.cam.Transform.Position;
        if (hasProcessedCameraPose
            && ReferenceEquals(current, lastCamera)
            && Vector3.DistanceSquared(cameraPosition, lastCameraPosition) < StillDistanceSquared
            && Vector3.DistanceSquared(Transform.Position, lastAppliedPosition) < StillDistanceSquared)
        {
            return;
        }
        lastCamera = current;
        lastCameraPosition = cameraPosition;
        hasProcessedCameraPose = true;

        var camera2D = new Vector2(cameraPosition.X, cameraPosition.Z);
        var placed = camera2D;
        if (poly2D.Count == 1)
        {
            placed = poly2D[0];
        }
        else if (poly2D.Count == 2)
        {
            placed = ClosestPointOnSegment(camera2D, poly2D[0], poly2D[1]);
        }
        else if (ContainsPoint(poly2D, camera2D) == invert)
        {
            placed = ClosestPointOnEdges(poly2D, camera2D);
            SetAmbience3D(1f);
        }
        else
        {
            SetAmbience3D(0f);
        }
        Transform.Position = new Vector3(placed.X, cameraPosition.Y, placed.Y);
        lastAppliedPosition = Transform.Position;
    }

    private void SetAmbience3D(float amount)
    {
        if (la)
        {
            la!.Set3DMode(amount);
        }
    }

    /// <summary>
    /// The point of segment a–b nearest to p. A segment whose ends coincide (two identical points) is the
    /// point itself, rather than the not-a-number a division by its zero length would give.
    /// </summary>
    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (!(lengthSquared > 0f))
        {
            return a;
        }
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Even-odd crossing test of p against the closed polygon (edges from each point to the one before).</summary>
    public static bool ContainsPoint(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var pi = polygon[i];
            var pj = polygon[j];
            // The y test guarantees pj.Y != pi.Y, so the division below is safe.
            if ((pi.Y > p.Y) != (pj.Y > p.Y) && p.X < (pj.X - pi.X) * (p.Y - pi.Y) / (pj.Y - pi.Y) + pi.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>The nearest point to p on the polygon's edges (i to i+1, the last closing to the first); the first strictly nearest edge wins.</summary>
    public static Vector2 ClosestPointOnEdges(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var best = polygon[0];
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < polygon.Count; i++)
        {
            var candidate = ClosestPointOnSegment(p, polygon[i], polygon[(i + 1) % polygon.Count]);
            float distance = Vector2.DistanceSquared(p, candidate);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        return best;
    }
}
