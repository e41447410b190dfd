namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The states of the single-round revolver: the lower layer's two locomotion blends, then the upper layer's armed
/// idle and its action states (the two alternating inserts and the closing bolt), the only ones whose clips carry events.
/// </summary>
public enum RevolverSingleState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    Idle = 2,
    Insert = 3,
    InsertAlternate = 4,
    Bolt = 5,
}
