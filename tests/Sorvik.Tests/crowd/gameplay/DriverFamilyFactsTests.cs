/*
 * Pins what a driver can tell about a family from its kind alone, and which events a built driver
 * lets through. Two tables feed the static lookups for controller path and initial state hash;
 * where the kind has shipped data, the same expectation is then held against the loaded bake or a
 * driver built from it. A third table wraps hand-made event records and offers them to a driver's
 * filter. The shared fixture supplies bakes and makes a fresh driver on each call, so no test sees
 * another's slots.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using static Sorvik.Core.StockRangedRecipeKind;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>What admission knows of a family before any slot exists, and which events each family's filter takes.</summary>
public sealed class DriverFamilyFactsTests(DriverFixture fixture) : IClassFixture<DriverFixture>
{
    /// <summary>
    /// The last two rows are kinds past the fifteen families. The lookup doesn't throw for them: 15
    /// and 255 both get the path that RifleMagazine has.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind, string> Paths => new()
    {
        { RifleBolt, "Assets/Animations/Pistol/RifleBolt.controller" },
        { PistolOneArm, "Assets/Animations/Pistol/PistolOneArm.controller" },
        { RevolverSingleBolt, "Assets/Animations/Pistol/RevolverSingleBolt.controller" },
        { RifleMagazine, "Assets/Animations/Pistol/Rifle.controller" },
        { RifleBoltSingleReload, "Assets/Animations/Pistol/RifleBoltSingleReload.controller" },
        { PistolMagazine, "Assets/Animations/Pistol/Pistol.controller" },
        { SingleHandBlade, "Assets/Animations/SingleHandBlade.controller" },
        { RevolverSingle, "Assets/Animations/Pistol/RevolverSingle.controller" },
        { ShieldSword2, "Assets/Animations/ShieldSword2.controller" },
        { LongSword, "Assets/Animations/LongSword.controller" },
        { SingleHandSlow, "Assets/Animations/SingleHandSlow.controller" },
        { Shotgun, "Assets/Animations/Pistol/Shotgun.controller" },
        { Katana, "Assets/Animations/Katana.controller" },
        { RifleSingleReload, "Assets/Animations/Pistol/RifleSingleReload.controller" },
        { Dagger, "Assets/Animations/Dagger.controller" },
        { (StockRangedRecipeKind)15, "Assets/Animations/Pistol/Rifle.controller" },
        { (StockRangedRecipeKind)255, "Assets/Animations/Pistol/Rifle.controller" },
    };

    /// <summary>
    /// The lookup is static and needs no driver, which is why it can also be asked about kinds that
    /// have no data.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void EachFamilyNamesItsAuthoredController(StockRangedRecipeKind kind, string path)
    {
        Assert.Equal(path, StockRangedControllerDriver.ControllerPath(kind));
        // The fixture's array holds kinds 0 to 14, so asking it for 15 or 255 would index past its
        // end.
        if ((int)kind < DriverFixture.FamilyCount)
        {
            // The shipped bake was made from that controller.
            Assert.Equal(path, fixture.Family(kind).Baked.SourceController);
        }
    }

    /// <summary>
    /// The columns are full state paths for layer 0 and layer 1. The six one-layer melee families
    /// repeat the same path in both, and LongSword's state name carries a trailing " 0" that must
    /// stay, because the whole string is hashed. Kind 15 falls back to the pistol idle on its upper
    /// layer, although its controller path falls back to the one RifleMagazine uses.
    /// </summary>
    public static TheoryData<StockRangedRecipeKind, string, string> InitialStates => new()
    {
        { SingleHandBlade, "UpperBodyLayer.SlowMovement", "UpperBodyLayer.SlowMovement" },
        { ShieldSword2, "UpperBodyLayer.SlowMovement", "UpperBodyLayer.SlowMovement" },
        { SingleHandSlow, "UpperBodyLayer.SlowMovement", "UpperBodyLayer.SlowMovement" },
        { Katana, "UpperBodyLayer.SlowMovement", "UpperBodyLayer.SlowMovement" },
        { Dagger, "UpperBodyLayer.SlowMovement", "UpperBodyLayer.SlowMovement" },
        { LongSword, "UpperBodyLayer.SlowMovement 0", "UpperBodyLayer.SlowMovement 0" },
        { Shotgun, "LowerBody.SlowMovement", "UpperBody.SlowMovement" },
        { RifleSingleReload, "LowerBody.SlowMovement", "UpperBody.SlowMovement" },
        { RifleBolt, "LowerBody.SlowMovement", "UpperBody.SlowMovement" },
        { RifleMagazine, "LowerBody.SlowMovement", "UpperBody.SlowMovement" },
        { RifleBoltSingleReload, "LowerBody.SlowMovement", "UpperBody.SlowMovement" },
        { PistolMagazine, "LowerBody.SlowMovement", "UpperBody.SlowMovement" },
        { PistolOneArm, "LowerBody.SlowMovement", "UpperBody.Armed-Idle-Pistol-R" },
        { RevolverSingleBolt, "LowerBody.SlowMovement", "UpperBody.Armed-Idle-Pistol-R" },
        { RevolverSingle, "LowerBody.SlowMovement", "UpperBody.Armed-Idle-Pistol-R" },
        { (StockRangedRecipeKind)15, "LowerBody.SlowMovement", "UpperBody.Armed-Idle-Pistol-R" },
    };

    /// <summary>
    /// Paths are hashed here and compared as hashes, so a renamed state shows up as a plain number
    /// mismatch.
    /// </summary>
    [Theory]
    [MemberData(nameof(InitialStates))]
    public void EachFamilyStartsInItsAuthoredState(StockRangedRecipeKind kind, string lower, string upper)
    {
        Assert.Equal(AnimatorHash.Of(lower), StockRangedControllerDriver.InitialStateHash(kind, 0));
        Assert.Equal(AnimatorHash.Of(upper), StockRangedControllerDriver.InitialStateHash(kind, 1));
        if ((int)kind < DriverFixture.FamilyCount)
        {
            // The instance method must agree with the static one, since a caller may ask before a
            // driver exists and again afterwards.
            var driver = fixture.Driver(kind);
            Assert.Equal(AnimatorHash.Of(upper), driver.InitialStateHash(1));
            Assert.Equal(AnimatorHash.Of(lower), driver.InitialStateHash(0));
        }
    }

    /// <summary>
    /// Layer numbers other than 0 and 1 are answered in three ways: the one-layer family ignores
    /// the number, the shared-record family treats it as the upper body, and the typed two-layer
    /// family throws.
    /// </summary>
    [Fact]
    public void LayersPastTheSecondFollowTheFamilysRule()
    {
        // One layer answers for any layer; the shared-record families give every layer but 0 the upper body's.
        Assert.Equal(StockRangedControllerDriver.InitialStateHash(Katana, 0), StockRangedControllerDriver.InitialStateHash(Katana, 7));
        // Even -1 counts as "not 0" here and gets the upper body's state instead of an exception.
        Assert.Equal(AnimatorHash.Of("UpperBody.SlowMovement"), StockRangedControllerDriver.InitialStateHash(RifleMagazine, -1));
        // The typed layered families have exactly two.
        Assert.Throws<ArgumentOutOfRangeException>(() => StockRangedControllerDriver.InitialStateHash(Shotgun, 2));
    }

    /// <summary>
    /// Ties the declared hashes to the controllers themselves. Each driver is new and has not been
    /// advanced, so its snapshot still shows the state the controller was set up in.
    /// </summary>
    [Fact]
    public void TheInitialStatesAreWhereAResetControllerStands()
    {
        foreach (var kind in new[] { SingleHandBlade, ShieldSword2, LongSword, SingleHandSlow, Katana, Dagger })
        {
            var driver = fixture.Driver(kind);
            // Every melee family has its own snapshot type and its own state-to-path function,
            // hence one arm each. The discard arm is reached only by Dagger, the one kind of the
            // list not named above it.
            string path = kind switch
            {
                SingleHandBlade => SingleHandBladeControllerBatch.StatePath(driver.GetBladeSnapshot(0).Current),
                ShieldSword2 => ShieldSword2ControllerBatch.StatePath(driver.GetShieldSnapshot(0).Current),
                LongSword => LongSwordControllerBatch.StatePath(driver.GetLongSwordSnapshot(0).Current),
                SingleHandSlow => SingleHandSlowControllerBatch.StatePath(driver.GetSingleHandSlowSnapshot(0).Current),
                Katana => KatanaControllerBatch.StatePath(driver.GetKatanaSnapshot(0).Current),
                _ => DaggerControllerBatch.StatePath(driver.GetDaggerSnapshot(0).Current),
            };
            Assert.Equal(AnimatorHash.Of(path), driver.InitialStateHash(0));
        }
        var shotgun = fixture.Driver(Shotgun);
        var single = fixture.Driver(RifleSingleReload);
        // The two typed layered families number their states per layer, so the path function needs
        // the layer as well as the state.
        for (int layer = 0; layer < 2; layer++)
        {
            Assert.Equal(AnimatorHash.Of(ShotgunControllerBatch.StatePath(layer, (byte)shotgun.GetShotgunLayerSnapshot(0, layer).Current)),
                shotgun.InitialStateHash(layer));
            Assert.Equal(AnimatorHash.Of(RifleSingleReloadControllerBatch.StatePath(layer,
                (byte)single.GetRifleNoBoltSingleReloadLayerSnapshot(0, layer).Current)), single.InitialStateHash(layer));
        }
    }

    /// <summary>
    /// Only the function name is filled in; the rows below differ in that name and in the record
    /// type that carries it.
    /// </summary>
    private static BakedAnimationEvent Named(string name) => new() { FunctionName = name };

    /// <summary>
    /// These three helpers wrap the same kind of named event in different family records, so a row
    /// can pair one family's record with another family's driver.
    /// </summary>
    private static StockRangedEvent MagazineNamed(string name) => new(new RifleMagazineEvent(0, 1, 1, 1, 0, 0, 0, 1f, false, Named(name)));

    private static StockRangedEvent RifleNamed(string name) => new(new RifleBoltEvent(0, 1, 1, 1, 0, 0, 0, 1f, false, Named(name)));

    private static StockRangedEvent KatanaNamed(string name) =>
        new(new KatanaEvent(0, 1, 1, 0, 0, KatanaState.SlowMovement, 0, 1f, false, Named(name)));

    /// <summary>
    /// Each row holds a label, the driver's kind, a maker for the event and the expected answer.
    /// The accepted names differ by family: "RackSound" passes for RifleBolt but not for
    /// RifleMagazine. "ReloadEnd" passes in a magazine record and fails in a bolt record on the
    /// same RifleMagazine driver, so the record type counts as well as the name. Case counts too:
    /// "attackEnd" is refused where "AttackEnd" is taken. The last two rows are empty in different
    /// ways, a typed wrapper around a default record and a default wrapper, and both must give
    /// false without throwing.
    /// </summary>
    public static TheoryData<string, StockRangedRecipeKind, Func<StockRangedEvent>, bool> Events => new()
    {
        { "a magazine reload end", RifleMagazine, () => MagazineNamed("ReloadEnd"), true },
        { "a magazine rack sound", RifleMagazine, () => MagazineNamed("RackSound"), false },
        { "a bolt rack sound", RifleBolt, () => RifleNamed("RackSound"), true },
        { "a bolt single reload end", RifleBolt, () => RifleNamed("ReloadEndSingle"), true },
        { "a bolt single insert", RifleBolt, () => RifleNamed("SingleInsert"), false },
        { "a katana attack end", Katana, () => KatanaNamed("AttackEnd"), true },
        { "a katana attack end in other letters", Katana, () => KatanaNamed("attackEnd"), false },
        { "another family's reload end", RifleMagazine, () => RifleNamed("ReloadEnd"), false },
        { "another family's damage window", Dagger, () => KatanaNamed("EnableDamage"), false },
        { "an event without data", RifleMagazine, () => new(default(RifleMagazineEvent)), false },
        { "a zero record", RifleBolt, () => default, false },
    };

    /// <summary>
    /// The label only names the row in the test output, so the parameter is discarded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void TheFilterTakesOnlyTheFamilysOwnNamedEvents(string _, StockRangedRecipeKind driverKind, Func<StockRangedEvent> make, bool accepted)
    {
        var e = make();
        // The driver is new and never advanced, so the answer rests on its family and the event
        // alone.
        Assert.Equal(accepted, fixture.Driver(driverKind).Accepts(e));
    }
}
