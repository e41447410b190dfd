/*
 * Feeds a tracker hand-made finger numbers and positions, then reads the touches back through the
 * engine's static input, so an assertion covers both the phases and how they are published. One
 * Feed call stands for one frame, and its phases depend on the calls before it in the same test.
 * The runtime is reset before and after a test because the touch list is shared static state.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.Hosting;

/// <summary>Raw touch points of a device become touch records with their phase, frame after frame.</summary>
public sealed class TouchTrackerTests : IDisposable
{
    private readonly TouchTracker tracker = new();

    public TouchTrackerTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Without points this is a frame with no finger down, which is how a last lift is reported.
    /// </summary>
    private static Touch[] Feed(TouchTracker tracker, params (int finger, float x)[] points)
    {
        var fingers = new int[points.Length];
        var positions = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            fingers[i] = points[i].finger;
            positions[i] = new Vector2(points[i].x, 10f);
        }
        tracker.Update(fingers, positions);
        var touches = new Touch[EngineInput.TouchCount];
        for (int i = 0; i < touches.Length; i++)
        {
            touches[i] = EngineInput.GetTouch(i);
        }
        return touches;
    }

    [Fact]
    public void A_finger_begins_moves_or_stays_and_ends_once_where_it_was_last_seen()
    {
        Assert.Equal([new Touch(4, new Vector2(5f, 10f), TouchPhase.Began)], Feed(tracker, (4, 5f)));
        Assert.Equal(TouchPhase.Stationary, Feed(tracker, (4, 5f))[0].Phase);
        var two = Feed(tracker, (4, 9f), (7, 1f));
        Assert.Equal([TouchPhase.Moved, TouchPhase.Began], two.Select(t => t.Phase));

        // Finger 4 is missing here, so it follows the live touch and keeps x 9, its last position.
        var lifted = Feed(tracker, (7, 1f));
        Assert.Equal([new Touch(7, new Vector2(1f, 10f), TouchPhase.Stationary), new Touch(4, new Vector2(9f, 10f), TouchPhase.Ended)], lifted);
        Assert.Equal([TouchPhase.Ended], Feed(tracker).Select(t => t.Phase));
        Assert.Empty(Feed(tracker));
    }

    [Fact]
    public void Clearing_forgets_every_finger_without_an_end()
    {
        Feed(tracker, (1, 0f));
        tracker.Clear();
        Assert.Equal(0, EngineInput.TouchCount);
        // Had the finger been remembered, the same place would read Stationary.
        Assert.Equal(TouchPhase.Began, Feed(tracker, (1, 0f))[0].Phase);
    }
}
