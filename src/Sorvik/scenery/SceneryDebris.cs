using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>Loose pieces broken off scenery. Scenery does not break into debris yet, so no body is debris.</summary>
public partial class SceneryDebris : Sorvik.Engine.Core.Component
{
    /// <summary>
    /// True for live scenery debris (with the instance id of the blast that made it, 0 for none) or a body that
    /// scenery settling tracks. Without scenery destruction: always false, blast 0.
    /// </summary>
    public static bool IsLooseBody(Rigidbody? body, out int creatingBlast)
    {
        creatingBlast = 0;
        return false;
    }
}
