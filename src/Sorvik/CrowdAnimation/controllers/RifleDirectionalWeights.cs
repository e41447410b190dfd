using System;
using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The weights of a five-point directional blend: the idle centre and the four axis children.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RifleDirectionalWeights
{
    public float Idle;
    public float Forward;
    public float Backward;
    public float Left;
    public float Right;

    /// <summary>The weight of blend child 0 to 4: idle, forward, backward, left, right.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other child ("child").</exception>
    public readonly float Get(int child) => child switch
    {
        0 => Idle,
        1 => Forward,
        2 => Backward,
        3 => Left,
        4 => Right,
        _ => throw new ArgumentOutOfRangeException(nameof(child)),
    };
}
