namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>States of the bolt rifle reloaded one round at a time. The lower layer plays the two locomotion
/// states, the upper layer all five; the inserts and the bolt are its action states.</summary>
public enum RifleBoltSingleReloadState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    Insert = 2,
    InsertAlternate = 3,
    Bolt = 4,
}
