/*
 * Runs every shipped melee weapon template through its family's idle check, using the allowlists
 * of the shipped startup configuration. A table pairs each allowlist with a delegate, so the loop
 * can treat families alike although their policies take different arguments. The long sword's
 * banner row is then checked as a pose-only source.
 */
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Crowd.Gameplay;

/// <summary>The shipped melee weapon templates against their families' policies: each one is an idle configuration of its row.</summary>
public sealed class BladePolicyContentTests
{
    [Fact]
    public void EveryShippedMeleeTemplateIsAnIdleConfigurationOfItsRow()
    {
        EngineRuntime.Reset();
        var c = StockRangedGameplayStartup.Load()!.Selection!;
        // The index in the allowlist is the row handed to the policy, so the order of an allowlist
        // matters. Long sword indices above 6 are judged as row 6, for example 8 becomes 6, while
        // the first two families ignore the row.
        var families = new (string Name, Transform[] Sources, Func<Weapon?, int, bool> Idle)[]
        {
            ("SingleHandBlade", c.CreateSingleHandBladeSourceAllowlist(), (w, row) => StockBladeGameplayPolicy.InitialActionIdle(w, out _)),
            ("ShieldSword2", c.CreateShieldSword2SourceAllowlist(), (w, row) => StockShieldSword2GameplayPolicy.InitialActionIdle(w, out _, out _)),
            ("LongSword", c.CreateLongSwordSourceAllowlist(), (w, i) => StockLongSwordGameplayPolicy.InitialActionIdle(w, Math.Min(i, 6), out _)),
            ("SingleHandSlow", c.CreateSingleHandSlowSourceAllowlist(), (w, i) => StockSingleHandSlowGameplayPolicy.InitialActionIdle(w, i, out _)),
            ("Katana", c.CreateKatanaSourceAllowlist(), (w, i) => StockKatanaGameplayPolicy.InitialActionIdle(w, i, out _)),
            ("Dagger", c.CreateDaggerSourceAllowlist(), (w, i) => StockDaggerGameplayPolicy.InitialActionIdle(w, i, out _)),
        };
        foreach (var (name, sources, idle) in families)
        {
            for (int i = 0; i < sources.Length; i++)
            {
                Assert.True(idle(sources[i].GetComponent<Weapon>(), i), $"{name} template {i} ({sources[i].SceneObject.Name})");
            }
        }
        var banner = c.CreateLongSwordSourceAllowlist()[StockLongSwordGameplayPolicy.BannerRow];
        // Being pose-only depends on both the template and the controller: the banner fails with
        // the katana's controller, and the long sword's first template fails with its own.
        Assert.True(StockLongSwordGameplayPolicy.IsPoseOnlySource(banner, c.LongSword!.Controller));
        Assert.False(StockLongSwordGameplayPolicy.IsPoseOnlySource(banner, c.Katana!.Controller));
        Assert.False(StockLongSwordGameplayPolicy.IsPoseOnlySource(c.CreateLongSwordSourceAllowlist()[0], c.LongSword.Controller));
    }
}
