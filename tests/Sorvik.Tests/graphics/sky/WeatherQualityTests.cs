/*
 * Tests the weather page of the settings menu together with the settings, the per-map style in
 * Preferences and the sky controller. A test puts a value into a control without notification and
 * then calls the page's update method, as the control's event would. It then compares three
 * places: the live setting, the style stored for the map and the text shown. The constructor needs
 * its order: sky on, controller with profiles, map bound, and only then the page, which starts
 * from those values.
 */
using System.Globalization;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Graphics;
using Sorvik.Graphics.Sky;
using Sorvik.Graphics.Sky.Weather;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.Graphics.Sky;

/// <summary>The settings menu's weather page: its fields, steps, what it stores with the map and the sky it asks for.</summary>
public sealed class WeatherQualityTests : IDisposable
{
    // The field map: 16:45, fog 1, weather 1.
    private const string FieldUuid = "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c";
    /// <summary>
    /// The identity names the map in Preferences; GetPlayerPrefsKey turns it into the key under
    /// which the style is stored.
    /// </summary>
    private const string FieldIdentity = "builtin:" + FieldUuid;

    private readonly InputRig rig = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the change and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly SkyWeatherController controller;
    private readonly WeatherQuality page;

    public WeatherQualityTests()
    {
        // "." is this device's decimal separator.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        GameSettings.SetValue(WeatherQuality.DynamicSkyKey, 1f);
        controller = new SceneObject("SkyWeatherController").AddComponent<SkyWeatherController>();
        // The template builds an empty object, which is enough here: the page tests ask whether a
        // weather exists, not how it looks.
        controller.skyWeatherTemplate = new ObjectTemplate("Sky", static _ => { });
        // Three profiles give indexes 0 to 2, the range that the stepping tests run against.
        foreach (string name in new[] { "Clear", "Light Clouds", "Heavy Storm" })
        {
            controller.profilesByIntensity.Add(new WeatherProfile { Name = name });
        }
        DynamicLevelSettings.BindBuiltInLevel(FieldUuid);
        page = WeatherPage.Build(new SceneObject("WeatherPage").Transform);
        rig.Frame();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        rig.Dispose();
    }

    /// <summary>
    /// Reads the style back from its stored JSON, so a passing check shows that the value was
    /// really saved and not merely held in memory.
    /// </summary>
    private static LevelStyleSnapshot Stored() =>
        LevelStyleSnapshot.FromJson(Preferences.GetString(DynamicLevelSettings.GetPlayerPrefsKey(FieldIdentity)));

    /// <summary>
    /// Text shown by the row for a setting. Array.Find gives null for an unknown key, which fails
    /// the test here with an exception.
    /// </summary>
    private string Row(string key) => Array.Find(page.wso, r => r.optionName == key)!.display!.Text;

    /// <summary>
    /// Changing one field keeps the other: hour 25 becomes 23 with the old 45 minutes, 23 * 60 + 45
    /// = 1425. Fractions are dropped, so 7.9 means 7. Text that is no number leaves 16:45 as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData("hours", "25", 23 * 60 + 45, "23", "45")]
    [InlineData("hours", "-4", 45, "0", "45")]
    [InlineData("hours", "7.9", 7 * 60 + 45, "7", "45")]
    [InlineData("hours", "noon", 16 * 60 + 45, "16", "45")]
    [InlineData("minutes", "5", 16 * 60 + 5, "16", "05")]
    [InlineData("minutes", "75", 16 * 60 + 59, "16", "59")]
    [InlineData("minutes", "-0.5", 16 * 60, "16", "00")]
    public void ATypedTimeIsKeptToTheClockAndStoredWithTheMap(string field, string text, int minute, string hoursShown, string minutesShown)
    {
        Assert.Equal("16", page.hours!.Text);
        var typed = field == "hours" ? page.hours : page.minutes!;
        // Set without notification, so the update runs once, through the explicit call below.
        typed.SetTextWithoutNotify(text);
        if (field == "hours")
        {
            page.UpdateHours();
        }
        else
        {
            page.UpdateMinutes();
        }

        Assert.Equal(minute, GameSettings.GetValue("dynamic_time"));
        // This holds for "noon" too: a time that cannot be read still stores the map's style, with
        // the unchanged time.
        Assert.Equal(minute, Stored().dynamicTime);
        Assert.Equal(DynamicLevelSettings.GetPlayerPrefsKey(FieldIdentity), WeatherQuality.LastStoredStyleKey);
        Assert.Equal(hoursShown, page.hours.Text);
        Assert.Equal(minutesShown, page.minutes!.Text);
    }

