namespace Sorvik.Graphics.Sky.Weather;

/// <summary>The kinds of falling or blowing weather an effect profile shows.</summary>
public enum WeatherEffectKind
{
    Rain,
    Snow,
    BlowingDust,
}

/// <summary>
/// One weather effect of a weather profile (rain, snow, blowing dust) with its strength. <see cref="StartEffect"/>
/// and <see cref="StopEffect"/> switch it; while it plays the weather darkens and fogs the sky by its strength.
/// </summary>
public sealed class WeatherEffectProfile
{
    public WeatherEffectKind kind;

    /// <summary>0..1.</summary>
    public float strength;

    /// <summary>True between a start and a stop.</summary>
    public bool IsPlaying { get; private set; }

    public void StartEffect() => IsPlaying = true;

    public void StopEffect() => IsPlaying = false;
}

/// <summary>
/// A weather: the five cloud coverages (0..1), the cloud scale and wind speed, its factors on fog density and
/// sunlight, and its effects.
/// </summary>
public sealed class WeatherProfile
{
    public string Name = "";
    public float cumulusCoverage;
    public float stratusCoverage;
    public float cirrusCoverage;
    public float altocumulusCoverage;
    public float nimbusCoverage;
    public float cloudScale = 1f;

    /// <summary>Metres per second.</summary>
    public float windSpeed = 2f;

    /// <summary>Factor on the sky's fog density.</summary>
    public float fogDensity = 1f;

    /// <summary>Factor on the sunlight reaching the ground.</summary>
    public float sunlight = 1f;

    /// <summary>The effects; an entry may be empty.</summary>
    public List<WeatherEffectProfile?> effects = [];

    /// <summary>How much of the sky the clouds cover, 0..1.</summary>
    public float Overcast => Math.Clamp(MathF.Max(MathF.Max(cumulusCoverage * 0.85f, stratusCoverage), nimbusCoverage) , 0f, 1f);

    public override string ToString() => Name;
}
