namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The states of the dagger's one layer: two locomotion blends and the one attack.</summary>
public enum DaggerState : byte
{
    /// <summary>Walking blend, radius 0.15.</summary>
    SlowMovement = 0,

    /// <summary>Running blend, radius 0.5.</summary>
    FastMovement = 1,

    /// <summary>The attack ("Dagger-Attack-R1"), clip slot 9.</summary>
    AttackR1 = 2,
}
