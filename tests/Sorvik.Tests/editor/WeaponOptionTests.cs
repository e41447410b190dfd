/*
 * Checks how a SkinSelector turns a skin's weapon entries into parallel lists of option names and
 * stored ids, and how those ids lead back to weapon templates. The constructor builds four
 * templates, from which the tests assemble skins and collections through LoadoutFixture. Most
 * tests fill the two lists and compare them position by position, then resolve some numbers back
 * to a template. The theory at the end feeds in damaged collections and expects the reason for the
 * failure, one logged error and a fallback list.
 */
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class WeaponOptionTests
{
    private readonly Transform rifle;
    private readonly Transform pistol;
    private readonly Transform rifleTwin;
    private readonly Transform knife;

    public WeaponOptionTests()
    {
        // The engine state is static and outlives a test, so it is cleared before the templates
        // are created in it. xUnit constructs the class anew for each test case, so no templates
        // are shared.
        EngineRuntime.Reset();
        rifle = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        pistol = Weapon("pistol", "$$pistol", typeof(RaycastWeapon));
        // Same weapon name on another template; told apart from the rifle only by its object name.
        rifleTwin = Weapon("rifle_short", "$$rifle", typeof(RaycastWeapon));
        knife = Weapon("knife", "$$knife", typeof(MeleeWeapon));
    }

    /// <summary>
    /// Entry order matters, because distinct names are numbered by first appearance: $$rifle is 0,
    /// $$pistol 1 and $$knife 2. The twin repeats $$rifle and takes no number.
    /// </summary>
    private Skin MixedSkin() => Skin(Entry(rifle), Entry(pistol), Entry(rifleTwin), Entry(knife, legacy: true));

    [Fact]
    public void FistsSkinOffersFistsEachPickableNameOnceAndRandom()
    {
        var s = Selector(Collection("mixed", MixedSkin()));
        var names = new List<string>();
        var ids = new List<int>();

        s.FillOrderedWeaponOptions(names, ids);

        Assert.Equal(["$$fists", "$$rifle", "$$pistol", "$$random"], names);
        // With fists allowed, 0 means fists and a weapon's id is its name number plus one: rifle
        // 0+1, pistol 1+1. The hidden knife still uses up 3, so random lands on 4 and the ids have
        // a gap.
        Assert.Equal([0, 1, 2, 4], ids);
        var list = s.sc![0]!.skins![0]!.WeightedWeapons;
        // The legacy-only knife is hidden from the options but keeps distinct name number 2 and index code 3.
        Assert.Same(knife, SkinSelector.GetWeaponAtUniqueIndex(list, 2));
        Assert.Equal(3, s.match_wep_transform_to_first_int(0, 0, knife.SceneObject.GetComponent<Weapon>()));
        // The random marker and negative numbers name no entry, so the lookup gives null instead
        // of throwing.
        Assert.Null(SkinSelector.GetWeaponAtUniqueIndex(list, SkinSelector.RandomWeaponIndex));
        Assert.Null(SkinSelector.GetWeaponAtUniqueIndex(list, -1));
    }

    [Fact]
    public void WithoutFistsIndicesStartAtZero()
    {
        var skin = MixedSkin();
        // Without fists the shift by one disappears: rifle 0, pistol 1, hidden knife 2, random 3.
        skin.allow_fists = false;
        var s = Selector(Collection("mixed", skin));
        var names = new List<string>();
        var ids = new List<int>();

        s.FillOrderedWeaponOptions(names, ids);

        Assert.Equal(["$$rifle", "$$pistol", "$$random"], names);
        Assert.Equal([0, 1, 3], ids);
        Assert.Equal(1, s.match_wep_transform_to_first_int(0, 0, pistol.SceneObject.GetComponent<Weapon>()));
    }

    [Fact]
    public void ANameFirstSeenOnAHiddenEntryOfAnotherTemplateStoresItsGlobalCode()
    {
        // Both entries share the name $$rifle, and the first, which fixes the name's number, is
        // hidden. The pickable one is a different template, so its option needs an id that
        // identifies the template itself.
        var s = Selector(Collection("c", Skin(Entry(rifle, legacy: true), Entry(rifleTwin))));
        var names = new List<string>();
        var ids = new List<int>();

        s.FillOrderedWeaponOptions(names, ids);

        Assert.Equal(["$$fists", "$$rifle", "$$random"], names);
        Assert.Equal(SkinSelector.EncodeGlobalWeaponId(s.sc, rifleTwin), ids[1]);
        Assert.True(SkinSelector.IsGlobalWeaponId(ids[1]));
        Assert.Same(rifleTwin, SkinSelector.ResolveGlobalWeaponId(s.sc, ids[1]));
    }

    [Fact]
    public void ARandomSkinOffersRandomThenTheWeaponsOfItsSkinsWithOneNumbering()
    {
        var bowman = Skin(Entry(Weapon("bow", "$$bow", typeof(BowHelper))), Entry(pistol));
        var gunner = Skin(Entry(pistol), Entry(rifle));
        // The collection order is gunner 0, bowman 1, random 2, so this list reads bowman, a
        // missing skin, gunner.
        var random = new Skin { WeightedWeapons = [], random_index = [1, 7, 0] };
        var collection = Collection("c", gunner, bowman, random);
        var s = Selector(collection);
        s.skinID = 2;
        var names = new List<string>();
        var ids = new List<int>();

        s.FillOrderedWeaponOptions(names, ids);

        // Skin 7 does not exist and is skipped; the bowman's list comes first, as listed.
        Assert.Equal(["$$random", "$$bow", "$$pistol", "$$rifle"], names);
        // Random takes 0 here and the weapons follow from 1. The pistol occurs in both skins but
        // is numbered once, which leaves the rifle at name number 2 and id 3.
        Assert.Equal([0, 1, 2, 3], ids);
        Assert.Same(rifle, SkinSelector.GetRandomSelectionWeaponAtUniqueIndex(collection, random, 2));
        // Three distinct names give numbers 0 to 2, so 3 is past the end. The gunner is not a
        // random skin and gives null even for 0.
        Assert.Null(SkinSelector.GetRandomSelectionWeaponAtUniqueIndex(collection, random, 3));
        Assert.Null(SkinSelector.GetRandomSelectionWeaponAtUniqueIndex(collection, gunner, 0));
    }

    [Fact]
    public void NameListsFollowTheSelectedSkinAndRunTheEnableStep()
    {
        var s = Selector(Collection("mixed", MixedSkin()));

        // Unlike the options, these lists keep the legacy-only knife and add neither fists nor
        // random.
        Assert.Equal(["$$rifle", "$$pistol", "$$knife"], s.GetOrderedWeaponNames());
        Assert.Equal(new HashSet<string> { "$$rifle", "$$pistol", "$$knife" }, s.GetWeaponNames());
        var names = new List<string>();
        s.FillOrderedWeaponOptionNames(names);
        Assert.Equal(4, names.Count);
    }

    /// <summary>
    /// Columns are the shape built by the test, the collection index, the skin index and the
    /// expected reason. The ranges in the messages are inclusive: two collection slots read as 0-1,
    /// three skins as 0-2.
    /// </summary>
    public static TheoryData<string, int, int, string> BrokenData() => new()
    {
        { "none", 0, 0, "skin collections were not initialized." },
        { "ok", 3, 0, "collection index 3 is outside the configured range 0-1." },
        { "ok", 1, 0, "collection 1 is null." },
        { "empty", 0, 0, "collection 'empty' has no skin definitions." },
        { "ok", 0, 4, "skin index 4 is outside collection 'ok' range 0-2." },
        { "ok", 0, 1, "skin 1 in collection 'ok' is null." },
        { "ok", 0, 2, "skin 2 in collection 'ok' has a null weighted-weapon array." },
        { "hole", 0, 0, "skin 0 in collection 'hole' has a null weighted-weapon entry at 1." },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void WeaponDataChecksReportTheFirstFailure(string shape, int collection, int skin, string reason)
    {
        SkinCollection?[]? sc = shape switch
        {
            "none" => [],
            "empty" => [Collection("empty")],
            "hole" => [Collection("hole", Skin(Entry(rifle), null))],
            _ => [Collection("ok", Skin(Entry(rifle)), null, new Skin { WeightedWeapons = null }), null],
        };
        var s = Selector(sc);
        // The selector's own selection must match the arguments given to the check, because the
        // list methods below take no indices and work from these fields.
        s.collectionNum = collection;
        s.skinID = skin;

        Assert.False(s.TryValidateWeaponData(collection, skin, out var actual));
        Assert.Equal(reason, actual);

        int errors = Log.ErrorCount;
        // Leftover values show that a failed fill still clears both lists before it adds the lone
        // random option with id 0.
        var names = new List<string> { "stale" };
        var ids = new List<int> { 5 };
        s.FillOrderedWeaponOptions(names, ids);
        Assert.Equal(["$$random"], names);
        Assert.Equal([0], ids);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Contains("Cannot enumerate weapon options for SkinSelector 'Unit': " + reason, Log.LastMessage);
        Assert.Empty(s.GetWeaponNames());
        Assert.Empty(s.GetOrderedWeaponNames());
    }
}
