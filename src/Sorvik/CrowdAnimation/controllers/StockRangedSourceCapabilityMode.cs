namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>Which kind of gun a pistol or magazine-rifle weapon source may carry when its unit joins a cohort.</summary>
public enum StockRangedSourceCapabilityMode : byte
{
    /// <summary>The recipe's ordinary weapon contract.</summary>
    ExistingContract = 0,

    /// <summary>A semi-automatic projectile gun.</summary>
    ProjectileSemiAutomatic = 1,

    /// <summary>An automatic projectile gun.</summary>
    ProjectileAutomatic = 2,

    /// <summary>An automatic hit-scan gun.</summary>
    RaycastAutomatic = 3,
}
