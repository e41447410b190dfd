using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// A projectile object that flies a scripted arc (arrow, bolt, rocket, thrown blade, grenade) and handles its one
/// hit. Its creator initialises it with the shooter and the weapon; it then aims at the shooter's aim point, each
/// frame flies by its heading at a constant forward and upward speed plus a gravity drop, turns the heading toward
/// the aim, faces its direction of travel and tests the segment it swept (<see cref="DoHit"/>). Speeds are m/s at
/// normal battle scale; a projectile that has hit nothing after <see cref="MaxFlightSeconds"/> is removed.
/// </summary>
public partial class ProjectileFlight : Component
{
    /// <summary>Seconds of flight after which a projectile that never hit anything is destroyed.</summary>
    public const float MaxFlightSeconds = 12f;

    /// <summary>A player's projectile turns toward its aim this many times as fast as an AI's.</summary>
    public const float PlayerCorrectionFactor = 1.5f;

    /// <summary>The back and the tip of the projectile: <see cref="end"/> sweeps the path, end to start is the body. Missing ones use the projectile's own position.</summary>
    public Transform? start, end;

    /// <summary>Speed along the heading, m/s.</summary>
    public float initialForwardForce;

    /// <summary>Speed along the heading's up axis, m/s.</summary>
    public float initialUpwardsForce;

    /// <summary>Multiple of world gravity applied as a drop. Default 1.</summary>
    public float gravity_force = 1f;

    /// <summary>Rate per second at which the heading turns toward the aim rotation. Default 30.</summary>
    public float pathCorrectionSpeed = 30f;

    /// <summary>The projectile sticks into what it hits.</summary>
    public bool impale;

    /// <summary>Spawn the surface's impact effect at a hit.</summary>
    public bool useHitFx;

    /// <summary>Created at the hit (an explosion), or none.</summary>
    public ObjectTemplate? ImpactSpawn;

    /// <summary>At a hit destroy the whole projectile object (false: only this component).</summary>
    public bool destroyOnImpact;

    /// <summary>Hit sound identifiers; one is chosen at random.</summary>
    public List<string> hitSFX = new();

    // ---- Run time ----

    /// <summary>Root of the shooter; its own colliders are never hit.</summary>
    public Transform? ownerRoot;

    /// <summary>The shooter's weapon: its dismemberment values go with the hit.</summary>
    public Weapon? wep;

    /// <summary>Damage of the hit.</summary>
    public float damage;

    /// <summary>Set at the hit: no further steps.</summary>
    public bool stop;

    /// <summary>Positions of <see cref="end"/> and of the projectile at the start of the current step (world).</summary>
    public Vector3 prev_end_pos, prev_pos;

    /// <summary>The heading: the rotation the projectile flies by.</summary>
    public Quaternion oldRot = Quaternion.Identity;

    /// <summary>The aim rotation the heading turns toward, or none.</summary>
    public Quaternion? rotCorrect;

    /// <summary>Flight time for the gravity drop, s.</summary>
    public float time_in_air;

    /// <summary>The weapon is the player's.</summary>
    public bool isPlayer;

    /// <summary>The perfect-accuracy cheat applied at launch: straight flight, no drop, the shooter's own colliders walked past.</summary>
    public bool perfectStraightFlight;

    /// <summary>The shooter's incendiary state and cheat attribution at launch.</summary>
    public IncendiaryBulletSnapshot incendiaryAtLaunch;
    public CombatCheatDamageSourceSnapshot combatCheatSourceAtLaunch = CombatCheatDamageSourceSnapshot.Empty;

    /// <summary>The authored speeds, gravity and correction before battle scaling, captured at the first scaling.</summary>
    public bool battleScaleCaptured;
    public float authoredInitialForwardForce, authoredInitialUpwardsForce, authoredGravityForce, authoredPathCorrectionSpeed;

    /// <summary>The battle presentation scale applied. Default 1.</summary>
    public float battleProjectileScale = 1f;

