using System.Diagnostics;

namespace Sorvik.Engine.Hosting;

/// <summary>
/// Runs real frames with no window and no audio device. Every frame covers the same real step
/// (<see cref="RealStep"/>, default 1/60 s), so a run is repeatable and goes as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost(HostOptions options) : GameHost(options)
{
    /// <summary>Real seconds each frame covers. Default 1/60.</summary>
    public float RealStep { get; init; } = 1f / 60f;

    protected override bool Open()
    {
        // The UI lays out for the size a window would have, so headless runs and tests see the same layout.
        UI.UIScreen.SetSize(Options.Width, Options.Height);
        return true;
    }

    protected override void Close()
    {
    }

    protected override float NextFrameTime(Stopwatch clock) => RealStep;

    protected override void BeginFrameInput()
    {
        Input.Input.BeginFrame();
        ApplyInputScript(UI.UIScreen.Height);
    }
}
