using System.Globalization;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;

namespace Sorvik.Graphics.Sky;

// Reading the controls back from the settings store.
public sealed partial class WeatherQuality
{
    /// <summary>
    /// Sets which controls can be used (the switch always; the rest with the sky on; the weather style and the
    /// map's controls only with a map bound too), the row labels, and, without change notifications, the fields and
    /// sliders from the settings store.
    /// </summary>
    public void RefreshControls()
    {
        bool on = GameSettings.GetValue(DynamicSkyKey) > 0f;
        bool bound = DynamicLevelSettings.HasCurrentLevel;
        for (int r = 0; r < wso.Length; r++)
        {
            var row = wso[r];
            if (row is null)
            {
                continue;
            }
            bool usable = row.optionName == DynamicSkyKey || (on && (row.optionName != WeatherKey || bound));
            for (int b = 0; b < row.buttons.Length; b++)
            {
                if (row.buttons[b] != null)
                {
                    row.buttons[b].Interactable = usable;
                }
            }
            if (row.display != null)
            {
                row.display.Text = RowLabel(row, GameSettings.GetValue(row.optionName), ProfileCount());
            }
        }

        bool perMap = on && bound;
        SetInteractable(resetDefaultSettings, perMap);
        SetInteractable(fogDensity, perMap);
        SetInteractable(directionScrollBar, perMap);
        SetInteractable(pitchScrollBar, perMap);
        SetInteractable(sunIntensityScrollBar, perMap);
        SetInteractable(sunShadowScrollBar, perMap);
        SetInteractable(hours, perMap);
        SetInteractable(minutes, perMap);

        ticks = TicksOf(GameSettings.GetValue(TimeKey));
        fogDensity?.SetTextWithoutNotify(FormatNumber(GameSettings.GetValue("fog_density")));
        ShowSlider(directionScrollBar, "sun_direction");
        ShowSlider(pitchScrollBar, "sun_pitch");
        ShowSlider(sunIntensityScrollBar, "sun_intensity");
        ShowSlider(sunShadowScrollBar, "sun_shadow");
        hours?.SetTextWithoutNotify((ticks / 60).ToString(CultureInfo.CurrentCulture));
        minutes?.SetTextWithoutNotify(MinuteText(ticks % 60));
    }

    /// <summary>
    /// A row's label: the prefix and ": " (when there is a prefix), then the value's text; the weather row adds
    /// " (profile number/profile count)".
    /// </summary>
    public static string RowLabel(GraphicsSettingsOptions row, float value, int profileCount)
    {
        string text = row.GetValue(value);
        if (row.prefix.Length > 0)
        {
            text = row.prefix + ": " + text;
        }
        if (row.optionName == WeatherKey)
        {
            text += " (" + ((int)value + 1).ToString(CultureInfo.InvariantCulture) + "/" + profileCount.ToString(CultureInfo.InvariantCulture) + ")";
        }
        return text;
    }

    /// <summary>A stored time of day as whole minutes: rounded (halves to even) and kept to 0..1439.</summary>
    public static int TicksOf(float dynamicTime)
    {
        if (!float.IsFinite(dynamicTime))
        {
            return 0;
        }
        return (int)Math.Clamp(MathF.Round(dynamicTime, MidpointRounding.ToEven), 0f, LastMinuteOfDay);
    }

    /// <summary>Minutes as the field shows them: two digits below 10 ("05").</summary>
    public static string MinuteText(int minute) =>
        (minute < 10 ? "0" : "") + minute.ToString(CultureInfo.CurrentCulture);

    /// <summary>The text key of a weather profile: "$$" and the name in lower case with blanks as "_".</summary>
    public static string ProfileKey(string? name)
    {
        var key = new StringBuilder("$$");
        foreach (char c in (name ?? "").ToLowerInvariant())
        {
            key.Append(c == ' ' ? '_' : c);
        }
        return key.ToString();
    }

    // The weather rows list the controller's profiles, in its order.
    private void FillWeatherNames()
    {
        var controller = SkyWeatherController.instance;
        var profiles = controller != null ? controller.profilesByIntensity : null;
        var names = new string[profiles?.Count ?? 0];
        for (int p = 0; p < names.Length; p++)
        {
            names[p] = ProfileKey(profiles![p]?.Name);
        }
        for (int r = 0; r < wso.Length; r++)
        {
            if (wso[r] is { } row && row.optionName == WeatherKey)
            {
                row.enums = names;
            }
        }
    }

    private static void ShowSlider(Scrollbar? slider, string key) => slider?.SetValueWithoutNotify(GameSettings.GetValue(key));

    private static void SetInteractable(Selectable? control, bool interactable)
    {
        if (control != null)
        {
            control.Interactable = interactable;
        }
    }
}
