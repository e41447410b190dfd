/*
 * Serialises a MapDef into a single JSON object in memory and returns its bytes; saving them is
 * left to the caller. Plain strings, integers and booleans go through the raw writer, while
 * doubles and vectors go through JsonText's helpers. Both feed the same output, so the order of
 * calls is the order of the properties. Terrain heights and colours are only named here, not
 * embedded, and water is handed to MapWaterJson while the root object is still open.
 */
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Writes a map's description (NAME.json) next to its height field (NAME.height) and ground colours
/// (NAME.colors). Positions are world metres, angles degrees, colours "#rrggbb".
/// </summary>
internal static class MapJson
{
    public static byte[] Write(MapDef map)
    {
        using var json = new JsonText();
        var w = json.Writer;
        var t = map.Terrain;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.map");
        w.WriteNumber("version", 1);
        w.WriteString("name", map.Name);
        w.WriteString("title", map.Title);
        w.WriteNumber("buildIndex", map.BuildIndex);
        w.WriteString("levelId", map.LevelId);
        w.WriteStartObject("terrain");
        // Both names are built from the map's name, so the height and colour data must be saved
        // under it: a map named "field" points to "field.height" and "field.colors".
        w.WriteString("heights", map.Name + ".height");
        w.WriteString("colors", map.Name + ".colors");
        w.WriteString("detail", map.DetailTexture);
        json.Num("detailTile", map.DetailTile);
        w.WriteString("material", map.GroundMaterial);
        w.WriteNumber("resolution", t.Resolution);
        json.Num("size", t.Size);
        w.WriteEndObject();
        w.WriteStartObject("horizon");
        json.Num("distance", map.HorizonDistance);
        w.WriteString("color", map.HorizonColor.ToHex());
        w.WritePropertyName("heights");
        // Joined as raw text, which keeps the whole ring in one value; an empty list still gives a
        // valid "[]". The numbers go through JsonText.Number because raw text must already be
        // valid JSON.
        w.WriteRawValue("[" + string.Join(", ", map.HorizonHeights.Select(JsonText.Number)) + "]");
        w.WriteEndObject();
        var l = map.Lighting;
        w.WriteStartObject("lighting");
        json.Vec("sunDirection", l.SunDirection);
        w.WriteString("sunColor", l.SunColor.ToHex());
        json.Num("sunIntensity", l.SunIntensity);
        json.Num("shadowStrength", l.ShadowStrength);
        w.WriteString("skyAmbient", l.SkyAmbient.ToHex());
        w.WriteString("groundAmbient", l.GroundAmbient.ToHex());
        w.WriteString("fogColor", l.FogColor.ToHex());
        json.Num("fogDensity", l.FogDensity);
        w.WriteString("skyTop", l.SkyTop.ToHex());
        w.WriteString("skyHorizon", l.SkyHorizon.ToHex());
        w.WriteEndObject();
        json.Vec("gravity", map.Gravity);
        w.WriteStartArray("ambience");
        foreach (var a in map.Ambience)
        {
            w.WriteStartObject();
            w.WriteString("clip", a.Clip);
            json.Num("volume", a.Volume);
            w.WriteBoolean("useLog", a.UseLog);
            json.Num("maxLinearDistance", a.MaxLinearDistance);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("cameraStart");
        json.Vec("position", map.CameraPosition);
        json.Num("yaw", map.CameraYaw);
        json.Num("pitch", map.CameraPitch);
        w.WriteEndObject();
        w.WriteStartObject("showcase");
        json.Vec("center", map.ShowcaseCenter);
        json.Num("facingYaw", map.ShowcaseFacingYaw);
        w.WriteEndObject();
        // Props keep the order of the placement list, so reordering placements changes the output
        // even when the scene is the same.
        w.WriteStartArray("props");
        foreach (var p in map.Placements)
        {
            w.WriteStartObject();
            w.WriteString("prop", p.Prop);
            w.WriteNumber("variant", p.Variant);
            json.Vec("position", p.Position);
            json.Num("yaw", p.Yaw);
            json.Num("scale", p.Scale);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // This has to come before the root object closes, because the call adds a named property
        // to it.
        if (map.Waters.Count > 0)
        {
            MapWaterJson.Write(json, map.Waters);
        }
        w.WriteEndObject();
        // The bytes are taken once every object and array is closed, and before the using
        // declaration disposes the writer.
        return json.ToBytes();
    }
}
