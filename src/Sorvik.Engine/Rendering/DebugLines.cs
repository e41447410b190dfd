using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>One debug line: world end points, colour, the game time it expires and whether scenery hides it.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float ExpiresAt, bool DepthTest)
{
    /// <summary>True for a line that lasts until it has been drawn once.</summary>
    public bool IsSingleFrame => float.IsNegativeInfinity(ExpiresAt);
}

/// <summary>
/// Thin lines for debugging and editor guides, drawn by every camera one pixel wide. A line without a duration
/// is drawn once, by the next drawn frame, wherever in the frame it was added (headless it is dropped a frame
/// later). Capped at <see cref="MaxLines"/> so a runaway loop cannot exhaust memory.
/// </summary>
public static class DebugLines
{
    private static readonly List<DebugLine> lines = new();
    private static readonly List<int> addedFrames = new();
    private static int frame = -1;

    static DebugLines()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Most lines kept at once; later ones are dropped. 65,536.</summary>
    public const int MaxLines = 65536;

    /// <summary>Lines alive now.</summary>
    public static IReadOnlyList<DebugLine> Lines
    {
        get
        {
            Expire();
            return lines;
        }
    }

    /// <summary>Draws a line for <paramref name="duration"/> seconds of game time (0: once).</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f, bool depthTest = true)
    {
        Expire();
        if (lines.Count >= MaxLines)
        {
            return;
        }
        float expires = duration > 0f ? Time.GameTime + duration : float.NegativeInfinity;
        lines.Add(new DebugLine(from, to, color, expires, depthTest));
        addedFrames.Add(Time.FrameCount);
    }

    /// <summary>Draws a ray from <paramref name="start"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public static void Ray(Vector3 start, Vector3 direction, Color color, float duration = 0f, bool depthTest = true) =>
        Line(start, start + direction, color, duration, depthTest);

    /// <summary>Removes every line.</summary>
    public static void Clear()
    {
        lines.Clear();
        addedFrames.Clear();
    }

    /// <summary>Drops the single-frame lines after the window drew them.</summary>
    internal static void MarkDrawn() => Compact(Time.GameTime, drawn: true);

    private static void Expire()
    {
        if (frame == Time.FrameCount)
        {
            return;
        }
        frame = Time.FrameCount;
        Compact(Time.GameTime, drawn: false);
    }

    private static void Compact(float now, bool drawn)
    {
        // PERF: in-place compaction, no allocation.
        int write = 0;
        int current = Time.FrameCount;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            bool keep = l.IsSingleFrame ? !drawn && current - addedFrames[i] <= 1 : l.ExpiresAt >= now;
            if (keep)
            {
                addedFrames[write] = addedFrames[i];
                lines[write++] = l;
            }
        }
        lines.RemoveRange(write, lines.Count - write);
        addedFrames.RemoveRange(write, addedFrames.Count - write);
    }

    private static void ResetState()
    {
        Clear();
        frame = -1;
    }
}
