/*
 * Binds levels through DynamicLevelSettings and checks what arrives in GameSettings, in
 * Preferences and in the log. A bind turns a level's name into an identity, looks up the
 * preference under a key made from it, and writes either the stored style or a default into the
 * settings. Those classes hold static state, so the constructor initializes the settings for each
 * test. Tests that plant stored JSON must do so before the bind, because the bind is what reads
 * it.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Graphics;

namespace Sorvik.Tests.Graphics;

/// <summary>Per-level sky styles: identities, the stored JSON, validation and the settings they write.</summary>
public sealed class DynamicLevelSettingsTests : IDisposable
{
    /// <summary>
    /// The two built-in levels are told apart by their authored dynamic_time: 800 for City, 1005
    /// for Field.
    /// </summary>
    private const string City = "1f632914-aa65-4dbc-8fa4-12432cebeb27";
    private const string Field = "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c";

    private readonly TempDataFolder folder = new("sorvik-level-style-");
    private readonly List<string> warnings = [];

    public DynamicLevelSettingsTests()
    {
        // Field initializers run before this body, so the temporary folder already exists when the
        // settings are initialized.
        GameSettings.Initialize(false);
        Log.MessageLogged += Listen;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep calling this finished test instance.
        Log.MessageLogged -= Listen;
        folder.Dispose();
    }

    private void Listen(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    private static string Key(string identity) => DynamicLevelSettings.GetPlayerPrefsKey(identity);

    [Fact]
    public void ABuiltInUuidBindsItsAuthoredStyleAndAnUnknownOneTheGenericDefault()
    {
        Assert.Equal("builtin:" + City, DynamicLevelSettings.BindBuiltInLevel("  " + City + " "));
        Assert.Equal(800f, GameSettings.GetValue("dynamic_time"));
        // The pitch is held as a fraction of 90 degrees: 20 / 90 is about 0.2222.
        Assert.Equal(20f / 90f, GameSettings.GetValue("sun_pitch"), 6);
        Assert.Equal(0.7f, DynamicLevelSettings.CurrentAmbientLightScale);
        Assert.Equal(new Color(1f, 0.95f, 0.72f, 0.42f), DynamicLevelSettings.CurrentFogColorTint);

        string unknown = "00000000-1111-2222-3333-444444444444";
        // A uuid without an authored style gets the prefix "level:" instead of "builtin:", and the
        // time 820.
        Assert.Equal("level:" + unknown, DynamicLevelSettings.BindBuiltInLevel(unknown));
        Assert.Equal(820f, GameSettings.GetValue("dynamic_time"));
        Assert.Equal(2f, GameSettings.GetValue("dynamic_weather"));

        // A blank id also drops the level bound just before, which leaves save and reset nothing
        // to work on, so both return false.
        Assert.Equal("", DynamicLevelSettings.BindBuiltInLevel("   "));
        Assert.False(DynamicLevelSettings.HasCurrentLevel);
        Assert.False(DynamicLevelSettings.SaveCurrentFromGameSettings());
        Assert.False(DynamicLevelSettings.ResetCurrentToAuthoredDefault());
    }

    /// <summary>
    /// An empty path and one of spaces count alike as missing, so the third argument supplies the
    /// name. A blank scene becomes "unnamed-scene".
    /// </summary>
    [Theory]
    [InlineData("Dunes", "", "A:B", "mod:metadata:A:B|scene:Dunes")]
    [InlineData("Dunes", "  ", "unknown-mod", "mod:metadata:unknown-mod|scene:Dunes")]
    [InlineData(" ", "", "A:B", "mod:metadata:A:B|scene:unnamed-scene")]
    public void AMapPackageWithoutAPathIsNamedByItsAuthorAndName(string scene, string path, string fallback, string identity)
    {
        Assert.Equal(identity, DynamicLevelSettings.BindModLevel(scene, path, fallback));
        Assert.Equal(identity, DynamicLevelSettings.CurrentLevelIdentity);
    }

    [Fact]
    public void AManifestPathIsOneIdentityWhateverItsSeparators()
    {
        string slashes = DynamicLevelSettings.ModLevelIdentity("Dunes", "maps/dunes/map.json", "A:B");
        Assert.Equal(slashes, DynamicLevelSettings.ModLevelIdentity("Dunes", "maps\\dunes\\map.json\\", "A:B"));
        // Outer spaces and the closing slash are dropped, and "other" changes nothing, since the
        // fallback plays no part once a path is given.
        Assert.Equal(slashes, DynamicLevelSettings.ModLevelIdentity("Dunes", " maps/dunes/map.json/ ", "other"));
        Assert.StartsWith("mod:path:/", slashes);
        Assert.EndsWith("maps/dunes/map.json|scene:Dunes", slashes);
    }

    [Fact]
    public void TheKeyIsTheDigestOfTheIdentity()
    {
        string key = Key("builtin:" + Field);
        // The prefix has 21 characters and the hexadecimal digest 64, together 85.
        Assert.Equal(85, key.Length);
        Assert.StartsWith("sorvik.levelstyle.v8.", key);
        Assert.Matches("^[0-9a-f]{64}$", key["sorvik.levelstyle.v8.".Length..]);
        // The same uuid under another prefix gives another key, so the digest covers the whole
        // identity.
        Assert.NotEqual(key, Key("level:" + Field));
    }

    [Fact]
    public void APlayersChangeIsStoredWithTheAuthoredTintsAndComesBackAtTheNextBind()
    {
        DynamicLevelSettings.BindBuiltInLevel(City);
        GameSettings.SetValue("sun_pitch", 0.5f);
        // 1500 lies above the range and is stored as 1439.
        GameSettings.SetValue("dynamic_time", 1500f);
        Assert.True(DynamicLevelSettings.SaveCurrentFromGameSettings());

        string json = Preferences.GetString(Key("builtin:" + City));
        // The text is compared literally, so the order of the first properties and the way numbers
        // are written are part of the check.
        Assert.StartsWith("{\"schemaVersion\":8,\"identity\":\"builtin:" + City + "\",\"dynamicTime\":1439,", json);
        Assert.Contains("\"fogColorTint\":{\"r\":1,\"g\":0.95,\"b\":0.72,\"a\":0.42}", json);
        Assert.EndsWith("\"ambientLightScale\":0.7}", json);

        // Another level, then the city again (a later run reads the same preference).
        DynamicLevelSettings.BindBuiltInLevel(Field);
        // Field's time replaces City's in the settings, so the values read after the next City
        // bind cannot be leftovers.
        Assert.Equal(1005f, GameSettings.GetValue("dynamic_time"));
        EngineRuntime.Reset();
        // The settings must be initialized again after the reset, before the bind writes into
        // them.
        GameSettings.Initialize(false);
        DynamicLevelSettings.BindBuiltInLevel(City);
        Assert.Equal(0.5f, GameSettings.GetValue("sun_pitch"));
        Assert.Equal(1439f, GameSettings.GetValue("dynamic_time"));
        Assert.Equal(0.7f, DynamicLevelSettings.CurrentAmbientLightScale);

        // Reset overwrites the stored style with the authored one and writes it into the settings.
        Assert.True(DynamicLevelSettings.ResetCurrentToAuthoredDefault());
        Assert.Equal(20f / 90f, GameSettings.GetValue("sun_pitch"), 6);
        // The stored JSON must change too; otherwise the next bind would bring 1439 back.
        Assert.Contains("\"dynamicTime\":800,", Preferences.GetString(Key("builtin:" + City)));
    }

    [Fact]
    public void TheSettingsStoreGetsTheBoundStyleBackAfterItsDefaultsAndOnlyTheNamedLevelActivates()
    {
        string id = DynamicLevelSettings.BindBuiltInLevel(Field);
        GameSettings.SetValue("dynamic_time", 10f);
        // The 10 was never saved, so reapplying the bound style overwrites it with 1005.
        DynamicLevelSettings.ReapplyCurrentIfBound();
        Assert.Equal(1005f, GameSettings.GetValue("dynamic_time"));

        GameSettings.SetValue("dynamic_time", 10f);
        // City is not the bound level: the call returns false and the 10 stays untouched.
        Assert.False(DynamicLevelSettings.ApplyForLevelActivation("builtin:" + City));
        Assert.Equal(10f, GameSettings.GetValue("dynamic_time"));
        Assert.True(DynamicLevelSettings.ApplyForLevelActivation(id));
        Assert.Equal(1005f, GameSettings.GetValue("dynamic_time"));
    }

    /// <summary>
    /// Adds the header a stored style needs to be accepted: schema version 8 and the identity of
    /// the level being bound.
    /// </summary>
    private static string Stored(string identity, string body) =>
        "{\"schemaVersion\":8,\"identity\":\"" + identity + "\"," + body + "}";

    /// <summary>
    /// The weather test replaces the exact text "dynamicWeather":3 in this body, so the two must be
    /// changed together.
    /// </summary>
    private static string Plain(string extra = "") =>
        "\"dynamicTime\":600,\"sunDirection\":0.5,\"sunPitch\":0.5,\"sunIntensity\":0.5,\"sunShadow\":0.5,\"fogDensity\":1,"
        + "\"dynamicWeather\":3,\"ambientLightScale\":1" + extra;

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. Values outside the range
    /// stop at its ends, 0 and 24.
    /// </summary>
    [Theory]
    [InlineData("\"dynamicWeather\":2.5", 2f)]
    [InlineData("\"dynamicWeather\":3.5", 4f)]
    [InlineData("\"dynamicWeather\":99", 24f)]
    [InlineData("\"dynamicWeather\":-3", 0f)]
    public void AStoredWeatherIsAWholeProfileIndex(string weather, float expected)
    {
        string id = "level:weather";
        Preferences.SetString(Key(id), Stored(id, Plain().Replace("\"dynamicWeather\":3", weather, StringComparison.Ordinal)));
        DynamicLevelSettings.BindBuiltInLevel("weather");
        Assert.Equal(expected, GameSettings.GetValue("dynamic_weather"));
    }

    [Fact]
    public void StoredValuesAreClampedMissingOnesReadAsZeroAndABadTintTakesTheFallbackWhole()
    {
        string id = "builtin:" + City;
        // One channel of the fog tint, 1e40, is too large for a float, so City's authored tint
        // replaces all four. The ambient tint is finite and is limited channel by channel: 7
        // becomes 4, and the alpha 3 becomes 1.
        string body = "\"dynamicTime\":5000,\"sunDirection\":-1,\"fogDensity\":50,\"dynamicWeather\":1,"
            + "\"fogColorTint\":{\"r\":1e40,\"g\":1,\"b\":1,\"a\":1},\"ambientColorTint\":{\"r\":7,\"g\":0.5,\"b\":0.5,\"a\":3}";
        Preferences.SetString(Key(id), Stored(id, body));
        DynamicLevelSettings.BindBuiltInLevel(City);
        var s = DynamicLevelSettings.CurrentStyle;
        Assert.Equal(1439f, s.dynamicTime);
        Assert.Equal(0f, s.sunDirection);
        // sunPitch is absent from the body and reads as 0, not as City's authored pitch.
        Assert.Equal(0f, s.sunPitch);
        Assert.Equal(10f, s.fogDensity);
        Assert.Equal(new Color(1f, 0.95f, 0.72f, 0.42f), s.fogColorTint);
        Assert.Equal(new Color(4f, 0.5f, 0.5f, 1f), s.ambientColorTint);
        Assert.Equal(default, s.skyColorTint);
        // The scale is absent as well, but its zero is raised to the lower limit of 0.25.
        Assert.Equal(0.25f, s.ambientLightScale);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The first three texts cannot be read as a style: no JSON, an array, a word where a number
    /// belongs. The other four are readable but lack the right version or identity, and are passed
    /// over silently.
    /// </summary>
    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"schemaVersion\":8,\"identity\":\"level:x\",\"dynamicTime\":\"noon\"}", true)]
    [InlineData("{\"identity\":\"level:x\",\"dynamicTime\":100}", false)]
    [InlineData("{\"schemaVersion\":7,\"identity\":\"level:x\",\"dynamicTime\":100}", false)]
    [InlineData("{\"schemaVersion\":8,\"identity\":\"level:y\",\"dynamicTime\":100}", false)]
    [InlineData("{\"schemaVersion\":8,\"dynamicTime\":100}", false)]
    public void AStoredStyleThatIsNotThisLevelsIsIgnoredAndOnlyBrokenTextIsReported(string stored, bool warned)
    {
        Preferences.SetString(Key("level:x"), stored);
        DynamicLevelSettings.BindBuiltInLevel("x");
        // 820 is the generic default, so the 100 in the stored text was not taken.
        Assert.Equal(820f, GameSettings.GetValue("dynamic_time"));
        if (warned)
        {
            // Assert.Single returns the only element, so this also fails when the warning is
            // logged twice.
            Assert.StartsWith("Ignoring invalid dynamic level settings for 'level:x': ", Assert.Single(warnings));
        }
        else
        {
            Assert.Empty(warnings);
        }
        // The broken text is left in place, not overwritten at a bind.
        Assert.Equal(stored, Preferences.GetString(Key("level:x")));
    }

    [Fact]
    public void ASnapshotReadsBackFromItsJsonExactly()
    {
        var s = DynamicLevelSettings.BuiltInDefaults["34ca6b18-a368-4c6a-9c4a-b854aabbe2ae"];
        // The identity is part of the JSON, so it is set before the round trip.
        s.identity = "builtin:34ca6b18-a368-4c6a-9c4a-b854aabbe2ae";
        var back = LevelStyleSnapshot.FromJson(s.ToJson());
        // Comparing the two texts covers every property that ToJson writes; the lines below then
        // check two values directly.
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal(DynamicLevelSettings.Degrees(60f), back.sunDirection);
        Assert.Equal(new Color(1f, 0.9044f, 0.8309f, 0.92f), back.sunlightColorTint);
    }
}
