/*
 * Adjusts stored settings to the device and to changed defaults, reading and writing through
 * GetValue and SetValue. Both throw for an unregistered name, so the settings and their version
 * markers must be registered before RunMigrations is called. Each step checks its marker, changes
 * values, then writes the marker, so a step that throws midway is tried again on the next run.
 * Order matters for "resolution_scale": the profile step may lower it, then the mobile and
 * handheld steps overwrite it.
 */
using Profile = Sorvik.Core.RuntimePerformanceProfile;

namespace Sorvik.Core;

// One-time changes to stored settings. Each keeps a persisted marker so that it runs once per device; the
// runtime profile migration runs again whenever the device's tier changes, and then only lowers values.
public static partial class GameSettings
{
    private static void RunMigrations()
    {
        MigrateAudioMix();
        MigrateRuntimeProfile();
        MigrateMobileRenderScale();
        MigrateHandheldRenderScale();
    }

    // The gun volume used to default to 0.8; players who never moved it get the new default.
    private static void MigrateAudioMix()
    {
        if (GetValue("audio_mix_version") >= 1f)
        {
            return;
        }
        // The tolerance is about 0.0000008, so a stored 0.8 matches despite float rounding while a
        // chosen 0.79 is kept.
        if (MathF.Abs(GetValue("sfx_gun") - 0.8f) <= 0.8f * 1e-6f)
        {
            SetValue("sfx_gun", 1f);
        }
        SetValue("audio_mix_version", 1f);
    }

    private static void MigrateRuntimeProfile()
    {
        var tier = Profile.Tier;
        // A WeakConsole device stamped 1 goes through the migration once more; on other tiers a
        // stamp of 1 is enough.
        float targetVersion = tier == RuntimePerformanceTier.WeakConsole ? 2f : 1f;
        if (GetValue("runtime_profile_version") >= targetVersion
            && (int)MathF.Round(GetValue("runtime_profile_tier"), MidpointRounding.ToEven) == (int)tier)
        {
            return;
        }

        if (Profile.IsResourceConstrainedDevice)
        {
            LowerTo("quality", Profile.DefaultQuality);
            float fpsLimit = GetValue("fpsLimit");
            float defaultFps = Profile.DefaultFpsLimit;
            // LowerTo would leave a zero or negative limit alone, so this case is tested
            // separately and also gets the default.
            if (fpsLimit <= 0f || fpsLimit > defaultFps)
            {
                SetValue("fpsLimit", defaultFps);
            }
            // The handheld migration owns the render scale once it has run.
            if (GetValue("steam_deck_render_scale_version") < 1f)
            {
                LowerTo("resolution_scale", Profile.DefaultResolutionScale);
            }
            LowerTo("dynamic_sky_quality", Profile.DefaultDynamicSkyQuality);
            LowerTo("dynamic_cloud_quality", Profile.DefaultDynamicSkyQuality);
        }

        // These values are set outright, so a tier change replaces whatever the player had chosen.
        if (Profile.UsesSeverePerformanceLimits)
        {
            SetValue("active_ragdoll", 0f);
            SetValue("postProcessEffect", 0f);
            SetValue("postProcessQuality", 4f);
            SetValue("dynamic_sky", 0f);
            SetValue("aiAvoidance", 0f);
        }

        if (tier is RuntimePerformanceTier.Constrained or RuntimePerformanceTier.WebGL)
        {
            SetValue("dismemberment", 0f);
            SetValue("wound_decal", 0f);
            Subsystems.SetWoundDecalLimit(0);
        }

        SetValue("runtime_profile_version", targetVersion);
        SetValue("runtime_profile_tier", (int)tier);
    }

    private static void MigrateMobileRenderScale()
    {
        // A device that fails the test gets no marker, so it can still qualify on a later run.
        if (Profile.Tier is RuntimePerformanceTier.MobileLow or RuntimePerformanceTier.Mobile
            && isMobile
            && GetValue("mobile_render_scale_version") < 1f)
        {
            SetValue("resolution_scale", Profile.DefaultResolutionScale);
            SetValue("mobile_render_scale_version", 1f);
        }
    }

    private static void MigrateHandheldRenderScale()
    {
        if ((SteamDeckInputMode.HardwareDetected || isSteamDeck) && GetValue("steam_deck_render_scale_version") < 1f)
        {
            // Replaces the scale even when that raises it.
            SetValue("resolution_scale", Profile.HandheldResolutionScale);
            SetValue("steam_deck_render_scale_version", 1f);
        }
    }

    /// <summary>
    /// With a ceiling of 2, a stored 3 becomes 2, while 1 or 2 stays and nothing is written.
    /// </summary>
    private static void LowerTo(string name, float ceiling)
    {
        float current = GetValue(name);
        if (current > ceiling)
        {
            SetValue(name, ceiling);
        }
    }
}
