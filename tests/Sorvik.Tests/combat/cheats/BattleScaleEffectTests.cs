/*
 * Checks how BattleScaleCheats resizes spawned effects and projectiles, and that they return
 * exactly to their authored values. Several tests build a small effect tree with MakeEffect, call
 * ApplyToSpawnedEffect and then read the particle, trail and light values straight from the
 * components. A scale passed by the caller stays with the effect, while the overload without one
 * follows the toy-army setting, so a test that relies on the setting writes it before spawning.
 * The allocation tests first spawn or scale once at 0.2 and once at 1, so that the scalers already
 * exist when the measured calls run.
 */
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>The spawn-time pass, the particle policy and the toy-army refresh of the effect scalers.</summary>
public sealed class BattleScaleEffectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, theory rows included, so each case starts from a
    /// reset runtime in play mode with editing off.
    /// </summary>
    public BattleScaleEffectTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
        GameState.DisableEditingMode();
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Holds the parts whose values the scalers change, so a test can compare them before and after
    /// without searching the tree again.
    /// </summary>
    private sealed record Effect(SceneObject Root, ParticleSystem Sparks, ProjectileTrail Trail, Light Glow, TestFastLight Flash);

    /// <summary>
    /// Stands in for a fast light through IFastLightRange alone; its plain settable range shows
    /// exactly what the scaler wrote, with nothing else changing it.
    /// </summary>
    private sealed class TestFastLight : Component, IFastLightRange
    {
        public float Range { get; set; } = 6f;
    }

    // An effect root (authored scale 1.3) with a shape-mode spark emitter, a trail, a flickering light and a fast light.
    private static Effect MakeEffect(ParticleScalingMode mode = ParticleScalingMode.Shape)
    {
        // Built inactive, as templates are, so every part wakes with its authored values.
        var root = new SceneObject("Hit");
        root.SetActive(false);
        root.Transform.LocalScale = new Vector3(1.3f);
        var sparksObject = new SceneObject("Sparks");
        sparksObject.Transform.SetParent(root.Transform, false);
        // Uneven on purpose of comparison: a scale wrongly written to this child, or one restored
        // as a uniform value, would show up on at least one axis.
        sparksObject.Transform.LocalScale = new Vector3(0.8f, 0.9f, 1.1f);
        var sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.ScalingMode = mode;
        sparks.StartSpeed = new ParticleRange(3f, 5f);
        sparks.StartSize = new ParticleRange(0.4f);
        sparks.Gravity = 0.5f;
        sparks.ForceY = new ParticleRange(2f);
        sparks.NoiseStrengthX = new ParticleRange(1f, 1.5f);
        var trail = root.AddComponent<ProjectileTrail>();
        trail.widthMultiplier = 0.7f;
        var glowObject = new SceneObject("Glow");
        glowObject.Transform.SetParent(root.Transform, false);
        var glow = glowObject.AddComponent<Light>();
        glowObject.AddComponent<LightFlickerEffect>()._rangeLightm = 2.7f;
        var flash = glowObject.AddComponent<TestFastLight>();
        root.SetActive(true);
        // The flicker sets the range it wants; the configured one is what the scaler records.
        glow.Range = 4f;
        return new Effect(root, sparks, trail, glow, flash);
    }

    /// <summary>
    /// Spawns the same effect twice, as a pool would, to show that the second scale is applied to
    /// the authored values and not on top of the first.
    /// </summary>
    [Fact]
    public void A_pooled_effect_spawned_at_a_fifth_and_then_at_1_returns_exactly_to_its_authored_values()
    {
        var e = MakeEffect();
        var sparksLocal = e.Sparks.Transform.LocalScale;

        BattleScaleCheats.ApplyToSpawnedEffect(e.Root.Transform, 0.2f);

        Assert.Equal(new Vector3(1.3f) * 0.2f, e.Root.Transform.LocalScale);
        // In shape mode the child's own transform is left alone: the root carries the size and the
        // particle values carry the rest.
        Assert.Equal(sparksLocal, e.Sparks.Transform.LocalScale);
        Assert.Equal(new ParticleRange(3f * 0.2f, 5f * 0.2f), e.Sparks.StartSpeed);
        Assert.Equal(0.7f * 0.2f, e.Trail.widthMultiplier, 6);
        // 2.7 * 0.2 = 0.54 comes from the flicker's configured range; scaling the light's current
        // range of 4 would give 0.8.
        Assert.Equal(2.7f * 0.2f, e.Glow.Range, 6);
        Assert.Equal(6f * 0.2f, e.Flash.Range, 6);
        // Counted after the first pass, when the scalers are already attached, so the equal count
        // at the end proves that the second pass reuses them.
        int components = CountComponents(e.Root);

        BattleScaleCheats.ApplyToSpawnedEffect(e.Root.Transform, 1f);

        // Compared without a tolerance from here on: a value regained by dividing the scaled one
        // by 0.2 could be off by a rounding step and fail.
        Assert.Equal(new Vector3(1.3f), e.Root.Transform.LocalScale);
        Assert.Equal(sparksLocal, e.Sparks.Transform.LocalScale);
        Assert.Equal(new ParticleRange(3f, 5f), e.Sparks.StartSpeed);
        Assert.Equal(new ParticleRange(0.4f), e.Sparks.StartSize);
        Assert.Equal(0.5f, e.Sparks.Gravity);
        Assert.Equal(new ParticleRange(2f), e.Sparks.ForceY);
        Assert.Equal(new ParticleRange(1f, 1.5f), e.Sparks.NoiseStrengthX);
        Assert.Equal(0.7f, e.Trail.widthMultiplier);
        Assert.Equal(2.7f, e.Glow.Range);
        Assert.Equal(6f, e.Flash.Range);
        Assert.Equal(components, CountComponents(e.Root));
    }

    [Fact]
    public void An_effect_spawned_at_1_without_scalers_gets_none_and_is_not_touched()
    {
        var e = MakeEffect();

        BattleScaleCheats.ApplyToSpawnedEffect(e.Root.Transform, 1f);
        BattleScaleCheats.ApplyToSpawnedEffect(e.Root.Transform);

        Assert.Null(e.Root.GetComponentInChildren<ToyArmyParticleScale>(true));
        Assert.Null(e.Root.GetComponent<ToyArmySpawnedEffectScale>());
        // Still the 4 set by MakeEffect; a scaler restoring its recorded range would have written
        // 2.7 here.
        Assert.Equal(4f, e.Glow.Range);
        Assert.Equal(new Vector3(1.3f), e.Root.Transform.LocalScale);
    }

    /// <summary>
    /// Each row gives the mode, whether the system sits on the scaled root, the factor for the
    /// system's own transform and the factor for its speeds and distances. A local-mode child gets
    /// 0.2 on its transform and keeps a speed of 10, while a shape-mode child keeps its transform
    /// and drops to a speed of 2.
    /// </summary>
    public static TheoryData<ParticleScalingMode, bool, float, float> Policies => new()
    {
        // Under a root scaled to 0.2: the root carries the scale, except to what a mode keeps from it.
        { ParticleScalingMode.Shape, false, 1f, 0.2f },
        { ParticleScalingMode.Local, false, 0.2f, 1f },
        { ParticleScalingMode.Hierarchy, false, 1f, 1f },
        // The system is itself the scaled root.
        { ParticleScalingMode.Local, true, 1f, 1f },
        { ParticleScalingMode.Shape, true, 1f, 0.2f },
        { ParticleScalingMode.Hierarchy, true, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Policies))]
    public void The_particle_policy_follows_the_scaling_mode_and_who_carries_the_scale(ParticleScalingMode mode, bool systemIsRoot, float local, float module)
    {
        var root = new SceneObject("Burst");
        var systemObject = root;
        if (!systemIsRoot)
        {
            systemObject = new SceneObject("System");
            systemObject.Transform.SetParent(root.Transform, false);
        }
        var system = systemObject.AddComponent<ParticleSystem>();
        system.ScalingMode = mode;
        system.StartSpeed = new ParticleRange(10f);

        BattleScaleCheats.ApplyToSpawnedEffect(root.Transform, 0.2f);

        // No scale is passed in, so the policy has to find the 0.2 from the spawned root; the
        // asserts below check that the scaler applied the same two factors.
        BattleScaleCheats.GetParticleScalePolicy(system.Transform, mode, out float l, out float m);
        Assert.Equal((local, module), (l, m));
        var scaler = systemObject.GetComponent<ToyArmyParticleScale>()!;
        Assert.Equal(local, scaler.AppliedLocalScaleFactor);
        Assert.Equal(module, scaler.AppliedDistanceModuleScale);
        Assert.Equal(10f * module, system.StartSpeed.Min, 5);
    }

    [Fact]
    public void A_shape_mode_system_under_a_fifth_scaled_root_emits_full_size_sprites_a_fifth_as_large()
    {
        var e = MakeEffect(ParticleScalingMode.Shape);
        BattleScaleCheats.ApplyToSpawnedEffect(e.Root.Transform, 0.2f);

        // The root's scale does not reach a shape-mode system's particles: its own values carry the fifth.
        Assert.Equal(1f, e.Sparks.ParticleScale);
        // 0.4 becomes 0.08 and, below, gravity 0.5 becomes 0.1. Were the root's scale to reach the
        // particles as well, the sprites would shrink twice, to 0.016.
        Assert.Equal(0.4f * 0.2f, e.Sparks.StartSize.Min, 6);
        Assert.Equal(0.5f * 0.2f, e.Sparks.Gravity, 6);
    }

    [Fact]
    public void A_playing_burst_rescaled_for_a_new_spawn_is_cleared_and_plays_again_while_a_loop_is_only_cleared()
    {
        var burst = MakeEffect(ParticleScalingMode.Shape).Sparks;
        burst.Bursts = new[] { new ParticleBurst(0f, 20) };
        var loop = MakeEffect(ParticleScalingMode.Shape).Sparks;
        loop.Looping = true;
        loop.RateOverTime = 200f;
        float clock = 0f;
        // Three frames make 0.1 s, enough for the burst at time 0 and for a loop at 200 particles
        // per second to have live particles to clear.
        for (int i = 0; i < 3; i++)
        {
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
        Assert.True(burst.ParticleCount > 0 && loop.ParticleCount > 0);

        BattleScaleCheats.ApplyToSpawnedEffect(burst.Transform.Parent!, 0.2f);
        BattleScaleCheats.ApplyToSpawnedEffect(loop.Transform.Parent!, 0.2f);

        // No frame runs after the rescale, so these asserts see the state it leaves: the burst is
        // back at time 0 and emitting, the loop is empty but was never stopped.
        Assert.True(burst.IsEmitting);
        Assert.Equal(0f, burst.Time);
        Assert.Equal(0, loop.ParticleCount);
        Assert.True(loop.IsEmitting);
    }

    [Fact]
    public void Turning_toy_army_off_rescales_free_standing_effects_and_leaves_snapshots_at_their_spawn_scale()
    {
        CheatSettings.SetSessionValue("cheat_toy_army", true);
        var free = MakeEffect(ParticleScalingMode.Local);
        var kept = MakeEffect(ParticleScalingMode.Local);
        // Spawned without a scale, this one follows the setting; the next is given 0.2 and must
        // keep it when the setting changes.
        BattleScaleCheats.ApplyToSpawnedEffect(free.Root.Transform);
        BattleScaleCheats.ApplyToSpawnedEffect(kept.Root.Transform, 0.2f);
        // Inactive during the refresh, which must reach it all the same, or it would come back at
        // the old size.
        free.Root.SetActive(false);
        Assert.Equal(1.3f * 0.2f, free.Root.Transform.LocalScale.X, 6);

        CheatSettings.SetSessionValue("cheat_toy_army", false);
        BattleScaleCheats.RefreshEffectScalers();

        Assert.Equal(1.3f, free.Root.Transform.LocalScale.X, 5);
        Assert.Equal(0.7f, free.Trail.widthMultiplier, 5);
        Assert.Equal(2.7f, free.Glow.Range, 5);
        Assert.Equal(1.3f * 0.2f, kept.Root.Transform.LocalScale.X, 6);
        Assert.Equal(0.7f * 0.2f, kept.Trail.widthMultiplier, 6);
        Assert.Equal(2.7f * 0.2f, kept.Glow.Range, 6);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1e-7f, 0.0001f)]
    [InlineData(0.5f, 0.5f)]
    public void An_effect_snapshot_stores_the_sanitised_scale(float given, float stored)
    {
        // With the cheat on the current scale is 0.2, so a stored 1 shows that zero and NaN fall
        // back to full size and not to the setting. The tiny 1e-7 is raised to the 0.0001 minimum.
        CheatSettings.SetSessionValue("cheat_toy_army", true);
        var root = new SceneObject("Patch");

        BattleScaleCheats.ApplyToSpawnedEffect(root.Transform, given);

        Assert.Equal(stored, root.GetComponent<BattleScaleEffectSnapshot>()!.WorldScale);
        Assert.Equal(stored, BattleScaleCheats.GetSpawnedEffectWorldScale(root.Transform));
    }

    public enum Carrier { Nothing, ScaledRoot, Projectile, ScaledWeapon }

    [Theory]
    [InlineData(Carrier.Nothing, true, 0.2f)]
    [InlineData(Carrier.Nothing, false, 1f)]
    [InlineData(Carrier.ScaledRoot, true, 1f)]
    [InlineData(Carrier.Projectile, true, 1f)]
    [InlineData(Carrier.ScaledWeapon, true, 1f)]
    public void A_caller_that_sizes_an_effect_itself_applies_only_the_scale_nothing_above_carries(Carrier carrier, bool toy, float expected)
    {
        CheatSettings.SetSessionValue("cheat_toy_army", toy);
        var holder = new SceneObject("Holder");
        var flash = new SceneObject("Flash");
        flash.Transform.SetParent(holder.Transform, false);
        switch (carrier)
        {
            case Carrier.ScaledRoot:
                BattleScaleCheats.ApplyToSpawnedEffect(holder.Transform);
                break;
            case Carrier.Projectile:
                BattleScaleCheats.ScaleSpawnedProjectile(holder, 0.2f);
                break;
            case Carrier.ScaledWeapon:
                var weapon = holder.AddComponent<Weapon>();
                BattleScaleCheats.ApplyDroppedWeaponScale(weapon);
                break;
        }

        // The flash is a child of the holder, so a holder already at 0.2 leaves a factor of 1;
        // returning 0.2 again would draw it at 0.04.
        Assert.Equal(expected, BattleScaleCheats.GetSpawnedEffectScale(flash.Transform), 6);
    }

    [Fact]
    public void A_pooled_copy_with_scalers_spawns_again_without_allocating()
    {
        var template = new ObjectTemplate("sparks", static o =>
        {
            var sparks = new SceneObject("Sparks");
            sparks.Transform.SetParent(o.Transform, false);
            sparks.AddComponent<ParticleSystem>().ScalingMode = ParticleScalingMode.Shape;
            o.AddComponent<ProjectileTrail>().widthMultiplier = 0.5f;
        });
        // One copy is enough because every spawn is followed by ReturnAll, which frees it for the
        // next.
        EffectPool.Prewarm(template, 1);
        // The first spawns give the copy its scalers and snapshot once.
        ImpactEffects.Spawn(template, Vector3.Zero, Vector3.UnitY, 70f, Vector3.UnitY, 0.2f);
        EffectPool.ReturnAll();
        ImpactEffects.Spawn(template, Vector3.Zero, Vector3.UnitY, 70f, Vector3.UnitY, 1f);
        EffectPool.ReturnAll();
        foreach (float scale in new[] { 0.2f, 1f, 5f })
        {
            PooledEffect? e = null;
            // The closure and its delegate are created before Once is entered, so only the spawn
            // itself is measured.
            Assert.Equal(0, AllocationCount.Once(() => e = ImpactEffects.Spawn(template, Vector3.Zero, Vector3.UnitY, 70f, Vector3.UnitY, scale)));
            // Each width is the authored 0.5 times the current scale, 2.5 at scale 5, whatever
            // scale the copy had before.
            Assert.Equal(0.5f * scale, e!.GetComponent<ProjectileTrail>()!.widthMultiplier, 6);
            EffectPool.ReturnAll();
        }
    }

    [Fact]
    public void A_pooled_projectile_is_rescaled_without_allocating()
    {
        var p = new SceneObject("Grenade");
        p.AddComponent<ProjectileTrail>().widthMultiplier = 0.4f;
        // Both directions run once unmeasured, so that first-time work such as attaching scalers
        // is not counted below.
        BattleScaleCheats.ScaleSpawnedProjectile(p, 0.2f);
        BattleScaleCheats.ScaleSpawnedProjectile(p, 1f);

        Assert.Equal(0, AllocationCount.Once(() => BattleScaleCheats.ScaleSpawnedProjectile(p, 0.2f)));
        Assert.Equal(0, AllocationCount.Once(() => BattleScaleCheats.ScaleSpawnedProjectile(p, 1f)));
        Assert.Equal(0.4f, p.GetComponent<ProjectileTrail>()!.widthMultiplier);
    }

    /// <summary>
    /// Covers the whole tree, so a scaler added to a child is noticed as well as one on the root.
    /// </summary>
    private static int CountComponents(SceneObject root)
    {
        var all = root.GetComponentsInChildren<Component>(true);
        return all.Count;
    }
}
