using System.Numerics;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// Settings of a navigation bake, sized for the standing soldier: cells of <see cref="CellSize"/> metres on the
/// ground, agents of <see cref="AgentRadius"/> × <see cref="AgentHeight"/> that step up <see cref="MaxClimb"/> and
/// walk slopes up to <see cref="MaxSlopeDegrees"/>; tiles of <see cref="TileCells"/>² cells.
/// </summary>
public sealed record NavBakeSettings
{
    public float CellSize { get; init; } = 0.25f;
    public float CellHeight { get; init; } = 0.1f;
    public float AgentRadius { get; init; } = 0.35f;
    public float AgentHeight { get; init; } = 1.8f;
    public float MaxClimb { get; init; } = 0.45f;
    public float MaxSlopeDegrees { get; init; } = 45f;
    /// <summary>Cells along a tile's side (32 m at 0.25 m cells).</summary>
    public int TileCells { get; init; } = 128;
    /// <summary>Largest side of one walkable strip, in cells.</summary>
    public int MaxRectangleCells { get; init; } = 24;
    /// <summary>How far the flat triangles may stray from the ground under them, metres.</summary>
    public float MaxSurfaceDeviation { get; init; } = 0.15f;
    /// <summary>How far a strip's side may cut into the walkable cells along a wall to smooth its staircase, metres.</summary>
    public float ContourError { get; init; } = 0.3f;
    /// <summary>Longest side a triangle may get when the bake folds vertices away, metres; 0 folds none.</summary>
    public float FoldMaxEdge { get; init; } = 12f;
    /// <summary>Slimmest triangle a fold may make: its longest side squared over twice its area (2 for half a square).</summary>
    public float FoldMaxSlimness { get; init; } = 3f;

    /// <summary>The default settings.</summary>
    public static NavBakeSettings Default { get; } = new();

    /// <summary>Throws when a setting cannot make a mesh.</summary>
    public void Validate()
    {
        if (!(CellSize > 0.01f) || !(CellHeight > 0f) || !(AgentRadius >= 0f) || !(AgentHeight > 0f) || !(MaxClimb >= 0f)
            || !(MaxSlopeDegrees > 0f && MaxSlopeDegrees < 90f) || TileCells < 8 || MaxRectangleCells < 1 || !(MaxSurfaceDeviation > 0f) || !(ContourError >= 0f)
            || !(FoldMaxEdge >= 0f) || !(FoldMaxSlimness > 1f))
        {
            throw new ArgumentException($"Navigation bake settings cannot make a mesh: {this}.");
        }
    }

    /// <summary>Cells the erosion and the ledge test read beyond a tile's edge.</summary>
    internal int BorderCells => (int)MathF.Ceiling(AgentRadius / CellSize) + 2;

    internal void WriteHash(BinaryWriter w)
    {
        w.Write(CellSize); w.Write(CellHeight); w.Write(AgentRadius); w.Write(AgentHeight); w.Write(MaxClimb);
        w.Write(MaxSlopeDegrees); w.Write(TileCells); w.Write(MaxRectangleCells); w.Write(MaxSurfaceDeviation); w.Write(ContourError);
        w.Write(FoldMaxEdge); w.Write(FoldMaxSlimness);
    }
}

/// <summary>A solid box that blocks walking: world centre, rotation and half extents, and the name of its owner for warnings.</summary>
public readonly record struct NavObstacle(Vector3 Center, Quaternion Rotation, Vector3 HalfExtents, string Name)
{
    /// <summary>True when the box has a finite, positive size and a usable rotation.</summary>
    public bool IsValid =>
        float.IsFinite(Center.X) && float.IsFinite(Center.Y) && float.IsFinite(Center.Z)
        && HalfExtents.X > 1e-4f && HalfExtents.Y > 1e-4f && HalfExtents.Z > 1e-4f
        && float.IsFinite(HalfExtents.X) && float.IsFinite(HalfExtents.Y) && float.IsFinite(HalfExtents.Z)
        && float.IsFinite(Rotation.W) && MathF.Abs(Rotation.Length() - 1f) < 1e-3f;
}
