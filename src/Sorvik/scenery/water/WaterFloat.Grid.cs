using System.Numerics;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Water;

/// <summary>
/// The authoring commands that decide whether a water's surface is flat and build its height grid from the water's
/// mesh when it is not. They run when a map is generated; the result is stored with the water in the map file, and
/// nothing rebuilds it at run time.
/// </summary>
public sealed partial class WaterFloat
{
    public const string NoColliderMessage = "A water collider is required before computing its surface grid.";
    public const string NoMeshMessage = "A MeshFilter with a mesh is required to compute a water surface grid.";
    public const string NoTrianglesMessage = "The water mesh has no usable triangles.";
    public const string TooNarrowMessage = "The water mesh is too narrow to compute a surface grid.";

    /// <summary>
    /// "Precompute Complexity": decides whether the surface is flat and builds the grid when it is not. Answers the
    /// error the build logged, or null.
    /// </summary>
    public string? precomp()
    {
        waterCollider ??= SceneObject.GetComponent<Collider>();
        if (waterCollider is null)
        {
            gridComputed = false;
            return Fail(NoColliderMessage);
        }
        complex = waterCollider is MeshCollider || IsSlantedByRaycast(waterCollider);
        if (complex)
        {
            return ComputeSurfaceGrid();
        }
        surfaceGrid = null;
        gridComputed = false;
        return null;
    }

    /// <summary>Builds the height grid from the water object's mesh. Answers the error it logged, or null.</summary>
    public string? ComputeSurfaceGrid()
    {
        gridComputed = false;
        warnedAboutInvalidComplexGrid = false;
        surfaceGridValidationCached = false;
        surfaceGridHasFiniteSample = false;
        var mesh = SceneObject.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh is null)
        {
            return Fail(NoMeshMessage);
        }
        var local = mesh.Vertices;
        var world = new Vector3[local.Length];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < local.Length; i++)
        {
            world[i] = Vector3.Transform(local[i], m);
        }
        string? fault = BuildSurfaceGrid(world, mesh.Triangles);
        return fault is null ? null : Fail(fault);
    }

    /// <summary>
    /// Fills the grid fields from world-space vertices and triangle indices (the build's core, for a mesh not on an
    /// object). Answers one of the build's error texts, or null.
    /// </summary>
    public string? BuildSurfaceGrid(Vector3[] worldVertices, int[] triangles)
    {
        gridComputed = false;
        warnedAboutInvalidComplexGrid = false;
        surfaceGridValidationCached = false;
        surfaceGridHasFiniteSample = false;
        gridResolutionX = Math.Clamp(gridResolutionX, 2, MaximumSurfaceGridResolution);
        gridResolutionZ = Math.Clamp(gridResolutionZ, 2, MaximumSurfaceGridResolution);
        if (worldVertices.Length == 0 || triangles.Length < 3)
        {
            return NoTrianglesMessage;
        }
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        foreach (var v in worldVertices)
        {
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Z);
            maxZ = MathF.Max(maxZ, v.Z);
        }
        if (!(maxX - minX > MinimumDimension) || !(maxZ - minZ > MinimumDimension))
        {
            return TooNarrowMessage;
        }
        gridMinX = minX;
        gridMaxX = maxX;
        gridMinZ = minZ;
        gridMaxZ = maxZ;
        var grid = new Vector3[gridResolutionX * gridResolutionZ];
        for (int k = 0; k < gridResolutionZ; k++)
        {
            float z = gridMinZ + k / (float)(gridResolutionZ - 1) * (gridMaxZ - gridMinZ);
            for (int i = 0; i < gridResolutionX; i++)
            {
                float x = gridMinX + i / (float)(gridResolutionX - 1) * (gridMaxX - gridMinX);
                float h = HeightAt(worldVertices, triangles, x, z);
                if (float.IsFinite(h))
                {
                    surfaceGridHasFiniteSample = true;
                }
                grid[i + k * gridResolutionX] = new Vector3(x, h, z);
            }
        }
        surfaceGrid = grid;
        gridComputed = surfaceGridValidationCached = SurfaceGridDataIsValid();
        return null;
    }

    // The greatest height at (x, z) of the planes of the triangles whose XZ projection holds it.
    private static float HeightAt(Vector3[] v, int[] triangles, float x, float z)
    {
        float best = float.NegativeInfinity;
        var p = new Vector3(x, 0f, z);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            if ((uint)ia >= v.Length || (uint)ib >= v.Length || (uint)ic >= v.Length)
            {
                continue;
            }
            Vector3 a = v[ia], b = v[ib], c = v[ic];
            float area2 = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(area2) < 0.0001f || !PointInTriangle(p, a, b, c))
            {
                continue;
            }
            // Barycentric weights in XZ give the plane's height at the point.
            float wb = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / area2;
            float wc = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / area2;
            float h = a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
            if (float.IsFinite(h) && h > best)
            {
                best = h;
            }
        }
        return best;
    }

    /// <summary>True when a ray from far above the collider meets it on a face tilted more than 0.01° from level.</summary>
    public bool IsSlantedByRaycast(Collider collider)
    {
        var origin = collider.Transform.Position + Vector3.UnitY * 1000f;
        var ray = new Ray(origin, -Vector3.UnitY);
        if (!collider.Raycast(ray, out var hit, 2000f))
        {
            return false;
        }
        var n = hit.Normal;
        if (n.LengthSquared() <= 0f)
        {
            return false;
        }
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(n), Vector3.UnitY), -1f, 1f);
        return MathF.Acos(cos) * 57.29578f > 0.01f;
    }

    /// <summary>Whether <paramref name="point"/> lies in triangle (a, b, c), in world XZ.</summary>
    public static bool PointInTriangle(Vector3 point, Vector3 a, Vector3 b, Vector3 c)
    {
        float bx = b.X - a.X, bz = b.Z - a.Z, cx = c.X - a.X, cz = c.Z - a.Z, px = point.X - a.X, pz = point.Z - a.Z;
        float bb = bx * bx + bz * bz, cc = cx * cx + cz * cz, bc = bx * cx + bz * cz, pb = px * bx + pz * bz, pc = px * cx + pz * cz;
        float d = bb * cc - bc * bc;
        if (MathF.Abs(d) <= 0.000001f)
        {
            return false;
        }
        float s = (bb * pc - bc * pb) / d;
        float t = (cc * pb - bc * pc) / d;
        return s >= 0f && t >= 0f && s + t <= 1f;
    }

    private string Fail(string message)
    {
        Log.Error($"{message} ({Name})");
        return message;
    }
}
