namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The states of the single-hand slow layer. 0 and 1 are the locomotion blends; every value from 2 up is an
/// attack, entered with the style two below it, whose clip slot is its value plus 7.
/// </summary>
public enum SingleHandSlowState : byte
{
    /// <summary>"SlowMovement": idle and walks, blend radius 0.15.</summary>
    SlowMovement = 0,

    /// <summary>"FastMovement": idle and runs, blend radius 0.5.</summary>
    FastMovement = 1,

    /// <summary>"Attack_Move_slow_L_1", style 0.</summary>
    AttackLeft = 2,

    /// <summary>"Attack_Move_slow_Lup", style 1 (the default).</summary>
    AttackLeftUp = 3,

    /// <summary>"Attack_Move_slow_Rdown_1", style 2.</summary>
    AttackRightDown = 4,
}
