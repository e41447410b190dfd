using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// One simulated bullet in flight: a pooled object the projectile loop launches with a profile, a damage value
/// and the firing weapon. Each loop step it is advanced by the batched simulation's prediction or by its own
/// integrator, tests the segment it crossed for contacts, and retires when its lifetime ends, when it becomes too
/// slow, or when a contact stops it. Times are level time (scaled time since the level loaded). Main thread only.
/// </summary>
public partial class Projectile : Component, IUpdateableProjectile
{
    /// <summary>A contact below this kinetic energy, in joules, retires the bullet with no damage.</summary>
    public const float PenetrationThreshold = 8f;

    /// <summary>Sub-passes of the own step.</summary>
    public const int OwnStepPasses = 8;

    /// <summary>The launch profile.</summary>
    public ProjectileConfig? Config;

    /// <summary>Position in the loop's active list; -1 when not there.</summary>
    public int ActiveProjectileIndex { get; set; } = -1;

    /// <summary>Where the current pass started (or the last contact point), world space.</summary>
    public Vector3 OldPosition;

    /// <summary>Force of the last integration pass, newtons.</summary>
    public Vector3 Force;

    public Vector3 Acceleration;

    /// <summary>Current velocity, m/s, world axes.</summary>
    public Vector3 Velocity;

    /// <summary>Launch position.</summary>
    public Vector3 startPos;

    private Transform? _transform;
    private float inverseMass;
    private float minimalVelocitySquared;
    private float forwardResistanceFactor;
    private float sideResistanceFactor;

    /// <summary>True for a derived kind of projectile, which keeps exit data on every contact.</summary>
    protected bool preserveLegacyExitHitData;

    /// <summary>Level time at which the bullet retires.</summary>
    public float deathTime;

    /// <summary>Level time of the latest step.</summary>
    public float simulationTime;

    private int simulationCollisionLayerMask;
    private Transform? _owner;

    /// <summary>Battle-scale factor of speeds and distances; 1 at normal scale.</summary>
    public float battleProjectileSpeedScale = 1f;

    /// <summary>The firing weapon while in flight.</summary>
    public Weapon? sourceWeapon;

    /// <summary>Flies without forces.</summary>
    public bool perfectStraightFlight;

    /// <summary>The shooter's incendiary state at launch: a hit ignites by it, whatever the cheat says by then.</summary>
    public IncendiaryBulletSnapshot incendiaryAtLaunch;

    /// <summary>The shooter's cheat attribution at launch, current while the hit's damage is dispatched.</summary>
    public CombatCheatDamageSourceSnapshot combatCheatSourceAtLaunch = CombatCheatDamageSourceSnapshot.Empty;

    /// <summary>Launch damage; damage of the latest contact.</summary>
    public float maxDamage, curDamage;

    /// <summary>Dismemberment chance and strength carried from the weapon.</summary>
    public float disMembChance;

    public int disMembStr;

    /// <summary>The wound decal set of its hits, from the weapon that fired it; none leaves no wound.</summary>
    public Sorvik.Combat.Bodies.DecalCollection? dc;

    private ProjectileSimulation? ecsSimulation;
    private ProjectileHandle ecsHandle;

    /// <summary>The handle of the batched entry.</summary>
    public ProjectileHandle EcsHandle => ecsHandle;

    /// <summary>The shooter's root.</summary>
    public Transform? Owner => _owner;

    /// <summary>The node, cached.</summary>
    public Transform GetTransform() => _transform ??= Transform;

    /// <summary>The node's position.</summary>
    public Vector3 GetPosition() => GetTransform().Position;

    /// <summary>Speed as a fraction of the launch speed (at the launch's battle scale): the bullet's energy for contacts.</summary>
    public float GetEnergy() => Config is null ? 0f : Velocity.Length() / MathF.Max(Config.StartSpeed * battleProjectileSpeedScale, 1e-4f);

    /// <summary>An extra force a derived kind adds to every integration pass; zero here.</summary>
    protected virtual Vector3 GetExternalForce() => Vector3.Zero;

    /// <summary>Drag factor along the flight axis.</summary>
    public float ForwardResistanceFactor => forwardResistanceFactor;

    /// <summary>Drag factor across the flight axis.</summary>
    public float SideResistanceFactor => sideResistanceFactor;

    /// <summary>(MinimalVelocity × scale)².</summary>
    public float MinimalVelocitySquared => minimalVelocitySquared;

