/*
 * Runs GameSettings.Initialize against simulated devices and checks the resulting settings, the
 * stored preferences and the engine state derived from them. A typical test writes preferences,
 * saves them, calls Start to restart the simulated process on a chosen device, and compares
 * GameSettings.GetValue with what Preferences holds. Calling Start again stands for a new run,
 * while calling Initialize directly repeats the set-up inside the same run, and several tests
 * depend on that difference. Settings, preferences, log and application values are static, so
 * preferences must be written before the start that should read them.
 */
using Sorvik.App;
using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Graphics;
using Sorvik.UI;

namespace Sorvik.Tests.App;

public sealed class GameSettingsTests : IDisposable
{
    private readonly SettingsTestDevice device = new();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Device and arguments are set inside the restart callback, so both are in place when
    /// Initialize reads them. Preferences saved earlier survive the restart, which lets a test
    /// prepare stored values first.
    /// </summary>
    private void Start(Action describeDevice, params string[] args)
    {
        device.Restart(() =>
        {
            describeDevice();
            Application.CommandLineArgs = args;
        });
        GameSettings.Initialize(false);
    }

    [Fact]
    public void First_start_on_a_low_end_phone_seeds_the_light_defaults()
    {
        Start(SettingsTestDevice.LowPhone);

        Assert.True(GameSettings.IsInitialized);
        Assert.True(GameSettings.isMobile);
        Assert.False(GameSettings.isDesktop);
        Assert.Equal(RuntimePerformanceTier.MobileLow, RuntimePerformanceProfile.Tier);
        Assert.Equal(0.3f, GameSettings.GetValue("resolution_scale"));
        Assert.Equal(0f, GameSettings.GetValue("blood"));
        Assert.Equal(0f, GameSettings.GetValue("dismemberment"));
        Assert.Equal(0f, GameSettings.GetValue("wound_decal"));
        Assert.Equal(30f, GameSettings.GetValue("fpsLimit"));
        Assert.Equal(1f, GameSettings.GetValue("quality"));
        Assert.Equal(4f, GameSettings.GetValue("postProcessQuality"));
        Assert.Equal(0f, GameSettings.GetValue("tutorial"));
        Assert.Equal(1.5f, GameSettings.GetValue("flyCAMSpeed"));
        Assert.Equal(0f, GameSettings.GetValue("never_rate"));
        // The next three checks look past the settings table at the systems fed from it: a
        // wound_decal of 0 gives a decal limit of 0, and an fpsLimit of 30 becomes the target
        // frame rate.
        Assert.Equal(0, DecalPool.DecalLimit);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.False(BallisticsToggle.ballisticsOn);
        Assert.True(GameSettings.UsesTouchControls);
    }

    [Fact]
    public void First_start_on_a_desktop_seeds_full_defaults_and_stores_exactly_the_persisted_keys()
    {
        Start(SettingsTestDevice.Desktop);

        Assert.Equal(RuntimePerformanceTier.Desktop, RuntimePerformanceProfile.Tier);
        Assert.True(GameSettings.isDesktop);
        Assert.Equal(4f, GameSettings.GetValue("quality"));
        Assert.Equal(60f, GameSettings.GetValue("fpsLimit"));
        Assert.Equal(100f, GameSettings.GetValue("wound_decal"));
        Assert.Equal(23f, GameSettings.GetValue("postProcessEffect"));
        Assert.Equal(2.5f, GameSettings.GetValue("flyCAMSpeed"));
        Assert.Equal(100, DecalPool.DecalLimit);
        Assert.True(BallisticsToggle.ballisticsOn);
        Assert.Equal(1f / 6f, GameSettings.GetValue("sun_direction"));

        // Nothing may be left pending: the values written during initialisation have already been
        // saved when it returns.
        Assert.False(Preferences.IsDirty);
        foreach (var key in new[] { "quality", "resolution_x", "runtime_profile_tier", "mk_walk_fwd", "mk_dpad_dwn", "graphics_safety", "dynamic_cloud_quality" })
        {
            Assert.True(Preferences.HasKey(key), key);
        }
        // These settings exist only for the run, so they must not reach the preferences.
        foreach (var key in new[] { "desktop", "mobile", "motd", "no_firebase", "cheat_ai", "cheat_moon_gravity", "dynamic_time", "dynamic_weather" })
        {
            Assert.False(Preferences.HasKey(key), key);
        }
    }

