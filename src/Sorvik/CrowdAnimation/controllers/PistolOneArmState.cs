namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>States of the one-arm pistol. The lower layer plays the two locomotion states; the upper layer holds
/// the armed idle and plays the reload.</summary>
public enum PistolOneArmState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    Idle = 2,
    Reload = 3,
}
