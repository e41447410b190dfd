namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The states of the shield-and-sword layer: two locomotion blends, three attacks and the raised shield. Every state
/// from 2 up plays the single clip of slot value + 7.
/// </summary>
public enum ShieldSword2State : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    AttackR3 = 2,
    AttackStab = 3,
    AttackR7 = 4,
    Block = 5,
}