    /// <summary>
    /// The comparison is strict, so 0.1 is still off and 0.11 is on. The stored number itself is
    /// not turned into 0 or 1; only the switch derived from it is.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.11f, true)]
    [InlineData(1f, true)]
    public void A_boolean_setting_is_on_only_above_one_tenth(float stored, bool expected)
    {
        Preferences.SetFloat("ballistics", stored);
        Preferences.Save();

        Start(SettingsTestDevice.Desktop);

        Assert.Equal(stored, GameSettings.GetValue("ballistics"));
        Assert.Equal(expected, BallisticsToggle.ballisticsOn);
    }

    /// <summary>
    /// Persistence becomes -1 for -nopersistance and -2 for -persistance, and -1 wins when both are
    /// given. The last row shows that matching is case-sensitive and needs the leading dash.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0f, 0f)]
    [InlineData(new[] { "-nopersistance" }, -1f, 0f)]
    [InlineData(new[] { "-persistance" }, -2f, 0f)]
    [InlineData(new[] { "-persistance", "-nopersistance" }, -1f, 0f)]
    [InlineData(new[] { "-nofirebase" }, 0f, 1f)]
    [InlineData(new[] { "-NOFIREBASE", "nofirebase" }, 0f, 0f)]
    public void Launch_arguments_set_their_flags(string[] args, float persistance, float noFirebase)
    {
        Start(SettingsTestDevice.Desktop, args);

        Assert.Equal(persistance, GameSettings.GetValue("nopersistance_safety"));
        Assert.Equal(noFirebase, GameSettings.GetValue("no_firebase"));
        // The NaN fallback makes a missing key fail the comparison, where a fallback of 0 would
        // pass unnoticed in the rows that expect 0.
        Assert.Equal(persistance, Preferences.GetFloat("nopersistance_safety", float.NaN));
    }

    [Fact]
    public void Resfix_restores_a_native_windowed_display_at_full_render_scale()
    {
        // Each stored value differs from the one expected after the start, so a value that was
        // simply left alone would be caught.
        Preferences.SetFloat("resolution_scale", 0.4f);
        Preferences.SetFloat("fullscreen", 0f);
        Preferences.SetFloat("resolution_x", 640f);
        Preferences.SetFloat("resolution_y", 480f);
        Preferences.Save();

        Start(() =>
        {
            SettingsTestDevice.Desktop();
            // The display size is set after Desktop() so that it holds whatever that call sets,
            // and 2560 by 1440 can then be recognised as the native size.
            Application.DisplayWidth = 2560;
            Application.DisplayHeight = 1440;
        }, "-resfix");

        Assert.Equal(1f, GameSettings.GetValue("resolution_scale"));
        Assert.Equal(3f, GameSettings.GetValue("fullscreen"));
        Assert.Equal(2560f, GameSettings.GetValue("resolution_x"));
        Assert.Equal(1440f, GameSettings.GetValue("resolution_y"));
        // A restart without Initialize means the next reads come from the stored preferences,
        // which proves that the repaired values were saved and not just held in memory.
        device.Restart();
        Assert.Equal(1f, Preferences.GetFloat("resolution_scale"));
        Assert.Equal(2560f, Preferences.GetFloat("resolution_x"));
    }

    [Fact]
    public void Resetcontrols_restores_every_binding_and_plain_starts_keep_them()
    {
        Start(SettingsTestDevice.Desktop);
        GameSettings.SetValue("mk_walk_fwd", 273f);
        GameSettings.SetValue("mk_esc", 112f);

        // A start without the argument must keep the changed binding; otherwise the reset checked
        // below would prove nothing about the argument.
        Start(SettingsTestDevice.Desktop);
        Assert.Equal(273f, GameSettings.GetValue("mk_walk_fwd"));

        Start(SettingsTestDevice.Desktop, "-resetcontrols");
        // Names and key codes are two lists paired by index, so an entry added to one needs its
        // partner at the same position in the other. Both the live value and the stored one are
        // compared.
        for (int i = 0; i < KeybindDefaults.input_ez_bind.Count; i++)
        {
            string key = "mk_" + KeybindDefaults.input_ez_bind[i];
            Assert.Equal((float)KeybindDefaults.keycode_order[i], GameSettings.GetValue(key));
            Assert.Equal((float)KeybindDefaults.keycode_order[i], Preferences.GetFloat(key));
        }
        // Fixes the number of bindings, so an emptied or shortened list cannot make the loop above
        // pass by checking too little.
        Assert.Equal(18, KeybindDefaults.input_ez_bind.Count);
        Assert.Equal(119f, GameSettings.GetValue("mk_walk_fwd"));
    }

