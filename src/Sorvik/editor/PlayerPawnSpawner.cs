using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Editor;

/// <summary>
/// Spawns the player's own soldier where the placement component puts it. Taking a soldier is not available
/// yet: <see cref="spawn"/> and <see cref="TryTakeControl"/> say so and change nothing. The pawn, its loadout and the take-over of a unit
/// join it with player control.
/// </summary>
public sealed partial class PlayerPawnSpawner : Component
{
    /// <summary>Text logged by <see cref="spawn"/> while taking a soldier is not available.</summary>
    public const string NotAvailableMessage = "Taking control of a soldier is not available yet.";

    /// <summary>
    /// Spawns the player's soldier at this object's pose (in edit mode that also starts the battle). Not
    /// available yet: logs <see cref="NotAvailableMessage"/> and returns false.
    /// </summary>
    public bool spawn()
    {
        Log.Warning(NotAvailableMessage);
        return false;
    }

    /// <summary>
    /// Takes control of the unit behind <paramref name="target"/> (the selected unit's grab handle). Not available
    /// yet: logs <see cref="NotAvailableMessage"/> and returns false; the unit is left untouched.
    /// </summary>
    public static bool TryTakeControl(Grab? target)
    {
        Log.Warning(NotAvailableMessage);
        return false;
    }
}
