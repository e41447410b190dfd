using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>What one SingleHandSlow actor plays: the current group, the group blended in and how far, and whether it is active.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct SingleHandSlowPlaybackState
{
    /// <summary>The group of the playing state.</summary>
    public BakedMotionGroup Current;

    /// <summary>The group of the transition's destination; empty when no transition runs.</summary>
    public BakedMotionGroup Next;

    /// <summary>Weight of <see cref="Next"/> over <see cref="Current"/>; 0 when no transition runs.</summary>
    public float Transition;

    /// <summary>1 for an active actor, else 0.</summary>
    public byte Active;
}
