using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The whole state of a dagger actor's layer: what plays, what it blends into, and how many events of each were reported.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DaggerLayerSnapshot
{
    /// <summary>The playing state.</summary>
    public DaggerState Current;

    /// <summary>Destination of the running transition; <see cref="DaggerState.SlowMovement"/> when none runs.</summary>
    public DaggerState Next;

    /// <summary>Normalized time of <see cref="Current"/> (1 = one clip length; keeps growing past 1).</summary>
    public double CurrentNormalizedTime;

    /// <summary>Normalized time of <see cref="Next"/>.</summary>
    public double NextNormalizedTime;

    /// <summary>Seconds since the transition started.</summary>
    public double TransitionElapsed;

    /// <summary>Seconds the transition lasts.</summary>
    public double TransitionDuration;

    /// <summary>A transition is running.</summary>
    public bool InTransition;

    /// <summary>Events of <see cref="Current"/> reported so far, in time order.</summary>
    public int CurrentEventCursor;

    /// <summary>Events of <see cref="Next"/> reported so far.</summary>
    public int NextEventCursor;
}
