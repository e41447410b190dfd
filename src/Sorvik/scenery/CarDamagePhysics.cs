using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>
/// The older car damage model. It has no behaviour yet; its presence on a car keeps the car's parts out of
/// loose-prop binding, and the window binder files the car's panes in <see cref="breakables"/>.
/// </summary>
public sealed partial class CarDamagePhysics : Component, ILoosePropBlocker
{
    /// <summary>The car's breakable parts; a record leaves the list when its part breaks. Nothing wears them yet.</summary>
    public List<CarBreakable> breakables = new();
}
