using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// Per-level sky and weather styles. A level's style owns the settings "dynamic_time", "sun_direction",
/// "sun_pitch", "sun_intensity", "sun_shadow", "fog_density" and "dynamic_weather"; the settings store does not
/// persist them and calls <see cref="ReapplyCurrentIfBound"/> after it initialises, so the bound level's values
/// win over the defaults. Main thread only.
/// </summary>
public static class DynamicLevelSettings
{
    /// <summary>Identity of the level whose style is bound; empty when none is.</summary>
    public static string currentIdentity = "";

    static DynamicLevelSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>When a level style is bound, writes it back into the style settings; otherwise nothing.</summary>
    public static void ReapplyCurrentIfBound()
    {
        if (string.IsNullOrEmpty(currentIdentity))
        {
            return;
        }
        // TODO: write the bound style's seven values once levels can bind a stored style.
    }

    private static void ResetState() => currentIdentity = "";
}
