using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>Glow around bright pixels: a threshold, a chain of blurred levels and a weighted sum back over the picture.</summary>
public sealed class Bloom : PostProcessEffectSettings
{
    /// <summary>Strength of the glow added (0 = off).</summary>
    public readonly PostParameter<float> intensity = new(0f);
    /// <summary>Linear brightness above which pixels glow.</summary>
    public readonly PostParameter<float> threshold = new(1f);
    /// <summary>How far the glow spreads: the number of blur levels, 1 to 10.</summary>
    public readonly PostParameter<float> diffusion = new(7f);
    /// <summary>Stretch of the glow, -1 (vertical) to 1 (horizontal).</summary>
    public readonly PostParameter<float> anamorphicRatio = new(0f);
    /// <summary>Tint of the glow.</summary>
    public readonly PostParameter<EngineColor> color = new(EngineColor.White);
    /// <summary>Cheaper filtering (one tap per level instead of a tent).</summary>
    public readonly PostParameter<bool> fastMode = new(false);
    /// <summary>Texture of lens dirt the glow lights up; none uses a generated smudge pattern.</summary>
    public readonly PostParameter<Texture?> dirtTexture = new(null);
    /// <summary>Strength of the lens dirt (0 = none).</summary>
    public readonly PostParameter<float> dirtIntensity = new(0f);

    /// <inheritdoc />
    public override bool IsEnabledAndSupported() => enabled.value && intensity.value > 0f;
}

/// <summary>How auto exposure reaches its target.</summary>
public enum EyeAdaptation
{
    /// <summary>Eases towards the target at the speeds given.</summary>
    Progressive,
    /// <summary>Jumps to the target each frame.</summary>
    Fixed,
}

/// <summary>Adapts exposure to the picture's average brightness, within limits, over time.</summary>
public sealed class AutoExposure : PostProcessEffectSettings
{
    /// <summary>Lowest average brightness adapted to, in exposure values (EV).</summary>
    public readonly PostParameter<float> minLuminance = new(-3f);
    /// <summary>Highest average brightness adapted to, in EV.</summary>
    public readonly PostParameter<float> maxLuminance = new(3f);
    /// <summary>Target middle grey the average is brought to.</summary>
    public readonly PostParameter<float> keyValue = new(1f);
    /// <summary>Progressive or fixed adaptation.</summary>
    public readonly PostParameter<EyeAdaptation> eyeAdaptation = new(EyeAdaptation.Progressive);
    /// <summary>Adaptation speed from dark to light (per second).</summary>
    public readonly PostParameter<float> speedUp = new(2f);
    /// <summary>Adaptation speed from light to dark (per second).</summary>
    public readonly PostParameter<float> speedDown = new(1f);
}

/// <summary>Curve from the scene's linear brightness to display values.</summary>
public enum Tonemapper
{
    /// <summary>Clamp only.</summary>
    None,
    /// <summary>A gentle curve that keeps hues and mid-tones.</summary>
    Neutral,
    /// <summary>A filmic curve with a toe, a shoulder and richer contrast.</summary>
    ACES,
}

/// <summary>White balance, tone, lift/gamma/gain and the tone-mapping curve.</summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    /// <summary>The tone-mapping curve.</summary>
    public readonly PostParameter<Tonemapper> tonemapper = new(Tonemapper.None);
    /// <summary>Exposure before everything else, in EV.</summary>
    public readonly PostParameter<float> postExposure = new(0f);
    /// <summary>White balance, -100 (blue) to 100 (yellow).</summary>
    public readonly PostParameter<float> temperature = new(0f);
    /// <summary>White balance, -100 (green) to 100 (magenta).</summary>
    public readonly PostParameter<float> tint = new(0f);
    /// <summary>Multiplied into the picture.</summary>
    public readonly PostParameter<EngineColor> colorFilter = new(EngineColor.White);
    /// <summary>-100 (grey) to 100 (twice as vivid).</summary>
    public readonly PostParameter<float> saturation = new(0f);
    /// <summary>-100 (flat) to 100 (twice the contrast) about middle grey.</summary>
    public readonly PostParameter<float> contrast = new(0f);
    /// <summary>Shadows: colour in xyz, offset in w (-1 to 1).</summary>
    public readonly PostParameter<Vector4> lift = new(new Vector4(1f, 1f, 1f, 0f));
    /// <summary>Mid-tones: colour in xyz, offset in w (-1 to 1).</summary>
    public readonly PostParameter<Vector4> gamma = new(new Vector4(1f, 1f, 1f, 0f));
    /// <summary>Highlights: colour in xyz, offset in w (-1 to 1).</summary>
    public readonly PostParameter<Vector4> gain = new(new Vector4(1f, 1f, 1f, 0f));
}

