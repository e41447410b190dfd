using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Maps;

/// <summary>One placed copy of a prop: world position of its origin, turn about +Y in degrees, uniform size.</summary>
internal sealed record Placement(string Prop, int Variant, DVec3 Position, double Yaw, double Scale);

/// <summary>Sun, sky and fog of a map.</summary>
internal sealed record MapLighting(DVec3 SunDirection, Rgb SunColor, double SunIntensity, Rgb SkyAmbient, Rgb GroundAmbient,
    Rgb FogColor, double FogDensity, Rgb SkyTop, Rgb SkyHorizon, double ShadowStrength);

/// <summary>An ambience clip of a map.</summary>
internal sealed record MapAmbience(string Clip, double Volume, bool UseLog, double MaxLinearDistance);

/// <summary>
/// Everything a built-in map is made of: identity, terrain, the far hills ring, light, gravity, ambience, the
/// editor camera's start pose, where the unit line-up stands, and the props.
/// </summary>
internal sealed record MapDef(string Name, string Title, int BuildIndex, string LevelId, TerrainCanvas Terrain, string GroundMaterial,
    string DetailTexture, double DetailTile, MapLighting Lighting, IReadOnlyList<MapAmbience> Ambience,
    DVec3 CameraPosition, double CameraYaw, double CameraPitch,
    DVec3 ShowcaseCenter, double ShowcaseFacingYaw,
    IReadOnlyList<double> HorizonHeights, Rgb HorizonColor, IReadOnlyList<Placement> Placements)
{
    /// <summary>Gravity of the level, m/s².</summary>
    public DVec3 Gravity { get; init; } = new(0, -9.81, 0);

    /// <summary>The map's water volumes; none leaves the map file without a "waters" array.</summary>
    public IReadOnlyList<MapWaterDef> Waters { get; init; } = [];

    /// <summary>Distance of the far hills ring from the map centre, metres.</summary>
    public double HorizonDistance { get; init; } = 900;
}
