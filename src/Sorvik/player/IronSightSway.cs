using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>Sway and recoil of the aimed sight under the player camera.</summary>
// Pending: the sway and the kick.
public sealed class IronSightSway : Component
{
    /// <summary>A shot's kick on the aimed sight: <paramref name="cooldown"/> seconds, <paramref name="amount"/> strength.</summary>
    public static void Recoil(float cooldown, float amount) { }
}