    /// <summary>Launch snapshots a creator supplied before initialising (<see cref="ConfigureQueuedLaunchSnapshots"/>).</summary>
    public bool hasQueuedLaunchSnapshots;
    public IncendiaryBulletSnapshot queuedIncendiarySnapshot;
    public CombatCheatDamageSourceSnapshot queuedCombatCheatSource = CombatCheatDamageSourceSnapshot.Empty;
    public float queuedBattlePresentationScale = 1f;

    /// <summary>Seconds flown since initialisation, for the lifetime limit.</summary>
    public float flightAge;

    /// <summary>The flight carries no attribution context: always the empty one.</summary>
    public SorvikActionContext actionContext => default;

    private bool warnedMissingEnds;

    /// <summary>A presentation scale made sane: not a number, infinite or not above 0 gives 1, else at least 0.0001.</summary>
    public static float SanitizeBattlePresentationScale(float scale) =>
        !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f);

    /// <summary>Stores the launch snapshots a creator took, re-scaled to <paramref name="battlePresentationScale"/>; the next initialisation uses them.</summary>
    public void ConfigureQueuedLaunchSnapshots(IncendiaryBulletSnapshot incendiary, CombatCheatDamageSourceSnapshot combat, float battlePresentationScale)
    {
        float s = SanitizeBattlePresentationScale(battlePresentationScale);
        queuedBattlePresentationScale = s;
        queuedIncendiarySnapshot = incendiary.WithBattlePresentationScale(s);
        queuedCombatCheatSource = combat.WithBattlePresentationScale(s);
        hasQueuedLaunchSnapshots = true;
    }

    /// <summary>Initialises the flight for a shot by <paramref name="weapon"/> of <paramref name="owner"/>, with the damage set before.</summary>
    public void Initialize(Transform? owner, Weapon? weapon) => InitializeFlight(owner, weapon, null);

    /// <summary>As <see cref="Initialize(Transform?, Weapon?)"/>; the context is not kept.</summary>
    public void Initialize(Transform? owner, Weapon? weapon, SorvikActionContext context) => InitializeFlight(owner, weapon, null);

    /// <summary>As <see cref="Initialize(Transform?, Weapon?)"/>; the context is not kept.</summary>
    public void InitializeWithOptionalAttribution(Transform? owner, Weapon? weapon, SorvikActionContext context) => InitializeFlight(owner, weapon, null);

    /// <summary>Sets the damage and initialises; an AI shot aims at <paramref name="explicitAiAim"/> when given (world).</summary>
    public void InitializeUnattributed(Transform? owner, Weapon? weapon, float projectileDamage, Vector3? explicitAiAim)
    {
        damage = projectileDamage;
        InitializeFlight(owner, weapon, explicitAiAim);
    }

    /// <summary>As <see cref="InitializeUnattributed"/>; the context is not kept.</summary>
    public void InitializeAttributed(Transform? owner, Weapon? weapon, float projectileDamage, Vector3? explicitAiAim, SorvikActionContext context)
    {
        damage = projectileDamage;
        InitializeFlight(owner, weapon, explicitAiAim);
    }

    /// <summary>
    /// "assign_projectile_init": [0] owner transform, [1] weapon, [2] damage, optionally [3] an AI aim point. A list
    /// of another shape is refused with a warning.
    /// </summary>
    public void assign_projectile_init(object?[] values)
    {
        if (values is null || values.Length < 3 || values[2] is not float d)
        {
            Sorvik.Engine.Diagnostics.Log.Warning($"Projectile '{Name}' was given a launch of the wrong shape; it does not fly.");
            return;
        }
        damage = d;
        Vector3? aim = values.Length > 3 && values[3] is Vector3 a ? a : null;
        InitializeFlight(values[0] as Transform, values[1] as Weapon, aim);
    }

    private void InitializeFlight(Transform? owner, Weapon? w, Vector3? explicitAim)
    {
        var t = Transform;
        stop = false;
        rotCorrect = null;
        time_in_air = 0f;
        flightAge = 0f;
        Enabled = true;
        if (t.Parent is not null)
        {
            t.SetParent(null, worldPositionStays: true);
        }
        AutomaticLOD.ReleaseHierarchyToWorld(t);

        ownerRoot = owner is not null && owner ? owner.Root : null;
        wep = w;

        float scale;
        if (hasQueuedLaunchSnapshots)
        {
            scale = queuedBattlePresentationScale;
            incendiaryAtLaunch = queuedIncendiarySnapshot;
            combatCheatSourceAtLaunch = queuedCombatCheatSource;
        }
        else
        {
            scale = SanitizeBattlePresentationScale(BattleScaleCheats.GetCurrentWeaponPresentationScale(w));
            incendiaryAtLaunch = IncendiaryBulletCheat.CaptureForProjectile(w, owner).WithBattlePresentationScale(scale);
            combatCheatSourceAtLaunch = CombatCheatDamageContext.CaptureIfNeeded(w, owner).WithBattlePresentationScale(scale);
        }
        hasQueuedLaunchSnapshots = false;
        queuedBattlePresentationScale = 1f;
        ApplyBattleScale(scale);

        isPlayer = w is not null && w && w.isPlayer;
        perfectStraightFlight = PerfectAccuracyCheat.IsEnabledFor(w);
        oldRot = t.Rotation;

        if (isPlayer)
        {
            if (perfectStraightFlight && PerfectAccuracyCheat.TryGetAimRotation(w, ownerRoot, t.Position, t.Up, out var aimed))
            {
                t.Rotation = aimed;
            }
            else
            {
                // The player's crosshair point comes with the screen-centre aim; until then the aim is straight ahead.
                var aimPoint = t.Position + t.Forward * 1000f;
                LookAtWithGravityUp(t, aimPoint);
            }
            rotCorrect = t.Rotation;
            pathCorrectionSpeed *= PlayerCorrectionFactor;
        }
        else if (ownerRoot is not null)
        {
            var aimPoint = explicitAim ?? (w is not null && w ? w.GetAimPosition() : null);
            if (aimPoint is { } p)
            {
                LookAtWithGravityUp(t, p);
                rotCorrect = t.Rotation;
            }
        }
        t.Rotation = oldRot;

        if ((perfectStraightFlight || pathCorrectionSpeed <= 0f) && rotCorrect is { } aim)
        {
            t.Rotation = aim;
            if (perfectStraightFlight || !isPlayer)
            {
                oldRot = aim;
            }
            rotCorrect = null;
        }

        if (perfectStraightFlight)
        {
            float speed = MathF.Sqrt(initialForwardForce * initialForwardForce + initialUpwardsForce * initialUpwardsForce);
            initialForwardForce = float.IsFinite(speed) ? speed : MathF.Abs(initialForwardForce);
            initialUpwardsForce = 0f;
            gravity_force = 0f;
            pathCorrectionSpeed = 0f;
            rotCorrect = null;
            oldRot = t.Rotation;
            time_in_air = 0f;
        }

        prev_end_pos = EndPosition;
        prev_pos = t.Position;
    }

    private void LookAtWithGravityUp(Transform t, Vector3 aimPoint)
    {
        if (CameraMath.TryLookRotation(aimPoint - t.Position, GetGravityRelativeLookUp(aimPoint), out var look))
        {
            t.Rotation = look;
        }
    }

    /// <summary>
    /// Battle scaling: forward and upward speed and gravity become their authored values times the sane
    /// <paramref name="scale"/>, the correction speed stays authored, and the object is scaled.
    /// </summary>
    public void ApplyBattleScale(float scale)
    {
        if (!battleScaleCaptured)
        {
            authoredInitialForwardForce = initialForwardForce;
            authoredInitialUpwardsForce = initialUpwardsForce;
            authoredGravityForce = gravity_force;
            authoredPathCorrectionSpeed = pathCorrectionSpeed;
            battleScaleCaptured = true;
        }
        float s = SanitizeBattlePresentationScale(scale);
        battleProjectileScale = s;
        initialForwardForce = authoredInitialForwardForce * s;
        initialUpwardsForce = authoredInitialUpwardsForce * s;
        gravity_force = authoredGravityForce * s;
        pathCorrectionSpeed = authoredPathCorrectionSpeed;
        BattleScaleCheats.ScaleSpawnedProjectile(SceneObject, s);
    }

    /// <summary>
    /// The up axis to look at <paramref name="aimPosition"/> with: against the projectile's gravity, or, when aiming
    /// nearly along it, the current up made square to the aim (world up or right when that vanishes).
    /// </summary>
    public Vector3 GetGravityRelativeLookUp(Vector3 aimPosition)
    {
        var g = Physics.Gravity * gravity_force;
        float g2 = g.LengthSquared();
        if (!float.IsFinite(g2) || g2 <= 0.000001f)
        {
            return Vector3.UnitY;
        }
        var u = -g / MathF.Sqrt(g2);
        var d = aimPosition - Transform.Position;
        float d2 = d.LengthSquared();
        if (d2 <= 0.000001f || !float.IsFinite(d2))
        {
            return u;
        }
        d /= MathF.Sqrt(d2);
        if (MathF.Abs(Vector3.Dot(u, d)) < 0.999f)
        {
            return u;
        }
        var up = RemoveAlong(Transform.Up, d);
        if (up.LengthSquared() <= 0.000001f)
        {
            up = RemoveAlong(MathF.Abs(d.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX, d);
        }
        float l = up.Length();
        return l > 0.00001f ? up / l : Vector3.Zero;
    }

    private static Vector3 RemoveAlong(Vector3 v, Vector3 d) =>
        d.LengthSquared() >= float.Epsilon ? v - d * Vector3.Dot(v, d) : v;

    private Vector3 EndPosition
    {
        get
        {
            if (end is not null && end)
            {
                return end.Position;
            }
            WarnMissingEnds();
            return Transform.Position;
        }
    }

    private Vector3 StartPosition
    {
        get
        {
            if (start is not null && start)
            {
                return start.Position;
            }
            WarnMissingEnds();
            return Transform.Position;
        }
    }

    private void WarnMissingEnds()
    {
        if (!warnedMissingEnds)
        {
            warnedMissingEnds = true;
            Sorvik.Engine.Diagnostics.Log.Warning($"Projectile '{Name}' has no start or end point; it tests hits from its own position.");
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One flight step of <paramref name="dt"/> scaled seconds: turn, move, face the travel, test for a hit.</summary>
    public void Step(float dt)
    {
        if (stop || Time.TimeScale <= 0f)
        {
            return;
        }
        var t = Transform;
        prev_end_pos = EndPosition;
        prev_pos = t.Position;

        var heading = oldRot;
        if (rotCorrect is { } aim)
        {
            heading = Quaternion.Normalize(Quaternion.Lerp(heading, aim, Math.Clamp(pathCorrectionSpeed * dt, 0f, 1f)));
            oldRot = heading;
        }
        t.Rotation = heading;

        if (dt > 0f)
        {
            var p = prev_pos
                + Vector3.Transform(Vector3.UnitZ, heading) * (initialForwardForce * dt)
                + Vector3.Transform(Vector3.UnitY, heading) * (initialUpwardsForce * dt);
            if (gravity_force != 0f)
            {
                float t0 = time_in_air;
                time_in_air += dt;
                p += Physics.Gravity * (0.5f * gravity_force * (time_in_air * time_in_air - t0 * t0));
            }
            t.Position = p;
            if (CameraMath.TryLookRotation((p - prev_pos) / dt, Vector3.Transform(Vector3.UnitY, heading), out var facing))
            {
                t.Rotation = facing;
            }
            flightAge += dt;
        }

        DoHit(dt);
        if (!stop && flightAge >= MaxFlightSeconds)
        {
            // It flew past everything: nothing is left for it to hit.
            stop = true;
            Destroy(SceneObject);
        }
    }
}
