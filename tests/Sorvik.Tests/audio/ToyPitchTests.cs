/*
 * Checks the factor that multiplies a sound's pitch along three routes: playing a sound from a
 * unit's transform, reading a factor stamped on an object, and deriving one from recorded damage
 * data. The constructor and Dispose both reset the engine runtime, so each test starts on a
 * freshly reset one. Tests that call Sound.PlaySound must run Service first, which builds the
 * sound store and a camera; the capture tests need neither. The cheat is set per test through its
 * session value, and several tests switch it off before reading, to prove that a factor was
 * remembered and not recomputed.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Audio;

/// <summary>The toy army raises the pitch of computer-controlled units' sounds, and stamped effects keep their factor.</summary>
public sealed class ToyPitchTests : IDisposable
{
    private const string Toy = "cheat_toy_army";

    public ToyPitchTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Application.IsPlaying = true;
        GameState.DisableEditingMode();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static void Service()
    {
        var root = new SceneObject("SoundPlayer");
        var groups = GameAudioMixer.Current;
        var sound = root.AddComponent<Sound>();
        sound.SFX_GROUP = groups.Sfx;
        sound.AudioGroupIndexes.AddRange(new[] { groups.Sfx, groups.Gun, groups.Weather });
        sound.GunAudioGroupIndexes.AddRange(new[] { groups.GunNear, groups.GunMiddle, groups.GunFar });
        // The clip is 22050 mono samples at 22050 Hz, so one second long.
        sound.store = new SoundStore
        {
            sounds = new[] { new RealSound { name = "shot", dB = 60f, group = SoundGroup.GUN, sound = AudioClip.Create("shot", new float[22050], 1, 22050) } },
        };
        // Runs after the store is assigned, so that "shot" is already in it when the index is set
        // up.
        Sound.SetupStoreIndex();
        new SceneObject("Registry").AddComponent<ActiveCameraRegistry>();
        var cam = new SceneObject("Cam");
        var active = cam.AddComponent<ActiveCamera>();
        active.cam = cam.AddComponent<Camera>();
        ActiveCameraRegistry.Register(active);
    }

    // A rifle held by a unit: a computer-controlled one (with its AI) or the player's soldier (without).
    private static Weapon Rifle(bool ai)
    {
        var root = new SceneObject(ai ? "Rifleman" : "Player");
        // Nothing activates the root again, so the controller, the AI and the rifle below it are
        // assembled by hand on an inactive unit; that is why wc and ai are assigned explicitly.
        root.SetActive(false);
        var wc = root.AddComponent<WeaponController>();
        if (ai)
        {
            wc.ai = root.AddComponent<AI>();
        }
        var o = new SceneObject("Rifle");
        o.Transform.SetParent(root.Transform, false);
        var weapon = o.AddComponent<Weapon>();
        weapon.wc = wc;
        return weapon;
    }

    /// <summary>
    /// The factor needs both conditions: either one alone leaves the pitch at 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1.35f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    public void A_shot_plays_at_the_toy_pitch_only_for_a_computer_controlled_unit_under_the_toy_army(bool toy, bool ai, float factor)
    {
        Service();
        CheatSettings.SetSessionValue(Toy, toy);
        var rifle = Rifle(ai);

        var shot = Sound.PlaySound("shot", rifle.Transform, Vector3.Zero, Vector3.Zero)!;

        Assert.Equal(factor, shot.sourcePitchMultiplier);
        // The random pitch differs between plays, so the expected value is built from the shot's
        // own: a random pitch of 0.98 under the cheat would give 0.98 * 1.35 = 1.323.
        Assert.Equal(shot.rndSoundPitch * factor, shot.EffectivePlaybackPitch, 5);
    }

    [Fact]
    public void A_stamped_projectile_keeps_its_factor_after_the_cheat_is_switched_off()
    {
        CheatSettings.SetSessionValue(Toy, true);
        var rifle = Rifle(ai: true);
        var bullet = new SceneObject("Bullet");
        Sound.StampToyAiAudioSource(bullet, rifle.Transform);

        CheatSettings.SetSessionValue(Toy, false);

        Assert.Equal(1.35f, Sound.CaptureToyAiPitchMultiplier(bullet.Transform));
        // The spark carries no stamp of its own and finds the factor on its parent, the bullet.
        var spark = new SceneObject("Spark");
        spark.Transform.SetParent(bullet.Transform, false);
        Assert.Equal(1.35f, Sound.CaptureToyAiPitchMultiplier(spark.Transform));
    }

    /// <summary>
    /// Finite positive values are limited to 0.01 to 3, but a negative, infinite or NaN factor is
    /// replaced by the neutral 1, so -1 gives 1 and not 0.01.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(0.001f, 0.01f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.35f, 1.35f)]
    public void A_stamp_stores_the_factor_clamped_to_its_range(float given, float stored)
    {
        var stamp = new SceneObject("Hit").AddComponent<ToyAiAudioSourceSnapshot>();
        Assert.Equal(1f, stamp.PitchMultiplier);

        stamp.Set(given);

        Assert.True(stamp.HasSnapshot);
        Assert.Equal(stored, stamp.PitchMultiplier);
    }

    /// <summary>
    /// The scale is matched to 0.2 with a small tolerance: 0.20005 passes and 0.21 does not. An
    /// exact 0.2 still gives 1 when the source was not computer-controlled.
    /// </summary>
    [Theory]
    [InlineData(0.20005f, true, 1.35f)]
    [InlineData(0.21f, true, 1f)]
    [InlineData(0.2f, false, 1f)]
    public void A_recorded_damage_source_decides_its_factor_whatever_the_cheat_is_now(float presentationScale, bool wasAi, float factor)
    {
        CheatSettings.SetSessionValue(Toy, false);

        Assert.Equal(factor, Sound.CaptureToyAiPitchMultiplier(true, presentationScale, wasAi, null));
    }

    [Fact]
    public void Switching_the_toy_army_off_re_pitches_running_loops_of_units_and_leaves_one_shots()
    {
        Service();
        CheatSettings.SetSessionValue(Toy, true);
        var rifle = Rifle(ai: true);
        var loop = Sound.PlaySound("shot", rifle.Transform, Vector3.Zero, Vector3.Zero, 1f, forceLoop: true)!;
        var oneShot = Sound.PlaySound("shot", rifle.Transform, Vector3.Zero, Vector3.Zero)!;
        Assert.Equal(1.35f, loop.sourcePitchMultiplier);

        CheatSettings.SetSessionValue(Toy, false);
        // The refresh is called by hand after the setting changes; it takes the loop from 1.35 to
        // 1, while the one-shot keeps the factor it started with.
        Sound.RefreshToyAiLoopPitch();

        Assert.Equal(1f, loop.sourcePitchMultiplier);
        Assert.Equal(1.35f, oneShot.sourcePitchMultiplier);
    }
}
