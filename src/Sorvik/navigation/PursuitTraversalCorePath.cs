using System.Numerics;

namespace Sorvik.Navigation;

/// <summary>
/// A root path of one to four straight segments, each with how far the real root motion may stray from its chord.
/// Segment i runs from the end of segment i − 1 (<see cref="Start"/> for segment 0) to end i; ends and deviations
/// beyond <see cref="SegmentCount"/> are zero.
/// </summary>
public struct PursuitTraversalCorePath
{
    public Vector3 Start;
    public Vector3 End0, End1, End2, End3;
    public int SegmentCount;
    public float RootDeviation0, RootDeviation1, RootDeviation2, RootDeviation3;

    /// <summary>The end of segment <paramref name="index"/> (0 to 3).</summary>
    public readonly Vector3 GetEnd(int index) => index switch
    {
        0 => End0,
        1 => End1,
        2 => End2,
        3 => End3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>The root deviation allowed on segment <paramref name="index"/> (0 to 3), in metres.</summary>
    public readonly float GetRootDeviation(int index) => index switch
    {
        0 => RootDeviation0,
        1 => RootDeviation1,
        2 => RootDeviation2,
        3 => RootDeviation3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    /// <summary>A path that stays at <paramref name="root"/>.</summary>
    public static PursuitTraversalCorePath Stationary(Vector3 root) => new() { Start = root, End0 = root, SegmentCount = 1 };

    /// <summary>
    /// The sag of a fall of <paramref name="seconds"/> below its chord: 9.81 × seconds² / 8, worked in double
    /// precision and rounded up to the next float when the conversion fell below it.
    /// </summary>
    public static float GravityDeviation(float seconds)
    {
        double exact = seconds * 9.81 * seconds * 0.125;
        float f = (float)exact;
        return f < exact ? MathF.BitIncrement(f) : f;
    }
}

/// <summary>The clearance proof of a unit's core body along a root path. Only its root capsule and the path rules are used so far.</summary>
public sealed partial class PursuitTraversalCoreGeometry
{
    /// <summary>Queries one proof may spend, and what the motor pays for one path validation.</summary>
    public const int MaxValidationQueries = 20;

    /// <summary>A root capsule, and whether the motor has already proven it clear.</summary>
    public readonly struct RootCapsule(Vector3 bottom, Vector3 top, float radius, bool hasClearanceProof)
    {
        public Vector3 Bottom { get; } = bottom;
        public Vector3 Top { get; } = top;
        public float Radius { get; } = radius;
        public bool HasClearanceProof { get; } = hasClearanceProof;

        /// <summary>The same capsule, not proven clear.</summary>
        public RootCapsule WithoutClearanceProof() => new(Bottom, Top, Radius, false);
    }

    /// <summary>
    /// A single segment between finite, distinct ends may be proven by one capsule over the whole move. With a
    /// root clearance proof only a purely horizontal or purely vertical move qualifies.
    /// </summary>
    public static bool AllowsSingleSegmentCapsuleFallback(in PursuitTraversalCorePath path, bool rootHasClearanceProof)
    {
        if (path.SegmentCount != 1 || !Finite(path.Start) || !Finite(path.End0))
        {
            return false;
        }
        var s = path.Start;
        var e = path.End0;
        if (!rootHasClearanceProof)
        {
            return s != e;
        }
        bool horizontal = s.Y == e.Y && (s.X != e.X || s.Z != e.Z);
        bool vertical = s.X == e.X && s.Z == e.Z && s.Y != e.Y;
        return horizontal || vertical;
    }

    /// <summary>The box alternates of a single segment: never with a root clearance proof, else as the capsule rule.</summary>
    public static bool AllowsSingleSegmentBoxFallback(in PursuitTraversalCorePath path, bool rootHasClearanceProof)
        => !rootHasClearanceProof && AllowsSingleSegmentCapsuleFallback(path, false);

    /// <summary>Queries the fallbacks may add to a proof of <paramref name="path"/>: 0, 1, 3 or 4.</summary>
    public static int AdditionalPathQueries(in PursuitTraversalCorePath path, bool rootHasClearanceProof)
        => (AllowsSingleSegmentCapsuleFallback(path, rootHasClearanceProof) ? 1 : 0)
            + (AllowsSingleSegmentBoxFallback(path, rootHasClearanceProof) ? 3 : 0);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