    /// <summary>Turns the node to look along its displacement since <see cref="OldPosition"/>; identity for none.</summary>
    public virtual void UpdateRotation()
    {
        var node = GetTransform();
        var d = node.Position - OldPosition;
        node.Rotation = d.LengthSquared() > 0f ? ProjectileIntegrator.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Quaternion.Identity;
    }

    /// <inheritdoc />
    public void Initialize(ProjectileConfig projectileConfig, Transform? owner, float damage, Weapon? wep) =>
        Launch(projectileConfig, owner, damage, wep, ProjectileWorldScale(wep));

    /// <summary>Launches as <see cref="Initialize"/> does; the action context is not used.</summary>
    public void Initialize(ProjectileConfig projectileConfig, Transform? owner, float damage, Weapon? wep, object? explicitActionContext) =>
        Initialize(projectileConfig, owner, damage, wep);

    private static float ProjectileWorldScale(Weapon? weapon) => Sorvik.Combat.Cheats.BattleScaleCheats.GetProjectileWorldScale(weapon);

    /// <summary>The launch at battle scale <paramref name="scale"/> (1 at normal scale): speeds, wind and gravity scale with it, drag against it.</summary>
    internal void Launch(ProjectileConfig projectileConfig, Transform? owner, float damage, Weapon? wep, float scale)
    {
        ArgumentNullException.ThrowIfNull(projectileConfig);
        bool exactKind = GetType() == typeof(Projectile);
        PhysicsQueryBridge.PrepareProjectile(exactKind);
        maxDamage = curDamage = damage;
        Config = projectileConfig;
        battleProjectileSpeedScale = scale;
        _owner = owner;
        ResetCosmeticProxyTracking();
        sourceWeapon = wep;
        incendiaryAtLaunch = IncendiaryBulletCheat.CaptureForProjectile(wep, owner);
        combatCheatSourceAtLaunch = CombatCheatDamageContext.CaptureIfNeeded(wep, owner);
        inverseMass = 1f / projectileConfig.Mass;
        float minimal = projectileConfig.MinimalVelocity * scale;
        minimalVelocitySquared = minimal * minimal;
        float s = 1f / MathF.Max(scale, 1e-4f);
        forwardResistanceFactor = projectileConfig.ForwardDrag * MathF.PI * projectileConfig.Radius * projectileConfig.Radius * 0.5f * s;
        sideResistanceFactor = projectileConfig.SideDrag * MathF.PI * projectileConfig.Radius * projectileConfig.Length * 0.5f * s;
        preserveLegacyExitHitData = !exactKind;
        simulationCollisionLayerMask = BallisticSettings.ProjectileCollisionLayerMask;
        bool armed = wep is not null && wep;
        dc = armed ? wep!.decals : null;
        disMembChance = armed ? wep!.dismemberment_chance : 0f;
        disMembStr = armed ? (int)wep!.dismemberment_strength : 0;
        var node = GetTransform();
        // Under perfect accuracy the player's bullet leaves toward the aim point and flies straight.
        perfectStraightFlight = Sorvik.Combat.Cheats.PerfectAccuracyCheat.IsEnabledFor(wep);
        if (perfectStraightFlight && Sorvik.Combat.Cheats.PerfectAccuracyCheat.TryGetAimRotation(wep, owner, node.Position, node.Up, out var aim))
        {
            node.Rotation = aim;
        }
        startPos = OldPosition = node.Position;
        Velocity = node.Forward * projectileConfig.StartSpeed * scale;
        Force = Acceleration = Vector3.Zero;
        simulationTime = Time.TimeSinceLevelLoad;
        deathTime = simulationTime + projectileConfig.Lifetime;
        if (projectileConfig.UseTracer)
        {
            BulletTracer.TraceProjectile(projectileConfig.TracerTime, this);
        }
        SceneObject.SetActive(true);
        if (exactKind && ProjectileUpdateManager.Instance is { } manager && manager)
        {
            var simulation = manager.GetEcsSimulation();
            EnsureReservation(simulation);
            ecsHandle = simulation.Activate(ecsHandle, CaptureEcsState(), new ProjectileParameters
            {
                Mass = projectileConfig.Mass,
                InverseMass = inverseMass,
                ForwardResistance = forwardResistanceFactor,
                SideResistance = sideResistanceFactor,
                SpeedScale = scale,
                PerfectStraight = perfectStraightFlight,
            });
        }
    }

