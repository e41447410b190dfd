using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// A hit-scan gun: each pellet of a shot is an instant ray that walks through triggers and the shooter's own body
/// to the first solid surface, damages what it hits there through the dispatcher and draws a tracer; with
/// simulated ballistics on, each pellet is a simulated bullet instead. Runs the gun cycle around every shot. A
/// unit's shot is queued until its pose for the frame is composed and fired in the late step from the muzzle
/// where that pose holds it.
/// </summary>
public partial class RaycastWeapon : GunWeapon
{
    public const float AiSpreadDivisorBase = 20f;
    public const float SelfAndTriggerStep = 0.01f;
    public const float MissDistance = 350f;

    /// <summary>Shots fired since the run started (a shotgun blast counts once); the report's "shotsFired".</summary>
    public static long ShotsFired { get; private set; }

    /// <summary>Rays cast since the run started.</summary>
    public static long RaysCast { get; private set; }

    /// <summary>Pellets per shot. Default 1.</summary>
    public int bulletsPerShot = 1;

    /// <summary>Cartridges one attack uses. Default 1.</summary>
    public int ammoPerAttack = 1;

    /// <summary>The cartridge's number in the ballistic settings' profile list; -1 none.</summary>
    public int ballisticProfile = -1;

    private Action? postPoseAiShot;
    private Action? postPoseAiShotCancelled;
    private bool hasPendingAiShot;
    private AI? pendingAiShotOwner;
    private Weapon? pendingAiShotWeapon;
    private TargetPoint? pendingAiShotTarget;
    private bool pendingAiShotIsHeldOnly;
    private int pendingAiShotCooldownFrame = -1;
    private float pendingAiShotCooldownStep;

    static RaycastWeapon()
    {
        // The pellets' shared buffer lets go of the colliders of an unloaded level.
        SceneManager.RegisterUnloadCleanup(ForgetPelletHits);
        EngineRuntime.RegisterReset(static () =>
        {
            ShotsFired = 0;
            RaysCast = 0;
        });
    }

    /// <summary>Simulated ballistics are on: pellets are bullets in flight, not rays.</summary>
    public static bool useTrueBallistics => BallisticsToggle.ballisticsOn;

    /// <summary>The gun's cartridge profile in the ballistic settings, whether or not bullets are simulated; false without one that flies.</summary>
    public bool TryGetConfiguredBallisticProfile(out Sorvik.Weapons.Ballistics.ProjectileConfig? profile)
    {
        profile = null;
        var settings = Sorvik.Weapons.Ballistics.BallisticSettings.instance;
        if (settings is not null && settings && ballisticProfile >= 0 && ballisticProfile < settings.bulletConfigs.Length)
        {
            profile = settings.bulletConfigs[ballisticProfile];
        }
        return profile is not null && profile.StartSpeed > 0.01f;
    }

    protected override void Awake()
    {
        base.Awake();
        postPoseAiShot = CommitAiShotAfterPose;
        postPoseAiShotCancelled = CancelAiShotAfterPose;
    }

    protected override void Start()
    {
        ammoPerAttack = Math.Max(1, ammoPerAttack);
        base.Start();
    }

    protected override void OnDisable()
    {
        CancelPendingAiShot();
        releasedAttack = true;
    }

    protected override int ShotsPerFullMagazine => (int)MathF.Ceiling(ammoClipMax / (float)Math.Max(1, ammoPerAttack));

    protected override void ContinueHeldAiAttack() => AttackAi(true);

    // A pending shot's cooldown is stamped with the frame whose step has already counted it down.
    protected override void OnCycleStep(float dt)
    {
        if (hasPendingAiShot)
        {
            pendingAiShotCooldownFrame = Time.FrameCount;
            pendingAiShotCooldownStep = dt;
        }
    }

    /// <summary>Releases the attack; a pending shot asked only by held fire is dropped.</summary>
    public override void UnAttack()
    {
        base.UnAttack();
        if (hasPendingAiShot && pendingAiShotIsHeldOnly)
        {
            CancelPendingAiShot();
        }
    }

    /// <summary>The weapon was put to sleep: the gun removes itself at its next step, a pending shot is dropped.</summary>
    public override void sleep()
    {
        base.sleep();
        CancelPendingAiShot();
    }

    /// <summary>Cartridges taken for one attack; returns the pellets it fires.</summary>
    public int ConsumeAmmoForAttack()
    {
        if (infiniteClip)
        {
            return bulletsPerShot;
        }
        int k = Math.Max(1, ammoPerAttack);
        int used = Math.Min(k, ammoClip);
        ammoClip -= used;
        return ammoPerAttack < 2 ? bulletsPerShot : Math.Min(bulletsPerShot, used);
    }
}
