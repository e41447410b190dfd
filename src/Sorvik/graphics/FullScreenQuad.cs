using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// The full-screen quad the player camera carries for water lighting. It draws nothing until water lighting
/// exists; the player's take-over and death detach it so it outlives the soldier's hierarchy.
/// </summary>
public sealed class FullScreenQuad : Component
{
    /// <summary>The scene's quad, or none.</summary>
    public static FullScreenQuad? Find() => Sorvik.Core.LoadedScenes.FindComponent<FullScreenQuad>(includeInactive: true);
}
