namespace Sorvik.CrowdAnimation;

/// <summary>
/// The family-independent form of one animation layer's snapshot: current and next state, their normalized times
/// and the running transition. Each family's layer snapshot converts to it field by field.
/// </summary>
public struct LayerClock
{
    public byte Current;
    public byte Next;
    public double CurrentNormalizedTime;
    public double NextNormalizedTime;
    public double TransitionElapsed;
    public double TransitionDuration;
    public bool InTransition;
}
