namespace Sorvik.Ai;

// A zombie unit staged at the corpse it rises from.
public sealed partial class AI
{
    /// <summary>Forgets any captured pursuit traversal without ending the unit's pursuit animation (it is about to be staged, not killed).</summary>
    public void ResetPursuitTraversalForStaging() => ResetPursuitTraversalLifetime(false);
}
