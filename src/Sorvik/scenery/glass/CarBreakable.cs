using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// One breakable part of a car's damage model: the part whose collider takes the hit, the mesh its glass is cut
/// from, its health and what happens when it breaks. Declared with its fields only: the car model that reads and
/// wears these records does not run yet, so nothing here acts on them. A new record holds nothing.
/// </summary>
public sealed class CarBreakable
{
    /// <summary>The breakable part; its collider is the hit target.</summary>
    public Transform? part;

    /// <summary>Mesh the breakable glass cuts this part from; set by the window binder.</summary>
    public Mesh? glassSource;

    /// <summary>Hit points left; records made by the window binder start at 1.</summary>
    public float health;

    /// <summary>Sound played when the part breaks; empty for none.</summary>
    public string? break_sfx;

    /// <summary>The broken part falls off as a loose body; otherwise it is deactivated.</summary>
    public bool breaksOff;
}
