using System.Numerics;

namespace Sorvik.Engine.Navigation;

/// <summary>What a point or ray query found: the position, the surface or wall normal, the distance and the area bit of the triangle.</summary>
public struct NavHit
{
    public bool Hit;
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public int Mask;
    public int Triangle;
}

/// <summary>How a path search ended.</summary>
public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The path ends at the reachable point closest to the goal.</summary>
    Partial,
    /// <summary>No path: a point is off the mesh or the goal lies on another island.</summary>
    Invalid,
}

/// <summary>A reusable path result: up to <see cref="MaxCorners"/> corners from the start to the goal.</summary>
public sealed class NavPath
{
    public const int MaxCorners = 16;
    private readonly Vector3[] corners = new Vector3[MaxCorners];

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public int CornerCount { get; internal set; }
    /// <summary>True when the straight path had more corners than the buffer holds (the last ones are missing).</summary>
    public bool Truncated { get; internal set; }
    /// <summary>Search cost of the corridor (ground-plane length through its portal points), metres.</summary>
    public float Cost { get; internal set; }
    /// <summary>Search nodes expanded.</summary>
    public int Expansions { get; internal set; }
    /// <summary>Triangles of the corridor from start to end.</summary>
    public int CorridorLength { get; internal set; }
    public int StartTriangle { get; internal set; } = -1;
    public int EndTriangle { get; internal set; } = -1;

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, CornerCount);
    public Vector3 GetCorner(int i) => corners[i];

    /// <summary>Length of the straight path through the corners, metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(corners[i - 1], corners[i]);
            }
            return sum;
        }
    }

    internal void Clear()
    {
        Status = NavPathStatus.Invalid;
        CornerCount = 0;
        Truncated = false;
        Cost = 0;
        Expansions = 0;
        CorridorLength = 0;
        StartTriangle = EndTriangle = -1;
    }

    internal void RemoveCorner(int index)
    {
        Array.Copy(corners, index + 1, corners, index, CornerCount - index - 1);
        CornerCount--;
    }

    internal bool Add(Vector3 p)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(corners[CornerCount - 1], p) < 1e-10f)
        {
            return true;
        }
        if (CornerCount == MaxCorners)
        {
            Truncated = true;
            return false;
        }
        corners[CornerCount++] = p;
        return true;
    }
}

/// <summary>A boundary edge of the mesh near a point, with the mesh on the left going from A to B (seen from above).</summary>
public readonly record struct NavWall(Vector3 A, Vector3 B);
