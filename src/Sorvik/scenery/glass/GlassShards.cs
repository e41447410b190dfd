using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Glass;

/// <summary>Flying glass splinters of a break, one host per scene.</summary>
public sealed class GlassShards
{
    /// <summary>
    /// A burst of glass splinters in <paramref name="scene"/> at <paramref name="point"/> (world) along
    /// <paramref name="direction"/>, sized by <paramref name="damage"/> and <paramref name="triangles"/>. Throws
    /// nothing yet: the splinter system comes with breakable glass.
    /// </summary>
    public static void Emit(Scene? scene, Vector3 point, Vector3 direction, float damage, int triangles)
    {
    }
}
