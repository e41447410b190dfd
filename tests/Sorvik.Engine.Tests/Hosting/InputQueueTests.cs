/*
 * Feeds key and button events to the static Input and checks in which frame each one shows.
 * BeginFrame opens a frame; a queued event applies to the open frame at once unless it must wait,
 * and each later BeginFrame applies what it can of the waiting ones. A second change of the same
 * key waits for another frame, and events behind it wait too, while changes of different keys can
 * share a frame.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.Hosting;

/// <summary>Device events that arrive between two frames each get a frame of their own, in order.</summary>
public sealed class InputQueueTests : IDisposable
{
    public InputQueueTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Puts one frame's state in a short text: "down+held" for the frame of the press, "up" for
    /// that of the release, and empty when the key is idle.
    /// </summary>
    private static string KeyFrame(int code) =>
        (EngineInput.GetKeyDown(code) ? "down" : "") + (EngineInput.GetKeyUp(code) ? "up" : "") + (EngineInput.GetKey(code) ? "+held" : "");

    private static string ButtonFrame(int b) =>
        (EngineInput.GetMouseButtonDown(b) ? "down" : "") + (EngineInput.GetMouseButtonUp(b) ? "up" : "") + (EngineInput.GetMouseButton(b) ? "+held" : "");

    [Fact]
    public void APressAndReleaseBetweenTwoFramesGiveADownFrameThenAnUpFrame()
    {
        EngineInput.BeginFrame();
        EngineInput.QueueKey(KeyCodes.Escape, true);
        EngineInput.QueueKey(KeyCodes.Escape, false);
        EngineInput.QueueMouseButton(0, true);
        EngineInput.QueueMouseButton(0, false);
        Assert.Equal("down+held", KeyFrame(KeyCodes.Escape));
        // The button's press waits behind the key's release, so the device's order holds.
        Assert.Equal("", ButtonFrame(0));

        var frames = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            EngineInput.BeginFrame();
            frames.Add(KeyFrame(KeyCodes.Escape) + "|" + ButtonFrame(0));
        }
        // The first new frame applies the key's release and the button's press together, as they
        // are different controls. The button's release has to wait for the second frame, and the
        // last two show that nothing is repeated.
        Assert.Equal(new[] { "up|down+held", "|up", "|", "|" }, frames);
        Assert.Equal(0, EngineInput.PendingEvents);
    }

    [Fact]
    public void ManyTapsOfOneKeyAreAllSeenAndAHeldKeyStaysHeld()
    {
        EngineInput.BeginFrame();
        for (int i = 0; i < 3; i++)
        {
            EngineInput.QueueKey('p', true);
            EngineInput.QueueKey('p', false);
        }
        EngineInput.QueueKey('w', true);
        // The first press applies to the frame already open, so it is counted before the loop; the
        // other five events of the three taps need further frames, and eight are enough.
        int downs = EngineInput.GetKeyDown('p') ? 1 : 0, ups = 0;
        for (int f = 0; f < 8; f++)
        {
            EngineInput.BeginFrame();
            downs += EngineInput.GetKeyDown('p') ? 1 : 0;
            ups += EngineInput.GetKeyUp('p') ? 1 : 0;
        }
        Assert.Equal((3, 3), (downs, ups));
        Assert.True(EngineInput.GetKey('w'));
        Assert.False(EngineInput.GetKey('p'));
    }

    [Fact]
    public void EventsOfDifferentKeysInOneFrameApplyTogether()
    {
        EngineInput.BeginFrame();
        EngineInput.QueueKey(KeyCodes.LeftShift, true);
        EngineInput.QueueKey('a', true);
        Assert.True(EngineInput.GetKeyDown(KeyCodes.LeftShift) && EngineInput.GetKeyDown('a'));
        // Nothing waits, so a shortcut such as Shift with a letter is seen whole in one frame.
        Assert.Equal(0, EngineInput.PendingEvents);
    }
}
