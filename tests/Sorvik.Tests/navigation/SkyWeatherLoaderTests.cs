/*
 * Drives SkyWeatherLoader through real scene objects and reads the outcome from static state: the
 * bound level in DynamicLevelSettings, the values in GameSettings and the sky that
 * SkyWeatherController holds. xUnit builds a new instance for each test, so the constructor
 * initialises the settings afresh and Dispose removes the temporary folder. Two tests leave
 * start-up to the frame loop through Frame; the third calls EnsureInitialized directly and needs
 * no frame.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Graphics;
using Sorvik.Graphics.Sky;
using Sorvik.Graphics.Sky.Weather;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>The sky start-up of a built-in level: which level's style it binds, and only once.</summary>
public sealed class SkyWeatherLoaderTests : IDisposable
{
    private const string Field = "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c";
    private readonly TempDataFolder folder = new("sorvik-sky-loader-");
    private float clock;

    public SkyWeatherLoaderTests() => GameSettings.Initialize(false);

    public void Dispose() => folder.Dispose();

    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    [Fact]
    public void TheFirstFrameBindsTheLevelOfItsSceneAndLaterCallsChangeNothing()
    {
        var level = new SceneObject("Level");
        // The spaces around the uuid must not reach the identity checked below.
        level.AddComponent<LevelSaveCode>().uuid = " " + Field + " ";
        var loader = new SceneObject("Sky").AddComponent<SkyWeatherLoader>();
        Frame();
        Assert.True(loader.initialized);
        Assert.Equal("builtin:" + Field, DynamicLevelSettings.CurrentLevelIdentity);
        Assert.Equal(1005f, GameSettings.GetValue("dynamic_time"));

        // A level bound by hand reads "level:another", so a loader that ran its start-up again
        // would show by putting "builtin:" and the scene's uuid back.
        DynamicLevelSettings.BindBuiltInLevel("another");
        loader.EnsureInitialized();
        Frame();
        Assert.Equal("level:another", DynamicLevelSettings.CurrentLevelIdentity);
    }

    [Fact]
    public void WithAControllerTheLoaderSpawnsTheSkyOfItsLevel()
    {
        // Set before the loader exists, because its start-up happens within the single frame
        // below.
        GameSettings.SetValue("dynamic_sky", 1f);
        var controller = new SceneObject("Sky Controller").AddComponent<SkyWeatherController>();
        controller.profilesByIntensity = [new WeatherProfile { Name = "a" }, new WeatherProfile { Name = "b" }];
        controller.skyWeatherTemplate = SkyWeatherController.CreateSkyTemplate();
        new SceneObject("Level").AddComponent<LevelSaveCode>().uuid = Field;
        new SceneObject("Sky").AddComponent<SkyWeatherLoader>();
        Frame();
        var weather = SkyWeatherController.skyWeatherInstance;
        Assert.NotNull(weather);
        Assert.Equal(1005f, weather!.timeOfDay);
        Assert.Same(controller.profilesByIntensity[1], weather.currentWeatherProfile);
        Assert.Equal("builtin:" + Field, controller.CachedLevelId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    public void ASceneWithoutALevelUuidLeavesNoLevelBound(string? uuid)
    {
        // Something is bound first, so the final check proves that the loader cleared it and not
        // merely that nothing was ever bound.
        DynamicLevelSettings.BindBuiltInLevel(Field);
        var level = new SceneObject("Level");
        if (uuid is not null)
        {
            level.AddComponent<LevelSaveCode>().uuid = uuid;
        }
        new SceneObject("Sky").AddComponent<SkyWeatherLoader>().EnsureInitialized();
        Assert.False(DynamicLevelSettings.HasCurrentLevel);
    }
}
