using System;
using System.Runtime.CompilerServices;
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
    public readonly float Get(int child)
    {
        if ((uint)child > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(child));
        }
        // The five weights are laid out in child order.
        return Unsafe.Add(ref Unsafe.AsRef(in Idle), child);
    }
}
