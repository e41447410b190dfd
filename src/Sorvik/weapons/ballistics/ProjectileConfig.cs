namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// The profile of one cartridge: muzzle speed, bullet shape and mass, drag, penetration, ricochet odds and
/// lifetime, with values derived on first use and cached (a negative cache is empty; edits to the base values
/// after that do not reach them). SI units.
/// </summary>
public sealed class ProjectileConfig
{
    /// <summary>Profile number (its <see cref="BallisticConfigs"/> value) or -1 for a profile outside the list.</summary>
    public int Number = -1;

    /// <summary>Muzzle speed, m/s. Default 900.</summary>
    public float StartSpeed = 900f;

    /// <summary>Bullet mass, kg. Default 0.00356.</summary>
    public float Mass = 0.00356f;

    /// <summary>Bullet radius, m. Default 0.00285.</summary>
    public float Radius = 0.00285f;

    /// <summary>Bullet length, m. Default 0.0127.</summary>
    public float Length = 0.0127f;

    /// <summary>Drag coefficient along the flight axis. Default 0.2.</summary>
    public float ForwardDrag = 0.2f;

    /// <summary>Drag coefficient across the flight axis. Default 0.9.</summary>
    public float SideDrag = 0.9f;

    /// <summary>Largest turn, in degrees, a piercing contact that costs all the energy would give. Default 30.</summary>
    public float MaxDeviation = 30f;

    /// <summary>Penetration capacity (material density times path length a fresh bullet pierces). Default 100.</summary>
    public float MaxPenetration = 100f;

    /// <summary>Ricochet chance over x = ricochet angle / 90 (0 head-on, 1 grazing). Default ease-in-out 0.05 → 2.</summary>
    public EaseInOutCurve RicochetChance = new(0f, 0.05f, 1f, 2f);

    /// <summary>Seconds of level time before the bullet retires. Default 5.</summary>
    public float Lifetime = 5f;

    /// <summary>Speed, m/s, at or below which the bullet retires. Default 1.</summary>
    public float MinimalVelocity = 1f;

    /// <summary>The bullet draws a trail. Default true.</summary>
    public bool UseTracer = true;

    private float cachedVolume = -1f;
    private float cachedDensity = -1f;
    private float cachedMaxEnergy = -1f;
    private float cachedTracerTime = -1f;

    /// <summary>Cubic metres: a cylinder with a hemispherical nose.</summary>
    public float Volume
    {
        get
        {
            if (cachedVolume < 0f)
            {
                cachedVolume = MathF.PI * Radius * Radius * (Length - Radius) + 2f / 3f * MathF.PI * Radius * Radius * Radius;
            }
            return cachedVolume;
        }
    }

    /// <summary>kg per cubic metre.</summary>
    public float Density
    {
        get
        {
            if (cachedDensity < 0f)
            {
                cachedDensity = Mass / Volume;
            }
            return cachedDensity;
        }
    }

    /// <summary>Muzzle kinetic energy, joules.</summary>
    public float MaxEnergy
    {
        get
        {
            if (cachedMaxEnergy < 0f)
            {
                cachedMaxEnergy = 0.5f * Mass * StartSpeed * StartSpeed;
            }
            return cachedMaxEnergy;
        }
    }

    /// <summary>Seconds the bullet's trail persists; 0 without a tracer.</summary>
    public float TracerTime
    {
        get
        {
            if (cachedTracerTime < 0f)
            {
                cachedTracerTime = UseTracer ? MaxEnergy / ForwardDrag / 256f / StartSpeed : 0f;
            }
            return cachedTracerTime;
        }
    }

    /// <summary>Name of the first base value that is not a finite number, or none.</summary>
    public string? FirstNonFiniteValue()
    {
        if (!float.IsFinite(StartSpeed)) return nameof(StartSpeed);
        if (!float.IsFinite(Mass)) return nameof(Mass);
        if (!float.IsFinite(Radius)) return nameof(Radius);
        if (!float.IsFinite(Length)) return nameof(Length);
        if (!float.IsFinite(ForwardDrag)) return nameof(ForwardDrag);
        if (!float.IsFinite(SideDrag)) return nameof(SideDrag);
        if (!float.IsFinite(MaxDeviation)) return nameof(MaxDeviation);
        if (!float.IsFinite(MaxPenetration)) return nameof(MaxPenetration);
        if (!float.IsFinite(Lifetime)) return nameof(Lifetime);
        if (!float.IsFinite(MinimalVelocity)) return nameof(MinimalVelocity);
        if (!RicochetChance.IsFinite) return nameof(RicochetChance);
        return null;
    }
}

/// <summary>
/// A curve from (x0, y0) to (x1, y1) that leaves and arrives flat (a smooth step), held at its end values
/// outside that range.
/// </summary>
public readonly record struct EaseInOutCurve(float X0, float Y0, float X1, float Y1)
{
    public float Evaluate(float x)
    {
        if (!(X1 > X0))
        {
            return x < X1 ? Y0 : Y1;
        }
        float t = Math.Clamp((x - X0) / (X1 - X0), 0f, 1f);
        return Y0 + (Y1 - Y0) * t * t * (3f - 2f * t);
    }

    public bool IsFinite => float.IsFinite(X0) && float.IsFinite(Y0) && float.IsFinite(X1) && float.IsFinite(Y1);
}
