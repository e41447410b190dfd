/*
 * Builds the settings store at start-up and whenever it is rebuilt. `Initialize` opens a
 * preference batch, fills the shared `settings` dictionary through `RegisterAll`, then runs level
 * settings, migrations and graphics, which work on the registered values. Order matters inside
 * `RegisterAll` too: the platform flags come first, `DetectDevice` turns them into `isMobile`,
 * `isDesktop` and the performance profile, and the later defaults read those. `Register` is the
 * one gate for stored values: it loads, checks and writes back saved settings, and leaves unsaved
 * ones out of the preference store. Launch arguments are applied with `SetValue` after the key
 * they change is registered.
 */
using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Input;
using Sorvik.Engine.Storage;
using Profile = Sorvik.Core.RuntimePerformanceProfile;

namespace Sorvik.Core;

public static partial class GameSettings
{
    // Cheat keys in registration order. They are never persisted: their default is the cheat's session state.
    private static readonly string[] cheatKeys =
    {
        "cheat_ai", "cheat_invincibility", "cheat_invisibility", "cheat_noclip", "cheat_body_hopper",
        "cheat_infinite_ammo", "cheat_rapid_fire", "cheat_incendiary_bullets", "cheat_armed_zombies",
        "cheat_vampire_mode", "cheat_titan_mode", "cheat_toy_army", "cheat_big_head_mode", "cheat_freeze_tag",
        "cheat_weapon_roulette", "cheat_zivozu_mode", "cheat_perfect_accuracy", "cheat_zombie_apocalypse",
        "cheat_moon_gravity",
    };

    /// <summary>
    /// Rebuilds the store: registers every setting with its device-dependent default (persisted values win),
    /// applies launch arguments and one-time migrations, and sets up graphics. <see cref="IsInitialized"/> is
    /// false meanwhile and stays false when a step fails; the preference writes are saved once at the end, also
    /// on failure, and the failure is raised again.
    /// </summary>
    public static void Initialize(bool applyDeviceReconfiguration)
    {
        IsInitialized = false;
        Subsystems.PrepareInstallPreferences();
        // Opened just before the try so that the finally block closes it exactly once, whether or
        // not a step throws.
        BeginPlayerPrefsBatch();
        try
        {
            // A new dictionary drops every earlier entry, so values that are not saved start again
            // from their defaults. Keys are compared ordinally and are case-sensitive.
            settings = new Dictionary<string, SettingsDefault>(160, StringComparer.Ordinal);
            RegisterAll();
            Subsystems.ReapplyLevelSettings();
            RunMigrations();
            // Copies the setting into a static flag. It is read after the migrations, so a value
            // they change is the one that counts; a read before `RegisterAll` would find no entry
            // in the new dictionary.
            BallisticsToggle.ballisticsOn = GetValue("ballistics") > boolThreshold;
            Subsystems.InitializeGraphics(applyDeviceReconfiguration);
            IsInitialized = true;
        }
        finally
        {
            EndPlayerPrefsBatch();
        }
    }

