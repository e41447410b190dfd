using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>What a dagger actor plays on its one layer, as weighted clip influences.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DaggerPlaybackState
{
    /// <summary>The group of the playing state.</summary>
    public BakedMotionGroup Current;

    /// <summary>The group being blended in; empty outside a transition.</summary>
    public BakedMotionGroup Next;

    /// <summary>Weight of <see cref="Next"/> over <see cref="Current"/>; 0 when no transition runs.</summary>
    public float Transition;

    /// <summary>1 for an active actor, else 0.</summary>
    public byte Active;
}
