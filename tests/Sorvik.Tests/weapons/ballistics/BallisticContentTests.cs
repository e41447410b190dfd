/*
 * Loads the ballistic content and checks that its numbers give believable results in the
 * projectile formulas. The tests take a profile by its cartridge's enum value and a surface by its
 * kind, then feed both to the static penetration and ricochet functions of Projectile, so no scene
 * or bullet is needed. One further test feeds damaged text to the parser. The engine runtime is
 * reset before and after each test.
 */
using Sorvik.Engine.Core;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Kind = Sorvik.Core.MaterialBase.MaterialName;

namespace Sorvik.Tests.Weapons.Ballistics;

public sealed class BallisticContentTests : IDisposable
{
    public BallisticContentTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void EveryCartridgeHasASoundProfileAndEverySurfaceKindAnEntry()
    {
        var content = BallisticContent.Load();
        // Later tests index Profiles by the enum value, so a missing slot would shift or overrun
        // those lookups.
        Assert.Equal(Enum.GetValues<BallisticConfigs>().Length, content.Profiles.Length);
        Assert.All(content.Profiles, p =>
        {
            Assert.NotNull(p);
            Assert.Null(p!.FirstNonFiniteValue());
            Assert.InRange(p.StartSpeed, 150f, 1000f);
        });
        Assert.Equal(Enum.GetValues<Kind>().Length, content.Materials.Select(m => m.mat).Distinct().Count());
    }

    [Theory]
    [InlineData(Kind.Wood, 0.05f, true)]
    [InlineData(Kind.Fabric, 0.3f, true)]
    [InlineData(Kind.Stone, 0.02f, false)]
    [InlineData(Kind.Metal, 0.005f, false)]
    public void RiflesPierceWoodAndFabricButNotStoneOrMetal(Kind kind, float thickness, bool pierced)
    {
        var content = BallisticContent.Load();
        var rifle = content.Profiles[(int)BallisticConfigs._30_06_Springfield]!;
        // Last is used because the later entry of a kind wins when the surface map is built.
        var entry = content.Materials.Last(m => m.mat == kind);
        // Thickness times density is mass per area, set against the rifle's MaxPenetration; a loss
        // of 1 or more means the bullet stays inside.
        float loss = Projectile.GetPenetrationEnergyLoss(thickness * entry.bmc!.Density, rifle.MaxPenetration);
        Assert.Equal(pierced, entry.allowPenetration && loss < 1f);
    }

    [Theory]
    [InlineData(Kind.Metal)]
    [InlineData(Kind.Stone)]
    public void GrazingHitsOffMetalAndStoneMostlyGlance(Kind kind)
    {
        var content = BallisticContent.Load();
        var rifle = content.Profiles[(int)BallisticConfigs._556x45]!;
        var entry = content.Materials.Last(m => m.mat == kind);
        Assert.True(entry.allowRicochet);
        // The angle is measured from the surface normal, so 75 is a graze and 0 is head-on.
        Assert.True(Projectile.GetRicochetChance(rifle, 75f, entry.bmc!.RicochetMultiplier) >= 0.5f);
        Assert.True(Projectile.GetRicochetChance(rifle, 0f, entry.bmc.RicochetMultiplier) <= 0.05f);
    }

    /// <summary>
    /// The first text ends after its opening brace, and the last lacks the wind entry that the
    /// middle two have.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"profiles\":[{\"name\":\"_9mm_Lugr\"}],\"materials\":[],\"wind\":[0,0,0]}")]
    [InlineData("{\"profiles\":[],\"materials\":[{\"kind\":\"Steel\"}],\"wind\":[0,0,0]}")]
    [InlineData("{\"profiles\":[],\"materials\":[]}")]
    public void ADamagedFileIsAContentError(string text) =>
        Assert.Throws<InvalidDataException>(() => BallisticContent.Parse(System.Text.Encoding.UTF8.GetBytes(text)));
}
