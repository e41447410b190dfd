using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>The ring that fills while a release-control hold is under way.</summary>
// Pending: the whole component.
public sealed class ReleaseHoldProgressIndicator : Component
{
}
