/*
 * Checks that SkinSelector refuses a broken setup with an exact reason and leaves the unit alone.
 * Broken builds a sound rig and damages one thing in it, and the theory sends each fault through
 * TryValidateSelection, spawn and CanSpawn, which must agree on the wording. Two more tests show
 * that the undamaged rig passes and that a shown body in an impossible state is caught.
 */
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class SkinSelectorValidationTests
{
    public SkinSelectorValidationTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>A valid unit over collection "army" (two skins and a random one), broken as the case says.</summary>
    private static SpawnRig Broken(string fault, out int collection, out int skin)
    {
        var rifle = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        var random = Skin();
        random.random_index = [0, 1];
        var army = Collection("army", Skin(Entry(rifle)), Skin(Entry(rifle)), random);
        // The rig is built while everything is still sound; the fault is put in afterwards, so it
        // is met by the validation and not by the setup.
        var rig = new SpawnRig(army);
        var s = rig.Selector;
        collection = 0;
        skin = 0;
        // Index faults are returned through the out parameters, while the others change the
        // selector or the collection. A name without a case, such as "none", leaves the rig sound.
        switch (fault)
        {
            case "no rig root": s.myInvis = null; break;
            case "no rig bones": s.myBones = null; break;
            case "no collections": s.sc = []; break;
            case "arrays differ": s.skinRoots = [s.skinRoots![0], s.skinRoots[0]]; break;
            case "collection out of range": collection = 3; break;
            case "collection missing": s.sc![0] = null; break;
            case "root missing": s.skinRoots![0] = null; break;
            case "root without BoneFollow": s.skinRoots![0] = new ObjectTemplate("Bare", _ => { }).Prototype.Transform; break;
            case "no skins": army.skins = []; break;
            case "skin out of range": skin = 4; break;
            // This root has one child, so skin 1 is valid in the collection but has no visual to
            // show.
            case "no child for skin": s.skinRoots![0] = SpawnRig.SkinRoot("Short", 0); skin = 1; break;
            case "team out of range": s.teamID = 9; break;
            case "negative weapon": s.wepID = -2; break;
            case "skin missing": army.skins![1] = null; skin = 1; break;
            case "empty weapon entry": army.skins![0]!.WeightedWeapons = [Entry(rifle), null]; break;
            // Entry 1 names skin 9 of a collection of three. Skin 2 has to be selected, because
            // the random list is checked for the random skin.
            case "bad random entry": random.random_index = [0, 9]; skin = 2; break;
            // The selected skin 2 is sound in itself, but its list names skin 1. The reason must
            // therefore name skin 1, which shows that validation follows the random list into the
            // skins it can draw.
            case "random names a broken skin": army.skins![1]!.random_index = null; skin = 2; break;
        }
        return rig;
    }

    [Theory]
    [InlineData("no rig root", "the invisible skeleton root (myInvis) is missing.")]
    [InlineData("no rig bones", "the target BoneFollow component (myBones) is missing.")]
    [InlineData("no collections", "skin collections were not initialized (sc=0, skinRoots=1).")]
    [InlineData("arrays differ", "skin collection/root arrays do not match (sc=1, skinRoots=2).")]
    [InlineData("collection out of range", "collection index 3 is outside the configured range 0-0.")]
    [InlineData("collection missing", "collection 0 is null.")]
    [InlineData("root missing", "skin root 0 is null.")]
    [InlineData("root without BoneFollow", "skin root 'Bare' has no BoneFollow component.")]
    [InlineData("no skins", "collection 'army' has no skin definitions.")]
    [InlineData("skin out of range", "skin index 4 is outside collection 'army' range 0-2.")]
    [InlineData("no child for skin", "skin index 1 has no matching child in root 'Short' (children=1).")]
    [InlineData("team out of range", "team override index 9 is outside the configured range 0-6.")]
    [InlineData("negative weapon", "weapon index cannot be negative (-2).")]
    [InlineData("skin missing", "skin 1 in collection 'army' is null.")]
    [InlineData("empty weapon entry", "skin 0 in collection 'army' has a null weighted-weapon entry at 1.")]
    [InlineData("bad random entry", "random skin index 9 at entry 1 is invalid for collection 'army' (skins=3, root children=4).")]
    [InlineData("random names a broken skin", "skin 1 in collection 'army' has a null random-index array.")]
    public void EachBrokenSelectionIsRefusedWithItsReasonAndChangesNothing(string fault, string expected)
    {
        var rig = Broken(fault, out int collection, out int skin);

        // Only collection and skin are passed in; the team and weapon faults are found because the
        // method reads those from the selector itself.
        Assert.False(rig.Selector.TryValidateSelection(collection, skin, out var reason));
        Assert.Equal(expected, reason);

        // spawn and CanSpawn take their selection from these fields, so they must be set before
        // either is called.
        rig.Selector.collectionNum = collection;
        rig.Selector.skinID = skin;
        // Preserving the skin keeps the faulty index as the selection instead of letting a
        // collection change restart it at 0.
        Assert.False(rig.Selector.spawn(true, preserveSelectedSkin: true));
        // Single also shows that the refusal is reported once and that no further message follows
        // from a half-finished spawn.
        Assert.Equal("Cannot spawn SkinSelector 'Unit': " + expected, Assert.Single(rig.Messages));
        Assert.Null(rig.Selector.currentRoot);
        Assert.False(rig.Selector.CanSpawn(out var again));
        Assert.Equal(expected, again);
    }

    [Fact]
    public void ASoundSelectionPassesWithNoReason()
    {
        var rig = Broken("none", out _, out _);

        Assert.True(rig.Selector.CanSpawn(out var reason));
        Assert.Null(reason);
        // Skin 2 is the random one, so this passes only if both skins it names are sound as well.
        Assert.True(rig.Selector.TryValidateSelection(0, 2, out reason));
    }

    [Fact]
    public void AShownBodyThatLostItsVisualIsReportedInconsistent()
    {
        var rig = Broken("none", out _, out _);
        Assert.True(rig.Selector.spawn(false));
        // The selection itself stays valid. Only the remembered skin is wrong, since the root has
        // four children and no child 7, so the refusal must come from the check of the body
        // already shown.
        rig.Selector.prevSkinID = 7;

        Assert.False(rig.Selector.spawn(false));

        Assert.Contains("Cannot spawn SkinSelector 'Unit': its previous visual state is inconsistent (collection=0, skin=7).", rig.Messages);
    }
}
