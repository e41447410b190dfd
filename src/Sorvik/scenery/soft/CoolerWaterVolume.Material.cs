using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Soft;

public sealed partial class CoolerWaterVolume
{
    /// <summary>The resource name of the water material.</summary>
    public const string MaterialResource = "CoolerWater";

    /// <summary>Tint of the stand-in made from the jug's glass when the water material is missing.</summary>
    public static readonly Color GlassWaterTint = new(0.44f, 0.69f, 0.74f, 0.55f);

    /// <summary>Registers the water material under <see cref="MaterialResource"/>, made on first load.</summary>
    public static void RegisterMaterial() => Resources.RegisterLazy(MaterialResource, static () =>
        new Material(Shader.LitTransparent, MaterialResource) { Color = new Color(0.38f, 0.63f, 0.8f, 0.6f) });

    /// <summary>
    /// The water material shared by every jug: the resource "CoolerWater", loaded once; without it, a copy of
    /// <paramref name="glass"/> named "Cooler water (glass)" tinted <see cref="GlassWaterTint"/> (a plain
    /// transparent material of that tint when there is no glass either).
    /// </summary>
    public static Material WaterMaterial(Material? glass)
    {
        if (sharedWater is not null)
        {
            return sharedWater;
        }
        if (Resources.Load<Material>(MaterialResource) is { } loaded)
        {
            return sharedWater = loaded;
        }
        var copy = glass is not null ? new Material(glass) : new Material(Shader.LitTransparent);
        copy.Name = "Cooler water (glass)";
        if (glass is null || copy.HasProperty("_Color"))
        {
            copy.Color = GlassWaterTint;
        }
        return sharedWater = copy;
    }
}
