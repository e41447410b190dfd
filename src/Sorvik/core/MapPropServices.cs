using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the map props in the scenery need of the weapons and the player above them: the soldier the player
/// controls and the weapon it carries (for a walk-through metal detector), whether an object is a projectile in
/// flight, and the fire effects a punctured gas tank blows out. Connected once when the game assembly loads
/// (<see cref="MapPropServices.Source"/>). Main thread only.
/// </summary>
public interface IMapPropServices
{
    /// <summary>The transform of the player's soldier pawn (the pawn of the active player weapon controller), or none.</summary>
    Transform? PlayerPawn();

    /// <summary>
    /// The weapon the player's soldier carries: only while the pawn is alive and both pawn and controller are active
    /// and enabled, and only a live player weapon of that controller that is active and lies under the pawn; none
    /// otherwise.
    /// </summary>
    Component? PlayerCarriedWeapon();

    /// <summary>Whether <paramref name="t"/> or one of its ancestors carries a projectile in flight.</summary>
    bool IsProjectile(Transform t);

    /// <summary>A fire effect template by name ("tank_jet"), or none.</summary>
    ObjectTemplate? FireEffect(string name);
}

/// <summary>Where map props find their <see cref="IMapPropServices"/>; unconnected, there is no player and no fire.</summary>
public static class MapPropServices
{
    /// <summary>The connected services, or none.</summary>
    public static IMapPropServices? Source { get; set; }
}
