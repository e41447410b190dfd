using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The animation parameters of one SingleHandBlade actor, always copied whole. X, Y, Magnitude, LocomotionCadence,
/// Attacking and AttackStyle drive the state machine; the other four are kept as written.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct SingleHandBladeParameters
{
    /// <summary>Lateral blend coordinate ("X").</summary>
    public float X;

    /// <summary>Forward blend coordinate ("Y").</summary>
    public float Y;

    /// <summary>Movement magnitude ("Magnitude"); 0.5 separates slow and fast locomotion.</summary>
    public float Magnitude;

    /// <summary>Playback speed of the locomotion blends ("LocomotionCadence"), at least 0.</summary>
    public float LocomotionCadence;

    /// <summary>Request to start an attack from locomotion ("Attacking").</summary>
    public bool Attacking;

    /// <summary>"Reloading", kept only.</summary>
    public bool Reloading;

    /// <summary>"UseSecondary", kept only.</summary>
    public bool UseSecondary;

    /// <summary>"Attack", kept only.</summary>
    public int Attack;

    /// <summary>"SingleInsert", kept only.</summary>
    public int SingleInsert;

    /// <summary>Chooses the attack ("AttackStyle").</summary>
    public int AttackStyle;

    /// <summary>All zero and false, with a locomotion cadence of 1.</summary>
    public static SingleHandBladeParameters Defaults => new() { LocomotionCadence = 1f };
}
