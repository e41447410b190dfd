using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Weapons;

/// <summary>A melee weapon's blade as generated: edge corners (weapon space), sounds, styles and calibrated reach.</summary>
public sealed record MeleeBladeDefinition(string Key, Vector3? MinCorner, Vector3? MaxCorner, string AttackSfx, IReadOnlyList<string> HitSfx,
    int StyleCount, IReadOnlyList<int> BlockStyles, int CalibrationVersion, IReadOnlyList<AiMeleeAttackStyleReach> Styles);

/// <summary>
/// The blades of the melee weapons ("melee.json"), read once on first use. A weapon whose corners are missing or
/// not finite is kept without them (its swings deal no damage) and reported once with its key; a file that cannot
/// be read leaves every melee weapon uncalibrated and without corners, reported once.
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
                Log.Error($"Melee weapons swing uncalibrated and deal no damage: {e.Message}");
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
            var min = Corner(w, "minCorner");
            var max = Corner(w, "maxCorner");
            if (min is null || max is null)
            {
                Log.Warning($"Content file '{source}': melee weapon '{key}' has no blade corners; its swings deal no damage.");
                min = max = null;
            }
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
            var hits = w.TryGetProperty("hitSFX", out var h) && h.ValueKind == JsonValueKind.Array
                ? h.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray()
                : [];
            var blocks = w.TryGetProperty("blockStyles", out var bs) && bs.ValueKind == JsonValueKind.Array ? bs.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [];
            map[key] = new MeleeBladeDefinition(key, min, max,
                w.TryGetProperty("attackSFX", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "", hits,
                w.TryGetProperty("styleCount", out var sc) && sc.ValueKind == JsonValueKind.Number ? sc.GetInt32() : 0, blocks,
                w.TryGetProperty("calibrationVersion", out var cv) && cv.ValueKind == JsonValueKind.Number ? cv.GetInt32() : 0, styles);
        }
        return map;
    }

    private static Vector3? Corner(JsonElement w, string name)
    {
        if (!w.TryGetProperty(name, out var c) || c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 3)
        {
            return null;
        }
        var p = new Vector3(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle());
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : null;
    }
}
