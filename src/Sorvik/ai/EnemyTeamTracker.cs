using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>
/// The enemy teams of an object placed by a map package, as its map scene names them; the map-package message
/// handling writes it and nothing in the game reads it. Empty at creation.
/// </summary>
public sealed class EnemyTeamTracker : Component
{
    /// <summary>The enemy teams, each once, never <see cref="AiEnums.Team.None"/>.</summary>
    public readonly List<AiEnums.Team> Enemies = new();
}
