using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

/// <summary>Small hand-made weapon templates, skins and collections for the loadout tests.</summary>
internal static class LoadoutFixture
{
    /// <summary>The prototype of a one-object weapon template (a rifle unless told otherwise).</summary>
    public static Transform Weapon(string objectName, string weaponName, Type? attackKind = null, bool projectile = false) =>
        new ObjectTemplate(objectName, root =>
        {
            root.AddComponent<Weapon>().name = weaponName;
            if (attackKind is not null)
            {
                root.AddComponent(attackKind);
            }
            if (projectile)
            {
                root.AddComponent<ProjectileWeapon>();
            }
        }).Prototype.Transform;

    public static Weighted_Weapons Entry(Transform? weapon, int count = 1, bool legacy = false) =>
        new() { weapon = weapon, count = count, legacySaveOnly = legacy };

    public static Skin Skin(params Weighted_Weapons?[] entries) => new() { Name = "skin", WeightedWeapons = entries };

    public static SkinCollection Collection(string objectName, params Skin?[] skins) => new(objectName) { skins = skins };

    /// <summary>A selector on its own object holding the given collections, loadout (collection 0, skin 0).</summary>
    public static SkinSelector Selector(params SkinCollection?[] collections)
    {
        var selector = new SceneObject("Unit").AddComponent<SkinSelector>();
        selector.sc = collections;
        return selector;
    }
}