    /// <summary>Makes sure the bullet holds a reservation in <paramref name="simulation"/>, giving up one it holds elsewhere.</summary>
    public void EnsureReservation(ProjectileSimulation simulation)
    {
        if (ReferenceEquals(ecsSimulation, simulation) && simulation.IsReserved(ecsHandle))
        {
            return;
        }
        if (ecsSimulation is not null && ecsSimulation.IsCreated)
        {
            ecsSimulation.Release(ecsHandle);
        }
        ecsSimulation = simulation;
        ecsHandle = simulation.Reserve();
    }

    /// <summary>Drag force in world axes for an air density and a (scaled) wind.</summary>
    public Vector3 Resistance(float airDensity, Vector3 wind) =>
        ProjectileIntegrator.Resistance(GetTransform().Rotation, Velocity, wind, airDensity, forwardResistanceFactor, sideResistanceFactor);

    /// <inheritdoc />
    public void UpdateProjectile(float DeltaTime)
    {
        if (DeltaTime <= 0f || Time.TimeScale <= 0f)
        {
            return;
        }
        PhysicsQueryBridge.PrepareProjectile(!preserveLegacyExitHitData);
        var handle = ecsHandle;
        Integrate(DeltaTime, OwnStepPasses);
        if (ecsHandle == handle && HasEcsLaunch(ecsSimulation))
        {
            ecsSimulation!.Reconcile(handle, CaptureEcsState());
        }
    }

    /// <summary>Integrates <paramref name="dt"/> seconds in at most <paramref name="passes"/> passes, each ending at a contact or the step's end.</summary>
    private void Integrate(float dt, int passes)
    {
        simulationTime = Time.TimeSinceLevelLoad;
        if (simulationTime >= deathTime)
        {
            DeactivateProjectile();
            return;
        }
        var settings = BallisticSettings.instance;
        Vector3 wind = default, gravity = new(0f, -9.81f, 0f);
        float airDensity = 1.2f;
        if (settings is not null && settings)
        {
            settings.GetEnvironment(out gravity, out airDensity);
            wind = settings.Wind;
        }
        simulationCollisionLayerMask = BallisticSettings.ProjectileCollisionLayerMask;
        if (passes < 1 || dt <= 0f || Config is null)
        {
            return;
        }
        float k = battleProjectileSpeedScale;
        var scaledWind = k * wind;
        var gravityForce = gravity * k * Config.Mass;
        var node = GetTransform();
        for (int pass = 1; simulationTime < deathTime; pass++)
        {
            var velocityAtStart = Velocity;
            Force = perfectStraightFlight ? Vector3.Zero : gravityForce + Resistance(airDensity, scaledWind) + GetExternalForce();
            Acceleration = Force * inverseMass;
            Velocity += Acceleration * dt;
            node.Position += Velocity * dt;
            UpdateRotation();
            float used = CheckCollision(dt, velocityAtStart, out _);
            OldPosition = node.Position;
            if (deathTime <= simulationTime)
            {
                DeactivateProjectile();
                return;
            }
            if (Velocity.LengthSquared() <= minimalVelocitySquared)
            {
                deathTime = simulationTime;
                DeactivateProjectile();
                return;
            }
            float remainder = Remainder(dt, used);
            if (pass >= passes || remainder <= 0f)
            {
                return;
            }
            dt = remainder;
        }
    }

    /// <summary>What is left of a pass of <paramref name="dt"/> after <paramref name="used"/>: always at least a sliver is used, so passes end.</summary>
    private static float Remainder(float dt, float used)
    {
        if (!float.IsFinite(used))
        {
            used = dt;
        }
        used = Math.Clamp(used, 0f, dt);
        return dt - MathF.Max(used, MathF.Min(dt, 0.00001f));
    }

    /// <inheritdoc />
    public void DeactivateProjectile()
    {
        if (ecsSimulation is not null && ecsSimulation.IsCreated)
        {
            ecsSimulation.Deactivate(ecsHandle);
        }
        if (ProjectileUpdateManager.Instance is { } manager && manager && manager.Unsubscribe(this) && Config is { UseTracer: true })
        {
            BulletTracer.DecoupleProjectile(this, GetTransform().Position);
        }
        SceneObject.SetActive(false);
        // A pooled bullet keeps neither its shooter nor the weapon (nor through them the level they stood in).
        sourceWeapon = null;
        _owner = null;
        ResetCosmeticProxyTracking();
        battleProjectileSpeedScale = 1f;
        incendiaryAtLaunch = IncendiaryBulletSnapshot.Disabled;
        combatCheatSourceAtLaunch = CombatCheatDamageSourceSnapshot.Empty;
    }

