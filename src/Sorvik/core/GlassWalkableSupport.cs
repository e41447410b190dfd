using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// Marks an object on which walkable footing was kept where colliders went away. Stands in until breakable glass
/// bakes that footing: nothing is kept yet.
/// </summary>
public sealed class GlassWalkableSupport : Component
{
    /// <summary>Called before <paramref name="colliders"/> are switched off, to keep footing where they stood; keeps nothing yet.</summary>
    public static void Retain(IReadOnlyList<Collider>? colliders)
    {
    }
}
