using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>One entry of a skin's weapon list: a weapon template, its draw weight and whether it is kept only for old saves.</summary>
public sealed class Weighted_Weapons
{
    /// <summary>The weapon template (a weapon prototype's transform, whose object carries a <c>Weapon</c>), or none.</summary>
    public Transform? weapon;

    /// <summary>Draw weight of the weighted pick; 0 or less is never drawn. Default 1.</summary>
    public int count = 1;

    /// <summary>
    /// The entry stays addressable by existing weapon codes (old saves) but is hidden from the picker options, the
    /// preview cycle and random picks. Default false.
    /// </summary>
    public bool legacySaveOnly;

    public override string ToString() => $"{(weapon == null ? "(none)" : weapon!.Name)} x{count}{(legacySaveOnly ? " (legacy)" : "")}";
}
