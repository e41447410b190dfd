using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Scales one particle system as its scaling mode needs: its local scale (a local-mode system ignores its parents'
/// scale) and its distance-like values (start speed and size, gravity, drift, orbit offsets, force, speed limits and noise; a
/// shape-mode system lets scale reach only its emitter shape). Authored values are read once; a spawn sets them
/// absolutely, a toy-army change rescales them relative to what was applied last. Main thread only.
/// </summary>
public sealed class ToyArmyParticleScale : ToyArmyScaleRegistry<ToyArmyParticleScale>
{
    static ToyArmyParticleScale() => EngineRuntime.RegisterReset(ResetStatics);

    private ParticleSystem? effect;
    private Vector3 originalLocalScale = Vector3.One;
    private ParticleScalingMode originalScalingMode;
    private ParticleRange originalStartSpeedCurve, originalStartSizeCurve, originalStartSizeXCurve, originalStartSizeYCurve, originalStartSizeZCurve, originalGravityCurve;
    private bool originalStartSize3D;
    private ParticleRange originalVelocityX, originalVelocityY, originalVelocityZ, originalRadialVelocity;
    private ParticleRange originalOrbitalOffsetX, originalOrbitalOffsetY, originalOrbitalOffsetZ;
    private ParticleRange originalForceX, originalForceY, originalForceZ;
    private ParticleRange originalVelocityLimit, originalVelocityLimitX, originalVelocityLimitY, originalVelocityLimitZ;
    private ParticleRange originalNoiseStrengthX, originalNoiseStrengthY, originalNoiseStrengthZ;
    private float appliedLocalScaleFactor = 1f;
    private float appliedModuleDistanceFactor = 1f;
    private bool captured;

    /// <summary>The module factor applied last (at least 0.0001); 1 before capture. Collision results of the system divide by it.</summary>
    public float AppliedDistanceModuleScale => captured ? MathF.Max(appliedModuleDistanceFactor, BattleScaleEffects.Floor) : 1f;

    /// <summary>The local-scale factor applied last.</summary>
    public float AppliedLocalScaleFactor => appliedLocalScaleFactor;

    /// <summary>True once the authored values were read (never without a particle system).</summary>
    public bool Captured => captured;

    /// <summary>The system's authored local scale.</summary>
    public Vector3 OriginalLocalScale => originalLocalScale;

    /// <summary>Reads the authored local scale, scaling mode and module values, once; nothing without a particle system.</summary>
    public void Capture()
    {
        if (captured)
        {
            return;
        }
        effect = GetComponent<ParticleSystem>();
        if (effect is null)
        {
            return;
        }
        var s = effect;
        originalLocalScale = Transform.LocalScale;
        originalScalingMode = s.ScalingMode;
        originalStartSpeedCurve = s.StartSpeed;
        originalStartSizeCurve = s.AuthoredStartSize;
        originalStartSizeXCurve = s.StartSizeX;
        originalStartSizeYCurve = s.StartSizeY;
        originalStartSizeZCurve = s.StartSizeZ;
        originalGravityCurve = new ParticleRange(s.Gravity);
        originalStartSize3D = s.StartSize3D;
        originalVelocityX = s.VelocityX;
        originalVelocityY = s.VelocityY;
        originalVelocityZ = s.VelocityZ;
        originalRadialVelocity = s.RadialVelocity;
        originalOrbitalOffsetX = s.OrbitalOffsetX;
        originalOrbitalOffsetY = s.OrbitalOffsetY;
        originalOrbitalOffsetZ = s.OrbitalOffsetZ;
        originalForceX = s.ForceX;
        originalForceY = s.ForceY;
        originalForceZ = s.ForceZ;
        originalVelocityLimit = s.SpeedLimit;
        originalVelocityLimitX = s.SpeedLimitX;
        originalVelocityLimitY = s.SpeedLimitY;
        originalVelocityLimitZ = s.SpeedLimitZ;
        originalNoiseStrengthX = s.NoiseStrengthX;
        originalNoiseStrengthY = s.NoiseStrengthY;
        originalNoiseStrengthZ = s.NoiseStrengthZ;
        captured = true;
    }

    /// <summary>The same as <see cref="Capture"/>.</summary>
    public void CaptureForSpawn() => Capture();

    /// <summary>Sets the local scale and module values absolutely from the authored ones by the particle policy; a burst already playing plays again at the new size.</summary>
    public void PrepareForSpawn()
    {
        Capture();
        if (!captured || effect is null || !effect)
        {
            return;
        }
        BattleScaleCheats.GetParticleScalePolicy(Transform, originalScalingMode, out float local, out float module);
        bool restart = PrepareLiveParticlesForModuleScale(module, true);
        SetLocalScaleForSpawn(local);
        RestoreAndScaleModules(module);
        if (restart)
        {
            effect.Play(withChildren: false);
        }
        appliedLocalScaleFactor = local;
        appliedModuleDistanceFactor = module;
    }

    /// <summary>Re-applies the particle policy relative to the factors applied last (after a toy-army change).</summary>
    public void ApplyCurrentPolicy()
    {
        Capture();
        if (!captured || effect is null || !effect || BattleScaleEffects.UsesSpawnSnapshot(Transform))
        {
            return;
        }
        BattleScaleCheats.GetParticleScalePolicy(Transform, originalScalingMode, out float local, out float module);
        if (GetComponent<ToyArmySpawnedEffectScale>() is null && !BattleScaleCheats.ApproximatelyEqual(local, appliedLocalScaleFactor))
        {
            Transform.LocalScale *= local / MathF.Max(appliedLocalScaleFactor, BattleScaleEffects.Floor);
        }
        if (!BattleScaleCheats.ApproximatelyEqual(module, appliedModuleDistanceFactor))
        {
            PrepareLiveParticlesForModuleScale(module, false);
            ScaleCurrentModules(module / MathF.Max(appliedModuleDistanceFactor, BattleScaleEffects.Floor));
        }
        appliedLocalScaleFactor = local;
        appliedModuleDistanceFactor = module;
    }

    /// <summary>
    /// Live particles made at another module factor go: a looping system (and any system refreshed mid-play) is
    /// cleared; a non-looping burst being spawned again is stopped and cleared, and true asks the caller to play it
    /// again after rescaling. False without a system, at the same factor or without live particles.
    /// </summary>
    public bool PrepareLiveParticlesForModuleScale(float nextFactor, bool preparingForSpawn)
    {
        if (effect is null || !effect || BattleScaleCheats.ApproximatelyEqual(nextFactor, appliedModuleDistanceFactor) || effect.ParticleCount <= 0)
        {
            return false;
        }
        // Any refresh clears; a spawn of a system still playing (emitting, or with particles out) asks its own setting.
        bool looping = true;
        if (preparingForSpawn && effect.IsAlive(withChildren: false))
        {
            looping = effect.Looping;
        }
        if (looping)
        {
            effect.Clear(withChildren: false);
            return false;
        }
        effect.Stop(withChildren: false);
        effect.Clear(withChildren: false);
        return true;
    }

    /// <summary>Sets the local scale to authored × <paramref name="factor"/>, unless this object is itself a scaled root or projectile.</summary>
    public void SetLocalScaleForSpawn(float factor)
    {
        if (GetComponent<ToyArmySpawnedEffectScale>() is null && GetComponent<ToyArmyProjectileScale>() is null)
        {
            Transform.LocalScale = originalLocalScale * factor;
        }
    }

    /// <summary>Puts the scaling mode and every module value back to authored, times <paramref name="factor"/>.</summary>
    public void RestoreAndScaleModules(float factor)
    {
        var s = effect;
        if (s is null || !s)
        {
            return;
        }
        s.ScalingMode = originalScalingMode;
        s.StartSpeed = ScaleCurve(originalStartSpeedCurve, factor);
        s.StartSize3D = originalStartSize3D;
        if (originalStartSize3D)
        {
            s.StartSizeX = ScaleCurve(originalStartSizeXCurve, factor);
            s.StartSizeY = ScaleCurve(originalStartSizeYCurve, factor);
            s.StartSizeZ = ScaleCurve(originalStartSizeZCurve, factor);
        }
        else
        {
            s.StartSize = ScaleCurve(originalStartSizeCurve, factor);
        }
        s.Gravity = ScaleCurve(originalGravityCurve, factor).Min;
        s.VelocityX = ScaleCurve(originalVelocityX, factor);
        s.VelocityY = ScaleCurve(originalVelocityY, factor);
        s.VelocityZ = ScaleCurve(originalVelocityZ, factor);
        s.RadialVelocity = ScaleCurve(originalRadialVelocity, factor);
        s.OrbitalOffsetX = ScaleCurve(originalOrbitalOffsetX, factor);
        s.OrbitalOffsetY = ScaleCurve(originalOrbitalOffsetY, factor);
        s.OrbitalOffsetZ = ScaleCurve(originalOrbitalOffsetZ, factor);
        s.ForceX = ScaleCurve(originalForceX, factor);
        s.ForceY = ScaleCurve(originalForceY, factor);
        s.ForceZ = ScaleCurve(originalForceZ, factor);
        s.SpeedLimit = ScaleCurve(originalVelocityLimit, factor);
        s.SpeedLimitX = ScaleCurve(originalVelocityLimitX, factor);
        s.SpeedLimitY = ScaleCurve(originalVelocityLimitY, factor);
        s.SpeedLimitZ = ScaleCurve(originalVelocityLimitZ, factor);
        s.NoiseStrengthX = ScaleCurve(originalNoiseStrengthX, factor);
        s.NoiseStrengthY = ScaleCurve(originalNoiseStrengthY, factor);
        s.NoiseStrengthZ = ScaleCurve(originalNoiseStrengthZ, factor);
    }

    /// <summary>Multiplies the module values as they are now by <paramref name="ratio"/> (the per-axis sizes when the system uses them).</summary>
    public void ScaleCurrentModules(float ratio)
    {
        var s = effect;
        if (s is null || !s)
        {
            return;
        }
        s.StartSpeed = ScaleCurve(s.StartSpeed, ratio);
        if (s.StartSize3D)
        {
            s.StartSizeX = ScaleCurve(s.StartSizeX, ratio);
            s.StartSizeY = ScaleCurve(s.StartSizeY, ratio);
            s.StartSizeZ = ScaleCurve(s.StartSizeZ, ratio);
        }
        else
        {
            s.StartSize = ScaleCurve(s.StartSize, ratio);
        }
        s.Gravity *= ratio;
        s.VelocityX = ScaleCurve(s.VelocityX, ratio);
        s.VelocityY = ScaleCurve(s.VelocityY, ratio);
        s.VelocityZ = ScaleCurve(s.VelocityZ, ratio);
        s.RadialVelocity = ScaleCurve(s.RadialVelocity, ratio);
        s.OrbitalOffsetX = ScaleCurve(s.OrbitalOffsetX, ratio);
        s.OrbitalOffsetY = ScaleCurve(s.OrbitalOffsetY, ratio);
        s.OrbitalOffsetZ = ScaleCurve(s.OrbitalOffsetZ, ratio);
        s.ForceX = ScaleCurve(s.ForceX, ratio);
        s.ForceY = ScaleCurve(s.ForceY, ratio);
        s.ForceZ = ScaleCurve(s.ForceZ, ratio);
        s.SpeedLimit = ScaleCurve(s.SpeedLimit, ratio);
        s.SpeedLimitX = ScaleCurve(s.SpeedLimitX, ratio);
        s.SpeedLimitY = ScaleCurve(s.SpeedLimitY, ratio);
        s.SpeedLimitZ = ScaleCurve(s.SpeedLimitZ, ratio);
        s.NoiseStrengthX = ScaleCurve(s.NoiseStrengthX, ratio);
        s.NoiseStrengthY = ScaleCurve(s.NoiseStrengthY, ratio);
        s.NoiseStrengthZ = ScaleCurve(s.NoiseStrengthZ, ratio);
    }

    /// <summary>A value drawn between two constants (a constant when they are equal), both ends times <paramref name="factor"/>.</summary>
    public static ParticleRange ScaleCurve(ParticleRange curve, float factor) => new(curve.Min * factor, curve.Max * factor);

    /// <summary>Re-applies the particle policy.</summary>
    protected override void Refresh() => ApplyCurrentPolicy();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (captured)
        {
            ApplyCurrentPolicy();
        }
    }
}