    /// <summary>
    /// With version 0, a gun volume of 0.8 becomes 1, and so does 0.8000004, so the match allows
    /// for small rounding errors. 0.801 is already a different choice and stays. With version 1 the
    /// migration has been done, and even 0.8 is kept.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f, 1f)]
    [InlineData(0.8000004f, 0f, 1f)]
    [InlineData(0.801f, 0f, 0.801f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.8f, 1f, 0.8f)]
    public void Audio_mix_migration_lifts_only_the_old_gun_volume_once(float storedGun, float storedVersion, float expected)
    {
        Preferences.SetFloat("sfx_gun", storedGun);
        Preferences.SetFloat("audio_mix_version", storedVersion);
        Preferences.Save();

        Start(SettingsTestDevice.Desktop);

        Assert.Equal(expected, GameSettings.GetValue("sfx_gun"));
        Assert.Equal(1f, GameSettings.GetValue("audio_mix_version"));
    }

    [Fact]
    public void Runtime_profile_migration_reruns_on_a_tier_change_and_only_lowers_values()
    {
        Start(SettingsTestDevice.Desktop);
        Assert.Equal((float)RuntimePerformanceTier.Desktop, GameSettings.GetValue("runtime_profile_tier"));
        // Quality and frame limit are put above what the constrained tier allows, while the render
        // scale of 0.5 and the sky quality of 1 are not, so the later start shows both outcomes: 6
        // drops to 2 and 144 to 30, but 0.5 and 1 stay.
        GameSettings.SetValue("quality", 6f);
        GameSettings.SetValue("fpsLimit", 144f);
        GameSettings.SetValue("dynamic_sky_quality", 1f);
        GameSettings.SetValue("resolution_scale", 0.5f);

        // Same device again: nothing is touched.
        Start(SettingsTestDevice.Desktop);
        Assert.Equal(6f, GameSettings.GetValue("quality"));
        Assert.Equal(144f, GameSettings.GetValue("fpsLimit"));

        // Less memory now: the machine counts as constrained.
        Start(SettingsTestDevice.WeakDesktop);
        Assert.Equal(RuntimePerformanceTier.Constrained, RuntimePerformanceProfile.Tier);
        Assert.Equal(2f, GameSettings.GetValue("quality"));
        Assert.Equal(30f, GameSettings.GetValue("fpsLimit"));
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(0.5f, GameSettings.GetValue("resolution_scale"));
        Assert.Equal(1f, GameSettings.GetValue("dynamic_sky_quality"));
        Assert.Equal(1f, GameSettings.GetValue("dynamic_cloud_quality"));
        Assert.Equal(0f, GameSettings.GetValue("active_ragdoll"));
        Assert.Equal(0f, GameSettings.GetValue("postProcessEffect"));
        Assert.Equal(4f, GameSettings.GetValue("postProcessQuality"));
        Assert.Equal(0f, GameSettings.GetValue("dynamic_sky"));
        Assert.Equal(0f, GameSettings.GetValue("aiAvoidance"));
        Assert.Equal(0f, GameSettings.GetValue("dismemberment"));
        Assert.Equal(0f, GameSettings.GetValue("wound_decal"));
        Assert.Equal(0, DecalPool.DecalLimit);
        // The tier is stored along with the lowered values; comparing it with the detected tier at
        // the next start is what reveals a change of device.
        Assert.Equal((float)RuntimePerformanceTier.Constrained, GameSettings.GetValue("runtime_profile_tier"));
        Assert.Equal(1f, GameSettings.GetValue("runtime_profile_version"));

        // Back on the strong machine the lowered values stay: the migration never raises anything.
        Start(SettingsTestDevice.Desktop);
        Assert.Equal(2f, GameSettings.GetValue("quality"));
        Assert.Equal(0f, GameSettings.GetValue("dismemberment"));
    }

