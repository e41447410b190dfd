/*
 * Takes requests to throw and clear trunk debris; neither method keeps state or touches its
 * arguments, so the two can be called in either order.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

// Stand-in for the trunk debris service; signatures only.
public static class TrunkDebris
{
    public static void Throw(Transform owner, SceneryFragmentPattern.Piece part, Material?[] palette, Vector3 point, Vector3 direction,
        float damage, bool blast, Rigidbody? carrier, bool timber, float spacing, Bounds? offcut)
    {
    }

    public static void ClearThrown()
    {
    }
}
