using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The animation parameters of one actor of a two-layer ranged family, always copied whole. Each field is the
/// parameter of the same name in the family's state machine ("isBolting" for <see cref="IsBolting"/>); which of
/// them a family reads is the family controller's business, the others are kept as written.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct RifleBoltParameters
{
    /// <summary>Lateral blend coordinate ("X").</summary>
    public float X;

    /// <summary>Forward/backward blend coordinate ("Y").</summary>
    public float Y;

    /// <summary>Slow or fast locomotion ("Magnitude").</summary>
    public float Magnitude;

    /// <summary>"Attack".</summary>
    public float Attack;

    /// <summary>Speed multiplier of the locomotion states ("LocomotionCadence").</summary>
    public float LocomotionCadence;

    /// <summary>"Attacking".</summary>
    public bool Attacking;

    /// <summary>"Reloading".</summary>
    public bool Reloading;

    /// <summary>"UseSecondary".</summary>
    public bool UseSecondary;

    /// <summary>"isBolting".</summary>
    public bool IsBolting;

    /// <summary>"SingleInsert".</summary>
    public int SingleInsert;

    /// <summary>All zero and false, with a locomotion cadence of 1.</summary>
    public static RifleBoltParameters Defaults => new() { LocomotionCadence = 1f };
}
