using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Marker without data: scenery that carries it counts as a static surface for blood marks. The catalogue
/// puts it on every placeable prop that has no rigid body.
/// </summary>
public sealed class isStaticTag : Component
{
}
