using System.Text;
using System.Text.Json;
using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// One level's sky look: time of day, sun heading, pitch, intensity and shadow, fog density, weather profile, four
/// colour tints (a tint's alpha is its strength; alpha 0 has no effect) and the daytime ambient light scale. A
/// plain value; <see cref="DynamicLevelSettings.Validate"/> brings one into range. Its stored form is a JSON object
/// with the fields as keys in declaration order, each colour a nested {"r", "g", "b", "a"}.
/// </summary>
public struct LevelStyleSnapshot
{
    /// <summary>The stored form's version.</summary>
    public const int CurrentSchemaVersion = 8;

    public int schemaVersion;
    public string identity;
    public float dynamicTime;
    public float sunDirection;
    public float sunPitch;
    public float sunIntensity;
    public float sunShadow;
    public float fogDensity;
    public float dynamicWeather;
    public Color fogColorTint;
    public Color ambientColorTint;
    public Color skyColorTint;
    public Color sunlightColorTint;
    public float ambientLightScale;

    /// <summary>Every field.</summary>
    public LevelStyleSnapshot(float dynamicTime, float sunDirection, float sunPitch, float sunIntensity, float sunShadow,
        float fogDensity, float dynamicWeather, Color fogColorTint, Color ambientColorTint, Color skyColorTint,
        Color sunlightColorTint, float ambientLightScale)
    {
        schemaVersion = CurrentSchemaVersion;
        identity = "";
        this.dynamicTime = dynamicTime;
        this.sunDirection = sunDirection;
        this.sunPitch = sunPitch;
        this.sunIntensity = sunIntensity;
        this.sunShadow = sunShadow;
        this.fogDensity = fogDensity;
        this.dynamicWeather = dynamicWeather;
        this.fogColorTint = fogColorTint;
        this.ambientColorTint = ambientColorTint;
        this.skyColorTint = skyColorTint;
        this.sunlightColorTint = sunlightColorTint;
        this.ambientLightScale = ambientLightScale;
    }

    /// <summary>The seven plain values: no tints, ambient light scale 1.</summary>
    public LevelStyleSnapshot(float dynamicTime, float sunDirection, float sunPitch, float sunIntensity, float sunShadow,
        float fogDensity, float dynamicWeather)
        : this(dynamicTime, sunDirection, sunPitch, sunIntensity, sunShadow, fogDensity, dynamicWeather,
            default, default, default, default, 1f)
    {
    }

    /// <summary>The fog, ambient and sky tints but no sunlight tint.</summary>
    public LevelStyleSnapshot(float dynamicTime, float sunDirection, float sunPitch, float sunIntensity, float sunShadow,
        float fogDensity, float dynamicWeather, Color fogColorTint, Color ambientColorTint, Color skyColorTint,
        float ambientLightScale)
        : this(dynamicTime, sunDirection, sunPitch, sunIntensity, sunShadow, fogDensity, dynamicWeather,
            fogColorTint, ambientColorTint, skyColorTint, default, ambientLightScale)
    {
    }

    /// <summary>The stored JSON text: keys in field order, numbers as JSON numbers that read back to the same floats.</summary>
    public readonly string ToJson()
    {
        using var stream = new MemoryStream(512);
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("schemaVersion", schemaVersion);
            w.WriteString("identity", identity ?? "");
            w.WriteNumber("dynamicTime", dynamicTime);
            w.WriteNumber("sunDirection", sunDirection);
            w.WriteNumber("sunPitch", sunPitch);
            w.WriteNumber("sunIntensity", sunIntensity);
            w.WriteNumber("sunShadow", sunShadow);
            w.WriteNumber("fogDensity", fogDensity);
            w.WriteNumber("dynamicWeather", dynamicWeather);
            WriteColor(w, "fogColorTint", fogColorTint);
            WriteColor(w, "ambientColorTint", ambientColorTint);
            WriteColor(w, "skyColorTint", skyColorTint);
            WriteColor(w, "sunlightColorTint", sunlightColorTint);
            w.WriteNumber("ambientLightScale", ambientLightScale);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>
    /// Reads a stored JSON object. A missing number or colour component reads as 0 (a number too large for a float as
    /// infinite), a missing identity as none (it matches no level). Text that is not a JSON object, or a key of the
    /// wrong kind, throws <see cref="JsonException"/> with the reason.
    /// </summary>
    public static LevelStyleSnapshot FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"a style is a JSON object, not {Describe(root.ValueKind)}");
        }
        var s = new LevelStyleSnapshot
        {
            schemaVersion = root.TryGetProperty("schemaVersion", out var version) ? ReadInt(version, "schemaVersion") : 0,
            identity = root.TryGetProperty("identity", out var id) ? ReadText(id, "identity") : null!,
            dynamicTime = ReadNumber(root, "dynamicTime"),
            sunDirection = ReadNumber(root, "sunDirection"),
            sunPitch = ReadNumber(root, "sunPitch"),
            sunIntensity = ReadNumber(root, "sunIntensity"),
            sunShadow = ReadNumber(root, "sunShadow"),
            fogDensity = ReadNumber(root, "fogDensity"),
            dynamicWeather = ReadNumber(root, "dynamicWeather"),
            fogColorTint = ReadColor(root, "fogColorTint"),
            ambientColorTint = ReadColor(root, "ambientColorTint"),
            skyColorTint = ReadColor(root, "skyColorTint"),
            sunlightColorTint = ReadColor(root, "sunlightColorTint"),
            ambientLightScale = ReadNumber(root, "ambientLightScale"),
        };
        return s;
    }

    private static void WriteColor(Utf8JsonWriter w, string name, Color c)
    {
        w.WriteStartObject(name);
        w.WriteNumber("r", c.R);
        w.WriteNumber("g", c.G);
        w.WriteNumber("b", c.B);
        w.WriteNumber("a", c.A);
        w.WriteEndObject();
    }

    private static float ReadNumber(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) ? ReadFloat(value, name) : 0f;

    // Read as a double and narrowed, so a value past the float range reads as infinite rather than failing.
    private static float ReadFloat(JsonElement value, string name) => value.ValueKind == JsonValueKind.Number
        ? (float)value.GetDouble()
        : throw new JsonException($"\"{name}\" is {Describe(value.ValueKind)}, not a number");

    private static int ReadInt(JsonElement value, string name) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n)
            ? n
            : throw new JsonException($"\"{name}\" is not a whole number");

    private static string ReadText(JsonElement value, string name) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => null!,
        _ => throw new JsonException($"\"{name}\" is {Describe(value.ValueKind)}, not text"),
    };

    private static Color ReadColor(JsonElement owner, string name)
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return default;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"\"{name}\" is {Describe(value.ValueKind)}, not a colour");
        }
        return new Color(ReadNumber(value, "r"), ReadNumber(value, "g"), ReadNumber(value, "b"), ReadNumber(value, "a"));
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a truth value",
        JsonValueKind.Null => "null",
        _ => "an object",
    };
}
