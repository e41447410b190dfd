/*
 * Adds one named array to the JSON object its caller has open, with one entry per water in list
 * order. Long number lists are joined into raw text, so each number is formatted here first: F
 * rounds floats to four decimals, and colours are rounded to three.
 */
using System.Globalization;
using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Writes a map's "waters" array: each water's trigger box, settings keyed by the water's field names, the surface
/// state of its grid build (heights as numbers, null where no water lies) and its drawn surface.
/// </summary>
internal static class MapWaterJson
{
    public static void Write(JsonText json, IReadOnlyList<MapWaterDef> waters)
    {
        var w = json.Writer;
        w.WriteStartArray("waters");
        foreach (var water in waters)
        {
            w.WriteStartObject();
            w.WriteString("name", water.Name);
            json.Vec("center", water.Center);
            json.Quat("rotation", water.Rotation);
            json.Vec("size", water.Size);
            w.WriteStartObject("settings");
            foreach (var (key, value) in water.Settings)
            {
                json.Num(key, value);
            }
            w.WriteEndObject();
            w.WriteStartObject("surface");
            var g = water.Grid;
            // A water without a grid, or with one that is not complex, gets only "complex": false
            // and none of the grid properties.
            w.WriteBoolean("complex", g?.Complex ?? false);
            if (g is { Complex: true })
            {
                w.WriteNumber("gridResolutionX", g.ResolutionX);
                w.WriteNumber("gridResolutionZ", g.ResolutionZ);
                json.Num("gridMinX", g.MinX);
                json.Num("gridMaxX", g.MaxX);
                json.Num("gridMinZ", g.MinZ);
                json.Num("gridMaxZ", g.MaxZ);
                w.WriteBoolean("gridComputed", g.Computed);
                w.WritePropertyName("surfaceGrid");
                // JSON has no NaN or infinity, so such heights become null, which keeps every
                // later height at its own index. Missing heights give an empty array.
                w.WriteRawValue("[" + string.Join(", ", (g.Heights ?? []).Select(h => float.IsFinite(h) ? F(h) : "null")) + "]");
            }
            w.WriteEndObject();
            w.WriteStartObject("mesh");
            w.WritePropertyName("vertices");
            // Flattened to x, y, z in turn, so vertex i starts at index 3 * i. The points are in
            // the box's space and need the centre and rotation above to reach the world.
            w.WriteRawValue("[" + string.Join(", ", water.Vertices.SelectMany(v => new[] { F(v.X), F(v.Y), F(v.Z) })) + "]");
            w.WritePropertyName("triangles");
            w.WriteRawValue("[" + string.Join(", ", water.Triangles.Select(t => t.ToString(CultureInfo.InvariantCulture))) + "]");
            w.WritePropertyName("colors");
            w.WriteRawValue("[" + string.Join(", ", water.Colors.Select(c => JsonText.Number(Math.Round(c, 3)))) + "]");
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Rounds to a tenth of a millimetre, so 1.23456 is written as 1.2346.
    /// </summary>
    private static string F(float v) => JsonText.Number(Math.Round(v, 4));
}
