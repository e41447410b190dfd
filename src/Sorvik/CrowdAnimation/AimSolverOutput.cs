using System.Numerics;
using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>What <see cref="AimSolverBatch.Solve"/> answers for one input. An invalid output is all zero.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct AimSolverOutput
{
    /// <summary>The bone's new local rotation (x, y, z, w), as solved: not made unit length.</summary>
    public Quaternion CalculatedLocalRotation;

    /// <summary>Horizontal distance of the aim point from the actor's root times 1.1, never below the previous one.</summary>
    public float DistanceFromRoot;

    /// <summary>1 when the input was usable and the result is a rotation, 0 otherwise.</summary>
    public byte Valid;
}