    [Fact]
    public void A_stored_zero_frame_limit_on_a_constrained_device_gets_the_tier_default()
    {
        // Lowering alone would not help here, since the smaller of 0 and 30 is 0, yet the result
        // must be 30.
        Preferences.SetFloat("fpsLimit", 0f);
        Preferences.Save();

        Start(SettingsTestDevice.Phone);

        Assert.Equal(RuntimePerformanceTier.Mobile, RuntimePerformanceProfile.Tier);
        Assert.Equal(30f, GameSettings.GetValue("fpsLimit"));
    }

    [Fact]
    public void Mobile_render_scale_is_reset_once_and_a_later_choice_is_kept()
    {
        // The stored tier is already the one this phone gets, so no tier change is involved. The
        // reset from 1 to 0.3 is tied to mobile_render_scale_version, which is not stored yet and
        // is 1 afterwards.
        Preferences.SetFloat("resolution_scale", 1f);
        Preferences.SetFloat("runtime_profile_version", 1f);
        Preferences.SetFloat("runtime_profile_tier", (float)RuntimePerformanceTier.Mobile);
        Preferences.Save();

        Start(SettingsTestDevice.Phone);
        Assert.Equal(0.3f, GameSettings.GetValue("resolution_scale"));
        Assert.Equal(1f, GameSettings.GetValue("mobile_render_scale_version"));

        // With the version marker now stored, the next start has to leave the player's 0.7 alone.
        GameSettings.SetValue("resolution_scale", 0.7f);
        Start(SettingsTestDevice.Phone);
        Assert.Equal(0.7f, GameSettings.GetValue("resolution_scale"));
    }

    [Fact]
    public void A_SteamOS_desktop_is_a_handheld_whose_render_scale_is_set_once()
    {
        Start(SettingsTestDevice.SteamOsDesktop);

        Assert.True(GameSettings.isSteamDeck);
        Assert.True(SteamDeckInputMode.HardwareDetected);
        Assert.False(GameSettings.UsesTouchControls);
        Assert.Equal(RuntimePerformanceTier.WeakConsole, RuntimePerformanceProfile.Tier);
        Assert.Equal(RuntimePerformanceProfile.HandheldResolutionScale, GameSettings.GetValue("resolution_scale"));
        Assert.Equal(1f, GameSettings.GetValue("steam_deck_render_scale_version"));
        // The profile version is 2 on this device, while the constrained desktop ends at 1, so the
        // number depends on the kind of device.
        Assert.Equal(2f, GameSettings.GetValue("runtime_profile_version"));
        Assert.Equal(60f, GameSettings.GetValue("fpsLimit"));
        Assert.Equal(3f, GameSettings.GetValue("quality"));

        // A value different from the handheld scale is chosen, so a second reset would show. The
        // stored steam_deck_render_scale_version prevents it.
        GameSettings.SetValue("resolution_scale", 1f);
        Start(SettingsTestDevice.SteamOsDesktop);
        Assert.Equal(1f, GameSettings.GetValue("resolution_scale"));
    }

    /// <summary>
    /// The two halves go in different directions: 42.5 falls to 42 and 43.5 rises to 44. Rounding
    /// halves upwards would give 43 for the first, and cutting off the fraction would give 43 for
    /// the second.
    /// </summary>
    [Theory]
    [InlineData(42.5f, 42)]
    [InlineData(43.5f, 44)]
    [InlineData(59.6f, 60)]
    [InlineData(30.4f, 30)]
    public void Setting_the_frame_limit_rounds_halves_to_even(float limit, int expected)
    {
        Start(SettingsTestDevice.Desktop);

        GameSettings.SetValue("fpsLimit", limit);

        Assert.Equal(expected, Application.TargetFrameRate);
    }

