/*
 * Checks that a driver sends each call to the one controller its kind selects and turns away the
 * rest. The construction tests cover the refusals made before a driver exists; the tests run over
 * every kind then cover parameters, clocks and slot life cycle. A table of operations, each with
 * its owners and refusal text, is played in full against a driver of every family. The helpers at
 * the end hide the differing typed methods behind one signature, so the same test body can serve
 * all fifteen kinds.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using static Sorvik.Core.StockRangedRecipeKind;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>
/// A driver builds the one controller of its family from the shipped bakes, forwards every operation of its family
/// to it, and refuses every operation of another family with that operation's fixed text before touching anything.
/// </summary>
public sealed class DriverRoutingTests(DriverFixture fixture) : IClassFixture<DriverFixture>
{
    /// <summary>
    /// These seven families read and write one common parameter record and use the untyped
    /// projection and playback. The other eight each have typed methods of their own, and the table
    /// below relies on this split for its owners.
    /// </summary>
    private static readonly StockRangedRecipeKind[] shared =
        [RifleBolt, PistolOneArm, RevolverSingleBolt, RifleMagazine, RifleBoltSingleReload, PistolMagazine, RevolverSingle];

    private static bool IsShared(StockRangedRecipeKind kind) => shared.Contains(kind);

    /// <summary>
    /// The flag is checked when the driver is constructed, so a wrong pairing never yields a
    /// driver.
    /// </summary>
    [Fact]
    public void TheBoltActionPolicyBelongsOnlyToTheBoltActionRevolver()
    {
        var error = Assert.Throws<ArgumentException>(() => fixture.Driver(RifleMagazine, allowRevolverBoltAction: true));
        // Only the start is compared, because ArgumentException adds the parameter name to its
        // message when it has one.
        Assert.StartsWith("Bolt-action source policy belongs only to Revolver.", error.Message, StringComparison.Ordinal);

        var revolver = fixture.Driver(RevolverSingleBolt, allowRevolverBoltAction: true);
        Assert.Equal(RevolverSingleBolt, revolver.Kind);
        Assert.True(revolver.AllowRevolverBoltAction);
        // The family alone doesn't turn the policy on; it stays off unless asked for.
        Assert.False(fixture.Driver(RevolverSingleBolt).AllowRevolverBoltAction);
    }

    /// <summary>
    /// The constructor is called directly, since the fixture looks families up by kind and has no
    /// entry 15.
    /// </summary>
    [Fact]
    public void AKindPastTheFamiliesMakesNoController()
    {
        // A valid shipped bake, so the kind is the only thing left to object to in the first call.
        var asset = fixture.Family(RifleMagazine).Baked;
        var error = Assert.Throws<ArgumentException>(() =>
            new StockRangedControllerDriver((StockRangedRecipeKind)15, asset, 2, false, null, null, null, null, null, null, null, null));
        Assert.StartsWith("Unsupported stock recipe.", error.Message, StringComparison.Ordinal);
        // The policy check comes first.
        error = Assert.Throws<ArgumentException>(() =>
            new StockRangedControllerDriver((StockRangedRecipeKind)15, asset, 2, true, null, null, null, null, null, null, null, null));
        Assert.StartsWith("Bolt-action source policy", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The driver adds no wrapping of its own: type and message must reach the caller just as the
    /// controller threw them.
    /// </summary>
    [Fact]
    public void TheControllerConstructorsOwnRefusalsPassThrough()
    {
        // The bake is the right one here; what is missing is the clip bindings, all passed as
        // null.
        var katana = fixture.Family(Katana).Baked;
        var missing = Assert.Throws<ArgumentException>(() =>
            new StockRangedControllerDriver(Katana, katana, 2, false, null, null, null, null, null, null, null, null));
        Assert.Equal("Require the exact Katana controller and ten explicit reachable clip bindings.", missing.Message);

        // Another family's bake for a rifle: the rifle controller's own refusal, unchanged.
        var wrongBake = Record.Exception(() => new StockRangedControllerDriver(RifleBolt, katana, 2, false,
            null, null, null, null, null, null, null, null));
        // The controller is built directly with the same bad input, and its exception becomes the
        // expected value, so the test needs no copy of the text.
        var direct = Record.Exception(() => new RifleBoltControllerBatch(katana, 2));
        // Both sides must really fail; without an exception here there would be nothing to compare
        // with.
        Assert.NotNull(direct);
        Assert.Equal((direct.GetType(), direct.Message), (wrongBake?.GetType(), wrongBake?.Message));

        // Capacity isn't checked by family, so one kind stands for the case of zero slots.
        Assert.ThrowsAny<ArgumentException>(() => fixture.Driver(PistolOneArm, capacity: 0));
    }

    /// <summary>
    /// The kinds come from the fixture class, which is why the member type has to be given.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriverFixture.EveryKind), MemberType = typeof(DriverFixture))]
    public void EveryFamilyReachesItsOwnController(StockRangedRecipeKind kind)
    {
        // The default capacity is 2, which gives slot 1 to write to and slot 0 to watch for leaks.
        var driver = fixture.Driver(kind);
        Assert.Equal(kind, driver.Kind);

        // The whole record goes in and comes back through the family's own route, in slot 1 only.
        WriteX(driver, 1, 0.25f);
        // 0.25 and -0.5 are exact in binary floating point, so equality needs no tolerance.
        Assert.Equal(0.25f, ReadX(driver, 1));
        Assert.Equal(0f, ReadX(driver, 0));

        // Writes by name hash land in the same record.
        driver.SetFloat(1, AnimatorHash.Of("X"), -0.5f);
        // Written by hash and read through the typed record: this proves that both ways reach the
        // same storage and not two copies.
        Assert.Equal(-0.5f, ReadX(driver, 1));
        driver.SetBool(1, AnimatorHash.Of("Attacking"), true);
        Assert.True(driver.GetBool(1, AnimatorHash.Of("Attacking")));
        driver.SetInteger(1, AnimatorHash.Of("SingleInsert"), 3);
        // Each family must know these hashes, melee included, even where the name speaks of
        // reloading.
        Assert.Equal(3, driver.GetInteger(1, AnimatorHash.Of("SingleInsert")));

        Assert.Equal(1, ProjectActive(driver, 1));

        // Two-layer families read both clocks; the controller refuses any other layer.
        if (LayerCount(kind) == 2)
        {
            // A fresh lower layer stands in state number 0 in each two-layer family. The upper
            // layer's number isn't compared, only that it can be read.
            Assert.Equal(0, Clock(driver, 1, 0));
            _ = Clock(driver, 1, 1);
            Assert.ThrowsAny<ArgumentException>(() => Clock(driver, 1, 2));
        }
    }

    /// <summary>
    /// Follows slot 1 through deactivation and reset with the generation as witness. With a start
    /// of g it goes to g + 1 when switched off, stays there when switched off again, and reaches g
    /// + 2 on reset.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriverFixture.EveryKind), MemberType = typeof(DriverFixture))]
    public void TheSlotLifeCycleIsTheControllers(StockRangedRecipeKind kind)
    {
        var driver = fixture.Driver(kind);
        int start = driver.Generation(1);
        driver.SetActive(1, false);
        Assert.Equal(start + 1, driver.Generation(1));
        Assert.Equal(0, ProjectActive(driver, 1));
        // Repeating the call changes nothing, so a caller may deactivate twice without making the
        // generation move again.
        driver.SetActive(1, false);
        Assert.Equal(start + 1, driver.Generation(1));
        // Reset also makes the slot active again, with no separate activation call.
        driver.Reset(1);
        Assert.Equal(start + 2, driver.Generation(1));
        Assert.Equal(1, ProjectActive(driver, 1));
        Assert.False(driver.IsFaulted(1));
        // The other slot's generation must not have moved with it.
        Assert.Equal(start, driver.Generation(0));

        // With two slots the valid indices are 0 and 1, so 2 is the first one outside.
        var outside = Assert.Throws<ArgumentOutOfRangeException>(() => driver.Generation(2));
        Assert.Equal("actor", outside.ParamName);
    }

    /// <summary>
    /// The same name hash has a different type depending on the family. A caller who writes
    /// "Attack" must therefore know the family: the wrong setter throws and does not convert the
    /// value.
    /// </summary>
    [Fact]
    public void AttackIsAFloatForTheLayeredFamiliesAndAnIntegerForTheMelee()
    {
        int attack = AnimatorHash.Of("Attack");
        var shotgun = fixture.Driver(Shotgun);
        var dagger = fixture.Driver(Dagger);

        shotgun.SetFloat(0, attack, 1f);
        Assert.Equal(1f, shotgun.GetShotgunParameters(0).Attack);
        // The split drops the " (Parameter ...)" ending that ArgumentException adds, leaving the
        // bare text to compare.
        Assert.Equal("Unknown Dagger float hash.",
            Assert.ThrowsAny<ArgumentException>(() => dagger.SetFloat(0, attack, 1f)).Message.Split(" (")[0]);

        dagger.SetInteger(0, attack, 2);
        Assert.Equal(2, dagger.GetDaggerParameters(0).Attack);
        Assert.Equal("Unknown Shotgun integer hash.",
            Assert.ThrowsAny<ArgumentException>(() => shotgun.SetInteger(0, attack, 2)).Message.Split(" (")[0]);

        // Reading is checked as strictly as writing: a bool the rifle lacks throws and does not
        // come back as false.
        Assert.Equal("Unknown rifle bool hash.",
            Assert.ThrowsAny<ArgumentException>(() => fixture.Driver(RifleBolt).GetBool(0, AnimatorHash.Of("AttackStyle"))).Message.Split(" (")[0]);
    }

    [Fact]
    public void AnUntypedWriteToATypedFamilyLeavesItsRecordAsItWas()
    {
        var katana = fixture.Driver(Katana);
        // X is moved off its default, and the refused write uses yet another value, so a reset to
        // defaults and a leaked 0.9 would both be noticed.
        var before = katana.GetKatanaParameters(0) with { X = 0.3f };
        katana.SetKatanaParameters(0, before);
        var error = Assert.Throws<InvalidOperationException>(() =>
            katana.SetParameters(0, RifleBoltParameters.Defaults with { X = 0.9f }));
        Assert.Equal("Typed recipe parameters require their own typed route.", error.Message);
        // Compares the record as a whole, not only X.
        Assert.Equal(before, katana.GetKatanaParameters(0));
    }

    /// <summary>
    /// Every operation that belongs to some families, the families it belongs to, and the text a driver of any
    /// other family refuses it with. The two crossed names: <c>GetRifleSingleReloadLayerSnapshot</c> belongs to the
    /// bolt-action single-reload rifle, everything named RifleNoBoltSingleReload to the plain one.
    /// </summary>
    private static readonly (string Operation, StockRangedRecipeKind[] Owners, string Refusal, Action<StockRangedControllerDriver> Call)[] routes =
    [
        .. Typed("Blade", SingleHandBlade, "clock",
            d => d.SetBladeParameters(0, SingleHandBladeParameters.Defaults), d => d.GetBladeParameters(0),
            d => d.ProjectBlade(0), d => d.SetBladeHumanPlayback(null!, default, default, out _), d => d.GetBladeSnapshot(0)),
        .. Typed("ShieldSword2", ShieldSword2, "clock",
            d => d.SetShieldParameters(0, ShieldSword2Parameters.Defaults), d => d.GetShieldParameters(0),
            d => d.ProjectShield(0), d => d.SetShieldHumanPlayback(null!, default, default, out _), d => d.GetShieldSnapshot(0)),
        .. Typed("LongSword", LongSword, "clock",
            d => d.SetLongSwordParameters(0, LongSwordParameters.Defaults), d => d.GetLongSwordParameters(0),
            d => d.ProjectLongSword(0), d => d.SetLongSwordHumanPlayback(null!, default, default, out _), d => d.GetLongSwordSnapshot(0)),
        .. Typed("SingleHandSlow", SingleHandSlow, "clock",
            d => d.SetSingleHandSlowParameters(0, SingleHandSlowParameters.Defaults), d => d.GetSingleHandSlowParameters(0),
            d => d.ProjectSingleHandSlow(0), d => d.SetSingleHandSlowHumanPlayback(null!, default, default, out _),
            d => d.GetSingleHandSlowSnapshot(0)),
        .. Typed("Shotgun", Shotgun, "snapshot",
            d => d.SetShotgunParameters(0, ShotgunParameters.Defaults), d => d.GetShotgunParameters(0),
            d => d.ProjectShotgun(0), d => d.SetShotgunHumanPlayback(null!, default, default, out _), d => d.GetShotgunLayerSnapshot(0, 1)),
        .. Typed("RifleSingleReload", RifleSingleReload, "snapshot",
            d => d.SetRifleNoBoltSingleReloadParameters(0, RifleSingleReloadParameters.Defaults), d => d.GetRifleNoBoltSingleReloadParameters(0),
            d => d.ProjectRifleNoBoltSingleReload(0), d => d.SetRifleNoBoltSingleReloadHumanPlayback(null!, default, default, out _),
            d => d.GetRifleNoBoltSingleReloadLayerSnapshot(0, 1)),
        .. Typed("Katana", Katana, "clock",
            d => d.SetKatanaParameters(0, KatanaParameters.Defaults), d => d.GetKatanaParameters(0),
            d => d.ProjectKatana(0), d => d.SetKatanaHumanPlayback(null!, default, default, out _), d => d.GetKatanaSnapshot(0)),
        .. Typed("Dagger", Dagger, "clock",
            d => d.SetDaggerParameters(0, DaggerParameters.Defaults), d => d.GetDaggerParameters(0),
            d => d.ProjectDagger(0), d => d.SetDaggerHumanPlayback(null!, default, default, out _), d => d.GetDaggerSnapshot(0)),
        ("SetParameters", shared, "Typed recipe parameters require their own typed route.", d => d.SetParameters(0, RifleBoltParameters.Defaults)),
        ("GetParameters", shared, "Typed recipe parameters require their typed snapshot.", d => d.GetParameters(0)),
        ("Project", shared, "Typed playback requires its explicit route.", d => d.Project(0)),
        ("SetHumanPlayback", shared, "Typed playback requires its explicit route.", d => d.SetHumanPlayback(null!, default, default, out _)),
        ("GetLayerSnapshot", [RifleBolt], "Rifle snapshot requested from a Pistol recipe.", d => d.GetLayerSnapshot(0, 1)),
        ("GetPistolLayerSnapshot", [PistolOneArm], "Pistol snapshot requested from a Rifle recipe.", d => d.GetPistolLayerSnapshot(0, 1)),
        ("GetRevolverLayerSnapshot", [RevolverSingleBolt], "Revolver snapshot requested from another recipe.",
            d => d.GetRevolverLayerSnapshot(0, 1)),
        ("GetRevolverSingleLayerSnapshot", [RevolverSingle], "RevolverSingle snapshot requested from another recipe.",
            d => d.GetRevolverSingleLayerSnapshot(0, 1)),
        ("GetMagazineLayerSnapshot", [RifleMagazine], "Magazine snapshot requested from another recipe.", d => d.GetMagazineLayerSnapshot(0, 1)),
        ("GetPistolMagazineLayerSnapshot", [PistolMagazine], "Pistol magazine snapshot requested from another recipe.",
            d => d.GetPistolMagazineLayerSnapshot(0, 1)),
        ("GetRifleSingleReloadLayerSnapshot", [RifleBoltSingleReload], "Rifle single reload snapshot requested from another recipe.",
            d => d.GetRifleSingleReloadLayerSnapshot(0, 1)),
    ];

    /// <summary>
    /// Makes the five table rows that every typed family has, building each refusal from the
    /// family's label. Typed("Katana", Katana, "clock", ...) yields "Katana clock requested from
    /// another recipe." as its last text; the two-layer families pass "snapshot" to get their
    /// wording. The label is the word used in the driver's messages and can differ from the kind,
    /// as "Blade" does for SingleHandBlade.
    /// </summary>
    private static IEnumerable<(string, StockRangedRecipeKind[], string, Action<StockRangedControllerDriver>)> Typed(string family,
        StockRangedRecipeKind owner, string clockWord, Action<StockRangedControllerDriver> set, Action<StockRangedControllerDriver> get,
        Action<StockRangedControllerDriver> project, Action<StockRangedControllerDriver> playback, Action<StockRangedControllerDriver> clock)
    {
        yield return ($"{family} record setter", [owner], $"{family} parameters supplied to another recipe.", set);
        yield return ($"{family} record getter", [owner], $"{family} parameters requested from another recipe.", get);
        yield return ($"{family} projection", [owner], $"{family} playback requested from another recipe.", project);
        // The ending "human playback" matters: the test below recognises by it the rows that
        // expect a null-argument error.
        yield return ($"{family} human playback", [owner], $"{family} sampler input belongs to another recipe.", playback);
        yield return ($"{family} {clockWord}", [owner], $"{family} {clockWord} requested from another recipe.", clock);
    }

    /// <summary>
    /// The table has 51 rows: five for each of the eight typed families, four shared ones and seven
    /// single-family snapshots. Each kind owns five of them, so each driver must accept five
    /// operations and refuse 46. A new operation needs a row here to be covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(DriverFixture.EveryKind), MemberType = typeof(DriverFixture))]
    public void EveryOperationOfAnotherFamilyIsRefusedWithItsOwnText(StockRangedRecipeKind kind)
    {
        var driver = fixture.Driver(kind);
        // A value that isn't the default, so the 0 read at the end can only come from the family's
        // own setter having run.
        WriteX(driver, 0, 0.125f);
        // Mismatches are gathered and reported together, so one run shows every wrong row and not
        // just the first.
        var wrong = new List<string>();
        foreach (var (operation, owners, refusal, call) in routes)
        {
            var error = Record.Exception(() => call(driver));
            // An owner's call must succeed. The playback rows are the exception: they pass a null
            // batch, and getting ArgumentNullException proves that the call went past the family
            // check.
            if (owners.Contains(kind))
            {
                // Its own operations go through; the human playback without a humanoid batch is a caller error.
                bool expected = operation.Contains("HumanPlayback") || operation.EndsWith("human playback")
                    ? error is ArgumentNullException
                    : error is null;
                if (!expected)
                {
                    wrong.Add($"{operation}: {error?.GetType().Name} {error?.Message}");
                }
            }
            else if (error is not InvalidOperationException || error.Message != refusal)
            {
                wrong.Add($"{operation}: {error?.GetType().Name} '{error?.Message}', expected '{refusal}'");
            }
        }
        Assert.Empty(wrong);
        // No refusal touched the record; the family's own setter rewrote it with its defaults.
        Assert.Equal(0f, ReadX(driver, 0));
        // The slot must still be active after all the refused calls.
        Assert.Equal(1, ProjectActive(driver, 0));
    }

    /// <summary>
    /// Names the one-layer families; the other nine kinds have a lower and an upper body. A new
    /// one-layer family must be added here, or the clock checks would run on it and throw.
    /// </summary>
    private static int LayerCount(StockRangedRecipeKind kind) => kind switch
    {
        SingleHandBlade or ShieldSword2 or LongSword or SingleHandSlow or Katana or Dagger => 1,
        _ => 2,
    };

    // The state a two-layer family's clock stands in.
    private static int Clock(StockRangedControllerDriver d, int slot, int layer) => d.Kind switch
    {
        RifleBolt => (int)d.GetLayerSnapshot(slot, layer).Current,
        PistolOneArm => (int)d.GetPistolLayerSnapshot(slot, layer).Current,
        RevolverSingleBolt => (int)d.GetRevolverLayerSnapshot(slot, layer).Current,
        RifleMagazine => (int)d.GetMagazineLayerSnapshot(slot, layer).Current,
        RifleBoltSingleReload => (int)d.GetRifleSingleReloadLayerSnapshot(slot, layer).Current,
        PistolMagazine => (int)d.GetPistolMagazineLayerSnapshot(slot, layer).Current,
        RevolverSingle => (int)d.GetRevolverSingleLayerSnapshot(slot, layer).Current,
        Shotgun => (int)d.GetShotgunLayerSnapshot(slot, layer).Current,
        RifleSingleReload => (int)d.GetRifleNoBoltSingleReloadLayerSnapshot(slot, layer).Current,
        _ => throw new ArgumentException("one-layer family"),
    };

    /// <summary>
    /// Reads the record, changes X and writes it back, so the slot's other parameters keep their
    /// values.
    /// </summary>
    private static void WriteX(StockRangedControllerDriver d, int slot, float x)
    {
        switch (d.Kind)
        {
            case SingleHandBlade: d.SetBladeParameters(slot, d.GetBladeParameters(slot) with { X = x }); break;
            case ShieldSword2: d.SetShieldParameters(slot, d.GetShieldParameters(slot) with { X = x }); break;
            case LongSword: d.SetLongSwordParameters(slot, d.GetLongSwordParameters(slot) with { X = x }); break;
            case SingleHandSlow: d.SetSingleHandSlowParameters(slot, d.GetSingleHandSlowParameters(slot) with { X = x }); break;
            case Shotgun: d.SetShotgunParameters(slot, d.GetShotgunParameters(slot) with { X = x }); break;
            // RifleSingleReload goes through the methods named NoBolt; RifleBoltSingleReload takes
            // the default arm with the other shared-record families.
            case RifleSingleReload:
                d.SetRifleNoBoltSingleReloadParameters(slot, d.GetRifleNoBoltSingleReloadParameters(slot) with { X = x });
                break;
            case Katana: d.SetKatanaParameters(slot, d.GetKatanaParameters(slot) with { X = x }); break;
            case Dagger: d.SetDaggerParameters(slot, d.GetDaggerParameters(slot) with { X = x }); break;
            default: d.SetParameters(slot, d.GetParameters(slot) with { X = x }); break;
        }
    }

    /// <summary>
    /// Reads through the typed getter and not by hash, which lets the tests use it to check writes
    /// made by hash.
    /// </summary>
    private static float ReadX(StockRangedControllerDriver d, int slot) => d.Kind switch
    {
        SingleHandBlade => d.GetBladeParameters(slot).X,
        ShieldSword2 => d.GetShieldParameters(slot).X,
        LongSword => d.GetLongSwordParameters(slot).X,
        SingleHandSlow => d.GetSingleHandSlowParameters(slot).X,
        Shotgun => d.GetShotgunParameters(slot).X,
        RifleSingleReload => d.GetRifleNoBoltSingleReloadParameters(slot).X,
        Katana => d.GetKatanaParameters(slot).X,
        Dagger => d.GetDaggerParameters(slot).X,
        _ => d.GetParameters(slot).X,
    };

    /// <summary>
    /// Gives the projection's active number, 1 for a live slot and 0 for a deactivated one,
    /// whichever projection type the family has.
    /// </summary>
    private static int ProjectActive(StockRangedControllerDriver d, int slot) => d.Kind switch
    {
        SingleHandBlade => d.ProjectBlade(slot).Active,
        ShieldSword2 => d.ProjectShield(slot).Active,
        LongSword => d.ProjectLongSword(slot).Active,
        SingleHandSlow => d.ProjectSingleHandSlow(slot).Active,
        Shotgun => d.ProjectShotgun(slot).Active,
        RifleSingleReload => d.ProjectRifleNoBoltSingleReload(slot).Active,
        Katana => d.ProjectKatana(slot).Active,
        Dagger => d.ProjectDagger(slot).Active,
        _ => d.Project(slot).Active,
    };
}
