/*
 * Pins down the integer codes by which a saved loadout refers to a weapon, and the way back from a
 * code to its template. A global code identifies a weapon across all collections by root name,
 * carried name and attack kind; a collection code is the hash of the carried name with a marker
 * bit. The tests build small collections with LoadoutFixture, encode a template, and resolve the
 * code again. Encoders answer -1 and resolvers null where no single answer exists. The literal
 * numbers matter because codes are stored, so a changed hash would orphan saved loadouts.
 */
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class WeaponIdCodeTests
{
    public WeaponIdCodeTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// An empty and a missing name share one hash, so a null name needs no special handling by
    /// callers.
    /// </summary>
    [Theory]
    [InlineData("abc", 773757309)]
    [InlineData("", 18652613)]
    [InlineData(null, 18652613)]
    public void WeaponNameHashHasItsCheckValues(string? name, int expected)
    {
        Assert.Equal(expected, SkinSelector.GetStableWeaponNameHash(name));
    }

    [Fact]
    public void GlobalAndCollectionCodesHaveTheirCheckValues()
    {
        var plain = Weapon("abc", "abc");
        var rifle = Weapon("abc", "abc", typeof(RaycastWeapon));
        var collections = new[] { Collection("c0", Skin(Entry(plain))), Collection("c1", Skin(Entry(rifle))) };

        // The two templates differ by attack kind only, so each keeps a global code of its own.
        Assert.Equal(671320148, SkinSelector.EncodeGlobalWeaponId(collections, plain));
        Assert.Equal(0x31B99111, SkinSelector.EncodeGlobalWeaponId(collections, rifle));
        // This is the hash of abc from the test above with the collection marker added: 773757309
        // + 0x40000000 = 1847499133.
        Assert.Equal(1847499133, SkinSelector.EncodeCollectionWeaponId(collections[0], plain));
        Assert.Same(rifle, SkinSelector.ResolveGlobalWeaponId(collections, 0x31B99111));
        // ResolvePersistedWeaponId takes either kind of code; here a collection code, in a later
        // test a global one.
        Assert.Same(plain, SkinSelector.ResolvePersistedWeaponId(collections, collections[0], 1847499133));
    }

    [Fact]
    public void ACodeSavedBeforeAWeaponsRootWasRenamedStillResolvesToIt()
    {
        // The katana's root object was once named after its key; a code saved then still finds it, the new code too.
        var collections = SkinCollectionLibrary.Collections;
        var katana = WeaponTemplates.Prototype("katana")!.Transform;
        var weapon = katana.SceneObject.GetComponent<Weapon>()!;
        // Guards the test itself: if root and key were the same again, the old and new codes would
        // coincide and nothing would be proved.
        Assert.NotEqual("katana", katana.SceneObject.Name);
        // The second argument replaces the root's present name in the hash, which reproduces the
        // code as it was when the root was named after its key.
        int saved = SkinSelector.GetStableGlobalWeaponHash(weapon, "katana") | SkinSelector.GlobalWeaponIdMarker;
        int now = SkinSelector.EncodeGlobalWeaponId(collections, katana);
        Assert.NotEqual(saved, now);
        Assert.Same(katana, SkinSelector.ResolveGlobalWeaponId(collections, saved));
        Assert.Same(katana, SkinSelector.ResolveGlobalWeaponId(collections, now));
        // A weapon whose root is still named after its key has no second code.
        var mp40 = WeaponTemplates.Prototype("mp40")!.Transform;
        // A code made from an invented former name must find nothing, so the fallback accepts the
        // key and not just any old name.
        int other = SkinSelector.GetStableGlobalWeaponHash(mp40.SceneObject.GetComponent<Weapon>()!, "mp40_old") | SkinSelector.GlobalWeaponIdMarker;
        Assert.Null(SkinSelector.ResolveGlobalWeaponId(collections, other));
    }

    [Theory]
    [InlineData("Rifle(Clone)", "Rifle")]
    [InlineData("Rifle", "Rifle")]
    [InlineData("Rifle (Clone)", "Rifle")]
    [InlineData("Rifle(clone)", "Rifle(clone)")]
    [InlineData("Rifle(Clone)(Clone)", "Rifle(Clone)")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void InstantiatedNamesNormaliseToTheTemplateName(string? objectName, string expected)
    {
        Assert.Equal(expected, SkinSelector.NormalizeInstantiatedWeaponName(objectName));
    }

    [Fact]
    public void ARuntimeCopyKeepsItsTemplatesIdentity()
    {
        var template = Weapon("rpg", "$$rpg", typeof(RPGHelper), projectile: true);
        var copy = SceneObject.Instantiate(template.SceneObject, default, System.Numerics.Quaternion.Identity);
        Assert.Equal("rpg(Clone)", copy.Name);
        var a = template.SceneObject.GetComponent<Weapon>();
        var b = copy.GetComponent<Weapon>();
        Assert.True(SkinSelector.HaveSameGlobalWeaponIdentity(a, b));
        // The copy's root is called rpg(Clone), yet its hash equals the template's, so the suffix
        // must be dropped before hashing.
        Assert.Equal(SkinSelector.GetStableGlobalWeaponHash(a), SkinSelector.GetStableGlobalWeaponHash(b));
        Assert.Equal("RPGHelper", SkinSelector.GetWeaponAttackTypeName(b));
        Assert.True(SkinSelector.HasProjectileWeapon(b));
        Assert.False(SkinSelector.HaveSameGlobalWeaponIdentity(a, null));
        Assert.Equal("", SkinSelector.GetWeaponAttackTypeName(null));
    }

    [Fact]
    public void TwoTemplatesWithOneIdentityGetNoGlobalCode()
    {
        var first = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        var twin = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        var collections = new[] { Collection("c0", Skin(Entry(first))), Collection("c1", Skin(Entry(twin))) };
        // The code is put together by hand because the encoder refuses to give one for an
        // ambiguous identity.
        int code = SkinSelector.GetStableGlobalWeaponHash(first.SceneObject.GetComponent<Weapon>()) | SkinSelector.GlobalWeaponIdMarker;

        Assert.Equal(-1, SkinSelector.EncodeGlobalWeaponId(collections, first));
        // Returning the first of the twins would silently swap one weapon for the other, so the
        // resolver gives null.
        Assert.Null(SkinSelector.ResolveGlobalWeaponId(collections, code));
        // One template listed twice is not ambiguous.
        var once = new[] { Collection("c0", Skin(Entry(first), Entry(first))) };
        Assert.Equal(code, SkinSelector.EncodeGlobalWeaponId(once, first));
        Assert.Same(first, SkinSelector.ResolveGlobalWeaponId(once, code));
    }

    [Fact]
    public void EncodersGiveMinusOneForTemplatesOutsideTheCollections()
    {
        var listed = Weapon("rifle", "$$rifle");
        var stranger = Weapon("bow", "$$bow", typeof(BowHelper));
        var collections = new[] { Collection("c0", Skin(Entry(listed))) };
        Assert.Equal(-1, SkinSelector.EncodeGlobalWeaponId(collections, stranger));
        Assert.Equal(-1, SkinSelector.EncodeCollectionWeaponId(collections[0], stranger));
        // Missing collections and a missing template end in -1 like an unlisted one, without an
        // exception.
        Assert.Equal(-1, SkinSelector.EncodeGlobalWeaponId(null, listed));
        Assert.Equal(-1, SkinSelector.EncodeLoadoutWeaponId(collections, collections[0], null));
    }

    [Fact]
    public void ANameCarriedByTwoTemplatesIsCodedGlobally()
    {
        var a = Weapon("rifle_a", "$$rifle", typeof(RaycastWeapon));
        var b = Weapon("rifle_b", "$$rifle", typeof(RaycastWeapon));
        var collections = new[] { Collection("c0", Skin(Entry(a)), Skin(Entry(b))) };

        // Both templates carry $$rifle, so a collection code could not tell them apart. Their root
        // names differ, which still gives each its own global code.
        int code = SkinSelector.EncodeLoadoutWeaponId(collections, collections[0], b);

        Assert.True(SkinSelector.IsGlobalWeaponId(code));
        Assert.Same(b, SkinSelector.ResolvePersistedWeaponId(collections, collections[0], code));
        // A name that picks out one template keeps its collection code.
        var only = new[] { Collection("c0", Skin(Entry(a))) };
        Assert.Equal(SkinSelector.GetStableWeaponNameHash("$$rifle") | SkinSelector.CollectionWeaponIdMarker,
            SkinSelector.EncodeLoadoutWeaponId(only, only[0], a));
    }

    [Fact]
    public void TwoNamesWithOneHashGetNoCollectionCode()
    {
        // Find two different names whose 30-bit hashes collide (a birthday search over short names).
        var seen = new Dictionary<int, string>();
        string? first = null, second = null;
        // Ends at the first repeated hash. The names all differ, so a repeat is a true collision;
        // with 2^30 possible values one is expected after roughly 41,000 names.
        for (int i = 0; first is null; i++)
        {
            string name = "w" + i;
            int h = SkinSelector.GetStableWeaponNameHash(name);
            if (seen.TryGetValue(h, out var other))
            {
                (first, second) = (other, name);
            }
            seen[h] = name;
        }
        var a = Weapon("a", first!);
        var b = Weapon("b", second!);
        var collection = Collection("c0", Skin(Entry(a), Entry(b)));
        int code = SkinSelector.GetStableWeaponNameHash(first) | SkinSelector.CollectionWeaponIdMarker;

        Assert.Equal(-1, SkinSelector.EncodeCollectionWeaponId(collection, a));
        Assert.Equal(-1, SkinSelector.EncodeCollectionWeaponId(collection, b));
        // Different names behind one code resolve to nothing, unlike several templates that share
        // one name, where the collection's first is taken.
        Assert.Null(SkinSelector.ResolveCollectionWeaponId(collection, code));
    }

    /// <summary>
    /// Global codes run from 0x20000000 to 0x3FFFFFFF. Both -1 and int.MaxValue have the 0x20000000
    /// bit set as well, so testing that bit alone would wrongly accept them; the higher bits must
    /// be clear.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0x1FFFFFFF, false)]
    [InlineData(0x20000000, true)]
    [InlineData(0x3FFFFFFF, true)]
    [InlineData(0x40000000, false)]
    [InlineData(int.MaxValue, false)]
    public void GlobalRangeIsTheMarkerBitAlone(int code, bool global)
    {
        Assert.Equal(global, SkinSelector.IsGlobalWeaponId(code));
    }

    [Fact]
    public void ACollectionCodeResolvesToTheSavedSkinsOwnTemplate()
    {
        // Three templates share the name $$sword and so one collection code; only the skin that
        // was saved can tell which one was meant.
        var shared = Weapon("sword_a", "$$sword", typeof(MeleeWeapon));
        var own = Weapon("sword_b", "$$sword", typeof(MeleeWeapon));
        var first = Skin(Entry(shared));
        var saved = Skin(Entry(own));
        var twice = Skin(Entry(own), Entry(Weapon("sword_c", "$$sword", typeof(MeleeWeapon))));
        var collections = new[] { Collection("c0", first, saved, twice) };
        int code = SkinSelector.GetStableWeaponNameHash("$$sword") | SkinSelector.CollectionWeaponIdMarker;

        Assert.Same(shared, SkinSelector.ResolveCollectionWeaponId(collections[0], code));
        // The saved skin's own template wins over the collection's first when it is the only one
        // of that name on the skin.
        Assert.Same(own, SkinSelector.ResolveSavedLoadoutWeapon(collections, collections[0], saved, code));
        // Two templates of that name on the saved skin: the collection's first one.
        Assert.Same(shared, SkinSelector.ResolveSavedLoadoutWeapon(collections, collections[0], twice, code));
        // Without a saved skin there is nothing to narrow the choice, so the collection's first
        // template is used again.
        Assert.Same(shared, SkinSelector.ResolveSavedLoadoutWeapon(collections, collections[0], null, code));
    }

    [Fact]
    public void ADestroyedPrototypeCountsAsAMissingTemplate()
    {
        var rifle = Weapon("rifle", "$$rifle");
        var collections = new[] { Collection("c0", Skin(Entry(rifle))) };
        int code = SkinSelector.EncodeGlobalWeaponId(collections, rifle);
        // Shows that the weapon could be encoded before, so the -1 below comes from the
        // destruction alone.
        Assert.True(code > 0);

        // The collection still lists the entry; only the object behind it is gone, and both
        // directions must notice that.
        EngineObject.DestroyImmediate(rifle.SceneObject);

        Assert.Null(SkinSelector.ResolveGlobalWeaponId(collections, code));
        Assert.Equal(-1, SkinSelector.EncodeGlobalWeaponId(collections, rifle));
    }
}