    /// <summary>
    /// Registers the settings in dependency order. Moving a line above `DetectDevice`, or a
    /// `SetValue` above its `Register`, changes the result: the first would read stale device
    /// flags, the second would be overwritten by the new entry.
    /// </summary>
    private static void RegisterAll()
    {
        bool desktopPlatform = Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer;
        Register("desktop", desktopPlatform ? 1f : 0f, false);
        // Desktop wins: "mobile" can be 1 only when "desktop" was registered as 0 just before. On
        // a platform that is neither, both stay 0.
        Register("mobile", GetValue("desktop") < 1f && Application.IsMobilePlatform ? 1f : 0f, false);
        // Must follow the two platform keys, which it reads, and precede every default taken from
        // `Profile` or `isMobile`.
        DetectDevice();

        Register("stove_korea", 0f, false);
        Register("steam", 0f, false);
        Register("resolution_x", Application.DisplayWidth, true, 1f, maxResolution);
        Register("resolution_y", Application.DisplayHeight, true, 1f, maxResolution);
        Register("fullscreen", ScreenModeToInt(Application.FullScreenMode), true);
        Register("resolution_scale", Profile.DefaultResolutionScale, true, 0f, 1f);
        Register("mobile_render_scale_version", 0f, true);
        Register("steam_deck_render_scale_version", 0f, true);
        Register("runtime_profile_version", 0f, true);
        Register("runtime_profile_tier", -1f, true);
        Register("nopersistance_safety", 0f, true);
        // The first argument wins when both are given. Either one replaces the value that
        // `Register` has just loaded from the preferences.
        if (GetArg("-nopersistance"))
        {
            SetValue("nopersistance_safety", -1f);
        }
        else if (GetArg("-persistance"))
        {
            SetValue("nopersistance_safety", -2f);
        }
        Register("no_firebase", 0f, false);
        if (GetArg("-nofirebase"))
        {
            SetValue("no_firebase", 1f);
        }

        Register("blood", Profile.DefaultBlood, true, 0f, 6f);
        Register("dismemberment", Profile.DefaultDismemberment, true, 0f, 5f);
        Register("wound_decal", Profile.DefaultWoundDecals, true, -1f, 1000f);
        // Hands the checked limit on at once; the cast drops any fraction, so 99.9 becomes 99.
        Subsystems.SetWoundDecalLimit((int)GetValue("wound_decal"));
        Register("session_over_min_time_count", 0f, true);
        Register("never_rate", isMobile ? 0f : 1f, true);
        Register("rating", 0f, true);

        Register("xSensTPS", 700f, true);
        Register("ySensTPS", 3f, true);
        Register("xSensFPS", 100f, true);
        Register("ySensFPS", 100f, true);
        Register("xSensCAM", 70f, true);
        Register("ySensCAM", 70f, true);
        Register("adsSensitivity", 1f, true);
        Register("invertY", 0f, true);
        Register("recoilFeedbackScale", 1f, true);
        Register("flyCAMSpeed", isMobile ? 1.5f : 2.5f, true);
        Register("flyCAMSnap", isMobile ? 0.75f : 0f, true, 0f, 1f);
        Register("fpsLimit", Profile.DefaultFpsLimit, true, 1f, 1000f);
        // Uses the value after the range check: a stored 0.5 would be cut to 0 here, but it lies
        // below the minimum of 1 and has already given way to the profile's default.
        Application.TargetFrameRate = (int)GetValue("fpsLimit");

        Register("music", 1f, true, 0f, 1f);
        Register("sfx", 1f, true, 0f, 1f);
        Register("sfx_sfx", 1f, true, 0f, 1f);
        Register("sfx_gun", 1f, true, 0f, 1f);
        Register("sfx_weather", 0.25f, true, 0f, 1f);
        Register("sfx_music", 0.25f, true, 0f, 1f);
        Register("audio_mix_version", 0f, true);

        Register("quality", Profile.DefaultQuality, true, 0f, 6f);
        Register("customPLC", 4f, true, 0f, 4f);
        Register("customTQ", 0f, true, 0f, 3f);
        Register("customAT", 2f, true, 0f, 2f);
        Register("customAA", 2f, true, 0f, 8f);
        Register("customRRP", 1f, true, 0f, 1f);
        Register("customSHDW", 2f, true, 0f, 2f);
        Register("customSR", 2f, true, 0f, 3f);
        Register("customSD", 150f, true, 0f, 300f);
        Register("customSC", 4f, true, 0f, 4f);
        Register("customSW", 4f, true, 1f, 255f);
        Register("customSurfaceDefinition", 3f, true, 0f, 4f);
        Register("customLightAtmosphere", 3f, true, 0f, 4f);
        Register("customVS", 0f, true, 0f, 2f);

        Register("aiAvoidance", Profile.DefaultAiAvoidance, true);
        Register("postProcessEffect", Profile.DefaultPostProcessEffect, true, 0f, float.MaxValue);
        Register("postProcessQuality", Profile.DefaultPostProcessQuality, true, 0f, 4f);
        Register("tutorial", isMobile ? 0f : 1f, true);
        Register("motd", 0f, false);
        Register("localization", 0f, true, 0f, float.MaxValue);
        Register("friendly_fire", 1f, true);
        Register("ai_omniscience", 1f, true);
        Register("active_ragdoll", Profile.DefaultActiveRagdoll, true);
        Register("zombification", 1f, true);
        foreach (string key in cheatKeys)
        {
            // Seeded from the cheat's current session state, because rebuilding the dictionary has
            // discarded the previous entry.
            Register(key, Subsystems.CheatSessionValue(key), false);
        }
        Register("ballistics", Profile.DefaultBallistics, true);

        Register("crosshair", 0f, true);
        Register("crosshair_r", 255f, true);
        Register("crosshair_g", 255f, true);
        Register("crosshair_b", 255f, true);
        Register("crosshair_a", 255f, true);
        Register("crosshair_outline", 1f, true);
        Register("crosshair_scale", 1f, true);
        Register("ammo_number_scale", 1f, true);
        Register("hit_markers", 0f, true);
        // Comes after the display keys are registered, so it overrides their stored values, and
        // before `Initialize` sets up graphics.
        if (GetArg("-resfix"))
        {
            SetValue("resolution_scale", 1f);
            SetValue("fullscreen", ScreenModeToInt(FullScreenMode.Windowed));
            SetValue("resolution_x", Application.DisplayWidth);
            SetValue("resolution_y", Application.DisplayHeight);
            // Saved at once: this argument rescues a display setup that may crash again before start-up ends.
            Preferences.Save();
        }
        RegisterKeyBindings();

        Register("graphics_safety", 0f, true, 0f, 1f);
        Register("dynamic_sky", Profile.DefaultDynamicSky, true);
        Register("dynamic_sky_quality", Profile.DefaultDynamicSkyQuality, true);
        Register("dynamic_cloud_quality", Profile.DefaultDynamicSkyQuality, true);
        Register("dynamic_time", 820f, false);
        Register("sun_direction", 1f / 6f, false);
        Register("sun_pitch", 1f / 6f, false);
        Register("sun_intensity", 0.5f, false);
        Register("sun_shadow", 0.75f, false);
        Register("fog_density", 1.33f, false);
        Register("dynamic_weather", 2f, false);
    }

