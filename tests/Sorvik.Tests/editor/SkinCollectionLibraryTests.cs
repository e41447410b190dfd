/*
 * Checks that the skin collections built from the game content agree with it in order, names,
 * teams and weapons. The tests compare ContentLibrary with SkinCollectionLibrary.Collections,
 * relying on both using the same collection index. Skin positions can differ between the two,
 * because a random skin listed first shifts the content skins up by one, so SkinIdOf does the
 * conversion. Weapon entries are followed to their prototype and back through the saved loadout
 * codes.
 */
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Editor;

public sealed class SkinCollectionLibraryTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before each one and no
    /// case starts with collections cached by another.
    /// </summary>
    public SkinCollectionLibraryTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void EachContentCollectionGetsItsSkinsAndARandomSkinShownFirst()
    {
        var content = ContentLibrary.Skins.Collections;
        var collections = SkinCollectionLibrary.Collections;

        Assert.Equal(content.Count, collections.Length);
        for (int c = 0; c < collections.Length; c++)
        {
            var collection = collections[c];
            int n = content[c].Skins.Count;
            // Only the zombies list their random skin first, where a risen zombie's dressing looks for it.
            bool first = content[c].RandomSkinFirst;
            Assert.Equal(content[c].ZombifiesVictims, first);
            // The random skin adds one id to the n content skins. With n = 4 it takes id 4 and the
            // content keeps 0 to 3; listed first, it takes 0 and the content moves to 1 to 4.
            int randomId = first ? 0 : n;
            Assert.Equal(content[c].Id, collection.ObjectName);
            Assert.Equal(n + 1, collection.Length);
            Assert.Equal(randomId, SkinCollectionLibrary.RandomSkinId(c));
            for (int s = 0; s < n; s++)
            {
                int id = SkinCollectionLibrary.SkinIdOf(content[c], s);
                Assert.Equal(first ? s + 1 : s, id);
                Assert.Equal(content[c].Skins[s].Name, collection.skins![id]!.Name);
                Assert.False(collection.skins[id]!.IsRandom);
            }
            var random = collection.skins![randomId]!;
            // The random skin draws from the ids of the content skins and leaves out its own, so
            // it cannot pick itself.
            Assert.Equal(Enumerable.Range(first ? 1 : 0, n), random.random_index!);
            Assert.NotNull(random.WeightedWeapons);
            // Whatever its id, the random skin comes first in the picker, and one step forward
            // reaches the first content skin.
            Assert.Equal(randomId, collection.SkinIdAtPickerIndex(0));
            Assert.Equal(first ? 1 : 0, collection.CyclePickerSkin(randomId, 1));
        }
        // The array is built once and reused until the engine is reset, so a reference held across
        // a reset is stale.
        Assert.Same(collections, SkinCollectionLibrary.Collections);
        EngineRuntime.Reset();
        Assert.NotSame(collections, SkinCollectionLibrary.Collections);
    }

    [Theory]
    [InlineData("ww2", "ww2_german", AiEnums.Team.Axis)]
    [InlineData("ww2", "ww2_american", AiEnums.Team.Ally)]
    [InlineData("ww2", "ww2_soviet", AiEnums.Team.Ally)]
    [InlineData("special_forces", "sf_entry", AiEnums.Team.USMilitary)]
    [InlineData("ancient", "legionary", AiEnums.Team.Roman)]
    [InlineData("samurai", "samurai_armoured", AiEnums.Team.Akazawa_red)]
    [InlineData("gangs", "gang_hoodie", AiEnums.Team.GangRed)]
    [InlineData("civilians", "civilian_casual", AiEnums.Team.Civillian)]
    [InlineData("zombies", "zombie_brute", AiEnums.Team.Supernatural)]
    public void SkinsFightForTheirSide(string collectionId, string skinId, AiEnums.Team team)
    {
        var skin = Find(collectionId, skinId);
        Assert.Equal(team, skin.Team);
        // The filter shows that the skin's own team is listed as a friend exactly once, while
        // leaving room for allied teams.
        Assert.Equal([team], skin.Friend!.Where(t => t == team));
        Assert.DoesNotContain(team, skin.Hate!);
        Assert.DoesNotContain(AiEnums.Team.None, skin.Hate!);
        Assert.True(skin.walkSpeedScale > 0 && skin.meleeStrengthScale > 0);
    }

    [Fact]
    public void ZombiesAreGreenSupernaturalAndHateEveryoneLiving()
    {
        var zombie = Find("zombies", "zombie_townsman");
        Assert.Equal(MaterialBase.MaterialName.Flesh_Green, zombie.matOverride);
        Assert.Equal(Death_Sound_Type.Zombie, zombie.deathSound);
        Assert.NotEqual(new Color(0, 0, 0, 1), zombie.decalTint);
        Assert.Equal(41, zombie.Hate!.Length);
        Assert.Equal(AiEnums.AttackBehaviour.Aggresive, zombie.AttackBehaviour);
        Assert.True(zombie.walkSpeedScale < 1);

        var civilian = Find("civilians", "civilian_dress");
        Assert.Equal(AiEnums.AttackBehaviour.Passive, civilian.AttackBehaviour);
        Assert.Equal(Death_Sound_Type.Female, civilian.deathSound);
        Assert.Equal(new Color(0, 0, 0, 1), civilian.decalTint);
        Assert.Contains(AiEnums.Team.Supernatural, civilian.Hate!);
        // Soldiers leave civilians alone.
        Assert.DoesNotContain(AiEnums.Team.Civillian, Find("ww2", "ww2_german").Hate!);
    }

    [Fact]
    public void WeaponEntriesHoldWeaponPrototypesWhoseCodesResolveBack()
    {
        var sc = SkinCollectionLibrary.Collections;
        int entries = 0;
        foreach (var collection in sc)
        {
            foreach (var skin in collection.skins!)
            {
                foreach (var entry in skin!.WeightedWeapons!)
                {
                    var template = entry!.weapon!;
                    // Single also fails when two weapon definitions share an object name, which
                    // would make the way from template to key ambiguous.
                    var key = ContentLibrary.Weapons.All.Single(d => d.ObjectName == template.Name).Key;
                    Assert.Same(WeaponTemplates.Prototype(key)!.Transform, template);
                    Assert.False(template.SceneObject.ActiveInHierarchy);
                    Assert.True(entry.count > 0);
                    // A saved loadout stores this number, so it must lead back to the very same
                    // prototype and not merely to an equal one.
                    int code = SkinSelector.EncodeLoadoutWeaponId(sc, collection, template);
                    Assert.True(code >= SkinSelector.GlobalWeaponIdMarker, $"{collection}/{template.Name} has no stable code");
                    Assert.Same(template, SkinSelector.ResolveSavedLoadoutWeapon(sc, collection, skin, code));
                    entries++;
                }
            }
        }
        // With empty weapon lists the loops above would pass without checking anything.
        Assert.True(entries > 20);
    }

    /// <summary>
    /// Looks a skin up by its content ids. The collection index carries over as it is, but the skin
    /// position must go through SkinIdOf or zombie skins would come out one too low.
    /// </summary>
    private static Skin Find(string collectionId, string skinId)
    {
        var content = ContentLibrary.Skins;
        var collection = content.FindCollection(collectionId)!;
        int c = content.Collections.ToList().IndexOf(collection);
        int s = SkinCollectionLibrary.SkinIdOf(collection, collection.Skins.ToList().FindIndex(x => x.Id == skinId));
        return SkinCollectionLibrary.Collections[c].skins![s]!;
    }
}
