namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The states of the long sword's layer: two locomotion blends, then the seven attacks, each entered with
/// "AttackStyle" equal to its value − 2 and playing clip slot value + 7.
/// </summary>
public enum LongSwordState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    AttackRD2 = 2,
    AttackPRD = 3,
    AttackPR = 4,
    AttackLD = 5,
    AttackL2 = 6,
    AttackD2 = 7,
    AttackThrust2 = 8,
}
