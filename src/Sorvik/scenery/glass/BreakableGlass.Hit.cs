using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

public sealed partial class BreakableGlass
{
    /// <summary>
    /// Strikes <paramref name="target"/> as glass. Panes do not break yet: every target answers false ("not
    /// glass"), so callers treat the hit as ordinary and a glazing stays as it is; <paramref name="cleared"/> is
    /// always false.
    /// </summary>
    public static bool TryHit(Transform? target, Mesh? authoredMesh, Vector3 point, Vector3 direction, float damage, out bool cleared,
        bool blast, bool retainFooting, bool mobile, Collider? mount)
    {
        cleared = false;
        return false;
    }

    /// <summary>Knocks cells out around <paramref name="point"/>; true when nothing of the pane is left.</summary>
    public bool Strike(Vector3 point, Vector3 direction, float damage, bool blast, bool retainFooting) =>
        throw new NotImplementedException();

    /// <summary>Marks cell <paramref name="i"/> broken and refreshes the exposed bits of its sides.</summary>
    public void RemoveGlassCell(int i) => throw new NotImplementedException();

    /// <summary>Drops every island of <paramref name="pane"/> that no longer reaches a held cell.</summary>
    public void ReleaseUnsupported(int pane, Vector3 point, Vector3 direction, float damage) => throw new NotImplementedException();

    /// <summary>Breadth-first flood over <see cref="walk"/> from its first <paramref name="count"/> entries.</summary>
    public void TraceConnections(ref int count) => throw new NotImplementedException();

    /// <summary>Turns cells <see cref="walk"/>[0 .. count) into one falling piece.</summary>
    public Rigidbody? DropIsland(int count, Vector3 point, Vector3 direction, float damage) => throw new NotImplementedException();
}
