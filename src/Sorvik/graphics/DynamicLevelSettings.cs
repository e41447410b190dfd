using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;

namespace Sorvik.Graphics;

/// <summary>
/// Per-level sky and weather styles. A level's style owns the settings "dynamic_time", "sun_direction",
/// "sun_pitch", "sun_intensity", "sun_shadow", "fog_density" and "dynamic_weather"; the settings store does not
/// persist them and calls <see cref="ReapplyCurrentIfBound"/> after it initialises, so the bound level's values
/// win over the defaults. Binding a level writes its style (the player's stored one, else the level's authored
/// default) into those settings; the player's changes are kept as one JSON preference per level, under a key made
/// from the level's identity. The nine built-in levels have authored defaults, every other level the generic one.
/// Main thread only.
/// </summary>
public static class DynamicLevelSettings
{
    /// <summary>The prefix of a level's stored style key, followed by the SHA-256 of its identity in hex.</summary>
    public const string PreferenceKeyPrefix = "sorvik.levelstyle.v8.";

    // The weather profiles a style may name when no controller says otherwise: indices 0 to 24.
    private const int DefaultMaximumWeatherIndex = 24;

    private static readonly string[] StyleKeys =
        ["dynamic_time", "sun_direction", "sun_pitch", "sun_intensity", "sun_shadow", "fog_density", "dynamic_weather"];

    /// <summary>Any level without an authored default; equal to the settings store's defaults of the seven keys.</summary>
    public static readonly LevelStyleSnapshot GenericDefault = new(820f, 1f / 6f, 1f / 6f, 0.5f, 0.75f, 1.33f, 2f);

    /// <summary>The authored default of each built-in level, by level uuid.</summary>
    public static readonly IReadOnlyDictionary<string, LevelStyleSnapshot> BuiltInDefaults =
        new Dictionary<string, LevelStyleSnapshot>(StringComparer.Ordinal)
        {
            ["1f632914-aa65-4dbc-8fa4-12432cebeb27"] = new(800f, Degrees(320f), PitchDegrees(20f), 0.5f, 0.72f, 0.77f, 1f,
                Tint(1f, 0.95f, 0.72f, 0.42f), Tint(1f, 0.93f, 0.82f, 0.42f), Tint(1f, 0.96f, 0.88f, 0.12f), 0.7f),
            ["34ca6b18-a368-4c6a-9c4a-b854aabbe2ae"] = new(690f, Degrees(60f), PitchDegrees(15f), 0.6f, 0.68f, 0.6f, 1f,
                Tint(1f, 0.92f, 0.82f, 0.22f), Tint(1f, 0.8727f, 0.7689f, 0.88f), default, Tint(1f, 0.9044f, 0.8309f, 0.92f), 1f),
            ["fdc213d8-b5c5-4bd4-ad4b-358879e3aa5f"] = new(1050f, Degrees(180f), PitchDegrees(10f), 0.32f, 0.45f, 2.5f, 13f),
            ["b630a9a3-1e48-4b1f-9bde-9c23610d4a0c"] = new(1005f, Degrees(170f), PitchDegrees(15f), 0.5f, 0.72f, 1f, 1f,
                Tint(1f, 0.84f, 0.64f, 0.52f), Tint(1f, 0.84f, 0.64f, 0.52f), Tint(1f, 0.9f, 0.74f, 0.22f), 0.6667f),
            ["a0afe1b4-2f03-4b7c-af39-4d4a2cb46626"] = new(510f, Degrees(180f), PitchDegrees(18f), 0.62f, 0.72f, 0.6f, 2f,
                Tint(1f, 0.94f, 0.8f, 0.3f), Tint(1f, 0.94f, 0.8f, 0.35f), Tint(1f, 0.95f, 0.84f, 0.18f), 0.95f),
            ["8c1d9289-d721-4d5c-a4d2-2f0f756d8a9c"] = new(1050f, 0.82f, PitchDegrees(12f), 0.6f, 0.8f, 1f, 18f),
            ["e1654a10-9d84-4386-b96c-78e8e64db72b"] = new(450f, Degrees(185f), PitchDegrees(10f), 0.5f, 0.72f, 1.7f, 23f),
            ["92750852-b32a-4f9d-a101-ac52d57e0ad3"] = new(1260f, Degrees(170f), PitchDegrees(25f), 0.4f, 0.55f, 1.6f, 7f),
            ["96638933-7424-44ae-90c2-34522fc84ab9"] = new(930f, Degrees(75f), PitchDegrees(15f), 0.45f, 0.7f, 1f, 1f,
                Tint(1f, 0.82f, 0.68f, 0.52f), Tint(1f, 0.84f, 0.72f, 0.58f), Tint(1f, 0.84f, 0.7f, 0.52f), 0.95f),
        };

