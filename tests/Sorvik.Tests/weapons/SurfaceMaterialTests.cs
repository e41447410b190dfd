/*
 * Checks how a hit on a collider becomes a surface kind, and how that kind becomes an effect
 * template. ObjMaterial leads from the collider to a kind, and MaterialBase.match looks the kind
 * up in the MatList of the BallisticSettings in the scene. That list is reached through engine
 * state and is not passed in, so a test that expects an effect has to call Settings() and add tags
 * first. Further tests cover hit point multipliers, surface names from content and the generated
 * props.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons;

public sealed class SurfaceMaterialTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset keeps the settings and scene
    /// objects of one case out of the next.
    /// </summary>
    public SurfaceMaterialTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The build steps are empty because nothing is spawned here: Assert.Same compares the
    /// templates by reference, which is enough to tell which tag won.
    /// </summary>
    private static readonly ObjectTemplate dust = new("Dust", static _ => { });
    private static readonly ObjectTemplate sparks = new("Sparks", static _ => { });
    private static readonly ObjectTemplate chips = new("Chips", static _ => { });

    /// <summary>
    /// Returns the component's own list, so tags a test adds afterwards are seen by the lookups.
    /// </summary>
    private static MaterialList Settings()
    {
        var settings = new SceneObject("Ballistic Settings").AddComponent<BallisticSettings>();
        return settings.MatList;
    }

    [Fact]
    public void TheLaterTagOfAKindWinsAndAKindWithoutATagTakesTheDefault()
    {
        var list = Settings();
        list.mats.Add(new MaterialTag { matName = Kind.Metal, fx = dust });
        list.mats.Add(new MaterialTag { matName = Kind.Metal, fx = sparks });
        list.mats.Add(new MaterialTag { matName = Kind.Default, fx = chips });
        Assert.Same(sparks, MaterialBase.match(Kind.Metal));
        Assert.Same(chips, MaterialBase.match(Kind.Glass));
        Assert.True(MaterialBase.match_ready);
    }

    [Fact]
    public void WithoutADefaultTagOrSettingsNoKindHasAnEffect()
    {
        // No settings object exists yet, so the lookup has to answer null instead of throwing.
        Assert.Null(MaterialBase.match(Kind.Stone));
        EngineRuntime.Reset();
        Settings().mats.Add(new MaterialTag { matName = Kind.Wood, fx = chips });
        Assert.Null(MaterialBase.match(Kind.Stone));
        Assert.Same(chips, MaterialBase.match(Kind.Wood));
        Assert.Null(MaterialBase.getFX(null));
    }

    [Fact]
    public void ASettingVariantMatchesOnlyItsExactValue()
    {
        GameSettings.Initialize(false);
        GameSettings.SetValue("ai_omniscience", 1f);
        var tag = new MaterialTag
        {
            matName = Kind.Dirt,
            fx = dust,
            settingMat = new MaterialSettings
            {
                settingsName = "ai_omniscience",
                set = { new float_Transform { V = 0f, T = chips }, new float_Transform { V = 1f, T = sparks } },
            },
        };
        // The setting is 1, which equals the entry with V = 1, so sparks replaces the tag's own
        // fx.
        Assert.Same(sparks, tag.getFX());
        GameSettings.SetValue("ai_omniscience", 0.5f);
        // 0.5 lies between the entries 0 and 1. Neither the nearest entry nor the lower one is
        // taken; the tag falls back to its own fx.
        Assert.Same(dust, tag.getFX());
        tag.settingMat.settingsName = "";
        Assert.Same(dust, tag.getFX());
    }

    /// <summary>
    /// The trigger flag outranks terrain: a terrain trigger is Invisible, and terrain turns Default
    /// into Dirt only for a solid collider.
    /// </summary>
    [Theory]
    [InlineData(false, false, Kind.Default)]
    [InlineData(false, true, Kind.Dirt)]
    [InlineData(true, false, Kind.Invisible)]
    [InlineData(true, true, Kind.Invisible)]
    public void ObjectsWithoutASurfaceTakeTheFallbackKind(bool trigger, bool terrain, Kind expected) =>
        Assert.Equal(expected, ObjMaterial.getDefaultMat(trigger, terrain));

    /// <summary>
    /// The kind arrives as an int so that numbers such as -1 can be tried too. They give 1, which
    /// leaves a product unchanged.
    /// </summary>
    [Theory]
    [InlineData(14, 1f)]
    [InlineData(-1, 1f)]
    [InlineData((int)Kind.Invisible, 0f)]
    [InlineData((int)Kind.BulletWhiz, 0f)]
    [InlineData((int)Kind.Metal, 60f)]
    [InlineData((int)Kind.Water, 0.5f)]
    public void HitPointMultipliersFollowTheTable(int kind, float multiplier) =>
        Assert.Equal(multiplier, ObjMaterial.GetMultiplier((Kind)kind));

    [Fact]
    public void AHitFindsTheSurfaceOnTheColliderThenItsParentsButATriggerOnlyOnItself()
    {
        var root = new SceneObject("Wall");
        root.AddComponent<ObjMaterial>().ObjMat = Kind.Stone;
        var child = new SceneObject("Collider");
        child.Transform.SetParent(root.Transform);
        var box = child.AddComponent<BoxCollider>();
        // The collider's own object has no ObjMaterial, so Stone can only come from the parent.
        Assert.Equal(Kind.Stone, ObjMaterial.FindForHit(box, box.Transform)!.ObjMat);

        box.IsTrigger = true;
        Assert.Null(ObjMaterial.FindForHit(box, box.Transform));
        var list = Settings();
        list.mats.Add(new MaterialTag { matName = Kind.Invisible, fx = dust });
        list.mats.Add(new MaterialTag { matName = Kind.Default, fx = chips });
        // The trigger finds no surface and takes the fallback kind Invisible, hence dust. Getting
        // chips here would mean it was treated as Default.
        Assert.Same(dust, ObjMaterial.ImpactEffectOf(box, box.Transform));
    }

    [Theory]
    [InlineData("Wood", Kind.Wood)]
    [InlineData("Grass", Kind.Dirt)]
    [InlineData("Sand", Kind.Dirt)]
    [InlineData("Foliage", Kind.Wood)]
    [InlineData("Glass", Kind.Glass)]
    public void ContentSurfaceNamesBecomeKinds(string name, Kind kind) =>
        Assert.Equal(kind, SurfaceKinds.FromContentName(name, "test"));

    /// <summary>
    /// "13" is listed because .NET enum parsing accepts numeric strings; a plain Enum.Parse would
    /// let it through as a kind.
    /// </summary>
    [Theory]
    [InlineData("Marble")]
    [InlineData("13")]
    [InlineData("")]
    public void AnUnknownContentSurfaceIsAnErrorNamingItsOwner(string name)
    {
        var error = Assert.Throws<InvalidDataException>(() => SurfaceKinds.FromContentName(name, "Prop 'x'"));
        Assert.Contains("Prop 'x'", error.Message);
    }

    [Fact]
    public void EveryGeneratedPropCarriesItsSurfaceKind()
    {
        // Walks the whole catalog, so a newly added prop is checked without touching this test.
        foreach (var prop in PropCatalog.All)
        {
            var placed = prop.Spawn(0, Vector3.Zero, 0f);
            var surface = placed.GetComponent<ObjMaterial>();
            Assert.NotNull(surface);
            Assert.Equal(prop.SurfaceKind, surface!.ObjMat);
            Assert.NotEqual(Kind.Default, surface.ObjMat);
            // Every collider's hits report the prop's kind: through the prop's own tag, or a part's own tag of the
            // same kind (a coffin's lid carries one, as it may come off). A part made of another stuff (a pane's
            // painted frame) carries its own tag on its own object below the prop and reports that.
            foreach (var collider in placed.GetComponentsInChildren<Collider>())
            {
                var found = ObjMaterial.FindForHit(collider, collider.Transform);
                Assert.NotNull(found);
                if (found!.ObjMat == surface.ObjMat)
                {
                    continue;
                }
                // A differing kind must come from a tag on the collider's own object. One
                // inherited from some object between it and the prop would fail here.
                Assert.Same(collider.SceneObject.GetComponent<ObjMaterial>(), found);
                Assert.NotSame(placed, collider.SceneObject);
                Assert.True(found.ObjMat != Kind.Default, $"{prop.Name}: part '{collider.SceneObject.Name}' reports no surface kind");
            }
        }
    }
}
