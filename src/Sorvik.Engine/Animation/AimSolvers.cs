using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// Turns the upper body and head of a <see cref="BipedIK"/> rig toward a point: <see cref="positionWeight"/>
/// blends the whole effect, <see cref="bodyWeight"/> and <see cref="headWeight"/> share it out between the spine
/// and the head.
/// </summary>
// Pending: the solve.
public sealed class LookAtSolver
{
    /// <summary>Where to look, world space.</summary>
    public Vector3 IKPosition;

    /// <summary>When set, its position is looked at instead of <see cref="IKPosition"/>.</summary>
    public Transform? target;

    /// <summary>0–1.</summary>
    public float positionWeight = 1f;

    /// <summary>Share of the spine in the turn, 0–1.</summary>
    public float bodyWeight = 1f;

    /// <summary>Share of the head in the turn, 0–1.</summary>
    public float headWeight = 1f;
}

/// <summary>
/// Turns the spine of a <see cref="BipedIK"/> rig so that <see cref="transform"/> (a weapon's aim axis, held in
/// the hands) points its forward at a point, by <see cref="positionWeight"/>.
/// </summary>
// Pending: the solve.
public sealed class AimSolver
{
    /// <summary>The transform whose forward is aimed; none switches the solver off.</summary>
    public Transform? transform;

    /// <summary>Where to aim, world space.</summary>
    public Vector3 IKPosition;

    /// <summary>When set, its position is aimed at instead of <see cref="IKPosition"/>.</summary>
    public Transform? target;

    /// <summary>0–1.</summary>
    public float positionWeight;
}
