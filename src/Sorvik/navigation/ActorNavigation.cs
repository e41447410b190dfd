namespace Sorvik.Navigation;

/// <summary>
/// Process-wide navigation of the entity worlds. No entity world polls paths in this build, so a pause has
/// nothing to stop here. Main thread only.
/// </summary>
public static class ActorNavigation
{
    /// <summary>
    /// Tells every entity world that a gameplay pause begins, so path polling stops. The time controller calls it
    /// first when it commits a pause. No result.
    /// </summary>
    public static void PrepareForPause()
    {
        // TODO: stop the path polling of each entity world here when the entity world moves units.
    }
}
