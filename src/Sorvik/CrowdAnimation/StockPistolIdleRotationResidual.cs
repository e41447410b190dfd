namespace Sorvik.CrowdAnimation;

// SKELETON: running helper (the residual); the content helper generates the named resource.
/// <summary>
/// The pistol idle's rotation residual of three right-arm bones, read from the named resource
/// "Sorvik/CrowdAnimation/Diagnostics/PistolIdleRotationResidual240" and checked before use.
/// </summary>
public sealed class StockPistolIdleRotationResidual
{
    public const string ResourcePath = "Sorvik/CrowdAnimation/Diagnostics/PistolIdleRotationResidual240";
}
