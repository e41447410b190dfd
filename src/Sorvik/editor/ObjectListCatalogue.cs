using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Saves;
using Sorvik.Scenery;

namespace Sorvik.Editor;

/// <summary>
/// Assembles the spawnable catalogue from the generated content: item index 0 is the AI unit, then one item per
/// prop and colour variant in the prop catalogue's order, then one item per weapon in the weapon catalogue's
/// order (the weapon lying loose, see <see cref="WeaponItemTemplates"/>). Every item's template carries a
/// <see cref="Save"/> with its item index, and a prop without a rigid body also an <see cref="isStaticTag"/>.
/// The order is what battle saves store, so new items go at the end.
/// </summary>
public static class ObjectListCatalogue
{
    /// <summary>Display key of the AI unit.</summary>
    public const string UnitDisplayKey = "$$catalogue_unit";

    /// <summary>Display keys of props are this prefix and the prop's name ("$$prop_crate_wood").</summary>
    public const string PropDisplayKeyPrefix = "$$prop_";

    /// <summary>Category of the AI unit's entry.</summary>
    public const string UnitCategory = "unit";

    /// <summary>Category of the weapon items' entries (their display key is the weapon's name, "$$" + weapon key).</summary>
    public const string WeaponCategory = "weapon";

    private static ObjectTemplate[]? propItems;
    private static ObjectListEntry[]? propEntries;
    private static ObjectTemplate[]? weaponItems;
    private static ObjectListEntry[]? weaponEntries;