    // A damaged or hand-edited file: each bad value reads as the desktop default, with one warning naming the
    // key, and the default is what the file then holds. Values at the ends of a range stay as stored.
    [Theory]
    [InlineData("fpsLimit", float.NaN, 60f)]
    [InlineData("fpsLimit", -30f, 60f)]
    [InlineData("fpsLimit", float.PositiveInfinity, 60f)]
    [InlineData("fpsLimit", 1e9f, 60f)]
    [InlineData("localization", float.NaN, 0f)]
    [InlineData("localization", -3f, 0f)]
    [InlineData("sfx", 7f, 1f)]
    [InlineData("sfx_music", -0.5f, 0.25f)]
    [InlineData("blood", 9f, 4f)]
    [InlineData("quality", float.NegativeInfinity, 4f)]
    [InlineData("resolution_scale", 1.5f, 1f)]
    [InlineData("customSD", 1000f, 150f)]
    [InlineData("wound_decal", -2f, 100f)]
    [InlineData("xSensTPS", float.NaN, 700f)]
    [InlineData("mk_walk_fwd", float.NaN, 119f)]
    [InlineData("mk_walk_fwd", 1e6f, 119f)]
    public void A_stored_value_that_is_not_finite_or_out_of_range_reads_as_the_default_with_one_warning(string key, float stored, float expected)
    {
        Preferences.SetFloat(key, stored);
        Preferences.Save();
        var logged = new List<string>();

        Start(SettingsTestDevice.Desktop);
        Assert.Equal(expected, GameSettings.GetValue(key));
        // The bad value must be replaced in the preferences too, or each later start would find it
        // again. NaN as the fallback makes a missing key fail.
        Assert.Equal(expected, Preferences.GetFloat(key, float.NaN));

        // The second start-up call reads the default back and has nothing to say.
        Log.MessageLogged += (level, text) => logged.Add(text);
        GameSettings.Initialize(false);
        Assert.Equal(expected, GameSettings.GetValue(key));
        // The quotes are part of the search, so a message about "sfx_music" is not taken for one
        // about "sfx".
        Assert.DoesNotContain(logged, m => m.Contains($"\"{key}\""));
    }

    [Theory]
    [InlineData("fpsLimit", float.NaN)]
    [InlineData("sfx", 7f)]
    [InlineData("mk_walk_fwd", 1e6f)]
    public void The_warning_for_a_bad_stored_value_names_the_key_and_the_file(string key, float stored)
    {
        Preferences.SetFloat(key, stored);
        Preferences.Save();
        // Restart and Initialize are called separately here, not through Start, because the log
        // handler has to be attached between them to catch the warnings of the initialisation.
        device.Restart(SettingsTestDevice.Desktop);
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };

        GameSettings.Initialize(false);

