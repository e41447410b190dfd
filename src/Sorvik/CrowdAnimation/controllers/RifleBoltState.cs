namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>States of the bolt rifle's two layers. Both layers play the locomotion states; only the upper layer
/// plays the reload without the bolt and the bolt cycle.</summary>
public enum RifleBoltState : byte
{
    SlowMovement = 0,
    FastMovement = 1,
    ReloadNoBolt = 2,
    Bolt = 3,
}
