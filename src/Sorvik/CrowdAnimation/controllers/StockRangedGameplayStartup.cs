namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The entry point of the crowd path's configuration: the named resource that says which configuration is live.</summary>
public sealed class StockRangedGameplayStartup
{
    /// <summary>The resource the crowd path loads at start-up.</summary>
    public const string ResourcesPath = "Sorvik/CrowdAnimation/StockRangedGameplayStartup";

    /// <summary>The configuration in use.</summary>
    public StockRangedGameplayConfiguration? Selection { get; set; }
}