/// <summary>Darkens the picture towards its edges.</summary>
public sealed class Vignette : PostProcessEffectSettings
{
    /// <summary>Colour the edges fade to.</summary>
    public readonly PostParameter<EngineColor> color = new(EngineColor.Black);
    /// <summary>Centre, 0-1 over the picture.</summary>
    public readonly PostParameter<Vector2> center = new(new Vector2(0.5f, 0.5f));
    /// <summary>Strength, 0 to 1 (0 = off).</summary>
    public readonly PostParameter<float> intensity = new(0f);
    /// <summary>Softness of the edge, 0.01 to 1.</summary>
    public readonly PostParameter<float> smoothness = new(0.2f);
    /// <summary>1 follows the picture's shape; lower values are rounder on wide screens.</summary>
    public readonly PostParameter<float> roundness = new(1f);
    /// <summary>A perfect circle whatever the picture's shape.</summary>
    public readonly PostParameter<bool> rounded = new(false);

    /// <inheritdoc />
    public override bool IsEnabledAndSupported() => enabled.value && intensity.value > 0f;
}

/// <summary>Film grain: cosmetic noise that changes every frame.</summary>
public sealed class Grain : PostProcessEffectSettings
{
    /// <summary>Coloured grain instead of grey.</summary>
    public readonly PostParameter<bool> colored = new(true);
    /// <summary>Strength, 0 to 1 (0 = off).</summary>
    public readonly PostParameter<float> intensity = new(0f);
    /// <summary>Grain size in pixels, 0.3 to 3.</summary>
    public readonly PostParameter<float> size = new(1f);
    /// <summary>How much bright areas hide the grain, 0 to 1.</summary>
    public readonly PostParameter<float> lumContrib = new(0.8f);

    /// <inheritdoc />
    public override bool IsEnabledAndSupported() => enabled.value && intensity.value > 0f;
}

/// <summary>Colour fringes that grow towards the picture's edges.</summary>
public sealed class ChromaticAberration : PostProcessEffectSettings
{
    /// <summary>Strength, 0 to 1 (0 = off).</summary>
    public readonly PostParameter<float> intensity = new(0f);
    /// <summary>Three taps instead of a spread of samples.</summary>
    public readonly PostParameter<bool> fastMode = new(false);

    /// <inheritdoc />
    public override bool IsEnabledAndSupported() => enabled.value && intensity.value > 0f;
}

/// <summary>Darkens creases and contact areas, estimated from the depth texture.</summary>
public sealed class AmbientOcclusion : PostProcessEffectSettings
{
    /// <summary>Strength (0 = off).</summary>
    public readonly PostParameter<float> intensity = new(0f);
    /// <summary>Reach of the occlusion in metres.</summary>
    public readonly PostParameter<float> radius = new(0.25f);
    /// <summary>Colour of the occlusion.</summary>
    public readonly PostParameter<EngineColor> color = new(EngineColor.Black);
    /// <summary>Darken only the ambient share of the light (a softer result on sunlit surfaces).</summary>
    public readonly PostParameter<bool> ambientOnly = new(true);

    /// <inheritdoc />
    public override bool IsEnabledAndSupported() => enabled.value && intensity.value > 0f;
}

/// <summary>Size of the depth-of-field blur kernel.</summary>
public enum KernelSize
{
    Small,
    Medium,
    Large,
    VeryLarge,
}

/// <summary>Blurs what lies in front of or behind the focus distance, as a lens does.</summary>
public sealed class DepthOfField : PostProcessEffectSettings
{
    /// <summary>Distance to the sharp plane in metres.</summary>
    public readonly PostParameter<float> focusDistance = new(10f);
    /// <summary>f-number: lower blurs more.</summary>
    public readonly PostParameter<float> aperture = new(5.6f);
    /// <summary>Focal length in millimetres: longer blurs more.</summary>
    public readonly PostParameter<float> focalLength = new(50f);
    /// <summary>Largest blur.</summary>
    public readonly PostParameter<KernelSize> kernelSize = new(KernelSize.Medium);
}

/// <summary>Smears the picture along the camera's own motion between frames.</summary>
public sealed class MotionBlur : PostProcessEffectSettings
{
    /// <summary>Exposure time as a shutter angle in degrees, 0 to 360 (0 = off).</summary>
    public readonly PostParameter<float> shutterAngle = new(270f);
    /// <summary>Samples along the motion, 4 to 32.</summary>
    public readonly PostParameter<int> sampleCount = new(10);

    /// <inheritdoc />
    public override bool IsEnabledAndSupported() => enabled.value && shutterAngle.value > 0f;
}
