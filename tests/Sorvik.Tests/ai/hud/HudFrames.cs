using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Tests.Ai.Hud;

/// <summary>Whole frames at 60 Hz of real time, as the headless host runs them, from a clean runtime.</summary>
internal static class HudFrames
{
    private static float clock;

    public static void StartClean()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        clock = 0f;
    }

    public static void Run(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }
}
