/*
 * Supplies sky, fog and light values that a caller reads by calling Evaluate on a property with
 * the day fraction. A plain new() gives flat constants, while CreateDefault replaces them through
 * an object initializer, building its gradients with K and FogOverDay. Copy gives the new profile
 * its own property objects, but these still point at the same gradient and curve objects. To
 * change a copy, assign a new value, mode or gradient to its property; writing into a gradient's
 * key array would reach the source profile too.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Sky.Weather;

/// <summary>
/// The colours and numbers of the sky over the day: sky, fog, ambient, sun and cloud colours and the fog's base
/// density, each constant or following the day fraction (0 midnight, 0.5 noon). Profiles are shared: a change for
/// one level is made on a <see cref="Copy"/>.
/// </summary>
public sealed class AtmosphereProfile
{
    /// <summary>
    /// Copy sets this from its argument and carries over neither DontSave nor IsDestroyed, so a
    /// copy starts with both false.
    /// </summary>
    public string Name = "Atmosphere";

    /// <summary>A copy made at run time: never saved with a scene.</summary>
    public bool DontSave;

    /// <summary>True once the owner destroyed this copy.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// These initial values apply to each new profile before an object initializer runs. A property
    /// added here must also be added to Copy, or copies would silently get the constant instead of
    /// the source's value.
    /// </summary>
    public ColorProperty skyZenithColor = ColorProperty.Constant(new(0.25f, 0.42f, 0.66f));
    /// <summary>
    /// In CreateDefault the horizon reaches its dawn colour at 0.25, slightly ahead of the zenith's
    /// key at 0.26. At 0.25 horizon red is 0.85, while zenith red is five sixths of the way from
    /// 0.03 to 0.2, about 0.17.
    /// </summary>
    public ColorProperty skyHorizonColor = ColorProperty.Constant(new(0.74f, 0.8f, 0.86f));
    public ColorProperty lightScatteringColor = ColorProperty.Constant(new(1f, 0.8f, 0.6f));
    /// <summary>
    /// The five fog colours start equal here; CreateDefault gives them one shared gradient scaled
    /// from 1 down to 0.8 in steps of 0.05, so at noon their reds run 0.7, 0.665, 0.63, 0.595 and
    /// 0.56.
    /// </summary>
    public ColorProperty fogColor1 = ColorProperty.Constant(new(0.7f, 0.76f, 0.82f));
    public ColorProperty fogColor2 = ColorProperty.Constant(new(0.7f, 0.76f, 0.82f));
    public ColorProperty fogColor3 = ColorProperty.Constant(new(0.7f, 0.76f, 0.82f));
    public ColorProperty fogColor4 = ColorProperty.Constant(new(0.7f, 0.76f, 0.82f));
    public ColorProperty fogColor5 = ColorProperty.Constant(new(0.7f, 0.76f, 0.82f));
    public ColorProperty fogFlareColor = ColorProperty.Constant(new(1f, 0.85f, 0.6f));
    /// <summary>
    /// The default day's ambient gradients carry the same colour at 0 and 1, so the values do not
    /// jump when the day fraction wraps at midnight. Keep both end keys equal when editing one.
    /// </summary>
    public ColorProperty ambientLightHorizonColor = ColorProperty.Constant(new(0.3f, 0.3f, 0.28f));
    public ColorProperty ambientLightZenithColor = ColorProperty.Constant(new(0.42f, 0.5f, 0.62f));
    public FloatProperty ambientLightMultiplier = FloatProperty.Constant(1f);
    /// <summary>
    /// The default day keys this only from 0.24 to 0.76, and the gradient holds its end colours
    /// outside them. At midnight it therefore still returns the orange of the first key, not black.
    /// </summary>
    public ColorProperty sunlightColor = ColorProperty.Constant(new(1f, 0.95f, 0.85f));
    /// <summary>
    /// With three default keys, the colour between noon and 0.75 is a straight blend: at 0.625
    /// green is halfway from 0.97 to 0.5, which is 0.735.
    /// </summary>
    public ColorProperty sunColor = ColorProperty.Constant(new(1f, 0.95f, 0.85f));
    public ColorProperty sunFlareColor = ColorProperty.Constant(new(1f, 0.9f, 0.7f));
    /// <summary>
    /// CreateDefault also uses a constant here, so this colour is the same at noon as at midnight.
    /// </summary>
    public ColorProperty moonlightColor = ColorProperty.Constant(new(0.45f, 0.55f, 0.8f));
    public ColorProperty cloudHighlightColor = ColorProperty.Constant(new(1f, 1f, 1f));
    public ColorProperty cloudShadowColor = ColorProperty.Constant(new(0.55f, 0.6f, 0.68f));
    /// <summary>
    /// The default curve's keys leave both tangents at 0, so density levels off at each key and
    /// eases between them without overshooting. At 0.375, halfway from 0.007 to 0.0035, it is
    /// 0.00525; at 0.3125 it has only fallen to about 0.00645.
    /// </summary>
    public FloatProperty fogDensity = FloatProperty.Constant(0.004f);

    /// <summary>A copy with the given name whose properties can be changed without touching this profile.</summary>
    public AtmosphereProfile Copy(string name) => new()
    {
        Name = name,
        skyZenithColor = skyZenithColor.Copy(),
        skyHorizonColor = skyHorizonColor.Copy(),
        lightScatteringColor = lightScatteringColor.Copy(),
        fogColor1 = fogColor1.Copy(),
        fogColor2 = fogColor2.Copy(),
        fogColor3 = fogColor3.Copy(),
        fogColor4 = fogColor4.Copy(),
        fogColor5 = fogColor5.Copy(),
        fogFlareColor = fogFlareColor.Copy(),
        ambientLightHorizonColor = ambientLightHorizonColor.Copy(),
        ambientLightZenithColor = ambientLightZenithColor.Copy(),
        ambientLightMultiplier = ambientLightMultiplier.Copy(),
        sunlightColor = sunlightColor.Copy(),
        sunColor = sunColor.Copy(),
        sunFlareColor = sunFlareColor.Copy(),
        moonlightColor = moonlightColor.Copy(),
        cloudHighlightColor = cloudHighlightColor.Copy(),
        cloudShadowColor = cloudShadowColor.Copy(),
        fogDensity = fogDensity.Copy(),
    };

    /// <summary>Marks the copy destroyed; its owner drops it.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => Name;

    /// <summary>
    /// Takes the time first so that key lists read in day order, whereas GradientColorKey takes the
    /// colour first. A time is hours divided by 24: 0.26 is about 6:14. Alpha set on a key's colour
    /// would be lost, because the gradient overwrites it from its alpha keys, which default to 1.
    /// </summary>
    private static GradientColorKey K(float time, float r, float g, float b) => new(new Color(r, g, b), time);

    /// <summary>
    /// The package's own day: deep blue nights, orange dawns and dusks around 6:00 and 18:00, a clear blue day with
    /// a warm low sun in the late afternoon.
    /// </summary>
    public static AtmosphereProfile CreateDefault() => new()
    {
        Name = "Default Day",
        skyZenithColor = ColorProperty.OverDay(K(0f, 0.02f, 0.03f, 0.08f), K(0.2f, 0.03f, 0.05f, 0.12f), K(0.26f, 0.2f, 0.28f, 0.48f),
            K(0.33f, 0.2f, 0.4f, 0.74f), K(0.5f, 0.17f, 0.36f, 0.74f), K(0.66f, 0.18f, 0.36f, 0.72f), K(0.74f, 0.2f, 0.27f, 0.52f),
            K(0.8f, 0.04f, 0.05f, 0.13f), K(1f, 0.02f, 0.03f, 0.08f)),
        skyHorizonColor = ColorProperty.OverDay(K(0f, 0.05f, 0.07f, 0.13f), K(0.2f, 0.07f, 0.09f, 0.16f), K(0.25f, 0.85f, 0.52f, 0.32f),
            K(0.32f, 0.72f, 0.78f, 0.84f), K(0.5f, 0.7f, 0.8f, 0.9f), K(0.64f, 0.82f, 0.8f, 0.72f), K(0.72f, 0.96f, 0.64f, 0.36f),
            K(0.76f, 0.7f, 0.34f, 0.22f), K(0.8f, 0.08f, 0.09f, 0.16f), K(1f, 0.05f, 0.07f, 0.13f)),
        lightScatteringColor = ColorProperty.OverDay(K(0.25f, 1f, 0.6f, 0.35f), K(0.5f, 1f, 0.95f, 0.85f), K(0.75f, 1f, 0.55f, 0.3f)),
        fogColor1 = FogOverDay(1f),
        fogColor2 = FogOverDay(0.95f),
        fogColor3 = FogOverDay(0.9f),
        fogColor4 = FogOverDay(0.85f),
        fogColor5 = FogOverDay(0.8f),
        fogFlareColor = ColorProperty.OverDay(K(0.25f, 1f, 0.6f, 0.3f), K(0.5f, 1f, 0.92f, 0.75f), K(0.75f, 1f, 0.55f, 0.25f)),
        ambientLightHorizonColor = ColorProperty.OverDay(K(0f, 0.05f, 0.06f, 0.09f), K(0.2f, 0.06f, 0.07f, 0.1f), K(0.26f, 0.42f, 0.3f, 0.24f),
            K(0.34f, 0.36f, 0.35f, 0.32f), K(0.5f, 0.38f, 0.37f, 0.34f), K(0.66f, 0.42f, 0.36f, 0.28f), K(0.74f, 0.42f, 0.26f, 0.18f),
            K(0.8f, 0.06f, 0.07f, 0.1f), K(1f, 0.05f, 0.06f, 0.09f)),
        ambientLightZenithColor = ColorProperty.OverDay(K(0f, 0.06f, 0.08f, 0.16f), K(0.2f, 0.07f, 0.09f, 0.18f), K(0.26f, 0.36f, 0.36f, 0.46f),
            K(0.34f, 0.42f, 0.5f, 0.64f), K(0.5f, 0.44f, 0.52f, 0.66f), K(0.66f, 0.46f, 0.5f, 0.6f), K(0.74f, 0.44f, 0.36f, 0.4f),
            K(0.8f, 0.07f, 0.09f, 0.18f), K(1f, 0.06f, 0.08f, 0.16f)),
        ambientLightMultiplier = FloatProperty.Constant(1f),
        sunlightColor = ColorProperty.OverDay(K(0.24f, 1f, 0.42f, 0.18f), K(0.3f, 1f, 0.78f, 0.56f), K(0.4f, 1f, 0.93f, 0.82f),
            K(0.5f, 1f, 0.96f, 0.88f), K(0.62f, 1f, 0.9f, 0.74f), K(0.7f, 1f, 0.72f, 0.44f), K(0.76f, 1f, 0.4f, 0.16f)),
        sunColor = ColorProperty.OverDay(K(0.25f, 1f, 0.55f, 0.25f), K(0.5f, 1f, 0.97f, 0.9f), K(0.75f, 1f, 0.5f, 0.22f)),
        sunFlareColor = ColorProperty.OverDay(K(0.25f, 1f, 0.5f, 0.2f), K(0.5f, 1f, 0.9f, 0.7f), K(0.75f, 1f, 0.45f, 0.18f)),
        moonlightColor = ColorProperty.Constant(new(0.36f, 0.44f, 0.66f)),
        cloudHighlightColor = ColorProperty.OverDay(K(0f, 0.16f, 0.18f, 0.26f), K(0.2f, 0.18f, 0.2f, 0.28f), K(0.26f, 1f, 0.72f, 0.56f),
            K(0.34f, 1f, 0.97f, 0.94f), K(0.5f, 1f, 1f, 1f), K(0.66f, 1f, 0.94f, 0.86f), K(0.74f, 1f, 0.66f, 0.46f),
            K(0.8f, 0.2f, 0.2f, 0.28f), K(1f, 0.16f, 0.18f, 0.26f)),
        cloudShadowColor = ColorProperty.OverDay(K(0f, 0.06f, 0.07f, 0.1f), K(0.26f, 0.46f, 0.38f, 0.4f), K(0.5f, 0.58f, 0.62f, 0.7f),
            K(0.74f, 0.5f, 0.36f, 0.36f), K(0.8f, 0.07f, 0.08f, 0.11f), K(1f, 0.06f, 0.07f, 0.1f)),
        fogDensity = FloatProperty.OverDay(new CurveKey(0f, 0.006f), new CurveKey(0.25f, 0.007f), new CurveKey(0.5f, 0.0035f),
            new CurveKey(0.75f, 0.0045f), new CurveKey(1f, 0.006f)),
    };

    /// <summary>
    /// Scales red, green and blue by k but leaves key times alone, so at any moment the result is k
    /// times the unscaled fog colour. With k = 0.8 noon gives 0.56, 0.616, 0.672. Nothing is
    /// clamped here: k above about 1.19 would push noon blue, 0.84, past 1.
    /// </summary>
    private static ColorProperty FogOverDay(float k) => ColorProperty.OverDay(K(0f, 0.05f * k, 0.07f * k, 0.12f * k),
        K(0.2f, 0.07f * k, 0.09f * k, 0.15f * k), K(0.26f, 0.74f * k, 0.56f * k, 0.46f * k), K(0.34f, 0.68f * k, 0.74f * k, 0.8f * k),
        K(0.5f, 0.7f * k, 0.77f * k, 0.84f * k), K(0.66f, 0.78f * k, 0.74f * k, 0.68f * k), K(0.74f, 0.82f * k, 0.56f * k, 0.4f * k),
        K(0.8f, 0.08f * k, 0.09f * k, 0.15f * k), K(1f, 0.05f * k, 0.07f * k, 0.12f * k));
}
