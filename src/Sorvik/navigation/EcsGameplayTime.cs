namespace Sorvik.Navigation;

/// <summary>
/// Gameplay time of the entity worlds' worker jobs. No entity world schedules jobs in this build, so a pause has
/// nothing to complete here. Main thread only.
/// </summary>
public static class EcsGameplayTime
{
    /// <summary>Completes every tracked worker job of every created entity world before a pause. No result.</summary>
    public static void CompleteBeforePause()
    {
        // TODO: complete the tracked worker jobs of each entity world here when the entity world schedules them.
    }
}
