/*
 * Runs explosions, a rocket's smoke trail and the weapon sound table through the engine and checks
 * what is left to see and hear. The constructor resets the static engine state before each test,
 * since xUnit builds a new instance every time. The two visual tests advance time with Frames,
 * while the rocket sound test uses its own death rig and that rig's frames. The sound table test
 * needs no frames, only a built Sound. Particle counts and pooled objects depend on elapsed
 * frames, so the order of spawning, stepping and asserting matters.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

public sealed class ExplosionEffectTests
{
    /// <summary>
    /// Total time handed to the frame loop so far, carried across Frames calls so that a test's
    /// later frames continue from its earlier ones.
    /// </summary>
    private float clock;

    public ExplosionEffectTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Application.IsPlaying = true;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The compound assignment yields the new total, so the first frame is given 1/30 s and
            // not 0.
            FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);
        }
    }

    [Fact]
    public void ABlastRisesUprightWhicheverWayItFacesWithFireSmokeDirtSparksAndAFadingFlashAndReusesItsLook()
    {
        ExplosionEffects.Install(new SceneObject("ExplosionSpawner").AddComponent<ExplosionSpawner>());
        // The particle step is in the frame loop before the blast, as in a running battle.
        ParticleSimulation.EnsureInstalled();
        // A rocket's hit on a wall faces along the wall's normal, sideways.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var o = ExplosionSpawner.SpawnWithScaleSnapshot(new Vector3(5f, 0f, 5f), Vector3.UnitX, facing, 1f, null, 1f)!;
        Frames(1);
        var effect = o.GetComponent<ExplosionEffect>()!;
        var look = effect.Visual!;
        Assert.Equal(new Vector3(5f, 0f, 5f), look.Transform.Position);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees; the sideways facing passed
        // to the spawner would give about 0.
        Assert.True(Vector3.Dot(look.Transform.Forward, Vector3.UnitY) > 0.999f);
        var systems = look.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0, s.SceneObject.Name));
        var sprites = systems.Select(s => s.Sprite).ToHashSet();
        Assert.Superset(new HashSet<ParticleSprite> { ParticleSprite.Glow, ParticleSprite.Puff, ParticleSprite.Chunk, ParticleSprite.Spark }, sprites);
        // Nothing solid: a blast drawn as a mesh reads as a debug sphere.
        Assert.Empty(look.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        var light = effect.Flash!;
        Assert.True(light.Intensity > 3f);
        // With the first frame this makes 16 frames, about 0.53 s: long enough for the flash and
        // the effect component to switch off while puffs are still alive.
        Frames(15);
        Assert.False(light.Enabled);
        Assert.False(effect.Enabled);
        // The smoke lingers after the flash has gone.
        Assert.Contains(systems, s => s.Sprite == ParticleSprite.Puff && s.ParticleCount > 0);
        // Once its smoke is gone the look goes back to the pool; the spent explosion comes back for the next blast,
        // which plays the same copy where it now stands.
        Frames(8 * 30);
        // Counted before the second blast, so that an equal count afterwards shows no new copy was
        // made for it.
        int made = EffectPool.CreatedCount;
        var next = ExplosionSpawner.Spawn(Vector3.Zero, Vector3.UnitY, Quaternion.Identity, 1f, null)!;
        Frames(1);
        Assert.Same(o, next);
        Assert.Same(look, next.GetComponent<ExplosionEffect>()!.Visual);
        Assert.Equal(Vector3.Zero, look.Transform.Position);
        Assert.Equal(made, EffectPool.CreatedCount);
        // This is the light taken from the first blast, seen off above; finding it on again shows
        // the reused look was restarted and not merely moved.
        Assert.True(light.Enabled);
    }

    [Fact]
    public void ARocketsTrailIsUnbrokenBehindItAndItsSmokeOutlivesTheRocket()
    {
        var rocket = new SceneObject("rocket");
        var trail = rocket.AddComponent<SmokeTrail>();
        var smoke = trail.Trail!;
        var systems = smoke.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        var puffs = systems.Single(s => s.Sprite == ParticleSprite.Puff);
        // 60 m/s along +z: two metres a frame.
        for (int i = 0; i < 15; i++)
        {
            rocket.Transform.Position += new Vector3(0f, 0f, 2f);
            Frames(1);
        }
        Assert.Equal(rocket.Transform.TransformPoint(trail.localOffset), smoke.Transform.Position);
        // Fifteen frames cover 30 m, so 50 puffs mean one for every 0.6 m or less on average.
        Assert.True(puffs.ParticleCount >= 50, $"{puffs.ParticleCount} puffs");
        EngineObject.Destroy(rocket);
        Frames(2);
        // The trail must outlive the rocket: it stops emitting but keeps its live puffs, and is
        // destroyed only within the following 90 frames, three seconds.
        Assert.False(smoke.IsDestroyed);
        Assert.False(puffs.IsEmitting);
        Assert.True(puffs.ParticleCount > 0);
        Frames(90);
        Assert.True(smoke.IsDestroyed);
    }

    [Fact]
    public void ARocketRoarsWhileItsTrailRunsAndFallsSilentWhenItIsPutAway()
    {
        using var rig = new Sorvik.Tests.Combat.DeathRig();
        var rocket = new SceneObject("rocket");
        rocket.AddComponent<SmokeTrail>();
        rig.Frames(3);
        Assert.Equal(new[] { "rocket_motor" }, Sorvik.Tests.Combat.DeathRig.VoicesAt(rocket.Transform));
        // A pooled projectile is switched off, not destroyed.
        rocket.SetActive(false);
        rig.Frames(30);
        // Searches every world voice by clip, not just those at the rocket, so a motor sound that
        // had come loose from its anchor would also be found.
        Assert.DoesNotContain(Sound.instance!.worldSoundAll, ws => ws.playing && ws.selfSource?.Clip is { } clip
            && Sound.instance.store!.sounds!.Any(row => row is not null && row.name == "rocket_motor" && ReferenceEquals(row.sound, clip)));
    }

    [Fact]
    public void TheBlastAndWeaponSoundsAreInTheSoundTableAndABlastIsHeardFurthestOfAll()
    {
        // The table has to be built before GetMaxDistance can be asked about any id.
        Sound.Build(new SceneObject("SoundPlayer"));
        var ids = new List<string> { "rocket_launch", "rocket_motor", "grenade_thump", "bow_release", "arrow_hit_flesh", "arrow_hit_wood", "arrow_hit_ground", "throw_whoosh" };
        ids.AddRange(ExplosionEffects.Sounds);
        // The second argument of Range is a count, so this gives barrage_fire_1 to barrage_fire_6,
        // and the next line shell_scream_1 to shell_scream_4.
        ids.AddRange(Enumerable.Range(1, 6).Select(i => "barrage_fire_" + i));
        ids.AddRange(Enumerable.Range(1, 4).Select(i => "shell_scream_" + i));
        Assert.All(ids, id => Assert.True(Sound.GetMaxDistance(id) > 0f, id));
        Assert.True(Sound.GetMaxDistance("explosion_1") > Sound.GetMaxDistance("gun_mg_0"));
    }
}
