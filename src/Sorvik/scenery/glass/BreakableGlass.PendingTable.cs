using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Glass;

// Glass tables in their least form: no pane is taken for a table.
public sealed partial class BreakableGlass
{
    /// <summary>Decides whether the pane is a glass table resting on <paramref name="frame"/>; never one yet.</summary>
    public void PrepareTable(MeshCollider frame)
    {
    }

    /// <summary>Cracks and drops the halves of a table pane after a strike; nothing yet.</summary>
    public void SettleTable(int pane, Vector3 impact, Vector3 point, Vector3 direction, float damage)
    {
    }

    /// <summary>The table frame and leg-piece colliders a falling piece ignores; none for a pane that is no table.</summary>
    public Collider[]? TableShapes() => null;
}
