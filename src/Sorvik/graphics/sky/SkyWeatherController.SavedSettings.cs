using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Sky;

/// <summary>One saved directional light of the scene: whether its object was active and the light enabled.</summary>
public sealed record DirectionLight_Bool(bool wasActiveInHeirarchy, bool wasEnabled, Light lightComponent);

/// <summary>The scene's sky backdrop (its sky material): the backdrop colours and the sun's glow and disc.</summary>
public readonly record struct SkyBackdrop(Color top, Color horizon, Color bottom, float sunGlow, float sunDiscSize)
{
    public static SkyBackdrop Take() => new(RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.SkyBottom,
        RenderSettings.SunGlow, RenderSettings.SunDiscSize);

    public void Put()
    {
        RenderSettings.SkyTop = top;
        RenderSettings.SkyHorizon = horizon;
        RenderSettings.SkyBottom = bottom;
        RenderSettings.SunGlow = sunGlow;
        RenderSettings.SunDiscSize = sunDiscSize;
    }
}

// The scene's render settings and directional lights as they were before the weather took over.
public sealed partial class SkyWeatherController
{
    private static readonly List<Light> lightScratch = [];

    public static SkyBackdrop? skyBoxMatSaved;
    public static readonly List<DirectionLight_Bool> savedDirectionalLights = [];
    public static Light? sunSource;
    public static float realTimeShadowColor;
    public static Vector3 savedSunDirection;
    public static Color savedSunColor;
    public static float ambientColor;
    public static readonly Color[] ambientTriColor = new Color[3];
    public static bool fogEnabled;
    public static Color fogColor;
    public static FogMode fogMode;
    public static float fogDensity;
    public static float fogStartDistance;
    public static float fogEndDistance;
    public static float savedReflectionIntensity = 1f;

    /// <summary>The level identity whose render settings are saved.</summary>
    public static string lastSavedUUID = UnsavedLevelId;

    /// <summary>Saves the scene's render settings and directional lights (none under the excluded root) for a level.</summary>
    public static void SaveRenderSettings(string uuid, Transform? excludedRoot)
    {
        savedDirectionalLights.Clear();
        skyBoxMatSaved = SkyBackdrop.Take();
        lightScratch.Clear();
        LoadedScenes.CollectComponents(lightScratch, includeInactive: true);
        foreach (var light in lightScratch)
        {
            if (light.Type != LightType.Directional || !light.SceneObject.ActiveInHierarchy || IsUnderRoot(light.Transform, excludedRoot))
            {
                continue;
            }
            savedDirectionalLights.Add(new DirectionLight_Bool(light.SceneObject.ActiveInHierarchy, light.Enabled, light));
        }
        lightScratch.Clear();
        sunSource = RenderSettings.Sun;
        if (sunSource is not null && IsUnderRoot(sunSource.Transform, excludedRoot))
        {
            sunSource = null;
            foreach (var saved in savedDirectionalLights)
            {
                if (!saved.lightComponent.IsDestroyed && saved.wasActiveInHeirarchy && saved.wasEnabled)
                {
                    sunSource = saved.lightComponent;
                    break;
                }
            }
        }
        realTimeShadowColor = RenderSettings.ShadowStrength;
        savedSunDirection = RenderSettings.SunDirection;
        savedSunColor = RenderSettings.SunColor;
        ambientColor = RenderSettings.AmbientIntensity;
        ambientTriColor[0] = RenderSettings.SkyAmbient;
        ambientTriColor[1] = Color.Lerp(RenderSettings.SkyAmbient, RenderSettings.GroundAmbient, 0.5f);
        ambientTriColor[2] = RenderSettings.GroundAmbient;
        fogEnabled = RenderSettings.FogEnabled;
        fogColor = RenderSettings.FogColor;
        fogMode = RenderSettings.FogMode;
        fogDensity = RenderSettings.FogDensity;
        fogStartDistance = RenderSettings.FogStartDistance;
        fogEndDistance = RenderSettings.FogEndDistance;
        savedReflectionIntensity = ReflectionIntensity;
        lastSavedUUID = uuid;
    }

    /// <summary>Puts the saved render settings and directional lights back.</summary>
    public static void RestoreRenderSettings()
    {
        skyBoxMatSaved?.Put();
        AdjustSavedLight(true);
        RenderSettings.Sun = sunSource is { IsDestroyed: false } ? sunSource : null;
        RenderSettings.ShadowStrength = realTimeShadowColor;
        RenderSettings.SunDirection = savedSunDirection;
        RenderSettings.SunColor = savedSunColor;
        RenderSettings.AmbientIntensity = ambientColor;
        RenderSettings.SkyAmbient = ambientTriColor[0];
        RenderSettings.GroundAmbient = ambientTriColor[2];
        RenderSettings.FogEnabled = fogEnabled;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogMode = fogMode;
        RenderSettings.FogDensity = fogDensity;
        RenderSettings.FogStartDistance = fogStartDistance;
        RenderSettings.FogEndDistance = fogEndDistance;
        ReflectionIntensity = savedReflectionIntensity;
    }

    /// <summary>
    /// Turns the saved lights back to how they were, or all off. Off switches only the light: a map's sun object
    /// also carries the map's lighting, which must stay enabled so that it gives the menus their own lighting back
    /// when the map unloads.
    /// </summary>
    public static void AdjustSavedLight(bool turnOn)
    {
        foreach (var saved in savedDirectionalLights)
        {
            var light = saved.lightComponent;
            if (light.IsDestroyed)
            {
                continue;
            }
            light.Enabled = turnOn && saved.wasEnabled;
            if (turnOn)
            {
                light.SceneObject.SetActive(saved.wasActiveInHeirarchy);
            }
        }
    }

    /// <summary>Drops the references into the scene: nothing saved belongs to any level.</summary>
    public static void ResetSavedSceneReferences() => ResetSavedSceneReferencesCore();

    /// <summary>True when both exist and the candidate is the root or below it.</summary>
    public static bool IsUnderRoot(Transform? candidate, Transform? root) =>
        candidate is not null && root is not null && candidate.IsChildOf(root);

    private static void ResetSavedSceneReferencesCore()
    {
        savedDirectionalLights.Clear();
        skyBoxMatSaved = null;
        sunSource = null;
        savedReflectionIntensity = 1f;
        lastSavedUUID = UnsavedLevelId;
    }
}
