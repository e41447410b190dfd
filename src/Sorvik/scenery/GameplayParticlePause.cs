using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>
/// Marks a particle system that freezes while the game is paused. Its particles already step on scaled time, so
/// the marker holds nothing yet; the pause of wrecks and damage props builds on it.
/// </summary>
public sealed class GameplayParticlePause : Component
{
}
