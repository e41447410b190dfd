using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Tests.TestSupport;

/// <summary>Drives the frame loop the way the headless host does: whole frames at a fixed real step.</summary>
public static class Frames
{
    /// <summary>One frame at 60 Hz, in seconds.</summary>
    public const float Sixtieth = 1f / 60f;

    /// <summary>
    /// A frame step that adds up exactly in floating point (0.125 s, below the default maximum frame
    /// step), for tests that compare times.
    /// </summary>
    public const float Eighth = 0.125f;

    /// <summary>Resets the runtime and keeps expected errors off the console.</summary>
    public static void StartClean()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="realStep"/> seconds of real time each.</summary>
    public static void Run(int count, float realStep = Sixtieth)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(realStep, Time.RealtimeSinceStartup + realStep);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public static void RunFor(float seconds, float realStep = Sixtieth) => Run((int)MathF.Round(seconds / realStep), realStep);
}
