using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Draws a polyline through its points as a flat ribbon that turns to face the camera: tracers, aim lines,
/// paths, ropes. Width and colour run from start to end. Unlit and alpha blended unless given a material.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private static readonly List<LineRenderer> active = new();
    private Vector3[] points = new Vector3[2];
    private int count;

    private static int reservedActive;

    static LineRenderer()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            active.Clear();
            reservedActive = 0;
        });
    }

    /// <summary>
    /// Adds room for <paramref name="count"/> more lines drawn at once to what earlier calls made, for pooled lines
    /// (tracers) made ahead: enabling them later grows no list.
    /// </summary>
    public static void ReserveActive(int count)
    {
        reservedActive += Math.Max(0, count);
        active.EnsureCapacity(reservedActive);
    }

    /// <summary>Gives back room <see cref="ReserveActive"/> made for <paramref name="count"/> pooled lines since destroyed.</summary>
    public static void ReleaseActive(int count) => reservedActive = Math.Max(0, reservedActive - Math.Max(0, count));

    public LineRenderer()
    {
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>Number of points. Growing keeps the points there and adds zeros.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length)
            {
                Array.Resize(ref points, Math.Max(value, points.Length * 2));
            }
            if (value > count)
            {
                Array.Clear(points, count, value - count);
            }
            count = value;
        }
    }

    /// <summary>Makes room for <paramref name="capacity"/> points, so setting that many later allocates nothing.</summary>
    public void ReservePositions(int capacity)
    {
        if (capacity > points.Length)
        {
            Array.Resize(ref points, capacity);
        }
    }

    /// <summary>True (the default) when points are world positions; false for the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Width at the first point in metres. Default 0.1.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point in metres. Default 0.1.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Multiplies both widths. Default 1.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Every enabled line renderer on an active object.</summary>
    public static IReadOnlyList<LineRenderer> Active => active;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {count} points.");
        }
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {count} points.");
        }
        return points[index];
    }

    /// <summary>Replaces every point (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>The point at <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? points[index] : Transform.TransformPoint(points[index]);

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (count == 0)
            {
                return new Bounds(Transform.Position, default);
            }
            var b = new Bounds(GetWorldPosition(0), default);
            for (int i = 1; i < count; i++)
            {
                b.Encapsulate(GetWorldPosition(i));
            }
            b.Expand(MathF.Max(StartWidth, EndWidth) * WidthMultiplier);
            return b;
        }
    }

    protected override void OnEnable() => active.Add(this);

    protected override void OnDisable() => active.Remove(this);
}
