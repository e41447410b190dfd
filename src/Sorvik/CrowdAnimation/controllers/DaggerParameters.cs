using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The animation parameters of one dagger actor, copied whole. Only the blend coordinates, the magnitude, the
/// cadence, <see cref="Attacking"/> and <see cref="AttackStyle"/> move the state machine; the others are kept as
/// written so they can be handed back to the unit's own animator.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DaggerParameters
{
    /// <summary>Lateral blend coordinate ("X").</summary>
    public float X;

    /// <summary>Forward blend coordinate ("Y").</summary>
    public float Y;

    /// <summary>Movement magnitude ("Magnitude"); 0.5 separates slow and fast locomotion.</summary>
    public float Magnitude;

    /// <summary>Playback speed of the locomotion blend ("LocomotionCadence"), at least 0.</summary>
    public float LocomotionCadence;

    /// <summary>Request to attack from locomotion ("Attacking").</summary>
    public bool Attacking;

    /// <summary>"Reloading", kept only.</summary>
    public bool Reloading;

    /// <summary>"UseSecondary", kept only.</summary>
    public bool UseSecondary;

    /// <summary>"Attack", kept only.</summary>
    public int Attack;

    /// <summary>"SingleInsert", kept only.</summary>
    public int SingleInsert;

    /// <summary>"AttackStyle": only style 0 lets an attack request start the attack.</summary>
    public int AttackStyle;

    /// <summary>All zero and false, with a locomotion cadence of 1.</summary>
    public static DaggerParameters Defaults => new() { LocomotionCadence = 1f };
}
