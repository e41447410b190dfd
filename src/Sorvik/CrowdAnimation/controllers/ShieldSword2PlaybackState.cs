using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>What a ShieldSword2 actor plays: the current group, the group blended in during a transition, and the transition fraction.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ShieldSword2PlaybackState
{
    /// <summary>The group of the playing state.</summary>
    public BakedMotionGroup Current;

    /// <summary>The group of the transition's destination; empty outside a transition.</summary>
    public BakedMotionGroup Next;

    /// <summary>Weight of <see cref="Next"/> over <see cref="Current"/>, 0 outside a transition.</summary>
    public float Transition;

    /// <summary>1 for an active actor, else 0.</summary>
    public byte Active;
}