    /// <summary>
    /// Half minutes go to the even neighbour: 61.5 becomes 62, shown as 1:02, and 60.5 becomes 60,
    /// shown as 1:00. 1500 lies past the day's end and shows as its last minute.
    /// </summary>
    [Theory]
    [InlineData(61.5f, "1", "02")]
    [InlineData(60.5f, "1", "00")]
    [InlineData(1500f, "23", "59")]
    public void AStoredTimeShowsAsWholeMinutesRoundedToEven(float time, string hoursShown, string minutesShown)
    {
        GameSettings.SetValue("dynamic_time", time);
        WeatherQuality.RefreshLevelSettingsUI();
        Assert.Equal(hoursShown, page.hours!.Text);
        Assert.Equal(minutesShown, page.minutes!.Text);
    }

    /// <summary>
    /// A step of 0 means cycling: one further, and from the last entry back to the first. Other
    /// steps stop at the ends, so 1 with -5 gives 0. The stored 1.9 counts as 1 and cycles to 2;
    /// rounded to 2 it would have wrapped to 0.
    /// </summary>
    [Theory]
    [InlineData(WeatherQuality.SkyQualityKey, 2f, 1, 2f)]
    [InlineData(WeatherQuality.SkyQualityKey, 2f, 0, 0f)]
    [InlineData(WeatherQuality.CloudQualityKey, 0f, -1, 0f)]
    [InlineData(WeatherQuality.CloudQualityKey, 1.9f, 0, 2f)]
    [InlineData(WeatherQuality.WeatherKey, 2f, 0, 0f)]
    [InlineData(WeatherQuality.WeatherKey, 2f, 1, 2f)]
    [InlineData(WeatherQuality.WeatherKey, 1f, -5, 0f)]
    public void StepsStopAtTheEndsAndCyclingWrapsToTheFirst(string key, float start, int step, float expected)
    {
        GameSettings.SetValue(key, start);
        if (key == WeatherQuality.SkyQualityKey)
        {
            page.UpdateSkyQuality(step);
        }
        else if (key == WeatherQuality.CloudQualityKey)
        {
            page.UpdateCloudQuality(step);
        }
        else
        {
            page.UpdateWeatherStyle(step);
            // The weather belongs to the map, so this step must also reach the stored style.
            Assert.Equal(expected, Stored().dynamicWeather);
        }
        Assert.Equal(expected, GameSettings.GetValue(key));
    }

    [Fact]
    public void TheWeatherRowListsTheProfilesAsTextKeysAndShowsThePlaceInTheList()
    {
        var row = Array.Find(page.wso, r => r.optionName == WeatherQuality.WeatherKey)!;
        // Profile names become text keys: lower case, blanks turned into underscores and "$$" in
        // front.
        Assert.Equal(new[] { "$$clear", "$$light_clouds", "$$heavy_storm" }, row.enums);
        // The map's weather is index 1, shown counting from one as 2 of 3.
        Assert.EndsWith("(2/3)", Row(WeatherQuality.WeatherKey));
        page.UpdateWeatherStyle(1);
        Assert.EndsWith("(3/3)", Row(WeatherQuality.WeatherKey));
    }

