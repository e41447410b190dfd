/*
 * Checks which weapon, skin and rig combinations an admission proof registry approves, and how it
 * reports bad entries. Some tests build small registries from bare transforms, while others load
 * the shipped one through CrowdStartupResources and match it against the shipped startup
 * configuration. The last test spawns units and reads the skin record that admission leaves on
 * them. Several tests change process-wide state, such as an environment variable, the playing flag
 * or the gameplay owner's session, and put it back in a finally block.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Tests.TestSupport;
using Entry = Sorvik.CrowdAnimation.Gameplay.StockAnimationAdmissionProofRegistry.Entry;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The admission proof registry's form and validation, the shipped registry, and the skin source record.</summary>
public sealed class AdmissionProofRegistryTests : IDisposable
{
    /// <summary>
    /// Sixty-four digits with letters in both cases, so validation that accepted only one case
    /// would fail here.
    /// </summary>
    private const string Seal = "0123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF0123456789";

    /// <summary>
    /// Made anew for each test, since xUnit builds one instance per test case, and released by
    /// Dispose.
    /// </summary>
    private readonly CohortRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The refused values cover one digit too few, one too many, a letter outside the hex range, a
    /// trailing space at the right total length, and null.
    /// </summary>
    [Theory]
    [InlineData(Seal, true)]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", true)]
    [InlineData("123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF0123456789", false)]
    [InlineData(Seal + "0", false)]
    [InlineData("g123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF0123456789", false)]
    [InlineData("0123456789abcdefABCDEF0123456789abcdef0123456789ABCDEF012345678 ", false)]
    [InlineData(null, false)]
    public void EvidenceMustBeSixtyFourHexDigits(string? value, bool expected) =>
        Assert.Equal(expected, StockAnimationAdmissionProofRegistry.IsSha256(value));

    /// <summary>
    /// Each call gives a distinct transform, so entries can differ by object identity without any
    /// weapon or skin content.
    /// </summary>
    private static Transform Template(string name) => new SceneObject(name).Transform;

    [Fact]
    public void ValidationNamesTheFirstFault()
    {
        var selection = new StockRangedGameplayConfiguration();
        var avatar = HumanoidRigDescription.Create("other", [""], [-1], [Vector3.Zero], [Quaternion.Identity]);
        Transform w1 = Template("w1"), w2 = Template("w2"), s1 = Template("s1"), s2 = Template("s2");
        Entry good = new(w1, s1, avatar, Seal);

        // Also checks on every call that the result and the message agree: success has no error,
        // and failure has one.
        string? Fault(StockAnimationAdmissionProofRegistry r, StockRangedGameplayConfiguration? pinned)
        {
            bool ok = r.ValidateFor(pinned, out string? error);
            Assert.Equal(ok, error is null);
            return error;
        }

        // Both configurations are freshly built with the same defaults, yet the second is refused:
        // the registry is pinned to the instance it was made with, not to equal contents.
        Assert.Equal("Proof registry does not pin the selected startup configuration.",
            Fault(new() { Selection = selection, Approved = [good] }, new StockRangedGameplayConfiguration()));
        Assert.Equal("Proof registry does not pin the selected startup configuration.", Fault(new() { Selection = selection, Approved = [good] }, null));
        Assert.Equal("Proof registry entries are missing.", Fault(new() { Selection = selection, Approved = null }, selection));
        // Entry numbers count from zero, so the entry with the null rig, third in the list, is
        // reported as 2.
        Assert.Equal("Proof registry entry 2 has missing source, rig or sealed evidence.",
            Fault(new() { Selection = selection, Approved = [good, new(w2, s1, avatar, Seal), new(w2, s2, null, Seal)] }, selection));
        Assert.Equal("Proof registry entry 1 has missing source, rig or sealed evidence.",
            Fault(new() { Selection = selection, Approved = [good, new(w2, s1, avatar, Seal[..63])] }, selection));
        // The duplicate has a different rig, which does not help: the weapon and skin alone form
        // the key. The case after it shows that sharing just one of the two is accepted.
        Assert.Equal("Proof registry duplicates an exact weapon/skin pair.",
            Fault(new() { Selection = selection, Approved = [good, new(w1, s1, CanonicalRig(), Seal)] }, selection));
        Assert.Null(Fault(new() { Selection = selection, Approved = [good, new(w1, s2, avatar, Seal), new(w2, s1, avatar, Seal)] }, selection));
    }

    private static HumanoidRigDescription CanonicalRig() => Sorvik.Content.CanonicalRig.Humanoid;

    [Fact]
    public void OnlyTheExactTripleWithSoundEvidenceIsAllowed()
    {
        var rigA = CanonicalRig();
        var rigB = HumanoidRigDescription.Create("other", [""], [-1], [Vector3.Zero], [Quaternion.Identity]);
        Transform w = Template("w"), s = Template("s"), bad = Template("bad");
        // The second entry names its triple correctly but carries malformed evidence, so Allows
        // has to check the evidence itself and cannot rely on ValidateFor having run.
        var registry = new StockAnimationAdmissionProofRegistry { Approved = [new(w, s, rigA, Seal), new(bad, s, rigA, "not a digest")] };
        Assert.True(registry.Allows(w, s, rigA));
        Assert.False(registry.Allows(w, s, rigB));
        // Weapon and skin are swapped here, which shows that each is matched in its own role.
        Assert.False(registry.Allows(s, w, rigA));
        Assert.False(registry.Allows(bad, s, rigA));
        Assert.False(registry.Allows(w, null, rigA));
    }

    [Fact]
    public void TheShippedRegistryIsPinnedToTheShippedStartupAndApprovesEveryFamily()
    {
        var registry = CrowdStartupResources.Registry();
        Assert.NotNull(registry);
        var startup = StockRangedGameplayStartup.Load()!;
        Assert.True(registry!.ValidateFor(startup.Selection, out string? error), error);
        // A second request returns the same object, so the registry is loaded once and shared.
        Assert.Same(registry, CrowdStartupResources.Registry());
        var kinds = new HashSet<StockRangedRecipeKind>();
        var recipes = StockRangedRecipeTable(startup.Selection!);
        foreach (var entry in registry.Approved!)
        {
            // Single throws unless exactly one recipe lists the weapon, so this also proves that
            // no approved weapon belongs to two families or to none.
            var recipe = recipes.Single(r => Array.IndexOf(r.Sources, entry.WeaponSource) >= 0);
            Assert.Same(recipe.Avatar, entry.Avatar);
            kinds.Add(recipe.Kind);
        }
        // Equals the number of recipes in the table below, so each family has at least one
        // approved entry.
        Assert.Equal(15, kinds.Count);
    }

    /// <summary>
    /// Each recipe pairs a family's configuration with its weapon allowlist. Three of the firearm
    /// families also take capability modes or a flag, and the first takes the configuration alone.
    /// A new family needs a row here, or its approved weapons make the Single lookup above throw.
    /// </summary>
    private static List<StockRangedRecipe> StockRangedRecipeTable(StockRangedGameplayConfiguration c) =>
    [
        new(c.Rifle!), new(c.PistolOneArm!, c.CreatePistolSourceAllowlist(), c.CreatePistolCapabilityModes()),
        new(c.RevolverSingleBolt!, c.CreateRevolverSourceAllowlist(), c.EnableRevolverBoltActionSources),
        new(c.RifleMagazine!, c.CreateRifleMagazineSourceAllowlist(), c.CreateRifleMagazineCapabilityModes()),
        new(c.RifleBoltSingleReload!, c.CreateRifleBoltSingleReloadSourceAllowlist()), new(c.PistolMagazine!, c.CreatePistolMagazineSourceAllowlist()),
        new(c.SingleHandBlade!, c.CreateSingleHandBladeSourceAllowlist()), new(c.RevolverSingle!, c.CreateRevolverSingleSourceAllowlist()),
        new(c.ShieldSword2!, c.CreateShieldSword2SourceAllowlist()), new(c.LongSword!, c.CreateLongSwordSourceAllowlist()),
        new(c.SingleHandSlow!, c.CreateSingleHandSlowSourceAllowlist()), new(c.Shotgun!, c.CreateShotgunSourceAllowlist()),
        new(c.Katana!, c.CreateKatanaSourceAllowlist()), new(c.RifleSingleReload!, c.CreateRifleSingleReloadSourceAllowlist()),
        new(c.Dagger!, c.CreateDaggerSourceAllowlist()),
    ];

    /// <summary>
    /// The padded value shows that surrounding spaces are ignored, and null removes the variable,
    /// which leaves the crowd on.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData(" off ", false)]
    [InlineData("1", true)]
    [InlineData(null, true)]
    public void TheCrowdSwitchLeavesTheRegistryUnloaded(string? value, bool loaded)
    {
        // The variable belongs to the whole process, so the earlier value, including null for
        // unset, is restored even when the assertion fails.
        string? before = Environment.GetEnvironmentVariable(CrowdStartupResources.SwitchVariable);
        try
        {
            Environment.SetEnvironmentVariable(CrowdStartupResources.SwitchVariable, value);
            Assert.Equal(loaded, StockAnimationAdmissionProofRegistry.Load() is not null);
        }
        finally
        {
            Environment.SetEnvironmentVariable(CrowdStartupResources.SwitchVariable, before);
        }
    }

    [Fact]
    public void ABrokenProofsFileIsAClearError()
    {
        var selection = new StockRangedGameplayConfiguration();
        byte[] unknown = """{"format":"sorvik.crowd-admission-proofs","version":1,"approved":[{"weapon":"no_such_gun","collection":"a","skin":"b","avatar":"canonical","evidence":"x"}]}"""u8.ToArray();
        // The record is well formed up to its weapon key, which the lookup cannot resolve, and the
        // message must name that key so that the entry can be found. An object with no fields at
        // all raises the same exception type.
        var e = Assert.Throws<InvalidDataException>(() => AdmissionProofs.Read(unknown, selection, _ => null, (_, _) => null));
        Assert.Contains("no_such_gun", e.Message);
        Assert.Throws<InvalidDataException>(() => AdmissionProofs.Read("{}"u8.ToArray(), selection, _ => null, (_, _) => null));
    }

    [Fact]
    public void ASkinRecordReadsBackOnlyWhileItDescribesTheUnitsVisual()
    {
        Application.IsPlaying = true;
        StockRifleGameplayOwner.ResetSession();
        try
        {
            var unit = PlacedUnits.Spawn("mauser_kar98k", Vector3.Zero, Quaternion.Identity).GetComponent<AI>()!;
            // The record is expected only after the rig has run, not straight after spawning.
            CohortRig.Run();
            var record = unit.GetComponent<StockAnimationSkinSourceLease>();
            Assert.NotNull(record);
            Assert.True(record!.TryRead(unit, out var source));
            Assert.NotNull(source);
            Assert.Contains(StockRifleGameplayOwner.ProofRegistry!.Approved!, e => ReferenceEquals(e.SkinSource, source));

            int skin = unit.css.skinID;
            // After the skin number changes the read fails but still hands out the old source, so
            // callers must go by the return value and not by a non-null source. Restoring the
            // number makes the same record valid again.
            unit.css.skinID = skin + 1;
            Assert.False(record.TryRead(unit, out var stale));
            Assert.Same(source, stale);
            unit.css.skinID = skin;
            Assert.True(record.TryRead(unit, out _));

            // Same weapon, different unit: a record answers only for the unit it was made for.
            var other = PlacedUnits.Spawn("mauser_kar98k", new Vector3(4f, 0f, 0f), Quaternion.Identity).GetComponent<AI>()!;
            Assert.False(record.TryRead(other, out _));
        }
        finally
        {
            StockRifleGameplayOwner.ResetSession();
            Application.IsPlaying = false;
        }
    }
}
