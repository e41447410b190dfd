using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The player pawn spawner as the cheats below the editor see it: a unit's record (its save component), the unit
/// AI behind a record, taking control of a unit, and the weapons the skins of the game carry. The editor connects
/// its one implementation to <see cref="PlayerPawnControl.Source"/> when the game assembly loads. Main thread only.
/// </summary>
public interface IPlayerPawnControl
{
    /// <summary>The unit record on <paramref name="root"/>'s own object, or none.</summary>
    Component? FindUnitRecord(Transform root);

    /// <summary>The first unit record on <paramref name="component"/>'s object or its parents, or none.</summary>
    Component? FindUnitRecordInParents(Component component);

    /// <summary>The unit AI behind a unit record (its own field, else the one on its object), or none.</summary>
    Component? UnitOfRecord(Component record);

    /// <summary>
    /// Takes control of the unit of <paramref name="record"/> (its health <paramref name="health"/>, none for the
    /// unit's own) by copying it into the player pawn; false, with the reason logged, and the unit untouched otherwise.
    /// </summary>
    bool TakeControl(Component record, Component? health);

    /// <summary>
    /// Appends the weapon template of every weighted weapon entry of every skin of the spawner's skin collections,
    /// in order and with repeats (absent ones skipped); false without a spawner, its loadout selector or collections.
    /// </summary>
    bool AppendSkinWeaponTemplates(List<Transform> destination);

    /// <summary>The global weapon id of <paramref name="template"/> among those collections; negative when it is unknown or ambiguous.</summary>
    int EncodeGlobalWeaponId(Transform template);
}

/// <summary>The link through which the cheats reach the player pawn spawner; without a source nothing is found and nothing is taken.</summary>
public static class PlayerPawnControl
{
    /// <summary>The editor's spawner side; none refuses everything.</summary>
    public static IPlayerPawnControl? Source { get; set; }
}
