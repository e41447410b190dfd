using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;

namespace Sorvik.Graphics.Sky;

/// <summary>
/// The settings menu's Weather page: the dynamic sky switch, sky and cloud quality, the weather style, and the bound
/// map's style (fog density, sun heading, pitch, intensity and shadow, time of day in hours and minutes) with a
/// reset to the map's authored look. Every change goes into the settings store; the map's values are stored with
/// the map at once, and the running sky is respawned or removed after each change. The page holds nothing but the
/// time it last showed: everything else is read back from the settings store on each refresh. Main thread only.
/// </summary>
public sealed partial class WeatherQuality : Component
{
    /// <summary>Settings key of the dynamic sky switch (the row that stays usable with the sky off).</summary>
    public const string DynamicSkyKey = "dynamic_sky";

    /// <summary>Settings key of the weather style (the row that also needs a bound map).</summary>
    public const string WeatherKey = "dynamic_weather";

    public const string SkyQualityKey = "dynamic_sky_quality";
    public const string CloudQualityKey = "dynamic_cloud_quality";
    public const string TimeKey = "dynamic_time";

    private const int LastMinuteOfDay = 1439;

    static WeatherQuality()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            registered = null;
            LastStoredStyleKey = null;
        });
    }

    private static WeatherQuality? registered;

    /// <summary>The option rows: the sky switch, sky quality, cloud quality and weather style.</summary>
    public GraphicsSettingsOptions[] wso = Array.Empty<GraphicsSettingsOptions>();

    /// <summary>Sliders (0..1) of "sun_direction", "sun_pitch", "sun_intensity" and "sun_shadow".</summary>
    public Scrollbar? directionScrollBar, pitchScrollBar, sunIntensityScrollBar, sunShadowScrollBar;

    /// <summary>Text field of "fog_density".</summary>
    public InputField? fogDensity;

    /// <summary>The button that puts the map's style back to its authored look; may be absent.</summary>
    public Button? resetDefaultSettings;

    /// <summary>Text fields of the time of day.</summary>
    public InputField? hours, minutes;

    /// <summary>Time of day in minutes since midnight, as the page last showed or set it.</summary>
    public int ticks;

    private bool started;

    /// <summary>The page that registered first, while it lives; else null.</summary>
    public static WeatherQuality? instance => registered != null ? registered : null;

    /// <summary>
    /// The preference key under which the page last stored the bound map's style, or null before it stored one
    /// (this run).
    /// </summary>
    public static string? LastStoredStyleKey { get; private set; }

    /// <summary>Re-reads the registered page's controls from the settings store; nothing without a live page.</summary>
    public static void RefreshLevelSettingsUI() => instance?.RefreshControls();

    protected override void Start()
    {
        started = true;
        if (instance != null && !ReferenceEquals(instance, this))
        {
            return;
        }
        registered = this;
        FillWeatherNames();
        ticks = (int)GameSettings.GetValue(TimeKey);
        RefreshControls();
        DynamicSkyUpdate();
    }

    // A page shown again reads the store once more (a map may have been bound while it was hidden).
    protected override void OnEnable()
    {
        if (started && ReferenceEquals(instance, this))
        {
            RefreshControls();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this))
        {
            registered = null;
        }
    }

    // --- Global switches --------------------------------------------------------------------------------------

    /// <summary>Switches the dynamic sky on or off.</summary>
    public void CycleDynamicSky()
    {
        float next = GameSettings.GetValue(DynamicSkyKey) + 1f;
        GameSettings.SetValue(DynamicSkyKey, next > 1f ? 0f : next);
        REFRESH();
    }

    /// <summary>Steps the sky quality: 0 cycles, a negative step lowers to 0 at least, a positive one raises to 2 at most.</summary>
    public void UpdateSkyQuality(int i) => StepQuality(SkyQualityKey, i);

    /// <summary>Steps the cloud quality as <see cref="UpdateSkyQuality"/>.</summary>
    public void UpdateCloudQuality(int i) => StepQuality(CloudQualityKey, i);

    // --- The map's style --------------------------------------------------------------------------------------

    /// <summary>
    /// Steps the weather style over the controller's profiles (0 cycles past the last to the first) and stores it
    /// with the map. Without profiles the value stays.
    /// </summary>
    public void UpdateWeatherStyle(int i)
    {
        int count = ProfileCount();
        if (count > 0)
        {
            GameSettings.SetValue(WeatherKey, Step((int)GameSettings.GetValue(WeatherKey), i, count));
        }
        StoreStyle();
        REFRESH();
    }

    public void UpdateSunDirection() => TakeSlider(directionScrollBar, "sun_direction");

    public void UpdateSunPitch() => TakeSlider(pitchScrollBar, "sun_pitch");

    public void UpdateSunIntensity() => TakeSlider(sunIntensityScrollBar, "sun_intensity");

    public void UpdateSunShadow() => TakeSlider(sunShadowScrollBar, "sun_shadow");

    /// <summary>
    /// The fog field: a number in the device's format becomes "fog_density" (at least 0) and is stored with the map;
    /// anything else puts the stored value back in the field and stores nothing.
    /// </summary>
    public void UpdateFogDensity()
    {
        if (fogDensity != null && TryParseNumber(fogDensity.Text, out double number))
        {
            GameSettings.SetValue("fog_density", (float)Math.Max(number, 0d));
            StoreStyle();
        }
        else
        {
            fogDensity?.SetTextWithoutNotify(FormatNumber(GameSettings.GetValue("fog_density")));
        }
        REFRESH();
    }

    /// <summary>The hours field: a number truncated and kept to 0..23 (the current hour when it does not parse).</summary>
    public void UpdateHours()
    {
        int hour = ParseClock(hours, 23, ticks / 60);
        SetTicks(ticks % 60 + hour * 60);
    }

    /// <summary>The minutes field: a number truncated and kept to 0..59 (the current minute when it does not parse).</summary>
    public void UpdateMinutes()
    {
        int minute = ParseClock(minutes, 59, ticks % 60);
        SetTicks(ticks / 60 * 60 + minute);
    }

    /// <summary>Puts the bound map back to its authored style; the sky follows only when a map was bound.</summary>
    public void ResetDynamicLevelSettings()
    {
        bool bound = DynamicLevelSettings.ResetCurrentToAuthoredDefault();
        if (bound)
        {
            NoteStored();
        }
        RefreshControls();
        if (bound)
        {
            DynamicSkyUpdate();
        }
    }

    /// <summary>Refreshes the controls and the sky.</summary>
    public void REFRESH()
    {
        RefreshControls();
        DynamicSkyUpdate();
    }

    /// <summary>Removes the sky when the switch is off; otherwise spawns (or refreshes) it for the bound map, if any.</summary>
    public void DynamicSkyUpdate()
    {
        if (GameSettings.GetValue(DynamicSkyKey) <= 0f)
        {
            SkyWeatherController.DESPAWN_SKY_WEATHER_INSTANCE();
        }
        else if (DynamicLevelSettings.HasCurrentLevel)
        {
            SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE(DynamicLevelSettings.CurrentLevelIdentity);
        }
    }

    // --- Steps ------------------------------------------------------------------------------------------------

    private void StepQuality(string key, int i)
    {
        GameSettings.SetValue(key, Step((int)GameSettings.GetValue(key), i, 3));
        REFRESH();
    }

    /// <summary>
    /// One step over <paramref name="count"/> values: 0 cycles to the next (past the last to 0), a negative step
    /// goes down to 0 at least, a positive one up to the last value at most.
    /// </summary>
    public static int Step(int current, int i, int count)
    {
        if (i == 0)
        {
            int next = current + 1;
            return next >= count ? 0 : next;
        }
        return i < 0 ? Math.Max(current + i, 0) : Math.Min(current + i, count - 1);
    }

    private void TakeSlider(Scrollbar? slider, string key)
    {
        float value = slider != null ? slider.Value : GameSettings.GetValue(key);
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : GameSettings.GetValue(key);
        slider?.SetValueWithoutNotify(value);
        GameSettings.SetValue(key, value);
        StoreStyle();
        REFRESH();
    }

    private void SetTicks(int value)
    {
        ticks = value;
        GameSettings.SetValue(TimeKey, ticks);
        StoreStyle();
        REFRESH();
    }

    // Stores the settings as the bound map's style; nothing is stored without one.
    private static void StoreStyle()
    {
        if (DynamicLevelSettings.SaveCurrentFromGameSettings())
        {
            NoteStored();
        }
    }

    private static void NoteStored() =>
        LastStoredStyleKey = DynamicLevelSettings.GetPlayerPrefsKey(DynamicLevelSettings.CurrentLevelIdentity);

    private static int ProfileCount()
    {
        var controller = SkyWeatherController.instance;
        return controller != null ? controller.profilesByIntensity.Count : 0;
    }

    // A clock field as a whole number within 0..max; the fallback when it does not parse.
    private static int ParseClock(InputField? field, int max, int fallback)
    {
        if (field == null || !TryParseNumber(field.Text, out double number))
        {
            return fallback;
        }
        return (int)Math.Clamp(Math.Truncate(number), 0d, max);
    }

    /// <summary>A finite decimal number in the device's number format.</summary>
    public static bool TryParseNumber(string? text, out double number) =>
        double.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.CurrentCulture, out number) && double.IsFinite(number);

    /// <summary>A number as the device writes it.</summary>
    public static string FormatNumber(float value) => value.ToString(CultureInfo.CurrentCulture);
}