    // The platform flags, then the handheld and the device tier that the later defaults depend on.
    private static void DetectDevice()
    {
        isMobile = GetValue("mobile") > boolThreshold;
        isDesktop = GetValue("desktop") > boolThreshold;
        // Runs before `Profile.Detect`, which takes the `HardwareDetected` result as an argument.
        // The operating system name is examined only on desktop.
        SteamDeckInputMode.Detect(isDesktop && Application.OperatingSystem.Contains("SteamOS", StringComparison.Ordinal));
        Profile.Detect(isMobile, isDesktop, SteamDeckInputMode.HardwareDetected || isSteamDeck);
    }

    /// <summary>
    /// Registers each binding once per input device, under the device name, an underscore and the
    /// binding name. These names are also the preference keys, so renaming an entry in either list
    /// leaves the player's stored binding behind under the old key.
    /// </summary>
    private static void RegisterKeyBindings()
    {
        bool reset = GetArg("-resetcontrols");
        foreach (string device in KeybindDefaults.input_names)
        {
            for (int i = 0; i < KeybindDefaults.input_ez_bind.Count; i++)
            {
                string key = device + "_" + KeybindDefaults.input_ez_bind[i];
                // The two lists are parallel: entry i of `keycode_order` is the default for entry
                // i of `input_ez_bind`, for every device. Insert or reorder in both together; a
                // shorter code list would throw here and make `Initialize` fail.
                float code = KeybindDefaults.keycode_order[i];
                Register(key, code, true, 0f, KeyCodes.Mouse6);
                // The reset follows `Register`, which would otherwise load the stored binding over
                // it.
                if (reset)
                {
                    SetValue(key, code);
                }
            }
        }
    }

    // Largest stored window width or height taken as it is; a larger one is a damaged file, not a display.
    private const float maxResolution = 16384f;

    // A persisted setting takes its stored value and is written straight back, so that every persisted key
    // exists in the preference store after the first start. A stored value that is not finite or lies outside
    // min to max (both included) is replaced by the default, with one warning naming the key; so the next start
    // reads the default and says nothing.
    private static void Register(string name, float defaultValue, bool saved,
        float min = float.MinValue, float max = float.MaxValue)
    {
        var setting = new SettingsDefault(name, defaultValue, saved);
        if (saved)
        {
            // A missing key reads as the default, so a first start passes the check below without
            // a warning.
            float stored = Preferences.GetFloat(name, defaultValue);
            // The default itself is accepted even if it lies outside the range. NaN differs from
            // everything, so it gets past the first test and is caught by `IsFinite`. For example,
            // "sfx" stored as 1.5 exceeds its maximum of 1 and goes back to 1.
            if (stored != defaultValue && (!float.IsFinite(stored) || stored < min || stored > max))
            {
                Log.Warning(OutOfRangeMessage(name, stored, defaultValue, min, max));
                stored = defaultValue;
            }
            setting.value = stored;
            PersistFloat(name, setting.value);
        }
        // Assigning by key means that registering a name again replaces its entry instead of
        // throwing.
        settings[name] = setting;
    }

    /// <summary>
    /// Words the accepted range by which limits were given: none gives "a finite number", only a
    /// minimum gives "at least", anything else gives both ends. A stored "localization" of -2
    /// reports "a number of at least 0"; a "blood" of 9 reports "a number from 0 to 6". The
    /// invariant culture keeps the decimal point the same on every system.
    /// </summary>
    private static string OutOfRangeMessage(string name, float stored, float defaultValue, float min, float max)
    {
        var c = CultureInfo.InvariantCulture;
        string accepted = min == float.MinValue && max == float.MaxValue ? "a finite number"
            : max == float.MaxValue ? string.Create(c, $"a number of at least {min}")
            : string.Create(c, $"a number from {min} to {max}");
        return string.Create(c, $"Setting \"{name}\" in {Preferences.FilePath} is {stored}, not {accepted}; using its default {defaultValue}.");
    }
}
