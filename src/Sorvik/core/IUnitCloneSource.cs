namespace Sorvik.Core;

/// <summary>
/// A placed unit that can be copied beside itself, as the editor's Clone button sees it: the button finds this
/// on the unit's root object and asks for the copy, which the layer that owns units' records makes. Main thread only.
/// </summary>
public interface IUnitCloneSource
{
    /// <summary>True while the unit lives and its spawn configuration is at hand.</summary>
    bool CanSpawnClone { get; }

    /// <summary>Places a copy of the unit beside it; false (with the reason logged) when none could be made.</summary>
    bool TrySpawnClone();
}
