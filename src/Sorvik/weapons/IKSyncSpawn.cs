using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Weapons;

/// <summary>One effect spawn asked for during the animation step, with what it captured when asked.</summary>
public struct TransformSpawnContainer
{
    /// <summary>The effect template.</summary>
    public ObjectTemplate? t;

    /// <summary>Where it appears, and how it is turned.</summary>
    public Transform? sp;

    /// <summary>Battle presentation scale captured at the request. Default 1.</summary>
    public float battlePresentationScale;

    /// <summary>Sound pitch factor of the spawn point at the request. Default 1.</summary>
    public float audioPitchMultiplier;
}

/// <summary>One projectile spawn asked for during the animation step, with the shooter's state at the request.</summary>
public struct ProjectileSpawnContainer
{
    /// <summary>The projectile template.</summary>
    public ObjectTemplate? p;

    /// <summary>Where it appears.</summary>
    public Transform? sp;

    /// <summary>The shooter.</summary>
    public Transform? o;

    /// <summary>Optional transform whose forward direction the projectile takes.</summary>
    public Transform? f;

    /// <summary>Euler rotation (degrees) applied in the projectile's own frame after that.</summary>
    public Vector3 or;

    /// <summary>The shooter's weapon.</summary>
    public Weapon? w;

    public CombatCheatDamageSourceSnapshot combatCheatSource;
    public IncendiaryBulletSnapshot incendiarySnapshot;

    /// <summary>Battle presentation scale captured at the request. Default 1.</summary>
    public float battlePresentationScale;

    /// <summary>Sound pitch factor of the spawn point at the request. Default 1.</summary>
    public float audioPitchMultiplier;
}

/// <summary>
/// Spawns asked for during the animation step (ejected casings, back-blasts, projectiles) wait in two first-in,
/// first-out queues and are made in the next per-frame step, once animation and inverse kinematics have put the
/// spawn point where the eye sees it. One instance, on a persistent object made at the first request, drains
/// them; nothing runs while the game is paused, and a level loaded in single mode drops what still waits.
/// </summary>
public sealed class IKSyncSpawn : Component
{
    /// <summary>Projectile spawns, oldest first.</summary>
    public static readonly Queue<ProjectileSpawnContainer> ps = new();

    /// <summary>Effect spawns, oldest first.</summary>
    public static readonly Queue<TransformSpawnContainer> ts = new();

    private static IKSyncSpawn? instance;
    private Action<Scene, LoadSceneMode>? onSceneLoaded;

