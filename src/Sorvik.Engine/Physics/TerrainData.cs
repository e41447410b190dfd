using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A height field: <see cref="Resolution"/> × <see cref="Resolution"/> samples spread evenly over
/// <see cref="Size"/>.X by <see cref="Size"/>.Z metres from the owner's origin towards +X and +Z.
/// Heights are stored from 0 to 1 and scaled by <see cref="Size"/>.Y. Sample (x, z) is at index z × Resolution + x.
/// </summary>
public sealed class TerrainData
{
    private float[] heights;
    private Vector3 size;

    /// <summary>Makes a flat field; <paramref name="resolution"/> is 2 to 4097 samples per side.</summary>
    public TerrainData(int resolution, Vector3 size)
    {
        if (resolution < 2 || resolution > 4097)
        {
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "A height field needs 2 to 4097 samples per side.");
        }
        Resolution = resolution;
        heights = new float[resolution * resolution];
        Size = size;
    }

    /// <summary>Samples per side.</summary>
    public int Resolution { get; }

    /// <summary>Width (X), height scale (Y) and length (Z), metres; each at least 0.001.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Max(new Vector3(0.001f), value);
            Version++;
        }
    }

    /// <summary>Raised count of changes; colliders rebuild when it moves.</summary>
    internal int Version { get; private set; }

    /// <summary>The highest heights over blocks of cells, made by the queries for the version they last saw.</summary>
    internal TerrainHeightBounds HeightBounds { get; } = new();

    /// <summary>The stored 0-to-1 heights, row by row (read-only view).</summary>
    public ReadOnlySpan<float> Heights => heights;

    /// <summary>Stored height of sample (x, z), 0 to 1.</summary>
    public float GetHeight(int x, int z) => heights[Index(x, z)];

    /// <summary>Replaces all heights (values clamped to 0..1, non-finite values become 0).</summary>
    public void SetHeights(ReadOnlySpan<float> values)
    {
        if (values.Length != heights.Length)
        {
            throw new ArgumentException($"A {Resolution}×{Resolution} height field takes {heights.Length} heights, not {values.Length}.", nameof(values));
        }
        for (int i = 0; i < values.Length; i++)
        {
            heights[i] = float.IsFinite(values[i]) ? Math.Clamp(values[i], 0f, 1f) : 0f;
        }
        Version++;
    }

    /// <summary>Sets one stored height (clamped to 0..1).</summary>
    public void SetHeight(int x, int z, float value)
    {
        heights[Index(x, z)] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        Version++;
    }

    /// <summary>Height in metres above the owner's origin at local (x, z) metres, interpolated over the cell's two triangles; edges clamp.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        float cellX = size.X / (Resolution - 1);
        float cellZ = size.Z / (Resolution - 1);
        float fx = Math.Clamp(localX / cellX, 0f, Resolution - 1);
        float fz = Math.Clamp(localZ / cellZ, 0f, Resolution - 1);
        int x0 = Math.Min((int)fx, Resolution - 2);
        int z0 = Math.Min((int)fz, Resolution - 2);
        float tx = fx - x0;
        float tz = fz - z0;
        float h00 = heights[Index(x0, z0)], h10 = heights[Index(x0 + 1, z0)];
        float h01 = heights[Index(x0, z0 + 1)], h11 = heights[Index(x0 + 1, z0 + 1)];
        // Same split as the collision triangles: diagonal from (x0, z0) to (x0 + 1, z0 + 1).
        float h = tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
        return h * size.Y;
    }

    /// <summary>Local-space vertices and triangle indices of the field (two triangles per cell, facing +Y).</summary>
    internal (Vector3[] Vertices, int[] Indices) BuildTriangles()
    {
        int n = Resolution;
        var v = new Vector3[n * n];
        float cellX = size.X / (n - 1);
        float cellZ = size.Z / (n - 1);
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                v[z * n + x] = new Vector3(x * cellX, heights[z * n + x] * size.Y, z * cellZ);
            }
        }
        var idx = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
            }
        }
        return (v, idx);
    }

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)Resolution || (uint)z >= (uint)Resolution)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Sample ({x}, {z}) is outside the {Resolution}×{Resolution} field.");
        }
        return z * Resolution + x;
    }
}