    private static string currentIdentityText = "";
    private static LevelStyleSnapshot currentStyle = GenericDefault;
    private static LevelStyleSnapshot currentDefault = GenericDefault;

    /// <summary>
    /// How many weather profiles the sky and weather controller has, when it exists; none answers 0 (the style then
    /// allows indices up to 24). Set by the controller.
    /// </summary>
    public static Func<int>? WeatherProfileCount { get; set; }

    static DynamicLevelSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Identity of the level whose style is bound; empty when none is.</summary>
    public static string currentIdentity => currentIdentityText;

    /// <summary>A level identity is bound.</summary>
    public static bool HasCurrentLevel => currentIdentityText.Length > 0;

    /// <summary>The bound level's identity; empty when none is.</summary>
    public static string CurrentLevelIdentity => currentIdentityText;

    public static Color CurrentFogColorTint => currentStyle.fogColorTint;
    public static Color CurrentAmbientColorTint => currentStyle.ambientColorTint;
    public static Color CurrentSkyColorTint => currentStyle.skyColorTint;
    public static Color CurrentSunlightColorTint => currentStyle.sunlightColorTint;
    public static float CurrentAmbientLightScale => currentStyle.ambientLightScale;

    /// <summary>The bound level's style (the generic default when none is bound).</summary>
    public static LevelStyleSnapshot CurrentStyle => currentStyle;

    /// <summary>The bound level's validated authored default (the generic default when none is bound).</summary>
    public static LevelStyleSnapshot CurrentDefault => currentDefault;

    /// <summary>A heading in degrees as the stored fraction of a turn.</summary>
    public static float Degrees(float degrees) => degrees / 360f;

    /// <summary>An elevation in degrees as the stored fraction of a right angle.</summary>
    public static float PitchDegrees(float degrees) => degrees / 90f;

    /// <summary>A tint colour whose alpha is its strength.</summary>
    public static Color Tint(float red, float green, float blue, float strength) => new(red, green, blue, strength);

    /// <summary>
    /// Binds the built-in or scene level with this uuid: "builtin:" + uuid for the nine built-in levels (their
    /// authored default), "level:" + uuid otherwise (the generic default). A blank uuid clears the binding and
    /// answers empty text. Returns the identity.
    /// </summary>
    public static string BindBuiltInLevel(string? levelUuid)
    {
        string uuid = (levelUuid ?? "").Trim();
        if (uuid.Length == 0)
        {
            ClearCurrentLevel();
            return "";
        }
        var authored = BuiltInDefaults.TryGetValue(uuid, out var d) ? d : GenericDefault;
        string identity = (IsKnownBuiltInUuid(uuid) ? "builtin:" : "level:") + uuid;
        Bind(identity, authored);
        return identity;
    }

    /// <summary>
    /// Binds a map package's level with the generic default: "mod:" + ("path:" + the normalised manifest path, or
    /// "metadata:" + the fallback id when there is no path) + "|scene:" + the scene name ("unnamed-scene" when
    /// empty). Returns the identity.
    /// </summary>
    public static string BindModLevel(string? sceneName, string? modInfoPath, string? fallbackModId)
    {
        string identity = ModLevelIdentity(sceneName, modInfoPath, fallbackModId);
        Bind(identity, GenericDefault);
        return identity;
    }

    /// <summary>The identity <see cref="BindModLevel"/> binds.</summary>
    public static string ModLevelIdentity(string? sceneName, string? modInfoPath, string? fallbackModId)
    {
        string path = NormalizeIdentityPart(modInfoPath);
        string source = path.Length > 0 ? "path:" + NormalizePath(path) : "metadata:" + NormalizeIdentityPart(fallbackModId);
        string scene = NormalizeIdentityPart(sceneName);
        return "mod:" + source + "|scene:" + (scene.Length > 0 ? scene : "unnamed-scene");
    }

    /// <summary>Unbinds: no identity, both styles the generic default. The settings store is left as it is.</summary>
    public static void ClearCurrentLevel()
    {
        currentIdentityText = "";
        currentStyle = GenericDefault;
        currentDefault = GenericDefault;
    }

    /// <summary>
    /// Takes the seven style values from the settings store into the bound level's style and stores it (the tints
    /// and ambient scale stay the authored ones). False, and nothing written, without a bound level.
    /// </summary>
    public static bool SaveCurrentFromGameSettings()
    {
        if (!HasCurrentLevel)
        {
            return false;
        }
        currentStyle = CaptureGameSettings(currentStyle);
        SaveSnapshot(currentStyle);
        return true;
    }

