using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Marks a weapon whose secondary action looks through a scope; it carries no state of its own.</summary>
public sealed class ScopeSecondary : Component
{
}
