using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Desktop gameplay input of the controlled soldier: fire, aim, reload, the "interact" hold, the cinema HUD and time-scale keys.</summary>
// Pending: the whole component.
public sealed class KeyboardMouseActive : Component
{
}
