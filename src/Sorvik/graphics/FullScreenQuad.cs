using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// The full-screen quad the player camera carries for water lighting. It draws nothing until water lighting
/// exists; the player's take-over, death and release detach it so it outlives the soldier's hierarchy.
/// </summary>
public sealed class FullScreenQuad : Component
{
    /// <summary>
    /// The scene's quad, or none: one active in the scene first, else an inactive one (a quad waiting in an
    /// inactive hierarchy, such as the pawn objects a spawner keeps, is found only when no other exists).
    /// </summary>
    public static FullScreenQuad? Find() =>
        Sorvik.Core.LoadedScenes.FindComponent<FullScreenQuad>(includeInactive: false)
        ?? Sorvik.Core.LoadedScenes.FindComponent<FullScreenQuad>(includeInactive: true);
}
