/*
 * Holds entry points for breaking scenery panels and glass, plus a mutable holder for one piece's
 * meshes, trigger flag and health; the three share no state and do not call one another.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery
{
    public static class SceneryPanelFracture
    {
        public static void Break(Transform panel, Vector3 point, Vector3 direction, float damage, SceneryFragmentPattern.Piece[]? baked)
        {
        }
    }

    public sealed class Transform_Health
    {
        public Transform? piece;
        public Mesh? glassSource;
        public Mesh? panelSource;
        public bool isTrigger;
        public float remainingHealth;
    }
}

namespace Sorvik.Scenery.Glass
{
    public sealed partial class BreakableGlass
    {
        public static bool TryHit(Transform? target, Mesh? authoredMesh, Vector3 point, Vector3 direction, float damage, out bool cleared,
            bool blast, bool retainFooting, bool mobile, Collider? mount)
        {
            // An out parameter must be assigned before returning; whatever the target or damage,
            // both results are false.
            cleared = false;
            return false;
        }
    }
}
