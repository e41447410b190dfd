namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The states of the single-hand blade layer. 0 and 1 are the locomotion blends; every value from 2 up is an
/// attack, whose clip slot is its value plus 7.
/// </summary>
public enum SingleHandBladeState : byte
{
    /// <summary>"SlowMovement": idle and walks, blend radius 0.15.</summary>
    SlowMovement = 0,

    /// <summary>"FastMovement": idle and runs, blend radius 0.5.</summary>
    FastMovement = 1,

    /// <summary>"Sword-Attack-R1", style 6.</summary>
    AttackR1 = 2,

    /// <summary>"Sword-Attack-R2", style 0.</summary>
    AttackR2 = 3,

    /// <summary>"Sword-Attack-R3", style 1.</summary>
    AttackR3 = 4,

    /// <summary>"Sword-Attack-STAB" (plays "Sword-Attack-R4"), style 5.</summary>
    AttackStab = 5,

    /// <summary>"Sword-Attack-R5", style 2.</summary>
    AttackR5 = 6,

    /// <summary>"Sword-Attack-R6", style 3.</summary>
    AttackR6 = 7,

    /// <summary>"Sword-Attack-R7", style 4.</summary>
    AttackR7 = 8,
}
