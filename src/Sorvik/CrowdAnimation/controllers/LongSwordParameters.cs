using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The animation parameters of one LongSword actor, always copied whole; each field is the state machine's parameter of the same name.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct LongSwordParameters
{
    /// <summary>Lateral blend coordinate ("X").</summary>
    public float X;

    /// <summary>Forward blend coordinate ("Y").</summary>
    public float Y;

    /// <summary>Movement magnitude ("Magnitude"); 0.5 separates slow and fast locomotion.</summary>
    public float Magnitude;

    /// <summary>Playback speed of the locomotion blends ("LocomotionCadence"), at least 0.</summary>
    public float LocomotionCadence;

    /// <summary>"Attacking".</summary>
    public bool Attacking;

    /// <summary>"Reloading".</summary>
    public bool Reloading;

    /// <summary>"UseSecondary".</summary>
    public bool UseSecondary;

    /// <summary>"Attack".</summary>
    public int Attack;

    /// <summary>"SingleInsert".</summary>
    public int SingleInsert;

    /// <summary>"AttackStyle".</summary>
    public int AttackStyle;

    /// <summary>All zero and false, with a locomotion cadence of 1.</summary>
    public static LongSwordParameters Defaults => new() { LocomotionCadence = 1f };
}