        // Fails when there is no such warning and also when there is more than one, so a bad value
        // may be reported only once per start.
        string warning = Assert.Single(warnings, w => w.Contains($"\"{key}\""));
        Assert.Contains(Preferences.FilePath, warning);
        Assert.Contains("using its default", warning);
    }

    /// <summary>
    /// Negative numbers are not wrong in themselves: a wound_decal of -1 is accepted, while -2 is
    /// replaced by the default of 100 in the test further up, and crosshair_scale may be -4.
    /// </summary>
    [Theory]
    [InlineData("fpsLimit", 1f)]
    [InlineData("fpsLimit", 243f)]
    [InlineData("sfx", 0f)]
    [InlineData("wound_decal", -1f)]
    [InlineData("quality", 6f)]
    [InlineData("localization", 1f)]
    [InlineData("crosshair_scale", -4f)]
    public void A_stored_value_inside_its_range_is_kept_without_a_warning(string key, float stored)
    {
        Preferences.SetFloat(key, stored);
        Preferences.Save();

        Start(SettingsTestDevice.Desktop);

        Assert.Equal(stored, GameSettings.GetValue(key));
        // The count covers the whole start, so a warning about another setting would fail this
        // too.
        Assert.Equal(0, Log.WarningCount);
    }

    // The quality apply that ends the initialisation passes the limit on with the tier budgets, rounded (halves to even).
    [Theory]
    [InlineData(42.9f, 43)]
    [InlineData(42.5f, 42)]
    [InlineData(43.5f, 44)]
    public void Initialize_ends_with_the_stored_frame_limit_rounded(float stored, int expected)
    {
        // 42.9 must give 43, which rules out cutting off the fraction, and 42.5 must give 42,
        // which rules out rounding halves upwards.
        Preferences.SetFloat("fpsLimit", stored);
        Preferences.Save();

        Start(SettingsTestDevice.Desktop);

        Assert.Equal(expected, Application.TargetFrameRate);
    }

    [Fact]
    public void Persisted_values_survive_a_second_initialize_and_run_only_values_are_lost()
    {
        Start(SettingsTestDevice.Desktop);
        // One persisted setting and two that last only for the run are changed away from their
        // defaults, so the second Initialize must treat the two kinds differently.
        GameSettings.SetValue("xSensTPS", 5f);
        GameSettings.SetValue("motd", 1f);
        GameSettings.SetValue("sun_intensity", 0.9f);

        GameSettings.Initialize(false);

        Assert.Equal(5f, GameSettings.GetValue("xSensTPS"));
        Assert.Equal(0f, GameSettings.GetValue("motd"));
        Assert.Equal(0.5f, GameSettings.GetValue("sun_intensity"));
        // The default is kept apart from the current value: it is still 700 although the setting
        // now reads 5.
        Assert.True(GameSettings.TryGetDefaultValue("xSensTPS", out float defaultValue));
        Assert.Equal(700f, defaultValue);
    }

    [Fact]
    public void Cheats_keep_their_session_state_across_initialize_but_not_across_runs()
    {
        Start(SettingsTestDevice.Desktop);
        Assert.Equal(1f, GameSettings.GetValue("cheat_ai"));
        Assert.Equal(0f, GameSettings.GetValue("cheat_titan_mode"));

        GameSettings.SetValue("cheat_titan_mode", 1f);
        GameSettings.SetValue("cheat_ai", 0f);
        // This repeats the set-up within the same run. Cheats keep their changed values here,
        // unlike the other run-only settings, although they are not written to the preferences.
        GameSettings.Initialize(false);

        Assert.Equal(1f, GameSettings.GetValue("cheat_titan_mode"));
        Assert.Equal(0f, GameSettings.GetValue("cheat_ai"));
        Assert.False(Preferences.HasKey("cheat_titan_mode"));

        // Start restarts the process first, and that is what returns the cheats to their defaults.
        Start(SettingsTestDevice.Desktop);
        Assert.Equal(0f, GameSettings.GetValue("cheat_titan_mode"));
        Assert.Equal(1f, GameSettings.GetValue("cheat_ai"));
    }

    [Fact]
    public void Setting_a_volume_asks_the_audio_controller_to_refresh()
    {
        Start(SettingsTestDevice.Desktop);
        AudioController.WithdrawRefresh(); // the first frame's refresh is due from start-up
        // A setting that is not a volume goes first, to show that the request comes from the kind
        // of setting and not from SetValue as such.
        GameSettings.SetValue("xSensCAM", 20f);
        Assert.False(AudioController.RefreshRequested);

        GameSettings.SetValue("sfx_weather", 0.1f);

        Assert.True(AudioController.RefreshRequested);
    }

    [Fact]
    public void A_failure_inside_initialize_closes_the_batch_and_leaves_the_store_uninitialized()
    {
        Start(SettingsTestDevice.Desktop);
        device.Restart(() =>
        {
            SettingsTestDevice.Desktop();
            // Reading the arguments throws in the middle of Initialize, after some settings have
            // already been written.
            Application.CommandLineArgs = new BrokenArguments();
        });

        var error = Assert.Throws<InvalidOperationException>(() => GameSettings.Initialize(false));

        Assert.Equal(BrokenArguments.Message, error.Message);
        Assert.False(GameSettings.IsInitialized);
        // The failed call must still close its write batch, so nothing is left waiting to be
        // saved.
        Assert.False(Preferences.IsDirty);
        // Checks that the batch is really closed: with it still open, this write would only be
        // queued and the preferences would stay dirty.
        GameSettings.PersistFloat("resolution_x", 1234f);
        Assert.False(Preferences.IsDirty);

        // With readable arguments the same process can initialise again, and it picks up the value
        // persisted after the failure.
        Application.CommandLineArgs = Array.Empty<string>();
        GameSettings.Initialize(false);
        Assert.True(GameSettings.IsInitialized);
        Assert.Equal(1234f, GameSettings.GetValue("resolution_x"));
    }

    [Fact]
    public void Unknown_names_are_errors_except_for_the_try_operations()
    {
        // Before the first Initialize even a known name is not found, and the try form reports
        // that without throwing.
        Assert.False(GameSettings.TryGetValue("quality", out _));
        Start(SettingsTestDevice.Desktop);

        Assert.False(GameSettings.TryGetValue("no_such_setting", out float value));
        Assert.Equal(0f, value);
        Assert.False(GameSettings.TryGetDefaultValue("no_such_setting", out float defaultValue));
        Assert.Equal(0f, defaultValue);
        Assert.Throws<KeyNotFoundException>(() => GameSettings.GetValue("no_such_setting"));
        Assert.Throws<KeyNotFoundException>(() => GameSettings.SetValue("no_such_setting", 1f));
        // The rejected SetValue must not leave its key behind in the preferences.
        Assert.False(Preferences.HasKey("no_such_setting"));
    }

    [Fact]
    public void An_unconfirmed_quality_raise_is_taken_back_once_per_process()
    {
        // A raised quality together with a graphics_safety of 1 stands for a change that was never
        // confirmed. The start goes back to 4 and clears the flag.
        Preferences.SetFloat("quality", 5f);
        Preferences.SetFloat("graphics_safety", 1f);
        Preferences.Save();

        Start(SettingsTestDevice.Desktop);
        Assert.Equal(4f, GameSettings.GetValue("quality"));
        Assert.Equal(0f, GameSettings.GetValue("graphics_safety"));

        // The flag is raised again within the same process; a second step down would take quality
        // below 4.
        GameSettings.SetValue("graphics_safety", 1f);
        GameSettings.Initialize(false);
        Assert.Equal(4f, GameSettings.GetValue("quality"));
    }

    /// <summary>
    /// Numbers outside 0 to 3 fall back to FullScreenWindow.
    /// </summary>
    [Theory]
    [InlineData(-1, FullScreenMode.FullScreenWindow)]
    [InlineData(0, FullScreenMode.ExclusiveFullScreen)]
    [InlineData(1, FullScreenMode.FullScreenWindow)]
    [InlineData(2, FullScreenMode.MaximizedWindow)]
    [InlineData(3, FullScreenMode.Windowed)]
    [InlineData(4, FullScreenMode.FullScreenWindow)]
    public void Stored_fullscreen_numbers_map_to_display_modes(int stored, FullScreenMode mode)
    {
        Assert.Equal(mode, GameSettings.IntToScreenMode(stored));
        // The way back is tested only for 0 to 3: -1 and 4 share their mode with 1, so they cannot
        // be recovered from it.
        if (stored is >= 0 and <= 3)
        {
            Assert.Equal(stored, GameSettings.ScreenModeToInt(mode));
        }
        // 17 is cast to a mode that the mapping does not know, and it falls back to 1, the number
        // of FullScreenWindow.
        Assert.Equal(1, GameSettings.ScreenModeToInt((FullScreenMode)17));
    }

    [Fact]
    public void Epoch_helpers_read_the_clock_and_fall_back_when_it_fails()
    {
        // The extra 750 milliseconds show that the fraction is dropped: the expected result is the
        // whole second, not the next one.
        var now = new DateTimeOffset(2020, 1, 1, 0, 0, 0, 750, TimeSpan.Zero);
        GameSettings.SetClockForTesting(() => now);

        Assert.Equal(1577836800, GameSettings.TimeSinceEpoch());
        // 9000 seconds divided by 3600 is 2.5 hours, so the result keeps its fraction.
        Assert.Equal(2.5f, GameSettings.HoursElapsed(1577836800 - 9000));

        GameSettings.SetClockForTesting(() => throw new InvalidOperationException("no clock"));
        Assert.Equal(0, GameSettings.TimeSinceEpoch());
        // The 100 is a fallback of its own: working with the failed clock's 0 would give 0 hours
        // for this argument.
        Assert.Equal(100f, GameSettings.HoursElapsed(0));
    }

    // Command-line arguments that cannot be read: makes Initialize fail after it has written some settings.
    private sealed class BrokenArguments : IReadOnlyList<string>
    {
        /// <summary>
        /// The test compares this text, so a different InvalidOperationException raised during
        /// Initialize would not pass for the planned one.
        /// </summary>
        public const string Message = "arguments unavailable";

        /// <summary>
        /// Count, indexer and enumerator all throw, so the failure does not depend on how the
        /// arguments are walked.
        /// </summary>
        public int Count => throw new InvalidOperationException(Message);

        public string this[int index] => throw new InvalidOperationException(Message);

        public IEnumerator<string> GetEnumerator() => throw new InvalidOperationException(Message);

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
