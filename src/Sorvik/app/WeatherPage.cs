using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.Graphics.Sky;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// Builds the settings menu's weather page: the dynamic sky switch, the weather style, sky and cloud quality in two
/// columns of rows, then the map's style below its title: the four sun sliders, the fog density, the time of day and
/// the reset button. The page's <see cref="WeatherQuality"/> component runs it.
/// </summary>
public static class WeatherPage
{
    /// <summary>Name of the page's object in the settings menu.</summary>
    public const string PageName = "WeatherSettings";

    private const float top = 8f;
    private const float rowPitch = GraphicsPage.RowHeight + 5f;
    private const float lineHeight = UITheme.FieldHeight;
    private const float sliderWidth = 360f;
    private const float sliderLineHeight = GraphicsPage.RowHeight;

    private static readonly string[] onOff = { "$$off", "$$on" };
    private static readonly string[] styles = { "$$off", "$$sky_mobile", "$$sky_desktop" };

    /// <summary>Fills <paramref name="page"/> (inactive while the menu is built) and answers the page component.</summary>
    public static WeatherQuality Build(Transform page)
    {
        // Menu furniture: its ids never shift those a battle makes later.
        using (EngineObject.PresentationIds())
        {
            return BuildPage(page);
        }
    }

    private static WeatherQuality BuildPage(Transform page)
    {
        var content = GraphicsPage.ScrolledList(page, out var scroll);
        var list = content.Transform;

        var weather = page.SceneObject.AddComponent<WeatherQuality>();
        var navigation = page.SceneObject.AddComponent<ControllerUINav>();

        // The switch across the page, sky and cloud drawing side by side, then the weather across the page (its
        // profile names are long).
        int row = 0, right = 1;
        var rows = new GraphicsSettingsOptions[4];
        rows[0] = GraphicsPage.CycleRow(list, WeatherQuality.DynamicSkyKey, "$$dynamic_sky", onOff, 0, ref row, scroll, weather.CycleDynamicSky, fullWidth: true);
        rows[1] = GraphicsPage.StepRow(list, WeatherQuality.SkyQualityKey, "$$sky_quality", styles, 0, ref row, scroll,
            () => weather.UpdateSkyQuality(-1), () => weather.UpdateSkyQuality(1));
        rows[2] = GraphicsPage.StepRow(list, WeatherQuality.CloudQualityKey, "$$cloud_quality", styles, 1, ref right, scroll,
            () => weather.UpdateCloudQuality(-1), () => weather.UpdateCloudQuality(1));
        rows[3] = GraphicsPage.StepRow(list, WeatherQuality.WeatherKey, "$$weather_style", Array.Empty<string>(), 0, ref row, scroll,
            () => weather.UpdateWeatherStyle(-1), () => weather.UpdateWeatherStyle(1), fullWidth: true);
        weather.wso = rows;

        float y = top + row * rowPitch;
        GraphicsPage.SectionTitle(list, "$$map_weather_style", "StyleTitle", ref y);
        weather.directionScrollBar = SliderLine(list, "$$sun_direction", scroll, weather.UpdateSunDirection, ref y);
        weather.pitchScrollBar = SliderLine(list, "$$sun_pitch", scroll, weather.UpdateSunPitch, ref y);
        weather.sunIntensityScrollBar = SliderLine(list, "$$sun_intensity", scroll, weather.UpdateSunIntensity, ref y);
        weather.sunShadowScrollBar = SliderLine(list, "$$sun_shadow", scroll, weather.UpdateSunShadow, ref y);
        weather.fogDensity = FogLine(list, scroll, weather, ref y);
        TimeLine(list, scroll, weather, ref y);
        content.SetSizeWithCurrentAnchors(1, y);

        navigation.defaultComponent = rows[0].buttons[0];
        ControllerFocusIndicator.AttachAll(page);
        return weather;
    }

    private static Scrollbar SliderLine(Transform list, string caption, ScrollView scroll, Action changed, ref float y)
    {
        // Slider lines sit closer than the field lines: a slider is lower than a text field.
        float centre = y + sliderLineHeight * 0.5f;
        float x = GraphicsPage.Caption(list, caption, centre);
        var track = UIBuilder.Rect(list, caption.TrimStart('$'));
        track.Place(new Vector2(0f, 1f), new Vector2(sliderWidth, UITheme.SliderHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        var slider = Scrollbar.Create(track.Transform, ScrollbarDirection.LeftToRight, UITheme.SliderHeight, "Slider");
        slider.UIRect.Stretch();
        slider.Size = 0.08f;
        slider.OnValueChanged.Set(_ => changed());
        GraphicsPage.AddScroll(slider, scroll);
        y += sliderLineHeight + UITheme.SpacingSmall;
        return slider;
    }

    private static InputField FogLine(Transform list, ScrollView scroll, WeatherQuality weather, ref float y)
    {
        float centre = y + lineHeight * 0.5f;
        float x = GraphicsPage.Caption(list, "$$fog_density", centre);
        var field = Field(list, "FogDensity", 120f, x, centre, scroll, weather.UpdateFogDensity);
        field.CharacterLimit = 8;
        y += lineHeight + UITheme.SpacingSmall;
        return field;
    }

    // The time of day as hours : minutes, and at the right the reset of the map's style.
    private static void TimeLine(Transform list, ScrollView scroll, WeatherQuality weather, ref float y)
    {
        float centre = y + lineHeight * 0.5f;
        float x = GraphicsPage.Caption(list, "$$time_of_day", centre);
        var hours = Field(list, "Hours", 80f, x, centre, scroll, weather.UpdateHours);
        x += 80f;
        var colon = UIBuilder.Label(list, ":", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(24f, lineHeight), "Colon");
        colon.UIRect.Place(new Vector2(0f, 1f), new Vector2(24f, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        colon.RaycastTarget = false;
        x += 24f;
        var minutes = Field(list, "Minutes", 80f, x, centre, scroll, weather.UpdateMinutes);
        hours.CharacterLimit = 4;
        minutes.CharacterLimit = 4;
        weather.hours = hours;
        weather.minutes = minutes;

        const float resetWidth = 250f;
        var reset = UIBuilder.Button(list, "$$reset_map_style", weather.ResetDynamicLevelSettings, size: new Vector2(resetWidth, lineHeight), name: "ResetStyle");
        reset.UIRect.Place(new Vector2(1f, 1f), new Vector2(resetWidth, lineHeight), new Vector2(-18f, -centre), new Vector2(1f, 0.5f));
        reset.Label?.SceneObject.AddComponent<DynamicTranslation>();
        GraphicsPage.AddScroll(reset, scroll);
        weather.resetDefaultSettings = reset;
        y += lineHeight + UITheme.SpacingSmall;
    }

    private static InputField Field(Transform list, string name, float width, float x, float centre, ScrollView scroll, Action ended)
    {
        var field = UIBuilder.InputField(list, "", "", width, name);
        field.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        field.OnEndEdit.Set(_ => ended());
        GraphicsPage.AddScroll(field, scroll);
        return field;
    }
}