    static ObjectListCatalogue()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            propItems = null;
            propEntries = null;
            weaponItems = null;
            weaponEntries = null;
        });
    }

    /// <summary>Adds the catalogue component to <paramref name="root"/> (the start-up singleton) and fills it.</summary>
    public static ObjectList Build(SceneObject root)
    {
        var list = root.AddComponent<ObjectList>();
        Fill(list);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="list"/> with the unit, prop and weapon prototypes. An item whose template cannot be
    /// built is logged and left empty, so the rest of the catalogue still works; a template whose save component
    /// does not carry its own index is logged as a broken template. Without the props the weapons are left out
    /// too, since they would take the props' item indices.
    /// </summary>
    public static void Fill(ObjectList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var props = Array.Empty<ObjectTemplate>();
        var propDescriptions = Array.Empty<ObjectListEntry>();
        var weapons = Array.Empty<ObjectTemplate>();
        var weaponDescriptions = Array.Empty<ObjectListEntry>();
        try
        {
            EnsurePropItems();
            props = propItems!;
            propDescriptions = propEntries!;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Units stay placeable when the prop content cannot be read; the next fill tries again.
            Log.Error("Could not add the props to the catalogue: " + e.Message);
            Sorvik.Core.PlayerNotices.Tell("Props and loose weapons cannot be placed: " + e.Message);
        }
        if (propItems is not null)
        {
            try
            {
                EnsureWeaponItems();
                weapons = weaponItems!;
                weaponDescriptions = weaponEntries!;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("Could not add the weapons to the catalogue: " + e.Message);
                Sorvik.Core.PlayerNotices.Tell("Loose weapons cannot be placed: " + e.Message);
            }
        }
        else
        {
            Log.Error("The weapons are left out of the catalogue because the props before them could not be added.");
        }
        var items = new SceneObject?[1 + props.Length + weapons.Length];
        var entries = new ObjectListEntry[items.Length];
        entries[0] = new ObjectListEntry(0, UnitDisplayKey, true, UnitCategory, 0);
        items[0] = BuildPrototype(0, "AI", static () => UnitTemplates.AiUnit.Prototype);
        for (int i = 0; i < props.Length; i++)
        {
            var template = props[i];
            items[i + 1] = BuildPrototype(i + 1, template.Name, () => template.Prototype);
            entries[i + 1] = propDescriptions[i];
        }
        for (int i = 0; i < weapons.Length; i++)
        {
            var template = weapons[i];
            int index = 1 + props.Length + i;
            items[index] = BuildPrototype(index, template.Name, () => template.Prototype);
            entries[index] = weaponDescriptions[i];
        }
        for (int i = 0; i < items.Length; i++)
        {
            CheckSaveIndex(items[i], i);
        }
        list.SetItems(items, entries);
    }

    /// <summary>The template of the prop item at item index <paramref name="index"/> (1 and above), built once per runtime.</summary>
    public static ObjectTemplate GetPropItemTemplate(int index)
    {
        EnsurePropItems();
        var templates = propItems!;
        if (index < 1 || index > templates.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "Prop items have item indices from 1 to " + templates.Length + ".");
        }
        return templates[index - 1];
    }

    private static void EnsurePropItems()
    {
        if (propItems is not null)
        {
            return;
        }
        var props = PropCatalog.All;
        var templates = new List<ObjectTemplate>();
        var entries = new List<ObjectListEntry>();
        for (int p = 0; p < props.Count; p++)
        {
            var prop = props[p];
            for (int v = 0; v < prop.VariantCount; v++)
            {
                int index = templates.Count + 1;
                int variant = v;
                templates.Add(new ObjectTemplate(prop.Name, root => BuildProp(root, prop, variant, index)));
                entries.Add(new ObjectListEntry(index, PropDisplayKeyPrefix + prop.Name, false, prop.Category, variant));
            }
        }
        propItems = templates.ToArray();
        propEntries = entries.ToArray();
    }

    // Weapon items follow every prop item, so their indices start after the props'.
    private static void EnsureWeaponItems()
    {
        if (weaponItems is not null)
        {
            return;
        }
        EnsurePropItems();
        int first = 1 + propItems!.Length;
        var weapons = ItemWeapons();
        var templates = new ObjectTemplate[weapons.Count];
        var entries = new ObjectListEntry[weapons.Count];
        for (int i = 0; i < weapons.Count; i++)
        {
            var weapon = weapons[i];
            templates[i] = WeaponItemTemplates.Create(weapon, first + i);
            entries[i] = new ObjectListEntry(first + i, weapon.Name, false, WeaponCategory, 0);
        }
        weaponItems = templates;
        weaponEntries = entries;
    }

    /// <summary>
    /// The weapons that can lie loose as catalogue items, in weapon catalogue order: every weapon but those that
    /// are a body's own (a zombie's claws), which have nothing to lie on the ground.
    /// </summary>
    public static IReadOnlyList<WeaponDescriptor> ItemWeapons()
    {
        var all = ContentLibrary.Weapons.All;
        var items = new List<WeaponDescriptor>(all.Count);
        foreach (var weapon in all)
        {
            if (!weapon.Unarmed)
            {
                items.Add(weapon);
            }
        }
        return items;
    }

    private static void BuildProp(SceneObject root, PropTemplate prop, int variant, int index)
    {
        prop.Build(root, variant);
        root.AddComponent<Save>().itemindex = index;
        if (root.GetComponentInChildren<Rigidbody>(includeInactive: true) is null)
        {
            root.AddComponent<isStaticTag>();
        }
    }

    private static SceneObject? BuildPrototype(int index, string name, Func<SceneObject> build)
    {
        try
        {
            return build();
        }
        catch (Exception e)
        {
            Log.Error("Could not build catalogue item " + index + " ('" + name + "'): " + e.Message);
            return null;
        }
    }

    private static void CheckSaveIndex(SceneObject? item, int index)
    {
        if (item is null)
        {
            return;
        }
        var save = item.GetComponent<Save>();
        if (save is null)
        {
            Log.Error("Catalogue item " + index + " ('" + item.Name + "') has no Save component; battle saves cannot hold it.");
        }
        else if (save.itemindex != index)
        {
            Log.Error("Catalogue item " + index + " ('" + item.Name + "') carries item index " + save.itemindex + " in its Save component.");
        }
    }
}
