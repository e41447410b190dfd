using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Lighting;

/// <summary>
/// The settings of the screen-space light rays as a volume carries them. Only the values the camera effects read
/// to decide whether a camera needs the rays at all are here; nothing draws them yet.
/// </summary>
public sealed class ScreenSpaceLightRays : PostProcessEffectSettings
{
    /// <summary>Overall strength; 0 draws nothing.</summary>
    public readonly PostParameter<float> intensity = new(0f);

    /// <summary>Strength of the sun's rays.</summary>
    public readonly PostParameter<float> directionalIntensity = new(1f);

    /// <summary>Strength of the rays of point lights.</summary>
    public readonly PostParameter<float> pointLightIntensity = new(1f);

    /// <summary>How far the shafts reach across the screen, 0..1.</summary>
    public readonly PostParameter<float> shaftLength = new(0.5f);

    /// <summary>How much the fog lights up along the rays.</summary>
    public readonly PostParameter<float> fogInfluence = new(1f);

    /// <summary>How see-through the rays are, 0..1; at 0.999 and above they show nothing.</summary>
    public readonly PostParameter<float> transparency = new(0f);
}
