using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One layer of one magazine-pistol actor: the current state and, during a transition, the incoming one. Normalized
/// times count lengths of the state's motion and are never wrapped, so a looping state grows past 1. Outside a
/// transition the next fields are zero; the all-zero snapshot is the start (slow movement at time 0).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct PistolMagazineLayerSnapshot
{
    public PistolMagazineState Current;
    public PistolMagazineState Next;
    public double CurrentNormalizedTime;
    public double NextNormalizedTime;

    /// <summary>Seconds of the running transition played.</summary>
    public double TransitionElapsed;

    /// <summary>Seconds the running transition lasts.</summary>
    public double TransitionDuration;

    public bool InTransition;

    /// <summary>Index of the first event of the current state's action clip not yet emitted.</summary>
    public int CurrentEventCursor;

    /// <summary>Index of the first event of the incoming state's action clip not yet emitted.</summary>
    public int NextEventCursor;

    /// <summary>The family-independent clock of this layer (the event cursors dropped).</summary>
    public readonly LayerClock ToClock() => new()
    {
        Current = (byte)Current,
        Next = (byte)Next,
        CurrentNormalizedTime = CurrentNormalizedTime,
        NextNormalizedTime = NextNormalizedTime,
        TransitionElapsed = TransitionElapsed,
        TransitionDuration = TransitionDuration,
        InTransition = InTransition,
    };
}
