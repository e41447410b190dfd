using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// One piece of a pane group, billboard or stock fixture: the piece object whose collider takes its hits, the
/// meshes its glass and its debris panel are cut from, and the health it has left. A new record holds nothing:
/// no piece, no meshes, not a trigger, health 0.
/// </summary>
public sealed class Transform_Health
{
    /// <summary>The piece object; its collider is the routed hit target.</summary>
    public Transform? piece;

    /// <summary>Mesh the breakable glass cuts the pane from; none for a piece that is not glass.</summary>
    public Mesh? glassSource;

    /// <summary>Panel mesh handed to the debris release of a piece that is not glass.</summary>
    public Mesh? panelSource;

    /// <summary>The piece's collider is a trigger.</summary>
    public bool isTrigger;

    /// <summary>Health left.</summary>
    public float remainingHealth;
}
