using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>The touch button held to hand the soldier back to its AI.</summary>
// Pending: the whole component.
public sealed class MobileReleaseControlButton : Component
{
}
