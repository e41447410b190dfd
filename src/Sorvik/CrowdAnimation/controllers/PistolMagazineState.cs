namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The states of the magazine pistol's two layers; the lower layer uses only the two locomotion states.</summary>
public enum PistolMagazineState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    Reload = 2,
}
