namespace Sorvik.Navigation;

/// <summary>
/// Pursuit traversal's hold on a unit's animator while it climbs or vaults. Pursuit traversal never captures a
/// unit in this build, so no lease is ever made.
/// </summary>
public sealed class PursuitAnimationLease
{
    /// <summary>The lease waits for the unit's animator to be restored.</summary>
    public bool RestorePending { get; set; }
}
