using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// The game's graphics quality levels 0 to 5, read from the generated "quality.json" at start-up and handed to
/// the engine (<see cref="QualitySettings.DefineLevels"/>). A missing, damaged or out-of-range file is logged as
/// an error naming the fault, and the engine's built-in levels are used instead, so the game still starts.
/// </summary>
public static class QualityLevels
{
    /// <summary>The content file.</summary>
    public const string FileName = "quality.json";

    /// <summary>Levels the file must hold: 0 to 5 (6, the custom level, is made from the last).</summary>
    public const int LevelCount = 6;

    /// <summary>
    /// Reads the content file and defines its levels in the engine; on any fault logs it and defines the
    /// built-in levels. Returns true when the file's levels are in use. Called once at boot.
    /// </summary>
    public static bool Load()
    {
        IReadOnlyList<QualityLevel> levels;
        bool fromFile;
        try
        {
            levels = Parse(ContentFolder.ReadFile(FileName));
            fromFile = true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"The graphics quality levels cannot be read ({e.Message}); the built-in levels are used.", withStack: false);
            levels = QualitySettings.BuiltInLevels;
            fromFile = false;
        }
        QualitySettings.DefineLevels(levels);
        return fromFile;
    }

    /// <summary>The levels in <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">Not JSON, another format, not six levels, or a field missing or out of its range (named in the message).</exception>
    public static IReadOnlyList<QualityLevel> Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName} is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format", "file") != "sorvik.quality")
            {
                throw new InvalidDataException($"{FileName} is not a quality table (format \"sorvik.quality\").");
            }
            if (!root.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{FileName} has no 'levels' list.");
            }
            if (list.GetArrayLength() != LevelCount)
            {
                throw new InvalidDataException($"{FileName} holds {list.GetArrayLength()} levels instead of {LevelCount}.");
            }
            var levels = new QualityLevel[LevelCount];
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                levels[i] = ParseLevel(e, $"level {i}");
                i++;
            }
            return levels;
        }
    }

    private static QualityLevel ParseLevel(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{FileName}: {where} is not an object.");
        }
        return new QualityLevel
        {
            Name = Text(e, "name", where),
            PixelLightCount = Int(e, "pixelLightCount", where, 0, QualitySettings.MaxPixelLights),
            GlobalTextureMipmapLimit = Int(e, "globalTextureMipmapLimit", where, 0, QualitySettings.MaxMipmapLimit),
            AnisotropicFiltering = Named<AnisotropicFiltering>(e, "anisotropicFiltering", where),
            AntiAliasing = OneOf(e, "antiAliasing", where, 0, 2, 4, 8),
            RealtimeReflectionProbes = Bool(e, "realtimeReflectionProbes", where),
            Shadows = Named<ShadowQuality>(e, "shadows", where),
            ShadowResolutionLevel = Named<ShadowResolutionLevel>(e, "shadowResolution", where),
            ShadowDistance = Float(e, "shadowDistance", where, 0f, 1000f),
            ShadowCascades = OneOf(e, "shadowCascades", where, 1, 2, 4),
            SkinWeights = (SkinWeights)OneOf(e, "skinWeights", where, 1, 2, 4, 255),
            VSyncCount = Int(e, "vSyncCount", where, 0, 2),
            TextureStreamingBudget = Int(e, "textureStreamingBudgetMB", where, 0, int.MaxValue),
        };
    }

    private static JsonElement Field(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) ? v : throw new InvalidDataException($"{FileName}: {where} has no '{name}'.");

    private static string Text(JsonElement e, string name, string where)
    {
        var v = Field(e, name, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{FileName}: '{name}' of {where} is not text.");
    }

    private static bool Bool(JsonElement e, string name, string where)
    {
        var v = Field(e, name, where);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{FileName}: '{name}' of {where} is not true or false."),
        };
    }

    private static int Int(JsonElement e, string name, string where, int min, int max)
    {
        var v = Field(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
        {
            throw new InvalidDataException($"{FileName}: '{name}' of {where} is not a whole number from {min} to {max}.");
        }
        return n;
    }

    private static int OneOf(JsonElement e, string name, string where, params int[] allowed)
    {
        int n = Int(e, name, where, int.MinValue, int.MaxValue);
        return Array.IndexOf(allowed, n) >= 0
            ? n
            : throw new InvalidDataException($"{FileName}: '{name}' of {where} is {n}, not one of {string.Join(", ", allowed)}.");
    }

    private static float Float(JsonElement e, string name, string where, float min, float max)
    {
        var v = Field(e, name, where);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max)
        {
            throw new InvalidDataException($"{FileName}: '{name}' of {where} is not a number from {min} to {max}.");
        }
        return f;
    }

    private static T Named<T>(JsonElement e, string name, string where) where T : struct, Enum
    {
        string text = Text(e, name, where);
        // Names only, spelt exactly: no numbers, no combined names.
        return Array.IndexOf(Enum.GetNames<T>(), text) >= 0
            ? Enum.Parse<T>(text)
            : throw new InvalidDataException($"{FileName}: '{name}' of {where} is '{text}', not one of {string.Join(", ", Enum.GetNames<T>())}.");
    }
}
