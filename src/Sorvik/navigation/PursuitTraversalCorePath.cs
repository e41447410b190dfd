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
