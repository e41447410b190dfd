using System;

namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>The entry point of the crowd path's configuration: the named resource that says which configuration is live.</summary>
public sealed class StockRangedGameplayStartup
{
    /// <summary>The resource the crowd path loads at start-up.</summary>
    public const string ResourcesPath = "Sorvik/CrowdAnimation/StockRangedGameplayStartup";

    /// <summary>The configuration in use.</summary>
    public StockRangedGameplayConfiguration? Selection { get; set; }

    /// <summary>
    /// Supplies the named resource: set once at start-up by the code that knows the weapon templates the record
    /// names. Unset means the resource does not exist.
    /// </summary>
    internal static Func<StockRangedGameplayStartup>? ResourceLoader { get; set; }

    /// <summary>
    /// The record at <see cref="ResourcesPath"/>, as its loader supplies it (the game's loader makes it once a run,
    /// like any named resource, so the proof registry's pin and this record are one configuration); absent when
    /// there is none.
    /// </summary>
    /// <exception cref="System.IO.InvalidDataException">The record's content cannot be read.</exception>
    public static StockRangedGameplayStartup? Load() => ResourceLoader?.Invoke();
}
