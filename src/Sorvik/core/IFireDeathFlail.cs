namespace Sorvik.Core;

/// <summary>
/// The thrashing of a body killed by fire, as the damage dispatcher sees it: while a body carries one, the flail
/// takes that body's fire hits in place of its health, ragdoll and dismemberment receivers. Only the fire death
/// flail implements it.
/// </summary>
public interface IFireDeathFlail
{
    /// <summary>True while the body still thrashes (the flail keeps taking the body's fire after it stops).</summary>
    bool IsFlailing { get; }
}
