using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Editor;

/// <summary>
/// The runtime skin collections, one per generated content collection in content order, built once per process
/// (and again after <see cref="EngineRuntime.Reset"/>). Skin i of a collection is content skin i; after them
/// comes one random skin (id = the number of content skins) that draws among all of them. A collection whose
/// content puts its random skin first (the zombies) has it as skin 0, and content skin i is skin i + 1. Weapon
/// entries hold the weapon prototypes of <see cref="WeaponTemplates"/>. The pickers show the random skin first.
/// </summary>
public static class SkinCollectionLibrary
{
    /// <summary>Display name (a localisation key) of every collection's random skin.</summary>
    public const string RandomSkinName = "$$random";

    private static SkinCollection[]? collections;

    static SkinCollectionLibrary()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// The collections, indexed by collection number. Shared by every unit: treat them as read-only. Built from
    /// <see cref="ContentLibrary.Skins"/> on first use; throws when the content cannot be loaded.
    /// </summary>
    public static SkinCollection[] Collections => collections ??= Build(ContentLibrary.Skins);

    /// <summary>The skin id of a collection's random skin (its first or last skin), or -1 for a collection number out of range.</summary>
    public static int RandomSkinId(int collection)
    {
        var all = Collections;
        if ((uint)collection >= (uint)all.Length)
        {
            return -1;
        }
        return ContentLibrary.Skins.Collections[collection].RandomSkinFirst ? 0 : all[collection].Length - 1;
    }

    /// <summary>The skin id of content skin <paramref name="contentIndex"/> of <paramref name="definition"/>: one past it when the random skin comes first.</summary>
    public static int SkinIdOf(SkinCollectionDefinition definition, int contentIndex) => definition.RandomSkinFirst ? contentIndex + 1 : contentIndex;

    /// <summary>Builds runtime collections from a skin catalogue (the library's own, or a test's).</summary>
    public static SkinCollection[] Build(SkinCatalog catalog)
    {
        var result = new SkinCollection[catalog.Collections.Count];
        for (int c = 0; c < result.Length; c++)
        {
            result[c] = BuildCollection(catalog.Collections[c]);
        }
        return result;
    }

    private static SkinCollection BuildCollection(SkinCollectionDefinition definition)
    {
        int n = definition.Skins.Count;
        var skins = new Skin?[n + 1];
        var everyone = new int[n];
        for (int i = 0; i < n; i++)
        {
            int id = SkinIdOf(definition, i);
            skins[id] = BuildSkin(definition.Skins[i]);
            everyone[i] = id;
        }
        int random = definition.RandomSkinFirst ? 0 : n;
        skins[random] = BuildRandomSkin(definition, everyone);
        // Random first, then the skins in content order: cycling back from the first skin reaches the mix.
        var order = new int[n + 1];
        order[0] = random;
        Array.Copy(everyone, 0, order, 1, n);
        var collection = new SkinCollection(definition.Id)
        {
            Name = definition.Name,
            zombifiesVictims = definition.ZombifiesVictims,
            skins = skins,
            pickerOrder = order,
        };
        collection.RebuildPickerOrder();
        return collection;
    }

    private static Skin BuildSkin(SkinDefinition d)
    {
        var weapons = new Weighted_Weapons?[d.Weapons.Count];
        for (int i = 0; i < weapons.Length; i++)
        {
            var key = d.Weapons[i].Key;
            var prototype = WeaponTemplates.Prototype(key)
                ?? throw new InvalidDataException($"Skin '{d.Id}' carries weapon '{key}', which has no weapon template.");
            weapons[i] = new Weighted_Weapons { weapon = prototype.Transform, count = d.Weapons[i].Weight };
        }
        return new Skin
        {
            Name = d.Name,
            Description = d.Description,
            EnglishName = d.EnglishName,
            hp = d.Hp,
            Team = d.Team,
            matOverride = d.SurfaceKind,
            decalTint = d.DecalTint,
            WeightedWeapons = weapons,
            Hate = ToArray(d.Hates),
            Friend = ToArray(d.Friends),
            AttackBehaviour = d.AttackBehaviour,
            walkSpeedScale = d.WalkSpeedScale,
            meleeStrengthScale = d.MeleeStrengthScale,
            allow_fists = d.AllowFists,
            deathSound = d.DeathVoice,
            random_index = [],
        };
    }

    // The random skin's own fields only show in the pickers (a spawn takes everything from the skin it draws);
    // its team is the one its skins share, or None for a mixed collection.
    private static Skin BuildRandomSkin(SkinCollectionDefinition definition, int[] members)
    {
        var skin = new Skin
        {
            Name = RandomSkinName,
            Description = "",
            WeightedWeapons = [],
            random_index = members,
        };
        if (definition.Skins.Count == 0)
        {
            return skin;
        }
        var first = definition.Skins[0];
        foreach (var s in definition.Skins)
        {
            if (s.Team != first.Team)
            {
                return skin;
            }
        }
        skin.Team = first.Team;
        skin.Hate = ToArray(first.Hates);
        skin.Friend = ToArray(first.Friends);
        skin.AttackBehaviour = first.AttackBehaviour;
        return skin;
    }

    private static AiEnums.Team[] ToArray(IReadOnlyList<AiEnums.Team> teams)
    {
        var result = new AiEnums.Team[teams.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = teams[i];
        }
        return result;
    }

    private static void ResetState() => collections = null;
}
