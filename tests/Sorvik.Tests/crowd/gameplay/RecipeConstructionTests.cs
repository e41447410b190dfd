/*
 * Builds StockRangedRecipe objects from the start-up configuration and checks what a built recipe
 * holds and which inputs its constructors refuse. The constructor resets the engine and loads the
 * configuration before each test case, because several tests write into it. AllFamilies supplies
 * the accepted builds, one for each family. The refusals are split between the Refusals table and
 * the switch in the theory that reads it; the scenario text joins them, so a new row needs a
 * matching arm.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// Building the fifteen family recipes from the shipped start-up record: what each keeps, that it keeps copies,
/// and every source-list rule with its refusal.
/// </summary>
public sealed class RecipeConstructionTests
{
    private readonly StockRangedGameplayConfiguration config;

    public RecipeConstructionTests()
    {
        // The reset comes before the load so that the loaded templates belong to the fresh engine
        // state.
        EngineRuntime.Reset();
        config = StockRangedGameplayStartup.Load()!.Selection!;
    }

    /// <summary>Every family's recipe from the configuration's own lists, in family order.</summary>
    private static StockRangedRecipe[] AllFamilies(StockRangedGameplayConfiguration c) =>
    [
        new(c.Rifle!),
        new(c.PistolOneArm!, c.CreatePistolSourceAllowlist(), c.CreatePistolCapabilityModes()),
        new(c.RevolverSingleBolt!, c.CreateRevolverSourceAllowlist(), c.EnableRevolverBoltActionSources),
        new(c.RifleMagazine!, c.CreateRifleMagazineSourceAllowlist(), c.CreateRifleMagazineCapabilityModes()),
        new(c.RifleBoltSingleReload!, c.CreateRifleBoltSingleReloadSourceAllowlist()),
        new(c.PistolMagazine!, c.CreatePistolMagazineSourceAllowlist()),
        new(c.SingleHandBlade!, c.CreateSingleHandBladeSourceAllowlist()),
        new(c.RevolverSingle!, c.CreateRevolverSingleSourceAllowlist()),
        new(c.ShieldSword2!, c.CreateShieldSword2SourceAllowlist()),
        new(c.LongSword!, c.CreateLongSwordSourceAllowlist()),
        new(c.SingleHandSlow!, c.CreateSingleHandSlowSourceAllowlist()),
        new(c.Shotgun!, c.CreateShotgunSourceAllowlist()),
        new(c.Katana!, c.CreateKatanaSourceAllowlist()),
        new(c.RifleSingleReload!, c.CreateRifleSingleReloadSourceAllowlist()),
        new(c.Dagger!, c.CreateDaggerSourceAllowlist()),
    ];

    /// <summary>
    /// The six kinds expected to have no upper-body mask. A melee kind left out of this list would
    /// be expected to carry a mask.
    /// </summary>
    private static bool IsMelee(StockRangedRecipeKind kind) => kind is StockRangedRecipeKind.SingleHandBlade or StockRangedRecipeKind.ShieldSword2
        or StockRangedRecipeKind.LongSword or StockRangedRecipeKind.SingleHandSlow or StockRangedRecipeKind.Katana or StockRangedRecipeKind.Dagger;

    [Fact]
    public void EveryShippedFamilyBuildsARecipeOfItsOwnKindWithOnlyItsOwnBindingsAndMask()
    {
        var recipes = AllFamilies(config);
        // Position and kind must agree, so the order in AllFamilies matters: the Shotgun recipe
        // sits at index 11 and must report kind 11.
        Assert.Equal(Enumerable.Range(0, 15).Select(k => (StockRangedRecipeKind)k), recipes.Select(r => r.Kind));
        foreach (var r in recipes)
        {
            Assert.NotEmpty(r.Sources);
            // The controller and the baked data are separate objects, and a recipe pairing data
            // baked from another controller would fail here.
            Assert.Equal(r.Controller.SourcePath, r.Baked.SourceController);
            Assert.NotNull(r.Channels);
            // This holds in both directions: a melee recipe must have an empty mask and a ranged
            // one must not.
            Assert.Equal(IsMelee(r.Kind), r.UpperMask.Length == 0);
            Assert.Equal(r.Kind is StockRangedRecipeKind.PistolOneArm or StockRangedRecipeKind.RifleMagazine, r.SourceCapabilityModes is not null);
            // Where modes are null the left side falls back to the source count and the check
            // passes by itself; for the two kinds with modes it demands one mode for each source.
            Assert.Equal(r.SourceCapabilityModes?.Length ?? r.Sources.Length, r.Sources.Length);
            // The revolver recipe takes this flag from the configuration, so the check also pins
            // the shipped setting to off.
            Assert.False(r.AllowRevolverBoltAction);
            var bindings = new (StockRangedRecipeKind Kind, object? Value)[]
            {
                (StockRangedRecipeKind.SingleHandBlade, r.BladeBindings), (StockRangedRecipeKind.ShieldSword2, r.ShieldBindings),
                (StockRangedRecipeKind.LongSword, r.LongSwordBindings), (StockRangedRecipeKind.SingleHandSlow, r.SingleHandSlowBindings),
                (StockRangedRecipeKind.Shotgun, r.ShotgunBindings), (StockRangedRecipeKind.RifleSingleReload, r.RifleSingleReloadBindings),
                (StockRangedRecipeKind.Katana, r.KatanaBindings), (StockRangedRecipeKind.Dagger, r.DaggerBindings),
            };
            // Each recipe is tested against all eight binding sets. A Shotgun recipe must have its
            // own and null for the other seven, while a Rifle recipe, whose kind is not in the
            // table, must have null for all eight.
            Assert.All(bindings, b => Assert.Equal(b.Kind == r.Kind, b.Value is not null));
        }
        Assert.True(recipes[0].HumanPose.IsFullRifle);
        // The human pose is shared by reference, unlike the arrays covered by the next test, so a
        // change made to that object is seen by the recipe too.
        Assert.Same(config.Rifle!.RunningHumanPose, recipes[0].HumanPose);
    }

    [Fact]
    public void ARecipeKeepsCopiesSoLaterEditsOfTheConfigurationNeverReachIt()
    {
        var bake = config.Shotgun!;
        var sources = config.CreateShotgunSourceAllowlist();
        var recipe = new StockRangedRecipe(bake, sources);
        // These snapshots are taken before the edits; comparing the recipe with its inputs
        // afterwards could not tell a copy from a shared array.
        var keptSources = recipe.Sources.ToArray();
        var keptMask = recipe.UpperMask.ToArray();
        var keptChannels = recipe.Channels!.ToArray();
        var keptBinding = recipe.ShotgunBindings![0];

        Assert.NotSame(sources, recipe.Sources);
        Assert.NotSame(bake.UpperBodyMask, recipe.UpperMask);
        Assert.NotSame(bake.PublicationChannels, recipe.Channels);
        Assert.NotSame(bake.ClipBindings, recipe.ShotgunBindings);
        // Each edit overwrites an element of an input array, so an array the recipe still shared
        // would show up as a changed element below.
        sources[0] = sources[1];
        bake.UpperBodyMask![10] = 0.5f;
        bake.PublicationChannels![3] = default;
        bake.ClipBindings![0] = default;
        Assert.Equal(keptSources, recipe.Sources);
        Assert.Equal(keptMask, recipe.UpperMask);
        Assert.Equal(keptChannels, recipe.Channels);
        Assert.Equal(keptBinding, recipe.ShotgunBindings[0]);

        var modes = new[] { StockRangedSourceCapabilityMode.RaycastAutomatic };
        // Sources and modes must have equal length, so the single mode goes with a single
        // template. Changing modes[0] afterwards must leave the recipe's RaycastAutomatic in
        // place.
        var pistol = new StockRangedRecipe(config.PistolOneArm!, [config.PistolOneArm!.Luger!.Transform], modes);
        modes[0] = StockRangedSourceCapabilityMode.ExistingContract;
        Assert.Equal([StockRangedSourceCapabilityMode.RaycastAutomatic], pistol.SourceCapabilityModes);
    }

    [Fact]
    public void TheDefaultTemplatesStandInOnlyWhereTheirFamilyAllowsIt()
    {
        var luger = config.PistolOneArm!.Luger!.Transform;
        // For this family a null list means the Luger template, with one ExistingContract mode to
        // match. An empty list is not the same thing and is refused, as the "pistol empty" row
        // shows.
        var pistol = new StockRangedRecipe(config.PistolOneArm!, null, null);
        Assert.Equal([luger], pistol.Sources);
        Assert.Equal([StockRangedSourceCapabilityMode.ExistingContract], pistol.SourceCapabilityModes);

        var machete = config.SingleHandBlade!.Machete!.Transform;
        // The blade family treats empty and null alike, and both fall back to the machete.
        Assert.Equal([machete], new StockRangedRecipe(config.SingleHandBlade!, []).Sources);
        Assert.Equal([machete], new StockRangedRecipe(config.SingleHandBlade!, null).Sources);

        var webley = config.RevolverSingleBolt!.Webley!.Transform;
        // The revolver falls back to its template only while bolt action is off; turning it on
        // requires an explicit list, which is why the build below passes the Webley itself.
        var revolver = new StockRangedRecipe(config.RevolverSingleBolt!, null, false);
        Assert.Equal([webley], revolver.Sources);
        Assert.False(revolver.AllowRevolverBoltAction);
        var bolt = new StockRangedRecipe(config.RevolverSingleBolt!, [webley], true);
        Assert.True(bolt.AllowRevolverBoltAction);
    }

    /// <summary>
    /// The first column selects a switch arm in the theory below and the second is the whole
    /// expected message. Wording differs by family for the same mistake: a repeated pistol source
    /// is called a duplicate, but a repeated dagger source is reported as an order or identity
    /// mismatch.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "pistol empty", "Pistol exact-source registry is empty." },
        { "pistol missing", "Missing Pistol exact source." },
        { "pistol twice", "Duplicate Pistol exact source." },
        { "revolver bolt action without list", "Revolver bolt-action policy requires an explicit exact-source registry." },
        { "revolver bolt action empty list", "Revolver bolt-action policy requires an explicit exact-source registry." },
        { "revolver empty", "Revolver exact-source registry is empty." },
        { "magazine absent", "Magazine exact-source registry is empty." },
        { "rifle single reload empty", "Rifle single reload exact-source registry is empty." },
        { "pistol magazine twice", "Duplicate Pistol magazine exact source." },
        { "blade missing", "Missing SingleHandBlade exact source." },
        { "revolver single absent", "RevolverSingle exact-source registry is empty." },
        { "shield sword twice", "Duplicate ShieldSword2 exact source." },
        { "long sword six", "LongSword exact-source registry must retain its seven baked sources." },
        { "long sword reordered", "LongSword registry order or exact candidate identity differs." },
        { "long sword damaging eighth", "Additional LongSword source is not an authored non-damaging banner." },
        { "slow absent", "SingleHandSlow exact-source registry must contain six sources." },
        { "shotgun five", "Shotgun exact-source registry must contain four sources." },
        { "shotgun swapped", "Shotgun registry order or exact candidate identity differs." },
        { "katana missing entry", "Katana registry order or exact candidate identity differs." },
        { "rifle single reload two", "RifleSingleReload exact-source registry must contain three sources." },
        { "dagger twice", "Dagger registry order or exact candidate identity differs." },
        { "pistol modes too many", "Source capability registry length differs from exact source registry." },
        { "magazine mode 4", "Unknown exact-source capability mode." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABrokenSourceListIsRefusedWithItsFamilysText(string scenario, string message)
    {
        var c = config;
        // The pistol template also serves as a filler in lists of other families. Those rows
        // expect a duplicate or count message, not a complaint about the foreign template.
        var luger = c.PistolOneArm!.Luger!.Transform;
        var shotgun = c.CreateShotgunSourceAllowlist();
        var longSword = c.CreateLongSwordSourceAllowlist();
        var magazine = c.CreateRifleMagazineSourceAllowlist();
        // Each arm only returns a delegate, so the constructor runs inside Assert.Throws. An
        // unknown scenario throws here instead, outside that assertion, and fails the test under
        // its own name.
        Action build = scenario switch
        {
            "pistol empty" => () => _ = new StockRangedRecipe(c.PistolOneArm!, [], null),
            "pistol missing" => () => _ = new StockRangedRecipe(c.PistolOneArm!, [luger, null], null),
            "pistol twice" => () => _ = new StockRangedRecipe(c.PistolOneArm!, [luger, luger], null),
            "revolver bolt action without list" => () => _ = new StockRangedRecipe(c.RevolverSingleBolt!, null, true),
            "revolver bolt action empty list" => () => _ = new StockRangedRecipe(c.RevolverSingleBolt!, [], true),
            "revolver empty" => () => _ = new StockRangedRecipe(c.RevolverSingleBolt!, [], false),
            "magazine absent" => () => _ = new StockRangedRecipe(c.RifleMagazine!, null, null),
            "rifle single reload empty" => () => _ = new StockRangedRecipe(c.RifleBoltSingleReload!, []),
            "pistol magazine twice" => () => _ = new StockRangedRecipe(c.PistolMagazine!, [luger, luger]),
            "blade missing" => () => _ = new StockRangedRecipe(c.SingleHandBlade!, [null]),
            "revolver single absent" => () => _ = new StockRangedRecipe(c.RevolverSingle!, null),
            "shield sword twice" => () => _ = new StockRangedRecipe(c.ShieldSword2!, [luger, luger]),
            "long sword six" => () => _ = new StockRangedRecipe(c.LongSword!, longSword[..6]),
            "long sword reordered" => () => _ = new StockRangedRecipe(c.LongSword!, [longSword[1], longSword[0], .. longSword[2..]]),
            "long sword damaging eighth" => () => _ = new StockRangedRecipe(c.LongSword!, [.. longSword, longSword[0]]),
            "slow absent" => () => _ = new StockRangedRecipe(c.SingleHandSlow!, null),
            "shotgun five" => () => _ = new StockRangedRecipe(c.Shotgun!, [.. shotgun, luger]),
            "shotgun swapped" => () => _ = new StockRangedRecipe(c.Shotgun!, [shotgun[0], shotgun[2], shotgun[1], shotgun[3]]),
            "katana missing entry" => () => _ = new StockRangedRecipe(c.Katana!, [.. c.CreateKatanaSourceAllowlist()[..3], null]),
            "rifle single reload two" => () => _ = new StockRangedRecipe(c.RifleSingleReload!, c.CreateRifleSingleReloadSourceAllowlist()[..2]),
            "dagger twice" => () => _ = new StockRangedRecipe(c.Dagger!, [c.CreateDaggerSourceAllowlist()[0], c.CreateDaggerSourceAllowlist()[0]]),
            "pistol modes too many" => () => _ = new StockRangedRecipe(c.PistolOneArm!, [luger],
                [StockRangedSourceCapabilityMode.ExistingContract, StockRangedSourceCapabilityMode.RaycastAutomatic]),
            "magazine mode 4" => () => _ = new StockRangedRecipe(c.RifleMagazine!, magazine,
                [.. new StockRangedSourceCapabilityMode[magazine.Length - 1], (StockRangedSourceCapabilityMode)4]),
            _ => throw new ArgumentOutOfRangeException(nameof(scenario)),
        };
        // Assert.Throws accepts only the exact type, so a derived exception such as
        // ArgumentNullException would fail. The exact text also rules out passing a parameter
        // name, because ArgumentException appends it to Message.
        Assert.Equal(message, Assert.Throws<ArgumentException>(build).Message);
    }

    [Fact]
    public void TheDataAssetIsValidatedFirstAndItsOwnErrorPassesThrough()
    {
        var bake = config.Katana!;
        var candidates = bake.CandidateSources!;
        // Swapping the first two candidates breaks the asset while keeping its four entries, so it
        // is the order that is wrong and not the count.
        bake.CandidateSources = [candidates[1], candidates[0], candidates[2], candidates[3]];
        // The bake's own refusal comes before the recipe looks at the (equally wrong) source list.
        var e = Assert.ThrowsAny<Exception>(() => new StockRangedRecipe(bake, null));
        // The recipe's list refusals are plain ArgumentExceptions, so another type shows that the
        // asset's validation threw first and its error was not wrapped.
        Assert.IsNotType<ArgumentException>(e);

        var rifle = config.Rifle!;
        // The ordinary rifle takes no source list. What it requires instead is the full human
        // pose, and clearing this one flag is enough for a refusal.
        rifle.EnableRunningHumanPoseRetarget = false;
        Assert.Equal("Ordinary Rifle requires full HumanPose data.", Assert.Throws<ArgumentException>(() => new StockRangedRecipe(rifle)).Message);
    }

    [Fact]
    public void CapabilityModesAreCopiedOrDefaultFilled()
    {
        // Null and empty both mean that no modes were given, and each yields an array of the
        // requested length filled with the enum's zero value.
        Assert.Equal(new StockRangedSourceCapabilityMode[3], StockRangedRecipe.CloneCapabilityModes(null, 3));
        Assert.Equal(new StockRangedSourceCapabilityMode[2], StockRangedRecipe.CloneCapabilityModes([], 2));
        StockRangedSourceCapabilityMode[] modes = [StockRangedSourceCapabilityMode.ProjectileAutomatic, StockRangedSourceCapabilityMode.RaycastAutomatic];
        // A list of the right length comes back with equal values in a new array, so the caller
        // can go on editing its own.
        var copy = StockRangedRecipe.CloneCapabilityModes(modes, 2);
        Assert.Equal(modes, copy);
        Assert.NotSame(modes, copy);
        // Three modes for two sources are refused rather than cut to fit. Only a list of length
        // zero is exempt from the length rule.
        Assert.Equal("Source capability registry length differs from exact source registry.",
            Assert.Throws<ArgumentException>(() => StockRangedRecipe.CloneCapabilityModes([.. modes, default], 2)).Message);
    }
}
