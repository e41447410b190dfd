using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Weapons;

/// <summary>A melee weapon's calibrated reach as generated: its calibration version and each attack style's hit bands.</summary>
public sealed record MeleeBladeDefinition(string Key, int CalibrationVersion, IReadOnlyList<AiMeleeAttackStyleReach> Styles);

/// <summary>
/// The calibrated reach of the melee weapons ("melee.json"), read once on first use. A file that cannot be read
/// leaves every melee weapon uncalibrated (the AI then rolls its styles without bands), reported once.
/// </summary>
public static class MeleeCatalog
{
    public const string FileName = "melee.json";

    private static Dictionary<string, MeleeBladeDefinition>? blades;

    static MeleeCatalog()
    {
        EngineRuntime.RegisterReset(() => blades = null);
    }

    /// <summary>The blade of the weapon with this key, or null.</summary>
    public static MeleeBladeDefinition? Find(string key)
    {
        if (blades is null)
        {
            try
            {
                blades = Read(ContentFolder.ReadFile(FileName), FileName);
            }
            catch (Exception e) when (ContentLibrary.IsContentError(e) || e is JsonException)
            {
                Log.Error($"Melee weapons swing uncalibrated: {e.Message}");
                blades = new Dictionary<string, MeleeBladeDefinition>(StringComparer.Ordinal);
            }
        }
        return blades.GetValueOrDefault(key);
    }

    /// <summary>Reads a melee file.</summary>
    /// <exception cref="InvalidDataException">The file is not a version 1 melee file.</exception>
    public static Dictionary<string, MeleeBladeDefinition> Read(byte[] bytes, string source)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (!root.TryGetProperty("format", out var f) || f.GetString() != "sorvik.melee" || !root.TryGetProperty("version", out var v) || v.GetInt32() != 1
            || !root.TryGetProperty("weapons", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"Content file '{source}': not a version 1 melee file.");
        }
        var map = new Dictionary<string, MeleeBladeDefinition>(StringComparer.Ordinal);
        foreach (var w in list.EnumerateArray())
        {
            string key = w.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new InvalidDataException($"Content file '{source}': a weapon without a key.");
            var styles = new List<AiMeleeAttackStyleReach>();
            if (w.TryGetProperty("styles", out var ss) && ss.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in ss.EnumerateArray())
                {
                    var bands = new List<Vector2>();
                    if (s.TryGetProperty("hitBands", out var hb) && hb.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var b in hb.EnumerateArray())
                        {
                            if (b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 2)
                            {
                                bands.Add(new Vector2(b[0].GetSingle(), b[1].GetSingle()));
                            }
                        }
                    }
                    styles.Add(new AiMeleeAttackStyleReach(s.GetProperty("style").GetInt32(), bands));
                }
            }
            map[key] = new MeleeBladeDefinition(key,
                w.TryGetProperty("calibrationVersion", out var cv) && cv.ValueKind == JsonValueKind.Number ? cv.GetInt32() : 0, styles);
        }
        return map;
    }
}
