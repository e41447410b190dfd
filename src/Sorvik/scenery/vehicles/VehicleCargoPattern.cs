using Sorvik.Core;

namespace Sorvik.Scenery.Vehicles;

/// <summary>
/// The load a vehicle carries, item by item: crates, sacks, baskets, fuel cans and the straps that hold them down.
/// Shared read-only by every vehicle of the pattern; item shapes are in the load's local space.
/// </summary>
public sealed class VehicleCargoPattern
{
    /// <summary>The pattern's name, as content lists it; names load warnings.</summary>
    public string name { get; init; } = "";

    /// <summary>The load's items, in slot order.</summary>
    public Item[] items { get; init; } = Array.Empty<Item>();

    /// <summary>One item of the load.</summary>
    public sealed class Item
    {
        /// <summary>Name given to the item's part object.</summary>
        public string label { get; init; } = "";

        /// <summary>The item's shape (mesh, solid visual, centre) and part kind.</summary>
        public SceneryFragmentPattern.Part part { get; init; } = new();

        /// <summary>Surface of the item where its part kind does not fix one.</summary>
        public MaterialBase.MaterialName material { get; init; }

        /// <summary>0: a loose item; negative: the strap numbered -tie; positive: an item held by strap tie.</summary>
        public int tie { get; init; }

        /// <summary>Above 0: a fuel container that bursts with an explosion of this scale.</summary>
        public float fuelBlastScale { get; init; }

        /// <summary>Whether the item is a strap.</summary>
        public bool IsStrap => tie < 0;
    }

    /// <summary>
    /// What is wrong with the pattern, naming the field, or null when it holds together: at least one item, each
    /// with a label and a shape mesh; every held item's strap is in the load; fuel scales finite and not negative.
    /// </summary>
    public string? Check()
    {
        if (items.Length == 0)
        {
            return "items";
        }
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (string.IsNullOrEmpty(item.label))
            {
                return $"items[{i}].label";
            }
            if (item.part.shape.mesh is null)
            {
                return $"items[{i}].part.shape.mesh";
            }
            if (!float.IsFinite(item.fuelBlastScale) || item.fuelBlastScale < 0f)
            {
                return $"items[{i}].fuelBlastScale";
            }
            if (item.tie == int.MinValue)
            {
                return $"items[{i}].tie";
            }
            if (item.tie > 0 && !HasStrap(item.tie))
            {
                return $"items[{i}].tie";
            }
        }
        return null;
    }

    private bool HasStrap(int strap)
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].tie == -strap)
            {
                return true;
            }
        }
        return false;
    }
}