    static IKSyncSpawn()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            ps.Clear();
            ts.Clear();
            instance = null;
        });
    }

    /// <summary>The drain's instance, or none before the first request.</summary>
    public static IKSyncSpawn? Instance => instance is not null && instance ? instance : null;

    /// <summary>Queues an effect spawn at the presentation scale of the weapon above the spawn point (else the spawn point's own).</summary>
    public static void Spawn(ObjectTemplate? template, Transform? spawnPoint) =>
        Spawn(template, spawnPoint, CaptureSpawnPresentationScale(spawnPoint));

    /// <summary>Queues an effect spawn at <paramref name="battlePresentationScale"/>.</summary>
    public static void Spawn(ObjectTemplate? template, Transform? spawnPoint, float battlePresentationScale)
    {
        EnsureInstance();
        ts.Enqueue(new TransformSpawnContainer
        {
            t = template,
            sp = spawnPoint,
            battlePresentationScale = SanitizePresentationScale(battlePresentationScale),
            audioPitchMultiplier = Sound.CaptureToyAiPitchMultiplier(spawnPoint),
        });
    }

    /// <summary>
    /// Queues a projectile spawn; the shooter's presentation scale, cheat attribution and incendiary state are
    /// captured now.
    /// </summary>
    public static void SpawnProjectile(ObjectTemplate? template, Transform? spawnPoint, Transform? owner, Transform? forwardSource, Vector3 rotationOffset, Weapon? weapon)
    {
        EnsureInstance();
        float scale = SanitizePresentationScale(BattleScaleCheats.GetWeaponWorldScale(weapon));
        ps.Enqueue(new ProjectileSpawnContainer
        {
            p = template,
            sp = spawnPoint,
            o = owner,
            f = forwardSource,
            or = rotationOffset,
            w = weapon,
            combatCheatSource = CombatCheatDamageContext.CaptureIfNeeded(weapon, owner).WithBattlePresentationScale(scale),
            incendiarySnapshot = IncendiaryBulletCheat.CaptureForProjectile(weapon, owner).WithBattlePresentationScale(scale),
            battlePresentationScale = scale,
            audioPitchMultiplier = Sound.CaptureToyAiPitchMultiplier(spawnPoint),
        });
    }

    /// <summary>The same, with an action record that the spawn does not keep.</summary>
    public static void SpawnProjectile(ObjectTemplate? template, Transform? spawnPoint, Transform? owner, Transform? forwardSource, Vector3 rotationOffset, Weapon? weapon,
        in Sorvik.Core.SorvikActionContext actionContext) => SpawnProjectile(template, spawnPoint, owner, forwardSource, rotationOffset, weapon);

    /// <summary>Drops every waiting spawn.</summary>
    public static void ClearPendingSpawns()
    {
        ps.Clear();
        ts.Clear();
    }

    /// <summary>A presentation scale made sane: not finite or not above 0 gives 1, else at least 0.0001.</summary>
    public static float SanitizePresentationScale(float scale) => !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f);

    /// <summary>The presentation scale of the weapon above <paramref name="spawnPoint"/>, else the spawn point's spawned-effect world scale.</summary>
    public static float CaptureSpawnPresentationScale(Transform? spawnPoint)
    {
        if (spawnPoint is null || !spawnPoint)
        {
            return 1f;
        }
        var weapon = spawnPoint.SceneObject.GetComponentInParent<Weapon>();
        return weapon != null ? BattleScaleCheats.GetWeaponWorldScale(weapon) : ImpactEffects.GetSpawnedEffectWorldScale(spawnPoint);
    }

    private static void EnsureInstance()
    {
        if (instance is not null && instance)
        {
            return;
        }
        var host = new SceneObject("Animation-synchronised spawns");
        EngineObject.DontDestroyOnLoad(host);
        instance = host.AddComponent<IKSyncSpawn>();
    }

    protected override void OnEnable()
    {
        onSceneLoaded ??= OnSceneLoaded;
        SceneManager.SceneLoaded += onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (onSceneLoaded is not null)
        {
            SceneManager.SceneLoaded -= onSceneLoaded;
        }
        ClearPendingSpawns();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            ClearPendingSpawns();
        }
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        while (ps.Count > 0)
        {
            SpawnQueuedProjectile(ps.Dequeue());
        }
        while (ts.Count > 0)
        {
            SpawnQueuedEffect(ts.Dequeue());
        }
    }

    private static void SpawnQueuedProjectile(in ProjectileSpawnContainer c)
    {
        if (c.p is null || c.sp is null || !c.sp || c.w is null || !c.w)
        {
            return;
        }
        var projectile = SceneObject.Instantiate(c.p, c.sp.Position, c.sp.Rotation);
        var flight = projectile.GetComponent<ProjectileFlight>();
        if (flight == null)
        {
            Destroy(projectile);
            return;
        }
        var t = projectile.Transform;
        if (c.f is not null && c.f)
        {
            t.Rotation = ProjectileIntegrator.FromForward(c.f.Forward);
        }
        const float deg = MathF.PI / 180f;
        t.Rotation *= Quaternion.CreateFromYawPitchRoll(c.or.Y * deg, c.or.X * deg, c.or.Z * deg);
        ProjectileStats.CountLaunch();
        if (c.audioPitchMultiplier != 1f)
        {
            Sound.StampToyAiAudioSource(projectile, c.audioPitchMultiplier);
        }
        flight!.ConfigureQueuedLaunchSnapshots(c.incendiarySnapshot, c.combatCheatSource, c.battlePresentationScale);
        flight.Initialize(c.o, c.w);
    }

    private static void SpawnQueuedEffect(in TransformSpawnContainer c)
    {
        if (c.t is null || c.sp is null || !c.sp)
        {
            return;
        }
        var effect = SceneObject.Instantiate(c.t, c.sp.Position, c.sp.Rotation);
        ImpactEffects.ApplyToSpawnedEffect(effect.Transform, c.battlePresentationScale);
        // Sounds the effect plays keep the toy pitch of the unit that queued it.
        if (c.audioPitchMultiplier != 1f)
        {
            Sound.StampToyAiAudioSource(effect, c.audioPitchMultiplier);
        }
    }
}
