using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One layer of one revolver actor: the state playing, the state being blended in, their normalized times (in
/// lengths of their motion, never wrapped) and the transition's progress, with the index of the first event of
/// each state's action clip not yet emitted. Outside a transition the next-state fields are zero.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct RevolverSingleLayerSnapshot
{
    public RevolverSingleState Current;
    public RevolverSingleState Next;
    public double CurrentNormalizedTime;
    public double NextNormalizedTime;

    /// <summary>Seconds of the running transition done.</summary>
    public double TransitionElapsed;

    /// <summary>Seconds the running transition lasts.</summary>
    public double TransitionDuration;

    public bool InTransition;
    public int CurrentEventCursor;
    public int NextEventCursor;

    /// <summary>The family-independent clock of this layer, as the humanoid pose batches take it.</summary>
    public readonly LayerClock ToLayerClock() => new()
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
