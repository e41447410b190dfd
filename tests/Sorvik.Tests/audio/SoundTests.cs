/*
 * Plays sounds through the Sound service on silent clips and checks the voices it hands back:
 * their distance, volume, priority, curve, lifetime and return to the pool. Most tests call
 * Service to install a small table, then Camera to place a listener, since 3D plays are refused
 * without one, and then Frames to let time pass. The clock and the captured log lists belong to
 * the test instance, while the service, mixer, settings and game state are static and are reset
 * around each test. Later tests cover damaged content, the volume settings, attached sounds and
 * recovery after a device change.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics;
using Sorvik.Player;

namespace Sorvik.Tests.Audio;

/// <summary>The sound service, world sounds and the pool, driven through real frames on the null device.</summary>
public sealed class SoundTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Filled by the log handler. Several tests require this to stay empty, which separates a quiet
    /// refusal from a reported failure.
    /// </summary>
    private readonly List<string> errors = new();
    private readonly List<string> warnings = new();
    private float clock;

    public SoundTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // Keeps errors and warnings apart and drops other levels, so ordinary messages cannot
        // upset the exact comparisons.
        Log.MessageLogged += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
            else if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        };
    }

    public void Dispose() => EngineRuntime.Reset();

    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 22050)], 1, 22050);

    /// <summary>
    /// Assembles the service by hand so that the table holds only the rows a test passes. The index
    /// is built from the store, so SetupStoreIndex must come after the store is assigned, and again
    /// whenever a test replaces the store.
    /// </summary>
    private Sound Service(params RealSound[] rows)
    {
        var root = new SceneObject("SoundPlayer");
        var groups = GameAudioMixer.Current;
        var sound = root.AddComponent<Sound>();
        sound.SFX_GROUP = groups.Sfx;
        sound.AudioGroupIndexes.AddRange(new[] { groups.Sfx, groups.Gun, groups.Weather });
        // Order matters: the gun band number picks from this list, with 0 for near and 2 for far.
        sound.GunAudioGroupIndexes.AddRange(new[] { groups.GunNear, groups.GunMiddle, groups.GunFar });
        sound.store = new SoundStore { sounds = rows };
        Sound.SetupStoreIndex();
        return sound;
    }

    /// <summary>
    /// The registry component has to exist before the camera is registered with it. The position
    /// given here is where distances are measured from.
    /// </summary>
    private static void Camera(Vector3 at)
    {
        new SceneObject("Registry").AddComponent<ActiveCameraRegistry>();
        var cam = new SceneObject("Cam");
        cam.Transform.Position = at;
        var c = cam.AddComponent<Camera>();
        var active = cam.AddComponent<ActiveCamera>();
        active.cam = c;
        ActiveCameraRegistry.Register(active);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            clock += Dt;
            FrameLoop.RunFrame(Dt, clock);
        }
    }

    /// <summary>
    /// The default of 2 s keeps a one-shot alive through tests that run only a few frames.
    /// </summary>
    private static RealSound Row(string name, float db, SoundGroup g = SoundGroup.SFX, float seconds = 2f) =>
        new() { name = name, dB = db, group = g, sound = Clip(name, seconds) };

    [Fact]
    public void A_140_dB_gun_row_plays_as_gun_or_explosion_with_its_distance_volume_and_curve()
    {
        Service(Row("gun_test", 140f, SoundGroup.GUN));
        Camera(Vector3.Zero);
        var parent = new SceneObject("Unit").Transform;
        // With a zero offset the voice must sit exactly at the parent, so (3, 0, 0) proves the
        // parent's position was used and not the origin.
        parent.Position = new Vector3(3, 0, 0);

        var ws = Sound.PlaySound("gun_test", parent, Vector3.Zero, Vector3.Zero)!;

        Assert.NotNull(ws);
        Assert.Equal(AudioVoiceCategory.GunOrExplosion, ws.voiceCategory);
        Assert.Equal(96, ws.selfSource!.Priority);
        // Distance and volume both follow from the 140 dB level alone here, because no multiplier
        // is passed.
        Assert.Equal(619.5f, ws.maxDistance, 0.1f);
        Assert.Equal(0.340f, ws.defaultVolume, 0.001f);
        Assert.Equal(12, ws.selfSource.CustomRolloffCurve!.Length);
        Assert.True(ws.gunSound);
        Assert.Equal(parent.Position, ws.Transform.Position);
        Assert.False(ws.RequiresRuntimeTracking);
    }

    [Fact]
    public void A_generated_rifle_shot_50_m_away_is_quieter_than_one_5_m_away()
    {
        var s = Service();
        // Swaps the empty store for the real table and indexes it again; without the second call
        // the ids would not be found.
        s.store = SoundLibrary.LoadContentTable();
        Sound.SetupStoreIndex();
        Camera(Vector3.Zero);
        Frames(1);
        var near = Sound.PlaySound("gun_bolt_rifle_0", null, Vector3.Zero, new Vector3(5, 0, 0))!;
        var far = Sound.PlaySound("gun_bolt_rifle_0", null, Vector3.Zero, new Vector3(0, 0, 50))!;
        Frames(1);
        var (nl, nr) = AudioEngine.ComputeGains(near.selfSource!);
        var (fl, fr) = AudioEngine.ComputeGains(far.selfSource!);
        // Left and right gains are added because the two shots lie in different directions, so
        // panning would distort a comparison of one ear. The far shot must be under a quarter of
        // the near one but still audible.
        Assert.True(fl + fr < 0.25f * (nl + nr), $"near {nl + nr}, far {fl + fr}");
        Assert.True(fl + fr > 0f);
        Assert.True(Sound.HasSound("male_hurt_extreme_5") && Sound.HasSound("female_hurt_extreme_0") && Sound.HasSound("ricochet_5"));
    }

    /// <summary>
    /// Covers both ends and the inside of the range from 0 to 170: 180 comes back as 170, -5 as 0,
    /// and 100 unchanged.
    /// </summary>
    [Theory]
    [InlineData(180f, 170f)]
    [InlineData(-5f, 0f)]
    [InlineData(100f, 100f)]
    public void Row_levels_are_clamped_to_the_table_range(float db, float expected)
    {
        Service(Row("x", db));
        Assert.Equal(expected, Sound.GetDB("x"));
    }

    [Fact]
    public void Multipliers_scale_distance_and_volume_and_zero_refuses()
    {
        Service(Row("thing", 100f));
        Camera(Vector3.Zero);
        // A multiplier of zero gives no voice at all, rather than a silent one that would use up a
        // slot.
        Assert.Null(Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, 0f));
        var ws = Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, 2f)!;
        // The multiplier applies to both figures, so a factor of 2 doubles the reach as well as
        // the volume.
        Assert.Equal(2f * Sound.GetMaxDistance("thing"), ws.maxDistance, 0.01f);
        Assert.Equal(2f * Sound.GetVolume("thing"), ws.defaultVolume, 1e-5f);
        var clip = Clip("sfx", 1f);
        Assert.Null(Sound.PlaySound_SFX(clip, 0f, null, Vector3.Zero, Vector3.Zero));
        // A clip played directly has no row, so its reach is compared with calculateDistance for
        // the level passed in.
        var loud = Sound.PlaySound_SFX(clip, 180f, null, Vector3.Zero, Vector3.Zero)!;
        Assert.Equal(Sound.calculateDistance(180f), loud.maxDistance, 1f);
    }

    [Fact]
    public void Explosions_use_logarithmic_rolloff_from_at_most_12_m_and_the_curve_in_2D()
    {
        Service(Row("EXPLOSION_big", 120f));
        Camera(Vector3.Zero);
        var ws = Sound.PlaySound("EXPLOSION_big", null, Vector3.Zero, Vector3.Zero)!;
        // The id alone puts this row among the explosions, since its group is the default SFX. Its
        // level is high enough to reach the 12 m limit on the minimum distance.
        Assert.Equal((AudioVoiceCategory.Explosion, AudioRolloffMode.Logarithmic, 12f), (ws.voiceCategory, ws.selfSource!.RolloffMode, ws.selfSource.MinDistance));
        // In 2D the same id goes back to the custom curve and has a spatial blend of 0, so its
        // place in the world has no effect.
        var flat = Sound.PlaySound2D("EXPLOSION_big")!;
        Assert.Equal((AudioRolloffMode.Custom, 0f), (flat.selfSource!.RolloffMode, flat.selfSource.SpatialBlend));
    }

    [Fact]
    public void Unknown_ids_log_and_return_none_while_HasSound_stays_quiet()
    {
        // Two rows share an id on purpose. The later one, at 100 dB, replaces the earlier one, as
        // the last check shows.
        Service(Row("a", 60f), Row("dup", 60f), new RealSound { name = "dup", dB = 100f, sound = Clip("dup2", 1f) });
        Camera(Vector3.Zero);
        Assert.Contains("Duplicate sound id in SoundStore: dup", warnings);

        Assert.False(Sound.HasSound("nope"));
        // Checked between the two calls to prove that asking with HasSound logged nothing; the
        // single error below then belongs to PlaySound.
        Assert.Empty(errors);
        Assert.Null(Sound.PlaySound("nope", null, Vector3.Zero, Vector3.Zero));
        Assert.Equal(new[] { "Unknown sound id: nope" }, errors);
        Assert.Equal(0f, Sound.GetMaxDistance("nope"));
        Assert.Equal(100f, Sound.GetDB("dup"));
    }

    [Fact]
    public void Without_a_camera_only_2D_plays_and_far_one_shot_effects_are_culled()
    {
        Service(Row("fx", 60f), Row("gun", 60f, SoundGroup.GUN));
        Assert.Null(Sound.PlaySound("fx", null, Vector3.Zero, Vector3.Zero));
        Assert.NotNull(Sound.PlaySound2D("fx"));
        Camera(Vector3.Zero);
        float d = Sound.GetMaxDistance("fx");
        // One-shot effects are dropped beyond 1.5 times their reach, and the extra 0.1 m puts the
        // point just past that edge. A loop and a gun at the same place are kept.
        var far = new Vector3(1.5f * d + 0.1f, 0, 0);
        Assert.Null(Sound.PlaySound("fx", null, Vector3.Zero, far));
        Assert.NotNull(Sound.PlaySound("fx", null, Vector3.Zero, far, 1f, forceLoop: true));
        Assert.NotNull(Sound.PlaySound("gun", null, Vector3.Zero, far));
    }

    [Fact]
    public void A_missing_clip_says_No_sound_and_plays_nothing()
    {
        // The row is known but has no clip, which gives a different message from an unknown id.
        Service(new RealSound { name = "silent", dB = 60f });
        Camera(Vector3.Zero);
        Assert.Null(Sound.PlaySound("silent", null, Vector3.Zero, Vector3.Zero));
        Assert.Contains("No sound: silent", errors);
    }

    [Fact]
    public void A_two_second_one_shot_ends_after_its_deadline_and_a_halved_pitch_moves_it()
    {
        Service(Row("two", 60f));
        Camera(Vector3.Zero);
        var ws = Sound.PlaySound("two", null, Vector3.Zero, Vector3.Zero)!;
        float start = Time.GameTime;
        float pitch = ws.rndSoundPitch;
        Assert.InRange(pitch, 0.9f, 1.1f);
        // The clip's length is divided by the random pitch, plus 0.05 s of slack. At pitch 1.1
        // that is 2 / 1.1 + 0.05 = 1.87 s, and at 0.9 it is 2.27 s.
        Assert.Equal(start + 2f / pitch + 0.05f, ws.oneShotDeadline, 0.001f);
        Frames(60);
        float now = Time.GameTime;
        float before = ws.oneShotDeadline;
        ws.SetSourcePitchMultiplier(0.5f);
        // Only the time still left is stretched, by 1 / 0.5. With 1.05 s left after the first
        // second, the deadline moves to 2.1 s from now.
        Assert.Equal(now + (before - now) * 2f, ws.oneShotDeadline, 0.001f);

        // Kept before the voice ends, since the number identifies this one play and the voice may
        // later serve another.
        uint generation = ws.playbackGeneration;
        // About 6.7 s, well past the latest deadline possible: at pitch 0.9 some 2.5 s remain
        // after the change.
        Frames(400);
        Assert.False(ws.IsPlaybackActive(generation));
        Assert.False(ws.playing);
    }

    [Fact]
    public void Generations_wrap_past_the_largest_value_to_1_and_stale_ones_do_nothing()
    {
        Service(Row("loop", 60f));
        Camera(Vector3.Zero);
        var ws = Sound.PlaySound("loop", null, Vector3.Zero, Vector3.Zero, 1f, true)!;
        uint g = ws.playbackGeneration;
        // The number of an older play must not stop the current one, which protects callers still
        // holding a voice that has been reused.
        ws.ForceEnd(g - 1);
        Assert.True(ws.playing);
        // Set by hand to reach the edge without four billion plays. The next value is 1, so 0 is
        // skipped.
        ws.playbackGeneration = uint.MaxValue;
        ws.AdvanceGeneration();
        Assert.Equal(1u, ws.playbackGeneration);
    }

    [Fact]
    public void FadeOut_falls_linearly_over_real_time_then_finishes()
    {
        Service(Row("loop", 60f));
        Camera(Vector3.Zero);
        var ws = Sound.PlaySound("loop", null, Vector3.Zero, Vector3.Zero, 1f, true)!;
        ws.selfSource!.Volume = 0.8f;
        ws.FadeOut(2f);
        // Halfway through a 2 s fade, so 0.8 has fallen to 0.4.
        Frames(60);
        Assert.Equal(0.4f, ws.selfSource.Volume, 0.02f);
        // Makes 121 frames in all, one more than the fade's 120, so that rounding in the step
        // cannot leave it just unfinished.
        Frames(61);
        Assert.False(ws.playing);
    }

    [Fact]
    public void A_gun_sound_moving_from_10_to_100_m_switches_from_the_near_to_the_far_band()
    {
        Service(Row("gun", 140f, SoundGroup.GUN));
        Camera(Vector3.Zero);
        var groups = GameAudioMixer.Current;
        // Played as a loop so that it is still alive when it is moved.
        var ws = Sound.PlaySound("gun", null, Vector3.Zero, new Vector3(10, 0, 0), 1f, true)!;
        Frames(1);
        Assert.Equal((0, groups.GunNear), (ws.gunAudioBand, ws.selfSource!.OutputAudioMixerGroup));
        ws.Transform.Position = new Vector3(100, 0, 0);
        // Called directly with the listener at the origin, so the band is chosen from the new 100
        // m distance without waiting for a frame.
        ws.UpdateAudioGroupGun(Vector3.Zero, false);
        Assert.Equal((2, groups.GunFar), (ws.gunAudioBand, ws.selfSource.OutputAudioMixerGroup));
    }

    [Fact]
    public void At_capacity_screams_preempt_the_least_important_one_shot_and_loops_are_safe()
    {
        // The tier decides the capacity, so it has to be set before the capacity is read and the
        // voices are counted out.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.MobileLow;
        Service(Row("thing", 60f), Row("hit", 60f), Row("male_hurt_0", 60f), Row("loop", 60f));
        Camera(Vector3.Zero);
        int capacity = Sound.GetWorldSoundCapacity();
        var impact = Sound.PlaySound("hit", null, Vector3.Zero, Vector3.Zero, 1f, false, AudioVoiceCategory.Impact)!;
        var loop = Sound.PlaySound("loop", null, Vector3.Zero, Vector3.Zero, 1f, true)!;
        var plain = new List<WorldSound>();
        // Starts at 2 because the impact and the loop already hold two slots; the pool is then
        // exactly full.
        for (int i = 2; i < capacity; i++)
        {
            plain.Add(Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero)!);
        }
        Assert.All(plain, p => Assert.NotNull(p));
        // A newcomer no more important than the voices playing is turned away, and that is normal
        // enough not to be logged.
        Assert.Null(Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero));
        Assert.Empty(errors);

        var scream = Sound.PlaySound("male_hurt_0", null, Vector3.Zero, Vector3.Zero)!;
        Assert.NotNull(scream);
        // The scream gets the very voice object of the first plain sound, so holders of plain[0]
        // now point at another play. The impact, although started earlier, is passed over as more
        // important.
        Assert.Same(plain[0], scream);
        Assert.True(impact.playing && loop.playing);
        // The list moves its last entry into a hole, so the next victim is whichever 224 one-shot now comes first.
        var second = Sound.PlaySound("hit", null, Vector3.Zero, Vector3.Zero, 1f, false, AudioVoiceCategory.Impact);
        Assert.Contains(second, plain);
        Assert.True(scream.playing && impact.playing);
    }

    [Fact]
    public void Impact_starts_are_limited_per_frame_by_tier()
    {
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Mobile;
        Service(Row("hit", 60f));
        Camera(Vector3.Zero);
        // Starts a fresh frame, so the per-frame count begins at zero.
        Frames(1);
        int started = 0;
        // Four tries within one frame against a limit of 3: the last one must return null.
        for (int i = 0; i < 4; i++)
        {
            started += Sound.PlayImpactSound("hit", Vector3.Zero) is null ? 0 : 1;
        }
        Assert.Equal(3, started);
        // A value outside the enum must still give usable limits. The tuple lists voice capacity,
        // prewarm count, impact starts per frame and impacts at once.
        RuntimePerformanceProfile.Tier = (RuntimePerformanceTier)9;
        Assert.Equal((384, 64, 8, 64), (Sound.GetWorldSoundCapacity(), Sound.GetWorldSoundPrewarmCount(), Sound.GetImpactStartsPerFrameLimit(), Sound.GetConcurrentImpactSoundLimit()));
    }

    [Fact]
    public void During_a_level_switch_plays_are_refused_and_the_pool_keeps_at_most_the_retain_count()
    {
        var s = Service(Row("thing", 60f));
        Camera(Vector3.Zero);
        // Loops do not end by themselves, so all voices started here are still in use when the
        // switch begins.
        for (int i = 0; i < 300; i++)
        {
            Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, 1f, true);
        }
        // From here on new plays are refused while old voices wait for cleanup.
        Sound.BeginStaggeredSceneCleanup();
        Assert.Null(Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero));
        Assert.True(Sound.HasPendingWorldSoundCleanup);
        // Finishes the trimming within the call: the count is checked without a single frame in
        // between.
        Sound.PrepareForSceneChange();
        Assert.True(s.worldSoundAll.Count <= s.GetWorldSoundRetainCount());
        Assert.Empty(errors);
    }

    [Fact]
    public void In_play_voices_that_finish_above_the_retain_count_stay_pooled_for_the_next_volley()
    {
        var s = Service(Row("shot", 60f, seconds: 0.2f));
        Camera(Vector3.Zero);
        Sorvik.Core.GameState.DisableEditingMode();
        // Goes 44 above the retain count, so that a pool trimming itself to that count during play
        // would lose voices.
        int volley = s.GetWorldSoundRetainCount() + 44;
        // A guard on the test's own numbers: above capacity the plays would be refused, and the
        // null checks would fail for another reason.
        Assert.True(volley <= Sound.GetWorldSoundCapacity());
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < volley; i++)
            {
                Assert.NotNull(Sound.PlaySound("shot", null, Vector3.Zero, Vector3.Zero));
            }
            // Ten seconds, far longer than a 0.2 s clip, so the whole volley has finished before
            // the next round.
            Frames(600);
            // Every voice finished and went back to the pool; none was destroyed, so the second volley makes none.
            Assert.Equal(volley, s.worldSoundAll.Count);
            // The managed count equals the pool list, so no voice is waiting to be destroyed.
            Assert.Equal(0, s.GetManagedWorldSoundObjectCount() - s.worldSoundAll.Count);
        }
        Assert.Empty(errors);
    }

    [Fact]
    public void SetSpeed_zero_pauses_every_voice_and_the_next_scale_resumes_them()
    {
        Service(Row("loop", 60f));
        Camera(Vector3.Zero);
        var ws = Sound.PlaySound("loop", null, Vector3.Zero, Vector3.Zero, 1f, true)!;
        Time.TimeScale = 0f;
        Sound.SetSpeed(0f);
        Assert.True(ws.selfSource!.IsPaused);
        // A paused voice still counts as playing, so a stopped clock does not send it back to the
        // pool.
        Assert.True(ws.IsPlaying);
        Time.TimeScale = 1f;
        Sound.SetSpeed(1f);
        Assert.True(ws.selfSource.IsPlaying);
    }

    /// <summary>
    /// The rule is 20 times log10 of the volume: 0.5 gives -6.02 and 0.001 gives -60. Below 0.001
    /// it jumps to a floor of -80, so 0.0009 does not become -60.9, and 0 avoids the logarithm of
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -12.04f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.02f)]
    [InlineData(0.001f, -60f)]
    [InlineData(0.0009f, -80f)]
    [InlineData(0f, -80f)]
    public void Linear_volumes_become_decibels(float linear, float db) =>
        Assert.Equal(db, AudioController.LinearToDecibel(linear), 0.01f);

    [Fact]
    public void Curves_are_cut_to_the_distance()
    {
        Service();
        // Short reaches leave few of the default curve's keys: two at 0.5 m and three at 1.5 m.
        Assert.Equal(2, Sound.BuildSoundCurve(0.5f).curve.Length);
        var c15 = Sound.BuildSoundCurve(1.5f);
        Assert.Equal(3, c15.curve.Length);
        // The inner key keeps the default's value scaled by a quarter.
        Assert.Equal(DefaultRolloff.Curve.Keys[1].Value * 0.25f, c15.curve.Keys[1].Value);
        var beyond = Sound.BuildSoundCurve(100000f).curve;
        // A reach beyond the default curve is cut 0.001 short of its last key, and the curve then
        // ends on the minimum volume.
        Assert.Equal(DefaultRolloff.Curve.Keys[^1].Time - 0.001f, beyond.Keys[^1].Time, 0.01f);
        Assert.Equal(Sound.minVolume, beyond.Keys[^1].Value);
    }

    [Fact]
    public void Past_a_full_curve_cache_a_voice_rewrites_its_own_curve_for_each_new_distance()
    {
        Service(Row("thing", 60f));
        Camera(Vector3.Zero);
        // Fills the cache with distances from 1000 upward, one entry each, which the short-range
        // sound below does not use.
        for (int i = 0; i < Sound.MaxCachedSoundCurves; i++)
        {
            Sound.GetSoundCurve(1000f + i, out _);
        }
        // Distances no longer cached (ricochets scale theirs by loudness): each play gets the curve built for it.
        AudioCurve? own = null;
        foreach (float multiplier in new[] { 0.31f, 0.77f, 0.52f })
        {
            var ws = Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, multiplier)!;
            var built = Sound.BuildSoundCurve(ws.maxDistance);
            var curve = ws.selfSource!.CustomRolloffCurve!;
            // Keys are compared by value, because the voice writes them into a curve of its own
            // and does not take the built object.
            Assert.Equal(built.curve.Keys.ToArray(), curve.Keys.ToArray());
            Assert.Equal(built.minDistance, ws.selfSource.MinDistance);
            own ??= curve;
            Assert.Equal(Sound.MaxCachedSoundCurves, Sound.CachedSoundCurveCount);
            // Ending the play and running a frame frees the voice, so the next round can reuse it
            // and must overwrite the curve left from the last one.
            ws.EndPlay();
            Frames(1);
        }
        // A distance the cache holds still takes the shared curve.
        var cached = Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, 1f)!;
        Assert.NotSame(own, cached.selfSource!.CustomRolloffCurve);
    }

    [Fact]
    public void A_play_scaled_by_loudness_takes_its_voices_own_curve_and_leaves_the_cache_to_the_sounds_own_distances()
    {
        Service(Row("thing", 60f));
        Camera(Vector3.Zero);
        var plain = Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, 1f)!;
        // Taken after one unscaled play, so the sound's own distance is already counted and later
        // growth can only come from the scaled plays.
        int cached = Sound.CachedSoundCurveCount;
        plain.EndPlay();
        Frames(1);
        foreach (float multiplier in new[] { 0.31f, 0.77f })
        {
            var ws = Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, multiplier)!;
            var built = Sound.BuildSoundCurve(ws.maxDistance);
            // The same object, not just equal keys: the scaled play uses the voice's private curve
            // even though the cache still has room.
            Assert.Same(ws.ownRolloffCurve, ws.selfSource!.CustomRolloffCurve);
            Assert.Equal(built.curve.Keys.ToArray(), ws.ownRolloffCurve!.Keys.ToArray());
            Assert.Equal(built.minDistance, ws.selfSource.MinDistance);
            ws.EndPlay();
            Frames(1);
        }
        Assert.Equal(cached, Sound.CachedSoundCurveCount);
        // Back at multiplier 1 the voice must drop its private curve, or it would keep the reach
        // of the previous scaled play.
        Assert.NotSame(plain.ownRolloffCurve, Sound.PlaySound("thing", null, Vector3.Zero, Vector3.Zero, 1f)!.selfSource!.CustomRolloffCurve);
    }

    /// <summary>
    /// The target follows the number of target points within limits: 300 points stop at 256, and 10
    /// are raised to 64.
    /// </summary>
    [Theory]
    [InlineData(300, 256)]
    [InlineData(10, 64)]
    public void Placing_units_warms_the_pool_four_a_frame_towards_the_target(int points, int target)
    {
        var s = Service();
        for (int i = 0; i < points; i++)
        {
            // The cast runs through team values 1, 2 and 3, so points of different teams are
            // counted together.
            new SceneObject("Unit").AddComponent<Sorvik.Ai.TargetPoint>().team = (Sorvik.Core.AiEnums.Team)(1 + i % 3);
        }
        Sorvik.Core.GameState.EnableEditingMode();
        Frames(1);
        Assert.Equal(target, s.GetPlacementWorldSoundWarmupTarget());
        int before = s.GetManagedWorldSoundObjectCount();
        Frames(1);
        // Four more after one frame, unless the target is nearer than that; the smaller of the two
        // covers the case already at 64.
        Assert.Equal(Math.Min(before + 4, target), s.GetManagedWorldSoundObjectCount());
        // Eighty frames allow 320 new voices, more than the 256 needed, so the equality that
        // follows also proves that warming stops at the target.
        Frames(80);
        Assert.Equal(target, s.GetManagedWorldSoundObjectCount());
    }

    [Fact]
    public void Low_memory_keeps_eight_idle_sources_and_destroys_the_rest_over_frames()
    {
        var s = Service();
        // Lets the pool fill to its prewarm count of 64 before it is trimmed.
        Frames(2);
        Assert.Equal(Sound.GetWorldSoundPrewarmCount(), s.worldSoundAll.Count);
        Sound.TrimForLowMemory();
        Assert.Equal(8, s.worldSoundAll.Count);
        // The 56 voices beyond the eight kept are only queued here. They go 16 a frame, which
        // leaves 40 after the next frame and none after three more.
        Assert.Equal(56, s.pendingWorldSoundDestructions.Count);
        Frames(1);
        Assert.Equal(40, s.pendingWorldSoundDestructions.Count);
        Frames(4);
        Assert.Equal(8, s.GetManagedWorldSoundObjectCount());
    }

    [Fact]
    public void A_damaged_clip_file_logs_once_with_its_row_and_the_other_sounds_still_load()
    {
        // Two rows share the damaged file and one names a file that cannot be read, which covers
        // both kinds of failure in a single load.
        var table = """
            {"sounds":[{"name":"ok","clip":"audio/ok.wav","dB":60,"trim":0,"group":"SFX"},
            {"name":"bad","clip":"audio/bad.wav","dB":60,"trim":0,"group":"GUN"},
            {"name":"bad_again","clip":"audio/bad.wav","dB":60,"trim":0,"group":"SFX"},
            {"name":"gone","clip":"audio/gone.wav","dB":60,"trim":0,"group":"SFX"}]}
            """;
        var good = WavBytes(2205);
        var loaded = SoundLibrary.Load(path => path switch
        {
            SoundLibrary.TablePath => System.Text.Encoding.UTF8.GetBytes(table),
            "audio/ok.wav" => good,
            "audio/bad.wav" => good[..50],
            _ => throw new FileNotFoundException("missing: " + path),
        });
        Assert.Equal(4, loaded.Rows.Length);
        Assert.NotNull(loaded.Rows[0].sound);
        Assert.Equal(SoundGroup.GUN, loaded.Rows[1].group);
        Assert.All(loaded.Rows.Skip(1), r => Assert.Null(r.sound));
        // Three rows end up without a clip, but the shared file is reported once, under the first
        // row that uses it.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("audio/bad.wav") && e.Contains("'bad'"));
        Assert.Contains(errors, e => e.Contains("audio/gone.wav") && e.Contains("'gone'"));

        // The loaded rows go into a real service to show that a row without a clip fails only when
        // it is played.
        Service(loaded.Rows);
        Camera(Vector3.Zero);
        Assert.NotNull(Sound.PlaySound("ok", null, Vector3.Zero, Vector3.Zero));
        Assert.Null(Sound.PlaySound("bad_again", null, Vector3.Zero, Vector3.Zero));
        Assert.Contains("No sound: bad_again", errors);
    }

    /// <summary>
    /// Writes a 44-byte WAV header for one channel of 16-bit PCM at 22,050 Hz and leaves the
    /// samples silent. For 2205 frames, a tenth of a second, the array is 4454 bytes long.
    /// </summary>
    private static byte[] WavBytes(int frames)
    {
        var b = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes, so 4454 is stored as 4446.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 22050);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), frames * 2);
        return b;
    }

    [Fact]
    public void A_fresh_controller_puts_the_default_music_volume_on_the_music_group_at_once()
    {
        // A stored value would hide the default, so it is removed before the settings are read.
        Sorvik.Engine.Storage.Preferences.DeleteKey("sfx_music");
        Sorvik.Core.GameSettings.Initialize(false);
        AudioController.Build(new SceneObject("AudioController"));
        Assert.Equal(0.25f, Sorvik.Core.GameSettings.GetValue("sfx_music"));
        // The default of 0.25 becomes -12.04 dB. No frame has run, so building the controller must
        // have applied it.
        Assert.Equal(-12.04f, GameAudioMixer.Current.Music.VolumeDb, 0.01f);
        Assert.Same(GameAudioMixer.Current.Music, AudioController.instance!.musicGroup);
    }

    [Fact]
    public void A_changed_gun_volume_reaches_the_mixer_on_the_next_frame()
    {
        Sorvik.Core.GameSettings.Initialize(false);
        Sorvik.Core.GameSettings.SetValue("sfx_gun", 1f);
        new SceneObject("AudioController").AddComponent<AudioController>();
        // Brings the mixer to 0 dB for a setting of 1, giving the change below a known starting
        // point.
        Frames(1);
        Sorvik.Core.GameSettings.SetValue("sfx_gun", 0.5f);
        // Setting the value does not touch the mixer by itself; the controller passes it on during
        // the next frame.
        Assert.Equal(0f, GameAudioMixer.Current.Gun.VolumeDb);
        Frames(1);
        Assert.Equal(-6.02f, GameAudioMixer.Current.Gun.VolumeDb, 0.01f);
    }

    [Fact]
    public void A_one_off_effect_stops_its_own_loop_on_disable_but_never_a_reused_source()
    {
        Service();
        var clip = Clip("hum", 1f);
        var owner = new SceneObject("Machine");
        var effect = owner.AddComponent<OneOffSoundEffect>();
        effect.clip = clip;
        effect.isLooping = true;
        effect.disableOnDisable = true;
        // The effect starts its loop when frames run, so its voice can be read only after this
        // one.
        Frames(1);
        var ws = effect.wS!;
        // The effect remembers the generation along with the voice, which is how it can tell its
        // own play from a later one.
        Assert.True(ws.playing && effect.worldSoundGeneration == ws.playbackGeneration);
        owner.SetActive(false);
        Assert.False(ws.playing);
        Assert.Null(effect.wS);

        var other = new SceneObject("Other").AddComponent<OneOffSoundEffect>();
        other.clip = clip;
        other.isLooping = true;
        other.disableOnDisable = true;
        Frames(1);
        var first = other.wS!;
        // Ends the voice without telling the effect, which is left with a stale generation. The
        // two frames that follow let the voice return to the pool.
        first.ForceEnd();
        Frames(2);
        // This play can receive the same voice under a new generation. Disabling the old owner
        // must then leave it alone.
        var reused = Sound.PlaySoundCUSTOM(clip, null, null, true, 10f, 1f, true, true)!;
        other.SceneObject.SetActive(false);
        Assert.True(reused.playing);
    }

    [Fact]
    public void A_loop_following_a_unit_stops_when_the_unit_goes_and_a_one_shot_plays_out_where_it_was()
    {
        Service(Row("loop", 60f), Row("once", 60f));
        Camera(Vector3.Zero);
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(4, 0, 0);
        // Both sounds follow the unit and differ only in looping, which is what decides their fate
        // once it is gone.
        var loop = Sound.PlaySound("loop", unit.Transform, Vector3.Zero, Vector3.Zero, 1f, true)!;
        var once = Sound.PlaySound("once", unit.Transform, Vector3.Zero, Vector3.Zero)!;
        unit.Transform.Position = new Vector3(6, 0, 0);
        // The frame lets the voices catch up with the move, so 6 and not 4 is the last position
        // known when the unit is destroyed.
        Frames(1);
        Assert.Equal(new Vector3(6, 0, 0), loop.Transform.Position);
        // Removes the unit at once, so the next frame already finds the followed transform gone.
        EngineObject.DestroyImmediate(unit);
        Frames(1);
        Assert.False(loop.playing);
        Assert.True(once.playing);
        Assert.Equal(new Vector3(6, 0, 0), once.Transform.Position);
    }

    [Fact]
    public void A_device_change_retries_recovery_every_quarter_second_at_most_twenty_times()
    {
        Service();
        var controller = new SceneObject("AudioController").AddComponent<AudioController>();
        var scene = new SceneObject("Speaker");
        var source = scene.AddComponent<AudioSource>();
        source.Clip = Clip("loop", 1f);
        source.Loop = true;
        source.Play();
        Frames(1);
        // Notes the looping sources that are playing, so it must run before the source is stopped;
        // afterwards there would be nothing to remember.
        AudioController.PrepareForAudioConfigurationReset();
        Assert.Single(controller.loopsToResume);
        source.Stop();
        source.Enabled = false; // cannot restart: the entry is dropped on the first attempt
        AudioController.AudioConfigurationResetCompleted();
        // Three frames are only 0.05 s, less than one quarter-second wait, so the entry is dropped
        // by an early first attempt. With the list empty, recovery no longer counts as pending.
        Frames(3);
        Assert.Empty(controller.loopsToResume);
        Assert.False(AudioController.RecoveryPending);
    }
}
