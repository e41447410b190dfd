using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// One breakable part of an older car (<see cref="CarDamagePhysics"/>): the part whose collider takes the hit, the
/// mesh its glass is cut from, its health and what happens when it breaks. Glass parts are struck as breakable glass
/// and leave the car's list once cleared; other parts lose health per hit and break off or vanish at 0.
/// </summary>
public sealed class CarBreakable
{
    /// <summary>The breakable part; its collider is the hit target.</summary>
    public Transform? part;

    /// <summary>Mesh the breakable glass cuts this part from; set by the window binder.</summary>
    public Mesh? glassSource;

    /// <summary>Hit points left; records made by the window binder start at 1.</summary>
    public float health;

    /// <summary>Sound played at the hit point when the part breaks; empty for none.</summary>
    public string? break_sfx;

    /// <summary>The broken part falls off as a loose body; otherwise it is deactivated.</summary>
    public bool breaksOff;
}
