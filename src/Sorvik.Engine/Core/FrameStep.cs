namespace Sorvik.Engine.Core;

/// <summary>One named step of the frame loop. <see cref="Run"/> may be replaced or chained.</summary>
public sealed class FrameStep(string name, Action? run = null)
{
    public string Name { get; } = name;

    /// <summary>The work of the step; null does nothing.</summary>
    public Action? Run { get; set; } = run;

    /// <summary>Set when the step leaves the loop; a frame already under way skips it.</summary>
    internal bool IsRemoved { get; set; }

    public override string ToString() => Name;
}

/// <summary>Names of the built-in steps, in frame order.</summary>
public static class FrameSteps
{
    /// <summary>Pending scene and resource loads complete.</summary>
    public const string Loading = "Loading";
    /// <summary>Virtual input is stepped here by the input layer.</summary>
    public const string Input = "Input";
    /// <summary>Zero or more fixed steps (30 per second of real time at every time scale the game sets).</summary>
    public const string Fixed = "Fixed";
    /// <summary>Per-frame step of components.</summary>
    public const string Update = "Update";
    /// <summary>Due game-time timers run, then routines waiting for frames, time or conditions resume.</summary>
    public const string Routines = "Routines";
    /// <summary>Insertion point before the animation step.</summary>
    public const string BeforeAnimation = "BeforeAnimation";
    public const string Animation = "Animation";
    /// <summary>Insertion point after the animation step.</summary>
    public const string AfterAnimation = "AfterAnimation";
    public const string Late = "Late";
    public const string Draw = "Draw";
    /// <summary>End-of-frame routines, then deferred destroys.</summary>
    public const string EndOfFrame = "EndOfFrame";

    /// <summary>Inside a fixed step: component fixed callbacks.</summary>
    public const string FixedUpdate = "FixedUpdate";
    /// <summary>Inside a fixed step: the physics simulation.</summary>
    public const string Simulate = "Simulate";
    /// <summary>Inside a fixed step: contact and trigger reactions.</summary>
    public const string AfterSimulate = "AfterSimulate";
    /// <summary>Inside a fixed step: routines waiting for the fixed step.</summary>
    public const string FixedRoutines = "FixedRoutines";
}
