using System.Numerics;
using System.Text.Json;
using Sorvik.Audio;
using Sorvik.Content;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>One prop placed on a map: template name, colour variant, world position, turn about +Y (degrees) and size.</summary>
public readonly record struct MapProp(string Prop, int Variant, Vector3 Position, float Yaw, float Scale);

/// <summary>Sun, sky and fog of a map.</summary>
public sealed record MapLightingDescription(Vector3 SunDirection, Color SunColor, float SunIntensity, float ShadowStrength,
    Color SkyAmbient, Color GroundAmbient, Color FogColor, float FogDensity, Color SkyTop, Color SkyHorizon);

/// <summary>
/// A built-in map as its generated description file (maps/NAME.json) gives it: identity, terrain files, the
/// far hills, light, gravity, ambience, the editor camera's start, where the unit line-up stands, and the
/// props. Reading checks every field and names the file in its errors.
/// </summary>
public sealed record MapDescription(string Name, string Title, int BuildIndex, string LevelId)
{
    public string HeightsFile { get; init; } = "";
    public string ColorsFile { get; init; } = "";
    public string DetailTextureFile { get; init; } = "";

    /// <summary>Metres over which the ground detail texture repeats.</summary>
    public float DetailTile { get; init; } = 4f;

    /// <summary>Surface kind of the ground for hits.</summary>
    public string GroundMaterial { get; init; } = "Grass";

    public float HorizonDistance { get; init; } = 900f;
    public Color HorizonColor { get; init; } = Color.White;
    public IReadOnlyList<float> HorizonHeights { get; init; } = Array.Empty<float>();
    public MapLightingDescription? Lighting { get; init; }
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);
    public IReadOnlyList<AudioClip_Volume> Ambience { get; init; } = Array.Empty<AudioClip_Volume>();
    public Vector3 CameraPosition { get; init; }

    /// <summary>Camera heading (degrees, 0 along +Z) and downward tilt (degrees).</summary>
    public float CameraYaw { get; init; }
    public float CameraPitch { get; init; }

    /// <summary>Centre of the front row of the unit line-up (world metres) and the heading its units face (degrees, 0 along +Z).</summary>
    public Vector3 ShowcaseCenter { get; init; }
    public float ShowcaseFacingYaw { get; init; } = 180f;

    public IReadOnlyList<MapProp> Props { get; init; } = Array.Empty<MapProp>();

    /// <summary>The map's water volumes; none for a map file without a "waters" array.</summary>
    public IReadOnlyList<Sorvik.Scenery.Water.MapWater> Waters { get; init; } = Array.Empty<Sorvik.Scenery.Water.MapWater>();

    /// <summary>The editor camera's start rotation: heading, then tilt down.</summary>
    public Quaternion CameraRotation => Quaternion.CreateFromYawPitchRoll(CameraYaw * Deg, CameraPitch * Deg, 0f);

    private const float Deg = MathF.PI / 180f;

    /// <summary>Reads a map description; <paramref name="file"/> names it in errors.</summary>
    public static MapDescription Parse(byte[] bytes, string file)
    {
        var j = new ContentJson(file);
        using var doc = ContentJson.Parse(bytes, file);
        var root = doc.RootElement;
        if (j.Str(root, "format") != "sorvik.map" || j.Int(root, "version") != 1)
        {
            throw j.Error("it is not a version 1 map.");
        }
        string levelId = j.Str(root, "levelId");
        if (!Guid.TryParseExact(levelId, "D", out _))
        {
            throw j.Error($"the level id '{levelId}' is not a uuid.");
        }
        int buildIndex = j.Int(root, "buildIndex");
        if (buildIndex < BuiltInMaps.FirstBuildIndex)
        {
            throw j.Error($"build index {buildIndex} is not a battle level (5 or above).");
        }
        var terrain = j.Get(root, "terrain");
        var horizon = j.Get(root, "horizon");
        var light = j.Get(root, "lighting");
        var camera = j.Get(root, "cameraStart");
        var showcase = j.Get(root, "showcase");
        var heights = new List<float>();
        foreach (var h in j.Arr(horizon, "heights"))
        {
            heights.Add(h.ValueKind == JsonValueKind.Number ? h.GetSingle() : throw j.Error("a far hill height is not a number."));
        }
        var ambience = new List<AudioClip_Volume>();
        foreach (var a in j.Arr(root, "ambience"))
        {
            ambience.Add(new AudioClip_Volume
            {
                clip = j.Str(a, "clip"),
                volume = j.Num(a, "volume"),
                useLog = j.Bool(a, "useLog"),
                maxLinearDistance = j.Num(a, "maxLinearDistance"),
            });
        }
        var props = new List<MapProp>();
        foreach (var p in j.Arr(root, "props"))
        {
            props.Add(new MapProp(j.Str(p, "prop"), j.Int(p, "variant"), j.Vec3(p, "position"), j.Num(p, "yaw"), j.Num(p, "scale")));
        }
        var sun = j.Vec3(light, "sunDirection");
        return new MapDescription(j.Str(root, "name"), j.Str(root, "title"), buildIndex, levelId)
        {
            HeightsFile = "maps/" + j.Str(terrain, "heights"),
            ColorsFile = "maps/" + j.Str(terrain, "colors"),
            DetailTextureFile = "maps/" + j.Str(terrain, "detail"),
            DetailTile = Math.Max(0.5f, j.Num(terrain, "detailTile")),
            GroundMaterial = j.Str(terrain, "material"),
            HorizonDistance = j.Num(horizon, "distance"),
            HorizonColor = Hex(j, horizon, "color"),
            HorizonHeights = heights,
            Lighting = new MapLightingDescription(sun.LengthSquared() > 1e-6f ? Vector3.Normalize(sun) : -Vector3.UnitY,
                Hex(j, light, "sunColor"), j.Num(light, "sunIntensity"), j.Num(light, "shadowStrength"),
                Hex(j, light, "skyAmbient"), Hex(j, light, "groundAmbient"), Hex(j, light, "fogColor"), j.Num(light, "fogDensity"),
                Hex(j, light, "skyTop"), Hex(j, light, "skyHorizon")),
            Gravity = j.Vec3(root, "gravity"),
            Ambience = ambience,
            CameraPosition = j.Vec3(camera, "position"),
            CameraYaw = j.Num(camera, "yaw"),
            CameraPitch = j.Num(camera, "pitch"),
            ShowcaseCenter = j.Vec3(showcase, "center"),
            ShowcaseFacingYaw = j.Num(showcase, "facingYaw"),
            Props = props,
            Waters = Sorvik.Scenery.Water.MapWater.ParseAll(j, root),
        };
    }

    private static Color Hex(ContentJson j, JsonElement e, string name)
    {
        string text = j.Str(e, name);
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException)
        {
            throw j.Error($"'{text}' in '{name}' is not a colour.");
        }
    }
}
