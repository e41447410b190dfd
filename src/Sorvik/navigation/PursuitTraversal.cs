namespace Sorvik.Navigation;

/// <summary>A unit's pursuit of a target it has no valid path to. Nothing is pursued in this build.</summary>
public sealed class InvalidPathPursuitPolicy
{
    /// <summary>Number of invalidations so far.</summary>
    public int InvalidationCount { get; private set; }

    /// <summary>Forgets the pursuit.</summary>
    public void Invalidate() => InvalidationCount++;
}
