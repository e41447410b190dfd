/*
 * Checks ZombieReanimationSpawner from its naming and lookup helpers up to a whole attempted rise.
 * The lookup tests give a bare SkinSelector either the shipped collections or small hand-made
 * ones; the restore tests use a placed unit, because a punch has to replace its real weapon. The
 * rise tests go through Begin and then count units, and in one case root objects, to show that a
 * refusal leaves nothing behind. The constructor must register the unit template first, since
 * zombies are spawned from that catalogue item.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Tests.Combat;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;

namespace Sorvik.Tests.Zombies;

/// <summary>The zombie spawner's refusals and undo, and the naming rules of the zombie punches, on the shipped skins.</summary>
public sealed class ZombieSpawnerTests : IDisposable
{
    private readonly DeathRig rig = new();

    public ZombieSpawnerTests()
    {
        // The catalogue's item 0, the unit template every zombie is built from.
        var list = new SceneObject("ObjectList").AddComponent<ObjectList>();
        list.SetItems([UnitTemplates.AiUnit.Prototype], [new ObjectListEntry(0, ObjectListCatalogue.UnitDisplayKey, true, ObjectListCatalogue.UnitCategory, 0)]);
    }

    public void Dispose() => rig.Dispose();

    private static Transform Template(string key) => WeaponTemplates.Prototype(key)!.Transform;

    private static Weighted_Weapons Entry(string key) => new() { weapon = Template(key) };

    /// <summary>
    /// The index of the first collection flagged zombifiesVictims, or -1 when there is none. It is
    /// looked up on each read.
    /// </summary>
    private static int ZombieCollection => SkinCollectionLibrary.Collections.ToList().FindIndex(c => c.zombifiesVictims);

    /// <summary>
    /// Counts root objects only, so a unit parented under something else would be missed.
    /// </summary>
    private static int AiCount() => SceneManager.ActiveScene.GetRootObjects().Count(o => o.GetComponent<AI>() != null);

    /// <summary>
    /// Fixes the arguments the refusal tests do not vary, leaving position, yaw, health, visual and
    /// corpse to the caller.
    /// </summary>
    private static bool Begin(Vector3 at, float yaw, float health, Transform? visual, RagdollController? corpse, out ZombieReanimationRise? rise) =>
        ZombieReanimationSpawner.TryBeginRise(at, yaw, health, visual, corpse, 4, 1, 2, false, null, null, null, null,
            AiEnums.WalkBehaviour.Moving, 0, out rise);

    [Fact]
    public void EveryZombieSkinCarriesAllSixPunchesAndTheZombieCollectionListsItsRandomSkinFirst()
    {
        var selector = new SceneObject("selector").AddComponent<SkinSelector>();
        selector.sc = SkinCollectionLibrary.Collections;
        int c = ZombieReanimationSpawner.FindZombieCollection(selector);
        Assert.Equal(ZombieCollection, c);
        var zombies = selector.sc[c]!;
        Assert.True(zombies.skins![0]!.IsRandom);
        int concrete = 0;
        // Starts at 1 because entry 0 is the random skin, which stands for a choice among the
        // others and is not checked for punches.
        for (int s = 1; s < zombies.skins.Length; s++)
        {
            var skin = zombies.skins[s]!;
            Assert.False(skin.IsRandom);
            for (int n = 1; n <= 6; n++)
            {
                int id = ZombieReanimationSpawner.FindZombiePunchWeaponId(skin, n);
                Assert.True(id >= 0, $"{skin.EnglishName} lacks ZombiePunch{n}");
                // Where a skin allows fists they take id 0, so weapon ids sit one above the
                // selection's index: id 3 is index 2. Without fists the two are equal.
                var template = ZombieReanimationSpawner.FindZombiePunchTemplate(skin, "ZombiePunch" + n)!;
                // The id the spawner picks is the one the skin selection gives the same weapon by.
                Assert.Same(template, SkinSelector.GetWeaponAtUniqueIndex(skin.WeightedWeapons, id - (skin.allow_fists ? 1 : 0)));
                var weapon = template.SceneObject.GetComponent<Weapon>()!;
                Assert.Equal(n, ZombieReanimationSpawner.GetZombiePunchNumber(weapon));
                Assert.NotNull(weapon.animationControllerName);
                Assert.NotNull(weapon.GetComponent<MeleeWeapon>());
            }
            concrete++;
        }
        // Pins the number of concrete zombie skins in the shipped content, so adding or removing
        // one means changing this number.
        Assert.Equal(3, concrete);
        // Any concrete skin will do, so only the range is checked; it leaves out index 0, the
        // random entry.
        Assert.InRange(ZombieReanimationSpawner.ChooseConcreteZombieSkin(zombies), 1, zombies.skins.Length - 1);
        Assert.Equal(-1, ZombieReanimationSpawner.FindZombieCollection(null));
    }

    [Fact]
    public void ARepeatedWeaponNameCountsOnceAndIsNeverTheAnswer()
    {
        // Repeats and null entries take no id. Counted by raw position, ZombiePunch2 would get 4
        // (index 3 plus one for fists) instead of 2.
        var skin = new Skin
        {
            allow_fists = true,
            WeightedWeapons = [Entry("katana"), Entry("katana"), null, Entry("zombie_punch_2"), Entry("zombie_punch_2"), Entry("zombie_punch_3")],
        };
        // Fists 0, katana 1, ZombiePunch2 2, ZombiePunch3 3.
        Assert.Equal(2, ZombieReanimationSpawner.FindZombiePunchWeaponId(skin, 2));
        Assert.Equal(3, ZombieReanimationSpawner.FindZombiePunchWeaponId(skin, 3));
        Assert.Equal(-1, ZombieReanimationSpawner.FindZombiePunchWeaponId(skin, 4));
        skin.allow_fists = false;
        // Without fists every id moves down by one, so ZombiePunch3 goes from 3 to 2.
        Assert.Equal(2, ZombieReanimationSpawner.FindZombiePunchWeaponId(skin, 3));
        Assert.Equal(-1, ZombieReanimationSpawner.FindZombiePunchWeaponId(null, 3));
    }

    /// <summary>
    /// Normalizing cuts a single clone mark from the end, with a space before it, and leaves other
    /// spaces alone. The weapon name used by the punch rules drops every mark wherever it stands
    /// and trims the ends. An empty object name falls back to the weapon's own name field.
    /// </summary>
    [Theory]
    [InlineData("ZombiePunch1(Clone)", "ZombiePunch1", "ZombiePunch1")]
    [InlineData("ZombiePunch1 (Clone)", "ZombiePunch1", "ZombiePunch1")]
    [InlineData("ZombiePunch1(Clone)(Clone)", "ZombiePunch1(Clone)", "ZombiePunch1")]
    [InlineData("Zombie(Clone)Punch1", "Zombie(Clone)Punch1", "ZombiePunch1")]
    [InlineData("  ZombiePunch1  ", "  ZombiePunch1  ", "ZombiePunch1")]
    [InlineData("", "", "$$zombie_punch_1")]
    public void ACopysCloneMarkIsCutFromItsNameAtTheEndAndForThePunchRulesEverywhere(string objectName, string normalized, string weaponName)
    {
        Assert.Equal(normalized, ZombieReanimationSpawner.NormalizeWeaponObjectName(objectName));
        var weapon = new SceneObject(objectName).AddComponent<Weapon>();
        weapon.name = "$$zombie_punch_1";
        Assert.Equal(weaponName, ZombieReanimationSpawner.GetWeaponName(weapon, null));
        // The fallback name "$$zombie_punch_1" is not of the ZombiePunch form, so it gives 0,
        // meaning no punch.
        Assert.Equal(weaponName == "ZombiePunch1" ? 1 : 0, ZombieReanimationSpawner.GetZombiePunchNumber(weapon));
        Assert.Equal("", ZombieReanimationSpawner.NormalizeWeaponObjectName(null));
    }

    /// <summary>
    /// The risen-zombie flag is required in every case. Beyond it, either the selection id 9999 or
    /// a punch in hand is enough; an ordinary id with a rifle is not.
    /// </summary>
    [Fact]
    public void OnlyARisenZombieWithThePunchSelectionOrAPunchInHandRestoresItsPunch()
    {
        var punch = new SceneObject("ZombiePunch5(Clone)").AddComponent<Weapon>();
        var rifle = new SceneObject("m1_garand(Clone)").AddComponent<Weapon>();
        Assert.True(ZombieReanimationSpawner.ShouldRestoreZombiePunch(true, 9999, null));
        Assert.True(ZombieReanimationSpawner.ShouldRestoreZombiePunch(true, 3, punch));
        Assert.False(ZombieReanimationSpawner.ShouldRestoreZombiePunch(true, 3, rifle));
        Assert.False(ZombieReanimationSpawner.ShouldRestoreZombiePunch(false, 9999, punch));
        Assert.False(ZombieReanimationSpawner.WeaponMatches(null, "ZombiePunch5"));
        Assert.True(ZombieReanimationSpawner.WeaponMatches(punch, "ZombiePunch5"));
    }

    public static TheoryData<string, int, int> RetainedCases => new()
    {
        // weapon key of a German soldier (ww2, skin 1: Kar98k, MP 40, MG 42; fists first), the saved id, the id found
        { "mp40", 2, 2 },
        // a stale id: found by its names in the skin, at its place there
        { "mp40", 7, 2 },
        { "mg_42", 0, 3 },
    };

    /// <summary>
    /// With fists at 0, the skin's weapons have ids 1 to 3. Saved id 7 lies past the end and id 0
    /// means fists, so neither leads to the wanted weapon and the names decide: MP 40 gives 2, MG
    /// 42 gives 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(RetainedCases))]
    public void TheVictimsWeaponIsFoundBySavedIdThenByItsNamesInItsSkin(string key, int savedId, int foundId)
    {
        var selector = new SceneObject("selector").AddComponent<SkinSelector>();
        selector.sc = SkinCollectionLibrary.Collections;
        var (c, s) = ContentSkin("ww2", "ww2_german");
        var template = Template(key);
        var weapon = template.SceneObject.GetComponent<Weapon>()!;

        // The victim's weapon is named as its template is (a copy's "(Clone)" cut off).
        Assert.True(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, c, s, savedId, key, weapon.name, out int id, out var found));
        Assert.Equal(foundId, id);
        Assert.Same(template, found);
    }

    [Fact]
    public void AWeaponMissingFromTheVictimsSkinIsFoundInItsCollectionThenInAnyWithTheirCodes()
    {
        var sc = SkinCollectionLibrary.Collections;
        var selector = new SceneObject("selector").AddComponent<SkinSelector>();
        selector.sc = sc;
        var (c, american) = ContentSkin("ww2", "ww2_american");
        var mp40 = Template("mp40");
        // Saved id 1 in the American skin is not an MP 40, so the search widens to the rest of the
        // collection.
        Assert.True(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, c, american, 1, "mp40", mp40.SceneObject.GetComponent<Weapon>()!.name, out int id, out var found));
        Assert.Same(mp40, found);
        Assert.Equal(SkinSelector.EncodeLoadoutWeaponId(sc, sc[c], mp40), id);
        // Codes for weapons outside the skin start at the marker, which keeps them apart from the
        // small ids that count within one skin.
        Assert.True(id >= SkinSelector.GlobalWeaponIdMarker);

        var katana = Template("katana");
        // The victim's weapon is named as its template's root object.
        string katanaName = katana.SceneObject.Name;
        Assert.True(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, c, american, 1, katanaName, "$$katana", out id, out found));
        Assert.Same(katana, found);
        Assert.Equal(SkinSelector.EncodeGlobalWeaponId(sc, katana), id);

        // The two names must both match; bad input finds nothing.
        Assert.False(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, c, american, 1, katanaName, "$$mp40", out id, out found));
        // A failed search also resets both results, so values left from the successful call before
        // it cannot be taken for an answer.
        Assert.Equal((-1, null), (id, found));
        // Each call spoils one argument of the katana search that succeeded above: an empty object
        // name, a collection index one past the end, a skin index out of range, and no selector.
        Assert.False(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, c, american, 1, "", "$$katana", out _, out _));
        Assert.False(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, sc.Length, 0, 1, katanaName, "$$katana", out _, out _));
        Assert.False(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(selector, c, 99, 1, katanaName, "$$katana", out _, out _));
        Assert.False(ZombieReanimationSpawner.TryResolveRetainedWeaponSelection(null, c, american, 1, katanaName, "$$katana", out _, out _));
    }

    /// <summary>
    /// From 5 the search goes 5, 6, 1, 2; from 2 it succeeds at once. A saved 9 is outside 1 to 6
    /// and must still end at 2. With 0 saved, the source weapon is a ZombiePunch6, from which the
    /// order is 6, 1, 2.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(2, 0)]
    [InlineData(9, 0)]
    [InlineData(0, 6)]
    public void RestoringAPunchTriesEveryNumberFromThePreferredOneWrappingFromSixToOne(int saved, int sourcePunch)
    {
        // The unit's zombie collection offers only ZombiePunch2.
        var unit = PlacedUnits.Spawn("m1_garand", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        var selector = unit.visual_mesh!;
        var rifle = unit.spawnWeapon!;
        var zombies = new SkinCollection("zombies") { zombifiesVictims = true, skins = [new Skin { WeightedWeapons = [Entry("katana"), Entry("zombie_punch_2")] }] };
        selector.sc = [new SkinCollection("soldiers") { skins = [new Skin { WeightedWeapons = [Entry("zombie_punch_4")] }] }, zombies];
        var source = sourcePunch > 0 ? new SceneObject("ZombiePunch" + sourcePunch).AddComponent<Weapon>() : null;

        Assert.True(ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(selector, source, saved, out int restored));

        Assert.Equal(2, restored);
        // Restoring sets the same selection id that ShouldRestoreZombiePunch accepts, whatever
        // number was found.
        Assert.Equal(9999, selector.wepID);
        Assert.Equal(2, ZombieReanimationSpawner.GetZombiePunchNumber(unit.spawnWeapon));
        var punch = unit.spawnWeapon!;
        Assert.NotNull(punch.ac);
        // spawnWeapon already holds the punch when the call returns; the old rifle's destruction
        // and the hand-over to unit.weapon are checked after this frame.
        rig.Frames(1);
        // The rifle it replaced is gone; the unit takes up the punch on its first frame.
        Assert.True(rifle.IsDestroyed);
        Assert.Same(punch, unit.weapon);
    }

    [Fact]
    public void RestoringAPunchFailsWithoutAZombieCollectionThatHasOne()
    {
        var unit = PlacedUnits.Spawn("m1_garand", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
        var selector = unit.visual_mesh!;
        var rifle = unit.spawnWeapon;
        // The only punch lies in a collection without the zombifiesVictims flag, so it must not be
        // used, and the flagged collection offers none.
        selector.sc = [new SkinCollection("soldiers") { skins = [new Skin { WeightedWeapons = [Entry("zombie_punch_4")] }] },
            new SkinCollection("zombies") { zombifiesVictims = true, skins = [new Skin { WeightedWeapons = [Entry("katana")] }] }];
        int wep = selector.wepID;

        Assert.False(ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(selector, null, 3, out int restored));
        // Failure must leave the unit as it was: punch number 0 is reported, and the selection id
        // and the waiting weapon are unchanged.
        Assert.Equal((0, wep), (restored, selector.wepID));
        Assert.Same(rifle, unit.spawnWeapon);
        Assert.False(ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(null, null, 3, out _));
    }

    /// <summary>
    /// Columns are x, yaw, health, whether a visual is given, whether a corpse is given, and the
    /// expected message. The last health is finite and above zero, so it passes the first check and
    /// is refused with the health message instead.
    /// </summary>
    public static TheoryData<float, float, float, bool, bool, string> BadRises => new()
    {
        { float.NaN, 0f, 100f, true, true, ZombieReanimationSpawner.InvalidInputMessage },
        { 0f, float.PositiveInfinity, 100f, true, true, ZombieReanimationSpawner.InvalidInputMessage },
        { 0f, 0f, 0f, true, true, ZombieReanimationSpawner.InvalidInputMessage },
        { 0f, 0f, float.NaN, true, true, ZombieReanimationSpawner.InvalidInputMessage },
        { 0f, 0f, 100f, false, true, ZombieReanimationSpawner.InvalidInputMessage },
        { 0f, 0f, 100f, true, false, ZombieReanimationSpawner.InvalidInputMessage },
        { 0f, 0f, float.MaxValue, true, true, ZombieReanimationSpawner.InvalidHealthMessage },
    };

    [Theory]
    [MemberData(nameof(BadRises))]
    public void ARiseWithBadDataIsRefusedAndSpawnsNothing(float x, float yaw, float health, bool withVisual, bool withCorpse, string message)
    {
        // One ragdoll serves as both the corpse and, through its transform, the visual, so each
        // can be withheld separately.
        var corpse = DeathRig.Ragdoll(new Vector3(2f, 0.3f, 0f));
        int units = AiCount();

        Assert.False(Begin(new Vector3(x, 0f, 0f), yaw, health, withVisual ? corpse.Transform : null, withCorpse ? corpse : null, out var rise));
        rig.Frames(1);

        Assert.Null(rise);
        // Compares the whole message list, so a second message would fail the test as well as a
        // wrong one.
        Assert.Equal([message], rig.Messages);
        Assert.Equal(units, AiCount());
    }

    [Fact]
    public void AFailedStagingIsLoggedWithItsCauseAndLeavesNoHalfMadeZombie()
    {
        // The zombie skins have lost their punches: the staging fails once the zombie is spawned.
        var zombies = SkinCollectionLibrary.Collections[ZombieCollection];
        // The random entry at 0 is skipped; each concrete skin is left with a katana only, so the
        // failure does not depend on which skin is chosen.
        for (int s = 1; s < zombies.skins!.Length; s++)
        {
            zombies.skins[s]!.WeightedWeapons = [Entry("katana")];
        }
        var corpse = DeathRig.Ragdoll(new Vector3(2f, 0.3f, 0f));
        // This rifleman is not passed to the spawner. He is a bystander who must still be alive
        // after the failed attempt.
        var victim = rig.Rifleman(new Vector3(-3f, 0f, 0f));
        int units = AiCount();
        // Counting every root object also catches leftovers that carry no AI, such as a loose
        // weapon.
        int objects = SceneManager.ActiveScene.GetRootObjects().Count;

        Assert.False(Begin(new Vector3(2f, 0f, 0f), 90f, 100f, corpse.Transform, corpse, out var rise));
        rig.Frames(1);

        Assert.Null(rise);
        var line = Assert.Single(rig.Messages);
        // Only the start and end of the message are compared, because the punch number between
        // them is left open.
        Assert.True(line.StartsWith(ZombieReanimationSpawner.StagingFailedMessage + " ZombiePunch", StringComparison.Ordinal)
            && line.EndsWith(" is missing from the selected zombie skin.", StringComparison.Ordinal), line);
        Assert.Equal(units, AiCount());
        Assert.Equal(objects, SceneManager.ActiveScene.GetRootObjects().Count);
        Assert.True(corpse.SceneObject.ActiveSelf);
        Assert.False(victim.died);
    }

    /// <summary>
    /// Turns content ids into the indices the spawner takes. The collection index is its position
    /// in the list, but the skin's goes through SkinIdOf, since the two numberings need not agree.
    /// An unknown collection id gives -1, and indexing with it throws.
    /// </summary>
    private static (int Collection, int Skin) ContentSkin(string collectionId, string skinId)
    {
        var collections = ContentLibrary.Skins.Collections;
        int c = collections.ToList().FindIndex(x => x.Id == collectionId);
        int s = collections[c].Skins.ToList().FindIndex(x => x.Id == skinId);
        return (c, SkinCollectionLibrary.SkinIdOf(collections[c], s));
    }
}
