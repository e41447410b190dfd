using System.Numerics;

namespace Sorvik.Engine.Input;

/// <summary>
/// Turns a device's raw touch points of each frame (finger id and position, nothing more) into touch records
/// with their phase: a new finger has begun, a known one moved or stayed, and a finger gone since the last
/// frame has ended (reported once, where it was last seen). Reuses its buffers, so a frame allocates nothing.
/// </summary>
public sealed class TouchTracker
{
    /// <summary>Most fingers followed at once; further points are ignored.</summary>
    public const int MaximumTouches = 10;

    private readonly Touch[] previous = new Touch[MaximumTouches];
    private int previousCount;
    private readonly Touch[] next = new Touch[MaximumTouches * 2];
    private readonly Touch[] held = new Touch[MaximumTouches];

    /// <summary>
    /// Reads one frame of raw points (<paramref name="fingers"/> and <paramref name="positions"/> index-aligned,
    /// screen pixels with the origin at the bottom left) and writes the phased records into <see cref="Input"/>.
    /// </summary>
    public void Update(ReadOnlySpan<int> fingers, ReadOnlySpan<Vector2> positions)
    {
        int n = Math.Min(Math.Min(fingers.Length, positions.Length), MaximumTouches);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var phase = TouchPhase.Began;
            for (int j = 0; j < previousCount; j++)
            {
                if (previous[j].FingerId == fingers[i])
                {
                    phase = previous[j].Position == positions[i] ? TouchPhase.Stationary : TouchPhase.Moved;
                    break;
                }
            }
            var touch = new Touch(fingers[i], positions[i], phase);
            next[count++] = touch;
            held[i] = touch;
        }
        for (int j = 0; j < previousCount; j++)
        {
            bool still = false;
            for (int i = 0; i < n; i++)
            {
                if (fingers[i] == previous[j].FingerId)
                {
                    still = true;
                    break;
                }
            }
            if (!still)
            {
                next[count++] = previous[j] with { Phase = TouchPhase.Ended };
            }
        }
        Array.Copy(held, previous, n);
        previousCount = n;
        Input.SetTouches(next.AsSpan(0, count));
    }

    /// <summary>Forgets every finger without reporting an end (a device lost, a window unfocused).</summary>
    public void Clear()
    {
        previousCount = 0;
        Input.SetTouches(ReadOnlySpan<Touch>.Empty);
    }
}
