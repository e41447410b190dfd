using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.Particles;

/// <summary>How a particle system takes the scale of its transforms.</summary>
public enum ParticleScalingMode
{
    /// <summary>The world scale of the whole hierarchy scales sizes, speeds, gravity, the over-life values and the emitter shape.</summary>
    Hierarchy = 0,

    /// <summary>Only the system's own local scale counts; its parents' scale is ignored.</summary>
    Local = 1,

    /// <summary>The world scale reaches the emitter shape only; sizes, speeds, gravity and the over-life values stay as set.</summary>
    Shape = 2,
}

public sealed partial class ParticleSystem
{
    /// <summary>How the transforms' scale reaches the particles. Default <see cref="ParticleScalingMode.Hierarchy"/>.</summary>
    public ParticleScalingMode ScalingMode = ParticleScalingMode.Hierarchy;

    /// <summary>Per-axis start sizes in place of <see cref="StartSize"/>: <see cref="StartSizeX"/> sets the width and <see cref="StartSizeY"/> over it the height. Default false.</summary>
    public bool StartSize3D;

    /// <summary>Width in metres at birth when <see cref="StartSize3D"/> is set. Default 0.2.</summary>
    public ParticleRange StartSizeX = new(0.2f);

    /// <summary>Height in metres at birth when <see cref="StartSize3D"/> is set. Default 0.2.</summary>
    public ParticleRange StartSizeY = new(0.2f);

    /// <summary>Depth in metres at birth when <see cref="StartSize3D"/> is set (sprites are flat: kept for the record). Default 0.2.</summary>
    public ParticleRange StartSizeZ = new(0.2f);

    /// <summary>World-space drift velocity over life, metres per second, drawn per particle at birth. Default 0.</summary>
    public ParticleRange VelocityX, VelocityY, VelocityZ;

    /// <summary>Speed away from the particle's birth point over life, metres per second. Default 0.</summary>
    public ParticleRange RadialVelocity;

    /// <summary>Turn rate of a particle about the world X, Y and Z axes through its orbit centre, degrees per second. Default 0.</summary>
    public ParticleRange OrbitalX, OrbitalY, OrbitalZ;

    /// <summary>The orbit centre's offset from the particle's birth point in world metres. Default 0.</summary>
    public ParticleRange OrbitalOffsetX, OrbitalOffsetY, OrbitalOffsetZ;

    /// <summary>World-space acceleration over life, metres per second squared. Default 0.</summary>
    public ParticleRange ForceX, ForceY, ForceZ;

    /// <summary>Largest speed of a particle's own velocity, metres per second; 0 (the default) sets no limit.</summary>
    public ParticleRange SpeedLimit;

    /// <summary>Largest speed of each axis of a particle's own velocity, metres per second; 0 (the default) sets no limit on that axis.</summary>
    public ParticleRange SpeedLimitX, SpeedLimitY, SpeedLimitZ;

    /// <summary>Random jitter over life along each axis, metres per second at most. Default 0.</summary>
    public ParticleRange NoiseStrengthX, NoiseStrengthY, NoiseStrengthZ;

    /// <summary>The scale that reached the emitter shape at the last <see cref="Play"/>.</summary>
    internal float ShapeScale = 1f;

    /// <summary>True when any over-life value is set, so particles carry and step them.</summary>
    internal bool HasOverLifeModules =>
        Any(VelocityX) || Any(VelocityY) || Any(VelocityZ) || Any(RadialVelocity) || Any(OrbitalX) || Any(OrbitalY) || Any(OrbitalZ)
        || Any(ForceX) || Any(ForceY) || Any(ForceZ)
        || Any(SpeedLimit) || Any(SpeedLimitX) || Any(SpeedLimitY) || Any(SpeedLimitZ)
        || Any(NoiseStrengthX) || Any(NoiseStrengthY) || Any(NoiseStrengthZ);

    /// <summary>The scale the particles of the next emission take under <see cref="ScalingMode"/> (1 in shape mode).</summary>
    public float ParticleScale => ScalingMode switch
    {
        ParticleScalingMode.Local => MaxAxis(Transform.LocalScale),
        ParticleScalingMode.Shape => 1f,
        _ => MaxAxis(Transform.LossyScale),
    };

    private void MeasureScales()
    {
        WorldScale = ParticleScale;
        ShapeScale = ScalingMode == ParticleScalingMode.Local ? MaxAxis(Transform.LocalScale) : MaxAxis(Transform.LossyScale);
    }

    private static float MaxAxis(System.Numerics.Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static bool Any(ParticleRange r) => r.Min != 0f || r.Max != 0f;
}
