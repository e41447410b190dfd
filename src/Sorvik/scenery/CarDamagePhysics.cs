using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>
/// The older car damage model. It has no behaviour yet; its presence on a car keeps the car's parts out of
/// loose-prop binding.
/// </summary>
public sealed class CarDamagePhysics : Component, ILoosePropBlocker
{
}
