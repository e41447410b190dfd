using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>Kind of light.</summary>
public enum LightType
{
    /// <summary>Parallel light along the transform's forward: the sun.</summary>
    Directional,
    /// <summary>Light from a point, out to <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>Shadows a light casts.</summary>
public enum LightShadows
{
    None,
    Hard,
    /// <summary>Filtered, soft-edged shadows (the default).</summary>
    Soft,
}

/// <summary>
/// A light. The window draws one sun: <see cref="RenderSettings.Sun"/>, else the brightest enabled directional
/// light, which shines along its transform's forward and casts the shadow map. Point lights are kept for code
/// that feeds its own lighting; the built-in shaders do not read them.
/// </summary>
public sealed class Light : Component
{
    private static readonly List<Light> enabled = new();

    static Light()
    {
        EngineRuntime.RegisterReset(enabled.Clear);
    }

    // Any light there is may be enabled at once (a battle's muzzle flashes), so the enabled list has room for every
    // one, in the frame it was made: flashes lighting together later grow nothing.
    public Light() => enabled.EnsureCapacity(++made);

    // Lights made and not destroyed: a level's flashes go with it, so reloading it makes room for no more.
    private static int made;

    internal override void Destroyed() => made--;

    /// <summary>Kind. Default directional.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>Colour (display values like material colours). Default warm white.</summary>
    public Color Color { get; set; } = new(1f, 0.95f, 0.85f);

    /// <summary>Brightness multiplier. Default 1.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Shadow kind. Default soft.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>Side of the light's shadow map in texels (held to <see cref="QualitySettings.ShadowResolution"/> by its users). Default 1024.</summary>
    public int ShadowResolution { get; set; } = 1024;

    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient light left). Default 0.85.</summary>
    public float ShadowStrength
    {
        get => shadowStrength;
        set => shadowStrength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.85f;
    }

    private float shadowStrength = 0.85f;

    /// <summary>Reach of a point light in metres. Default 10.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Layers lit, a bit per layer. Default all.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Direction the light travels (world space, unit).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Every enabled light, in enable order.</summary>
    public static IReadOnlyList<Light> ActiveLights => enabled;

    /// <summary>The brightest enabled directional light, or null.</summary>
    public static Light? BrightestDirectional()
    {
        Light? best = null;
        for (int i = 0; i < enabled.Count; i++)
        {
            var l = enabled[i];
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
            {
                best = l;
            }
        }
        return best;
    }

    protected override void OnEnable() => enabled.Add(this);

    protected override void OnDisable() => enabled.Remove(this);
}