    protected override void OnDisable()
    {
        if (HasEcsLaunch(ecsSimulation))
        {
            DeactivateProjectile();
        }
    }

    protected override void OnDestroy()
    {
        if (ecsSimulation is not null && ecsSimulation.IsCreated)
        {
            ecsSimulation.Release(ecsHandle);
        }
        ecsSimulation = null;
        ecsHandle = default;
    }

    /// <summary>True when <paramref name="simulation"/> is this bullet's own and its entry is in flight.</summary>
    public bool HasEcsLaunch(ProjectileSimulation? simulation) =>
        simulation is not null && ReferenceEquals(simulation, ecsSimulation) && simulation.IsActive(ecsHandle);

    /// <summary>The bullet's actual state for the batched entry.</summary>
    public ProjectileState CaptureEcsState()
    {
        var node = GetTransform();
        return new ProjectileState(node.Position, node.Rotation, Velocity, deathTime);
    }

    /// <summary>
    /// Takes the batched prediction of this step, tests the predicted segment for contacts and, when a contact
    /// changed the flight, integrates the rest of the step itself and writes its true state back. False when
    /// the prediction is not this flight's.
    /// </summary>
    public bool CommitEcsPrediction(ProjectileHandle launch, in ProjectilePrediction prediction, float deltaTime, int collisionLayerMask) =>
        CommitEcsPrediction(launch, prediction, deltaTime, collisionLayerMask, segmentClear: false);

    /// <summary>As above; <paramref name="segmentClear"/> says a batched cast already found nothing on the predicted segment.</summary>
    internal bool CommitEcsPrediction(ProjectileHandle launch, in ProjectilePrediction prediction, float deltaTime, int collisionLayerMask, bool segmentClear)
    {
        if (Time.TimeScale <= 0f || ecsHandle != launch)
        {
            return false;
        }
        if (!HasEcsLaunch(ecsSimulation) || prediction.Generation != launch.Generation)
        {
            return false;
        }
        simulationTime = Time.TimeSinceLevelLoad;
        if (prediction.Expired)
        {
            DeactivateProjectile();
            return true;
        }
        simulationCollisionLayerMask = collisionLayerMask;
        OldPosition = prediction.PreviousPosition;
        Force = prediction.Force;
        Acceleration = prediction.Acceleration;
        Velocity = prediction.State.Velocity;
        var node = GetTransform();
        node.SetPositionAndRotation(prediction.State.Position, prediction.State.Rotation);
        segmentKnownClear = segmentClear;
        float used = CheckCollision(deltaTime, prediction.PreviousVelocity, out bool hadContact);
        if (ecsHandle != launch || !HasEcsLaunch(ecsSimulation))
        {
            return true;
        }
        OldPosition = node.Position;
        if (deathTime <= simulationTime || Velocity.LengthSquared() <= minimalVelocitySquared)
        {
            deathTime = simulationTime;
            DeactivateProjectile();
            return true;
        }
        if (!hadContact)
        {
            return true;
        }
        float remainder = Remainder(deltaTime, used);
        if (remainder > 0f)
        {
            Integrate(remainder, OwnStepPasses - 1);
        }
        if (ecsHandle == launch && HasEcsLaunch(ecsSimulation))
        {
            ecsSimulation!.Reconcile(launch, CaptureEcsState());
        }
        return true;
    }

    /// <summary>After a commit failed, writes the bullet's actual state back when it is still this flight.</summary>
    public void ReconcileEcsAfterFailedCommit(ProjectileHandle launch)
    {
        if (this && ecsHandle == launch && HasEcsLaunch(ecsSimulation))
        {
            ecsSimulation!.Reconcile(launch, CaptureEcsState());
        }
    }

    /// <summary>Takes the bullet out of the batched integration; it stays reserved.</summary>
    public void SuspendEcsProjectile()
    {
        if (ecsSimulation is not null && ecsSimulation.IsCreated)
        {
            ecsSimulation.Deactivate(ecsHandle);
        }
    }
}
