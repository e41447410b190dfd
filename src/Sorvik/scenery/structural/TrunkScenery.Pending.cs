using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

// Temporary bodies of the fence support, standing fence and wire operations; replaced by their own files.
public sealed partial class TrunkScenery
{
    /// <summary>Computes the footing of every section once and joins neighbouring wooden fences.</summary>
    public void FindFenceSupports()
    {
    }

    /// <summary>Hits of a footing ray (into <see cref="FenceGroundHits"/> unless more arrive).</summary>
    public static int FenceGroundRay(Ray ray, float distance, out RaycastHit[] hits)
    {
        hits = FenceGroundHits;
        return 0;
    }

    /// <summary>Whether a ray hit is ground that bears a fence.</summary>
    public bool CanBearFence(in RaycastHit hit, int navigationLayer) => false;

    /// <summary>Adds the joints between this fence (world box <paramref name="bounds"/>, section boxes <paramref name="world"/>) and <paramref name="other"/>.</summary>
    public void ConnectFence(TrunkScenery other, Bounds bounds, Bounds[] world)
    {
    }

    /// <summary>Whether a section's length axis lies within 45 degrees of vertical.</summary>
    public static bool IsUpright(TrunkPattern.Section section, Bounds bounds, Matrix4x4 toWorld) => false;

    /// <summary>Appends a joint to section <paramref name="i"/>'s list.</summary>
    public void AddFenceJoint(int i, TrunkScenery other, int j, bool supportsThis)
    {
    }

    /// <summary>Whether the group in <paramref name="members"/> from <paramref name="start"/> to <paramref name="end"/> reaches footing through joints.</summary>
    public bool HasFenceSupportAcrossJoint(int[] members, int start, int end) => false;

    /// <summary>Records the neighbours joined to a section about to leave.</summary>
    public void LoseFenceJoints(int index)
    {
    }

    /// <summary>Makes the recorded neighbours, and theirs in turn, recheck their support groups.</summary>
    public void RecheckNeighboringFences(Vector3 point, Vector3 direction)
    {
    }

    /// <summary>Rebuilds the standing fence's render mesh and collision from its members.</summary>
    public void RebuildStandingFence()
    {
    }

    /// <summary>Brings the block colliders up to date with the members.</summary>
    public void UpdateFenceBlocks()
    {
    }

    /// <summary>The nearest point where a blast at <paramref name="origin"/> touches the wire within <paramref name="radius"/>.</summary>
    public bool TryWireContact(Collider? hull, Vector3 origin, float radius, out RaycastHit contact)
    {
        contact = default;
        return false;
    }

    /// <summary>Cuts wire spans after a blast hit at <paramref name="point"/>.</summary>
    public void BreakBarbedWire(Vector3 point, float damage)
    {
    }

    /// <summary>Finds the wire posts.</summary>
    public void PlantWire()
    {
    }

    /// <summary>The ground height under <paramref name="at"/>.</summary>
    public bool WireGround(Vector3 at, float top, out float ground)
    {
        ground = 0f;
        return false;
    }

    /// <summary>Removes spans no longer connected to a post.</summary>
    public void DropLooseWire()
    {
    }
}
