namespace Sorvik.Editor;

/// <summary>
/// One offer of the spawnable catalogue, for pickers and menus: its item index, the localisation key of its
/// display name, whether it is the AI unit (placed with a loadout), its kind and, for props, the colour variant.
/// </summary>
/// <param name="Index">Item index in <see cref="ObjectList.items"/>.</param>
/// <param name="DisplayKey">Localisation key ("$$…") of the name to show; a key without an entry reads as its words.</param>
/// <param name="IsUnit">True for the AI unit template (placed with a loadout options text).</param>
/// <param name="Category">Kind of item: "unit", "weapon" for a loose weapon, or the prop's kind ("crate", "tree", "building", …).</param>
/// <param name="Variant">Colour variant of a prop, counted from 0; 0 for the unit and the weapons.</param>
public readonly record struct ObjectListEntry(int Index, string DisplayKey, bool IsUnit, string Category, int Variant)
{
    /// <summary>True for a weapon lying loose (<see cref="ObjectListCatalogue.WeaponCategory"/>).</summary>
    public bool IsWeapon => Category == ObjectListCatalogue.WeaponCategory;
}