    [Fact]
    public void AFogDensityIsStoredWithinItsLimitAndTextThatIsNoNumberStoresNothing()
    {
        page.fogDensity!.SetTextWithoutNotify("fog");
        page.UpdateFogDensity();
        // Unreadable text is replaced by the value in force, and unlike with the time nothing is
        // written for the map.
        Assert.Equal("1", page.fogDensity.Text);
        Assert.Null(WeatherQuality.LastStoredStyleKey);
        Assert.False(Preferences.HasKey(DynamicLevelSettings.GetPlayerPrefsKey(FieldIdentity)));

        page.fogDensity.SetTextWithoutNotify("50");
        page.UpdateFogDensity();
        // 50 is cut to the limit of 10 before it is stored.
        Assert.Equal(10f, Stored().fogDensity);
        // The respawn that follows takes the map's stored value back into the settings; the field shows it next time.
        Assert.Equal(10f, GameSettings.GetValue("fog_density"));
        Assert.Equal("50", page.fogDensity.Text);
        page.REFRESH();
        Assert.Equal("10", page.fogDensity.Text);
    }

    [Fact]
    public void WithoutABoundMapTheMapControlsAreOffAndNothingIsStored()
    {
        // Must be followed by the refresh, which is what updates the controls' state.
        DynamicLevelSettings.ClearCurrentLevel();
        WeatherQuality.RefreshLevelSettingsUI();

        Assert.All(new Engine.UI.Selectable[] { page.fogDensity!, page.hours!, page.minutes!, page.resetDefaultSettings!,
            page.directionScrollBar!, page.pitchScrollBar!, page.sunIntensityScrollBar!, page.sunShadowScrollBar! },
            control => Assert.False(control.Interactable));
        foreach (var row in page.wso)
        {
            // The weather choice depends on a map, while the other rows hold settings that work
            // without one and stay usable.
            Assert.All(row.buttons, b => Assert.Equal(row.optionName != WeatherQuality.WeatherKey, b.Interactable));
        }

        page.hours!.SetTextWithoutNotify("3");
        page.UpdateHours();
        page.directionScrollBar!.SetValueWithoutNotify(0.25f);
        page.UpdateSunDirection();
        page.ResetDynamicLevelSettings();
        // The setting itself still changes, 3 * 60 + 45 = 225, and the reset leaves it alone
        // because there is no authored look to return to.
        Assert.Equal(3 * 60 + 45, GameSettings.GetValue("dynamic_time"));
        Assert.Equal(0.25f, GameSettings.GetValue("sun_direction"));
        Assert.Null(WeatherQuality.LastStoredStyleKey);
        Assert.False(Preferences.HasKey(DynamicLevelSettings.GetPlayerPrefsKey(FieldIdentity)));
    }

    [Fact]
    public void SwitchingTheSkyOffRemovesTheWeatherAndOnBringsItBackForTheMap()
    {
        Assert.NotNull(controller.SkyWeatherLevelInstance);
        Assert.True(page.fogDensity!.Interactable);

        page.CycleDynamicSky();
        Assert.Equal(0f, GameSettings.GetValue(WeatherQuality.DynamicSkyKey));
        Assert.Null(controller.SkyWeatherLevelInstance);
        Assert.False(page.fogDensity.Interactable);
        // The first row must stay usable, or the sky could not be switched on again from this
        // page.
        Assert.True(page.wso[0].buttons[0].Interactable);
        Assert.All(page.wso[2].buttons, b => Assert.False(b.Interactable));

        // Cycling from 0 returns to 1 and respawns the weather for the map that is still bound.
        page.CycleDynamicSky();
        Assert.Equal(1f, GameSettings.GetValue(WeatherQuality.DynamicSkyKey));
        Assert.NotNull(controller.SkyWeatherLevelInstance);
    }

    [Fact]
    public void ResetBringsBackTheMapsAuthoredLook()
    {
        page.sunShadowScrollBar!.SetValueWithoutNotify(7f);
        page.UpdateSunShadow();
        // The 7 has been brought down to 1, the top of the range, in the bar as well as in the
        // stored style.
        Assert.Equal(1f, page.sunShadowScrollBar.Value);
        Assert.Equal(1f, Stored().sunShadow);

        page.ResetDynamicLevelSettings();
        Assert.Equal(0.72f, GameSettings.GetValue("sun_shadow"));
        // The reset writes the authored 0.72 into the stored style as well, so the earlier 1 does
        // not come back when the map's style is read again.
        Assert.Equal(0.72f, Stored().sunShadow);
        Assert.Equal(0.72f, page.sunShadowScrollBar.Value, 5);
    }
}