    /// <summary>
    /// Puts the bound level back to its authored default: written to the settings store and stored over the
    /// player's style. False without a bound level.
    /// </summary>
    public static bool ResetCurrentToAuthoredDefault()
    {
        if (!HasCurrentLevel)
        {
            return false;
        }
        currentStyle = Validate(currentDefault, GenericDefault);
        currentStyle.identity = currentIdentityText;
        ApplyToGameSettings(currentStyle);
        SaveSnapshot(currentStyle);
        return true;
    }

    /// <summary>When a level style is bound, writes it back into the style settings; otherwise nothing.</summary>
    public static void ReapplyCurrentIfBound()
    {
        if (HasCurrentLevel)
        {
            ApplyToGameSettings(currentStyle);
        }
    }

    /// <summary>
    /// When the bound level is the one named (ordinal comparison), writes its style into the settings store and
    /// answers true; false otherwise.
    /// </summary>
    public static bool ApplyForLevelActivation(string? levelIdentity)
    {
        if (!HasCurrentLevel || !string.Equals(currentIdentityText, levelIdentity, StringComparison.Ordinal))
        {
            return false;
        }
        ApplyToGameSettings(currentStyle);
        return true;
    }

    /// <summary>
    /// Brings a style into range field by field: a value that is not finite takes the fallback's; time 0..1439;
    /// heading, pitch, intensity and shadow 0..1; fog 0..10; the weather rounded (halves to even) to 0..the largest
    /// profile index; a tint with any component not finite is the fallback's tint whole, otherwise colour 0..4 and
    /// strength 0..1; ambient scale 0.25..2. The version becomes the current one; the identity is kept.
    /// </summary>
    public static LevelStyleSnapshot Validate(LevelStyleSnapshot value, LevelStyleSnapshot fallback)
    {
        var v = value;
        v.schemaVersion = LevelStyleSnapshot.CurrentSchemaVersion;
        v.dynamicTime = Math.Clamp(FiniteOr(value.dynamicTime, fallback.dynamicTime), 0f, 1439f);
        v.sunDirection = Math.Clamp(FiniteOr(value.sunDirection, fallback.sunDirection), 0f, 1f);
        v.sunPitch = Math.Clamp(FiniteOr(value.sunPitch, fallback.sunPitch), 0f, 1f);
        v.sunIntensity = Math.Clamp(FiniteOr(value.sunIntensity, fallback.sunIntensity), 0f, 1f);
        v.sunShadow = Math.Clamp(FiniteOr(value.sunShadow, fallback.sunShadow), 0f, 1f);
        v.fogDensity = Math.Clamp(FiniteOr(value.fogDensity, fallback.fogDensity), 0f, 10f);
        float weather = MathF.Round(FiniteOr(value.dynamicWeather, fallback.dynamicWeather), MidpointRounding.ToEven);
        v.dynamicWeather = Math.Clamp(weather, 0f, GetMaximumWeatherIndex());
        v.fogColorTint = ValidateTint(value.fogColorTint, fallback.fogColorTint);
        v.ambientColorTint = ValidateTint(value.ambientColorTint, fallback.ambientColorTint);
        v.skyColorTint = ValidateTint(value.skyColorTint, fallback.skyColorTint);
        v.sunlightColorTint = ValidateTint(value.sunlightColorTint, fallback.sunlightColorTint);
        v.ambientLightScale = Math.Clamp(FiniteOr(value.ambientLightScale, fallback.ambientLightScale), 0.25f, 2f);
        return v;
    }

    /// <summary>A tint in range: the fallback whole when any component is not finite, else colour 0..4 and strength 0..1.</summary>
    public static Color ValidateTint(Color value, Color fallback)
    {
        if (!IsFinite(value.R) || !IsFinite(value.G) || !IsFinite(value.B) || !IsFinite(value.A))
        {
            return fallback;
        }
        return new Color(Math.Clamp(value.R, 0f, 4f), Math.Clamp(value.G, 0f, 4f), Math.Clamp(value.B, 0f, 4f),
            Math.Clamp(value.A, 0f, 1f));
    }

    public static bool IsFinite(float value) => float.IsFinite(value);

    public static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    /// <summary>The largest weather profile index a style may name: the controller's profiles less one, else 24.</summary>
    public static int GetMaximumWeatherIndex()
    {
        int count = WeatherProfileCount?.Invoke() ?? 0;
        return count > 0 ? count - 1 : DefaultMaximumWeatherIndex;
    }

