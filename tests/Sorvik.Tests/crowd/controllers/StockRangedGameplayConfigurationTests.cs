/*
 * Exercises the shipped ranged and melee selection by loading it, breaking one rule at a time and
 * reading the refusal text. Shipped supplies the loaded selection, the tests edit it in place, and
 * Refusal runs Validate and hands back the message to compare. Allowlists are compared as
 * transforms, while the configured lists hold scene objects. A test that makes several edits
 * builds on its earlier ones, so the order of its statements matters.
 */
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The shipped start-up record and the configuration's rules: which families are on, which exact weapon
/// templates select them, and that no template selects two recipes.
/// </summary>
public sealed class StockRangedGameplayConfigurationTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the engine is reset before every case,
    /// ahead of any scene object or start-up record it makes.
    /// </summary>
    public StockRangedGameplayConfigurationTests() => EngineRuntime.Reset();

    /// <summary>
    /// Callers edit the returned selection directly, so each test must load its own after the reset
    /// and rely on finding unedited values. The path is validated before the load, so a malformed
    /// name fails with its own message instead of as a missing record.
    /// </summary>
    private static StockRangedGameplayConfiguration Shipped()
    {
        StockRifleBackendConfiguration.ValidateResourcesPath(StockRangedGameplayStartup.ResourcesPath);
        var startup = StockRangedGameplayStartup.Load();
        Assert.NotNull(startup);
        return startup!.Selection!;
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so a derived exception fails the test,
    /// as does a configuration that validates.
    /// </summary>
    private static string Refusal(StockRangedGameplayConfiguration c) => Assert.Throws<InvalidOperationException>(c.Validate).Message;

    [Fact]
    public void TheShippedStartupValidatesAndEveryFamilyYieldsItsAllowlist()
    {
        var c = Shipped();
        c.Validate();
        var lists = new[]
        {
            c.Rifle!.CreateWeaponSourceAllowlist(), c.CreatePistolSourceAllowlist(), c.CreateRevolverSourceAllowlist(),
            c.CreateRevolverSingleSourceAllowlist(), c.CreateRifleMagazineSourceAllowlist(), c.CreateRifleBoltSingleReloadSourceAllowlist(),
            c.CreateRifleSingleReloadSourceAllowlist(), c.CreatePistolMagazineSourceAllowlist(), c.CreateSingleHandBladeSourceAllowlist(),
            c.CreateShieldSword2SourceAllowlist(), c.CreateLongSwordSourceAllowlist(), c.CreateSingleHandSlowSourceAllowlist(),
            c.CreateShotgunSourceAllowlist(), c.CreateKatanaSourceAllowlist(), c.CreateDaggerSourceAllowlist(),
        };
        // An empty allowlist has to fail here, because the distinctness check below would pass it
        // unnoticed.
        Assert.All(lists, list => Assert.NotEmpty(list));
        // Flattening the lists lets one comparison cover repeats within a family and across
        // families: a transform found twice makes the distinct count smaller than the total.
        var all = lists.SelectMany(l => l).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // These sizes come from each recipe's own candidates, not from the selected weapon lists.
        // In order they are katana 4, dagger 2, long sword 7, slow single-hand 6, shotgun 4,
        // single-reload rifle 3 and shield and sword 10.
        Assert.Equal([4, 2, 7, 6, 4, 3, 10], new[]
        {
            c.Katana!.CandidateSources!.Length, c.Dagger!.CandidateSources!.Length, c.LongSword!.CandidateSources!.Length,
            c.SingleHandSlow!.CandidateSources!.Length, c.Shotgun!.CandidateSources!.Length, c.RifleSingleReload!.CandidateSources!.Length,
            c.ShieldSword2!.CandidateSources!.Length,
        });
        // The order is pinned as well as the names, since a registry is compared with its
        // candidates position by position.
        Assert.Equal(["SM_Wep_Sword_02", "SM_Wep_Sword_01", "SM_Wep_Ninjato_01", "SM_Wep_Odachi"], c.Katana.CandidateSources.Select(s => s!.Name));
        Assert.Equal(c.CreatePistolSourceAllowlist(), [c.PistolOneArm!.Luger!.Transform]);
        Assert.Equal(c.CreateSingleHandBladeSourceAllowlist(), [c.SingleHandBlade!.Machete!.Transform]);
    }

    [Fact]
    public void OnlyTheRevolverBoltActionFlagSelectsNoRecipe()
    {
        // The flag modifies a revolver recipe and does not count as one. The refusal is therefore
        // about the absent recipe, not the bolt-action text that the same flag raises below when
        // other recipes are on.
        var c = new StockRangedGameplayConfiguration { EnableRevolverBoltActionSources = true };
        Assert.Equal("No ordinary recipe selected.", Refusal(c));
    }

    [Fact]
    public void AnEmptyPistolListFallsBackOnTheLugerWithOneExistingContractMode()
    {
        var c = Shipped();
        // An empty list is not an error for pistols: the recipe's own Luger stands in, and the
        // capability modes shrink to one entry to match it.
        c.PistolWeaponSources = [];
        Assert.Equal([c.PistolOneArm!.Luger!.Transform], c.CreatePistolSourceAllowlist());
        Assert.Equal([StockRangedSourceCapabilityMode.ExistingContract], c.CreatePistolCapabilityModes());
        // Modes pair with sources by position, so two modes cannot fit the single fallback source.
        c.PistolWeaponCapabilityModes = [StockRangedSourceCapabilityMode.ExistingContract, StockRangedSourceCapabilityMode.RaycastAutomatic];
        Assert.Equal("PistolOneArm capability registry length differs from its exact source registry.", Refusal(c));
    }

    [Fact]
    public void AnUnknownMagazineRifleModeIsRefused()
    {
        var c = Shipped();
        // The new array holds the enum's zero value throughout, and only the last entry is
        // spoiled, which shows that the check reaches the end of the list.
        var modes = new StockRangedSourceCapabilityMode[c.RifleMagazineWeaponSources!.Length];
        modes[^1] = (StockRangedSourceCapabilityMode)4;
        c.RifleMagazineWeaponCapabilityModes = modes;
        Assert.Equal("RifleMagazine capability registry contains an unknown mode.", Refusal(c));
        // Editing the array after assigning it still changes the outcome, so the configuration
        // holds this very array and not a copy.
        modes[^1] = StockRangedSourceCapabilityMode.RaycastAutomatic;
        c.Validate();
        Assert.Equal(modes, c.CreateRifleMagazineCapabilityModes());
        // The created list is a separate array, so a caller that writes to it leaves the
        // configured modes alone.
        Assert.NotSame(modes, c.CreateRifleMagazineCapabilityModes());
    }

    /// <summary>
    /// Each key must have a matching case in the switch below. A key without one leaves the shipped
    /// selection valid, and the test then fails because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Breaks() => new()
    {
        { "reordered shotguns", "Shotgun registry order or exact candidate identity differs." },
        { "short katana list", "Enabled Katana requires its exact four-source registry." },
        { "missing bake", "Enabled Dagger requires its explicit full-body bake." },
        { "repeated magazine rifle", "Duplicate exact Magazine source." },
        { "missing revolver", "Missing exact RevolverSingle source." },
        { "revolver also a pistol", "A source cannot select two ordinary recipes." },
        { "rifle as magazine rifle", "A source cannot select two ordinary recipes." },
        { "bolt action without list", "Revolver bolt-action policy requires an enabled recipe and explicit exact-source registry." },
        { "rifle without tables", "Ordinary Rifle requires its full HumanPose recipe." },
        { "two rifle single reloads", "RifleSingleReload requires its exact ordered three-source registry." },
    };

    /// <summary>
    /// The katana allowlist is requested even when another family is broken, for example when the
    /// dagger has lost its bake. The same text shows that creating one family's allowlist validates
    /// the whole selection first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void EachBrokenRuleRaisesItsTextAndRefusesEveryAllowlist(string change, string message)
    {
        var c = Shipped();
        switch (change)
        {
            // Swapping the first two keeps the same set and count, so order alone causes the
            // refusal.
            case "reordered shotguns": c.ShotgunWeaponSources = [c.ShotgunWeaponSources![1], c.ShotgunWeaponSources[0], .. c.ShotgunWeaponSources[2..]]; break;
            case "short katana list": c.KatanaWeaponSources = c.KatanaWeaponSources![..3]; break;
            case "missing bake": c.Dagger = null; break;
            case "repeated magazine rifle": c.RifleMagazineWeaponSources = [c.RifleMagazineWeaponSources![0], c.RifleMagazineWeaponSources[0]]; break;
            // The list has one entry that is null, which counts as a missing source and not as an
            // empty list.
            case "missing revolver": c.RevolverSingleWeaponSources = [null]; break;
            case "revolver also a pistol": c.PistolWeaponSources = [c.RevolverSingleWeaponSources![0]]; break;
            case "rifle as magazine rifle": c.RifleMagazineWeaponSources = [c.Rifle!.GermanRifle]; break;
            case "bolt action without list": c.EnableRevolverBoltActionSources = true; c.RevolverWeaponSources = []; break;
            case "rifle without tables": c.Rifle!.EnableRunningHumanPoseRetarget = false; break;
            case "two rifle single reloads": c.RifleSingleReloadWeaponSources = c.RifleSingleReloadWeaponSources![..2]; break;
        }
        Assert.Equal(message, Refusal(c));
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => c.CreateKatanaSourceAllowlist()).Message);
    }

    [Fact]
    public void ADisabledShotgunsListStillBlocksTheDaggerButNotTheKatana()
    {
        var c = Shipped();
        c.EnableShotgun = false;
        // A switched-off shotgun list may repeat a katana source and still validate, although
        // asking for the shotgun allowlist is refused.
        c.ShotgunWeaponSources = [c.KatanaWeaponSources![0]];
        c.Validate();
        Assert.Equal("Shotgun recipe is not explicitly enabled.", Assert.Throws<InvalidOperationException>(() => c.CreateShotgunSourceAllowlist()).Message);

        // The same overlap with the dagger is refused even though the shotgun is still off.
        c.ShotgunWeaponSources = [c.DaggerWeaponSources![0]];
        Assert.Equal("A source cannot select two ordinary recipes.", Refusal(c));
        c.EnableDagger = false;
        // With the dagger off too, this object is listed only by disabled families, yet it still
        // cannot serve as a banner.
        c.LongSwordPoseOnlyWeaponSources = [c.ShotgunWeaponSources[0]];
        Assert.Equal("A pose-only banner is missing or already selects another recipe.", Refusal(c));
    }

    [Fact]
    public void OneTemplateForBothDaggerAndRifleSingleReloadPasses()
    {
        var c = Shipped();
        var shared = c.DaggerWeaponSources![0];
        // The candidates and the selected list must change together, because the selection has to
        // match its recipe's three candidates in order. Sharing a template is accepted for this
        // pair of families, unlike the pistol and revolver pair above.
        c.RifleSingleReload!.CandidateSources = [shared, .. c.RifleSingleReload.CandidateSources![1..]];
        c.RifleSingleReloadWeaponSources = [shared, .. c.RifleSingleReloadWeaponSources![1..]];
        c.Validate();
    }

    [Fact]
    public void PoseOnlyBannersFollowTheLongSwordSourcesAndAreCheckedOnce()
    {
        var c = Shipped();
        var banner = new SceneObject("SM_Prop_Banner_02");
        c.LongSwordPoseOnlyWeaponSources = [banner];
        var list = c.CreateLongSwordSourceAllowlist();
        // Banners come after all the long sword sources, so the positions of the real weapons do
        // not shift when a banner is added.
        Assert.Equal(c.LongSwordWeaponSources!.Select(s => s!.Transform).Append(banner.Transform), list);

        c.LongSwordPoseOnlyWeaponSources = [banner, banner];
        Assert.Equal("Duplicate pose-only banner source.", Refusal(c));
        c.LongSwordPoseOnlyWeaponSources = [c.KatanaWeaponSources![0]];
        Assert.Equal("A pose-only banner is missing or already selects another recipe.", Refusal(c));
        c.LongSwordPoseOnlyWeaponSources = [banner];
        // The banner itself is valid again here, so the refusal comes only from the long sword
        // being off.
        c.EnableLongSword = false;
        Assert.Equal("Pose-only banner sources require the LongSword recipe.", Refusal(c));
    }

    [Fact]
    public void TheRevolverListsAnswerWhetherTheyHoldASource()
    {
        var c = Shipped();
        var webley = c.RevolverSingleBolt!.Webley!;
        Assert.Equal(1, c.RevolverSourceCount);
        Assert.Same(webley, c.RevolverSourceAt(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.RevolverSourceAt(1));
        Assert.True(c.ContainsRevolverSource(webley));
        Assert.True(c.IsSelectedByExistingRecipe(webley));
        // Only the flag changes and the list keeps its entry, so membership depends on the recipe
        // being enabled as well as on the list.
        c.EnableRevolverSingleBolt = false;
        Assert.False(c.ContainsRevolverSource(webley));
        Assert.True(c.ContainsRevolverSingleSource(c.RevolverSingleWeaponSources![0]));
        // The dagger is enabled in the shipped selection, yet its source does not count as
        // selected by an existing recipe, so a false answer does not mean the weapon is unused.
        Assert.False(c.IsSelectedByExistingRecipe(c.DaggerWeaponSources![0]));
    }
}
