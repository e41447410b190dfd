using System.Numerics;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.TestSupport;

/// <summary>Units placed from the shipped skins, as the editor places them.</summary>
internal static class PlacedUnits
{
    /// <summary>
    /// Places a unit of the first skin that carries <paramref name="weaponKey"/> and spawns its loadout; throws
    /// when no skin has the weapon or the spawn fails.
    /// </summary>
    public static SceneObject Spawn(string weaponKey, Vector3 position, Quaternion rotation, int team = 1, int behaviour = 1)
    {
        var collections = ContentLibrary.Skins.Collections;
        for (int c = 0; c < collections.Count; c++)
        {
            for (int s = 0; s < collections[c].Skins.Count; s++)
            {
                var weapons = collections[c].Skins[s].Weapons;
                for (int w = 0; w < weapons.Count; w++)
                {
                    if (weapons[w].Key == weaponKey)
                    {
                        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, position, rotation);
                        // Skin ids of a collection that lists its random skin first start one later; index codes count the fists first.
                        int skinId = SkinCollectionLibrary.SkinIdOf(collections[c], s);
                        int weaponId = w + (collections[c].Skins[s].AllowFists ? 1 : 0);
                        unit.GetComponent<AiPlacementJson>()!.LoadJson(
                            $"{{\"collection_num\":{c},\"skin_id\":{skinId},\"wep_id\":{weaponId},\"team_id\":{team},\"wb\":{behaviour}}}");
                        if (!unit.GetComponent<SkinSelector>()!.spawn(true))
                        {
                            throw new InvalidOperationException($"spawn of a {weaponKey} unit failed");
                        }
                        return unit;
                    }
                }
            }
        }
        throw new InvalidOperationException($"no skin carries {weaponKey}");
    }
}