    /// <summary>Whether the uuid is one of the nine built-in levels (ordinal comparison).</summary>
    public static bool IsKnownBuiltInUuid(string? uuid) => uuid is not null && BuiltInDefaults.ContainsKey(uuid);

    /// <summary>
    /// A manifest path in one form: the platform's full path, every "\" as "/", no trailing "/"; the trimmed text
    /// with the same replacements when the full path cannot be made.
    /// </summary>
    public static string NormalizePath(string? path)
    {
        string trimmed = (path ?? "").Trim();
        string full;
        try
        {
            full = trimmed.Length > 0 ? Path.GetFullPath(trimmed) : trimmed;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            full = trimmed;
        }
        return full.Replace('\\', '/').TrimEnd('/');
    }

    /// <summary>An identity part trimmed; blank is empty.</summary>
    public static string NormalizeIdentityPart(string? value) => string.IsNullOrWhiteSpace(value) ? "" : value.Trim();

    /// <summary>The preference key of a level's stored style: the prefix and the SHA-256 of the identity in lower-case hex.</summary>
    public static string GetPlayerPrefsKey(string identity) =>
        PreferenceKeyPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(identity ?? "")));

    internal static void Bind(string identity, LevelStyleSnapshot authoredDefault)
    {
        currentIdentityText = identity;
        currentDefault = Validate(authoredDefault, GenericDefault);
        currentDefault.identity = identity;
        currentStyle = TryLoadSnapshot(identity, currentDefault, out var stored) ? stored : currentDefault;
        ApplyToGameSettings(currentStyle);
    }

    /// <summary>
    /// The stored style of a level, validated against the fallback. False (and the fallback) when nothing is
    /// stored, the text is not a style (one warning naming the level), or it is of another version or level.
    /// </summary>
    internal static bool TryLoadSnapshot(string identity, LevelStyleSnapshot fallback, out LevelStyleSnapshot snapshot)
    {
        snapshot = fallback;
        string text = Preferences.GetString(GetPlayerPrefsKey(identity), "");
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        LevelStyleSnapshot parsed;
        try
        {
            parsed = LevelStyleSnapshot.FromJson(text);
        }
        catch (JsonException e)
        {
            Log.Warning("Ignoring invalid dynamic level settings for '" + identity + "': " + e.Message);
            return false;
        }
        if (parsed.schemaVersion != LevelStyleSnapshot.CurrentSchemaVersion || !string.Equals(parsed.identity, identity, StringComparison.Ordinal))
        {
            return false;
        }
        snapshot = Validate(parsed, fallback);
        snapshot.identity = identity;
        return true;
    }

    internal static void SaveSnapshot(LevelStyleSnapshot snapshot)
    {
        snapshot.schemaVersion = LevelStyleSnapshot.CurrentSchemaVersion;
        snapshot.identity = currentIdentityText;
        Preferences.SetString(GetPlayerPrefsKey(currentIdentityText), snapshot.ToJson());
        Preferences.Save();
    }

    /// <summary>The seven values of the settings store with the fallback's tints and scale, validated.</summary>
    internal static LevelStyleSnapshot CaptureGameSettings(LevelStyleSnapshot fallback)
    {
        var s = fallback;
        s.identity = currentIdentityText;
        s.dynamicTime = GameSettings.GetValue("dynamic_time");
        s.sunDirection = GameSettings.GetValue("sun_direction");
        s.sunPitch = GameSettings.GetValue("sun_pitch");
        s.sunIntensity = GameSettings.GetValue("sun_intensity");
        s.sunShadow = GameSettings.GetValue("sun_shadow");
        s.fogDensity = GameSettings.GetValue("fog_density");
        s.dynamicWeather = GameSettings.GetValue("dynamic_weather");
        return Validate(s, fallback);
    }

    // Written in this order. A store not built yet (its keys unregistered) takes nothing: it calls
    // ReapplyCurrentIfBound once its keys exist.
    internal static void ApplyToGameSettings(LevelStyleSnapshot s)
    {
        Set(StyleKeys[0], s.dynamicTime);
        Set(StyleKeys[1], s.sunDirection);
        Set(StyleKeys[2], s.sunPitch);
        Set(StyleKeys[3], s.sunIntensity);
        Set(StyleKeys[4], s.sunShadow);
        Set(StyleKeys[5], s.fogDensity);
        Set(StyleKeys[6], s.dynamicWeather);
    }

    private static void Set(string key, float value)
    {
        if (GameSettings.TryGetValue(key, out _))
        {
            GameSettings.SetValue(key, value);
        }
    }

    private static void ResetState()
    {
        ClearCurrentLevel();
        WeatherProfileCount = null;
    }
}
