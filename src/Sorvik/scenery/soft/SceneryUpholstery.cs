using System.Numerics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

/// <summary>
/// The tear state of one textile part (upholstery, a cushion, clothing). Least form until fabric tears: a strike
/// answers "holds" and tears nothing.
/// </summary>
public sealed class SceneryUpholstery
{
    /// <summary>Whether parts of <paramref name="kind"/> are textile: Upholstery, Cushion and Clothing.</summary>
    public static bool IsTextile(SceneryFragmentPattern.PartKind kind) =>
        kind is SceneryFragmentPattern.PartKind.Upholstery or SceneryFragmentPattern.PartKind.Cushion or SceneryFragmentPattern.PartKind.Clothing;

    /// <summary>
    /// Tears <paramref name="part"/>'s fabric (drawn with <paramref name="outer"/>) at <paramref name="point"/>
    /// (world) along <paramref name="direction"/> by <paramref name="damage"/>.
    /// </summary>
    /// <returns>True when the part is torn through and must go; always false until fabric tears.</returns>
    public bool Strike(SceneryFragmentPattern.Part part, Material? outer, Vector3 point, Vector3 direction, float damage) => false;
}
