using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>The reticle picture of a scoped sight.</summary>
// Pending: the whole component.
public sealed class ScopeReticle : Component
{
}
