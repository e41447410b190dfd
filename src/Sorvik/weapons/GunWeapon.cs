using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The cycle every gun runs around its shots, whatever leaves the barrel: magazine, cooldown with the recoil
/// easing back, reloads whole or one cartridge at a time, the bolt, AI bursts and pauses, the player's short
/// press buffer and the rapid-fire batch, watchdogs for reload and bolt animations that never end, the muzzle
/// flash, and self-removal once the weapon was put to sleep or discarded. The hit-scan gun and the projectile
/// gun derive it and supply the shot itself.
/// </summary>
public abstract partial class GunWeapon : RequestAttackAi
{
    public const float BoltWatchdogSeconds = 4f;
    public const float ReloadWatchdogSeconds = 6f;

    static GunWeapon()
    {
        Sorvik.Engine.Core.EngineRuntime.RegisterReset(static () => ReloadWatchdogExpiries = 0);
    }

    /// <summary>
    /// Reload and bolt cycles ended by their watchdog instead of their animation's own event, since the run began.
    /// </summary>
    public static long ReloadWatchdogExpiries { get; private set; }

    public Weapon? wep;
    public bool boltAction;
    public int boltState;
    public bool singleInsert;
    public bool automatic;

    /// <summary>Rounds in the magazine; the authored value is also the capacity. Default 30.</summary>
    public int ammoClip = 30;

    public int ammoClipMax;
    public bool isReloading;
    public bool infiniteClip;

    /// <summary>Seconds between shots.</summary>
    public float coolDown = 0.2f;

    public float _cd;
    public float recoilCooldownDuration = 0.0001f;
    public float boltWatchdogUntil = -1f;
    public float reloadWatchdogUntil = -1f;
    public bool reloadRequested;

    /// <summary>The muzzle; its local rotation carries the recoil kick.</summary>
    public Transform? barrelExit;

    /// <summary>Local rotation kick of the muzzle per shot, degrees.</summary>
    public Vector3 recoilAmount;

    public Quaternion barrelExitStartRot = Quaternion.Identity;
    public Quaternion barrelExitRecoilRot = Quaternion.Identity;
    public TargetPoint? owner;
    /// <summary>Sound identifiers of the shot, the reload (and each inserted cartridge) and the rack.</summary>
    public string shotSFX = "", reloadSFX = "", rackSFX = "";
    public bool kill;

    /// <summary>Damage of one shot; how a shot's pellets share it is the gun's own.</summary>
    public float damage = 30f;

    /// <summary>Authored spread in degrees before the divisor.</summary>
    public float innacuracy = 1f;

    public bool releasedAttack = true;
    public int aiBurst;
    public float aiBurstCD;
    public float attCD = -5f;

    private Action? postAnimationUpdate;
    private int lastAfterAnimationFrame = -1;

    /// <summary>Shots a full magazine gives, from which AI bursts are drawn.</summary>
    protected abstract int ShotsPerFullMagazine { get; }

    /// <summary>Held automatic fire of a unit goes on with another AI shot.</summary>
    protected abstract void ContinueHeldAiAttack();

    /// <summary>The step of the frame has begun, with its frame time, before anything of the cycle runs.</summary>
    protected virtual void OnCycleStep(float dt)
    {
    }

    protected override void Awake()
    {
        postAnimationUpdate = UpdateAfterAnimation;
        wep ??= GetComponent<Weapon>();
        if (barrelExit == null && GetComponent<WeaponModel>() is { } model)
        {
            barrelExit = model.Muzzle;
        }
    }

    protected override void Start()
    {
        ammoClipMax = ammoClip;
        if (barrelExit != null)
        {
            barrelExitStartRot = barrelExit!.LocalRotation;
            barrelExitRecoilRot = barrelExitStartRot;
        }
        // A shot's sound follows the muzzle on a tracker hung there while it plays: room for it before the battle.
        (barrelExit ?? Transform).ReserveChildren(1);
        _cd = 0f;
        recoilCooldownDuration = MathF.Max(coolDown, 0.0001f);
        newAiBurst();
    }

    /// <summary>An automatic gun whose attack is still held.</summary>
    public bool IsAutomaticAttackHeld => automatic && !releasedAttack;

    public bool GetIsReloading() => isReloading;

    public int GetBoltState() => boltState;

    protected static float LevelTime => Time.TimeSinceLevelLoad;

    protected bool IsActiveWeaponOwner => wep != null && wep!.wc != null && ReferenceEquals(wep.wc!.GetWeapon(), wep);

    /// <summary>The shooter's target point, looked up on the weapon's root on first use.</summary>
    protected TargetPoint? ShooterTarget => owner ??= Transform.Root.SceneObject.GetComponent<TargetPoint>();

    protected AI? UnitAi => wep != null && wep!.wc != null ? wep.wc!.ai : null;

    protected override void Update()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        var unit = UnitAi;
        if (unit != null && unit!.UsesCommonRangedAnimationPhase
            && SorvikAnimatorBatchScheduler.QueuePostAnimationConsumer(unit, wep, this, postAnimationUpdate))
        {
            return;
        }
        UpdateAfterAnimation();
    }

    /// <summary>The gun's step after the frame's animation: cooldown, recoil return, bursts, watchdogs and held fire.</summary>
    public void UpdateAfterAnimation()
    {
        if (Time.TimeScale <= 0f || lastAfterAnimationFrame == Time.FrameCount)
        {
            return;
        }
        lastAfterAnimationFrame = Time.FrameCount;
        float dt = Time.DeltaTime;
        OnCycleStep(dt);
        if (UsesInfinitePlayerAmmo)
        {
            if (isReloading)
            {
                reloadRequested = false;
                wep!.CancelReload();
            }
            reloadRequested = false;
        }
        if (boltState == 2 || isReloading)
        {
            RecoverStuckWeaponAction();
        }
        if (aiBurstCD > 0f)
        {
            aiBurstCD -= dt;
            if (aiBurstCD <= 0f)
            {
                newAiBurst();
            }
        }
        float overrun = 0f;
        if (_cd > 0f)
        {
            if (kill)
            {
                RemoveSelf();
                return;
            }
            _cd -= dt;
            bool rapid = false;
            if (_cd <= 0f)
            {
                overrun = MathF.Max(0f, -_cd);
                CompleteShotCooldown();
                rapid = wep != null && wep!.UsesRapidPlayerFire;
            }
            if (barrelExit != null)
            {
                float t = Math.Clamp(_cd / MathF.Max(recoilCooldownDuration, 0.0001f), 0f, 1f);
                barrelExit!.LocalRotation = Quaternion.Slerp(barrelExitStartRot, barrelExitRecoilRot, t);
            }
            if (!rapid)
            {
                return;
            }
        }
        else if (kill)
        {
            RemoveSelf();
            return;
        }
        if (TryConsumeReloadRequest() || TryConsumeBufferedPlayerAttack(overrun) || isReloading || TryContinueHeldRapidBoltCycle()
            || releasedAttack || !HasUsableAmmo || !(automatic || (wep != null && wep!.UsesRapidPlayerFire)) || boltState != 0)
        {
            return;
        }
        if (wep != null && wep!.isPlayer)
        {
            if (wep.UsesRapidPlayerFire)
            {
                FireRapidPlayerAutomatic(overrun);
            }
            else
            {
                Attack();
            }
        }
        else if (wep != null && wep!.CanContinueHeldAiAutomaticAttack())
        {
            ContinueHeldAiAttack();
        }
        else
        {
            UnAttack();
        }
    }

    private void RemoveSelf()
    {
        if (wep != null)
        {
            Destroy(wep!);
        }
        Destroy(this);
    }

    /// <summary>Ends the cooldown: ready to fire, "StopAttack" sent, muzzle flash off.</summary>
    public void CompleteShotCooldown()
    {
        _cd = 0f;
        SendMessage(WeaponMessages.StopAttack);
        shotEffectOff();
    }

    private void RecoverStuckWeaponAction()
    {
        if (!IsActiveWeaponOwner)
        {
            boltWatchdogUntil = -1f;
            reloadWatchdogUntil = -1f;
            return;
        }
        float now = LevelTime;
        if (boltState == 2)
        {
            if (boltWatchdogUntil < 0f)
            {
                boltWatchdogUntil = now + BoltWatchdogSeconds;
            }
            else if (now >= boltWatchdogUntil)
            {
                ReloadWatchdogExpiries++;
                if (wep != null)
                {
                    wep!.CancelReload();
                }
                else
                {
                    FinishReloadEarly();
                }
                return;
            }
        }
        if (isReloading)
        {
            if (reloadWatchdogUntil < 0f)
            {
                reloadWatchdogUntil = now + ReloadWatchdogSeconds;
                return;
            }
            if (now >= reloadWatchdogUntil)
            {
                ReloadWatchdogExpiries++;
                if (wep == null)
                {
                    FinishReload();
                }
                else if (singleInsert)
                {
                    wep!.CancelReload();
                }
                else
                {
                    wep!.StopReload(false);
                }
            }
        }
    }

    /// <summary>Draws the next AI burst from the shots a full magazine gives (3 for a gun that is not automatic).</summary>
    public void newAiBurst()
    {
        int s = ShotsPerFullMagazine;
        int low = Math.Max(1, s / 7);
        int high = (int)MathF.Ceiling(s * 0.25f);
        aiBurst = automatic ? GameRandom.Range(low, Math.Max(high, low + 1)) : 3;
        aiBurstCD = 0f;
    }

    /// <summary>The largest angle, in degrees, by which a unit's pellet strays on each axis, narrowed by the wielder's accuracy scale.</summary>
    /// <summary>
    /// Puts the holder's aim chain back where its last aim publish left it: a clip pose evaluated since would turn
    /// the barrel off target for the shot leaving now.
    /// </summary>
    protected void RestoreAimedHands() => wep?.aiAim?.RestorePublishedPose();

    protected float AiSpread() => innacuracy / (RaycastWeapon.AiSpreadDivisorBase * (wep != null ? wep!.GetAiAccuracyDivisorScale() : 1f));

    /// <summary>
    /// Whether a unit's shot leaves now (the gun is ready and its burst not spent). Otherwise this press does what
    /// the gun's state allows instead: it waits out the pause after a burst or starts it, works the bolt or
    /// reloads an empty magazine.
    /// </summary>
    protected bool TryStartAiShot()
    {
        if (Time.TimeScale <= 0f)
        {
            return false;
        }
        if (_cd <= 0f && !isReloading && ammoClip > 0 && boltState == 0)
        {
            if (aiBurstCD > 0f)
            {
                return false;
            }
            if (aiBurst < 1)
            {
                // The pause after a spent burst: no shot, 2.7 to 5.2 cooldowns of rest, the attack released.
                aiBurstCD = GameRandom.Range(2.7f * coolDown, 5.2f * coolDown);
                releasedAttack = true;
                return false;
            }
            return true;
        }
        if (_cd <= 0f && boltAction && boltState == 1 && ammoClip > 0)
        {
            WorkBolt();
        }
        else if (ammoClip < 1)
        {
            TryStartReload();
        }
        return false;
    }

    /// <summary>Releases the attack.</summary>
    public virtual void UnAttack()
    {
        releasedAttack = true;
        if (wep != null && wep!.UsesRapidPlayerFire)
        {
            playerAttackBufferedUntil = -1f;
        }
    }

    /// <summary>The weapon was put to sleep: the gun removes itself at its next step.</summary>
    public virtual void sleep()
    {
        playerAttackBufferedUntil = -1f;
        reloadRequested = false;
        kill = true;
    }

    /// <summary>The weapon was discarded: the gun removes itself at its next step.</summary>
    public void die() => sleep();

    /// <summary>
    /// Starts a reload when one may start: whole magazine (reload sound, "Reload") or one cartridge at a time
    /// ("SingleReload" with the count). Refused with infinite player ammunition, during a cooldown, a reload or a
    /// bolt cycle, and for a full or capacity-less magazine.
    /// </summary>
    public bool TryStartReload()
    {
        if (UsesInfinitePlayerAmmo || _cd > 0f || isReloading || boltState != 0 || ammoClipMax <= 0 || ammoClip >= ammoClipMax)
        {
            return false;
        }
        isReloading = true;
        reloadWatchdogUntil = IsActiveWeaponOwner ? LevelTime + ReloadWatchdogSeconds : -1f;
        if (singleInsert)
        {
            SendMessage(WeaponMessages.SingleReload, Math.Max(0, ammoClipMax - ammoClip));
        }
        else
        {
            PlayAt(reloadSFX);
            SendMessage(WeaponMessages.Reload);
        }
        return true;
    }

    /// <summary>One cartridge in during a single-cartridge reload; on a full magazine the reload is cancelled without sound.</summary>
    public void InsertBullet()
    {
        if (!isReloading)
        {
            return;
        }
        if (ammoClip >= ammoClipMax)
        {
            if (wep != null)
            {
                wep!.CancelReload();
            }
            else
            {
                FinishReloadEarly();
            }
            return;
        }
        ammoClip = Math.Min(ammoClip + 1, ammoClipMax);
        if (IsActiveWeaponOwner)
        {
            reloadWatchdogUntil = LevelTime + ReloadWatchdogSeconds;
        }
        PlayAt(reloadSFX);
    }

    /// <summary>The reload ends with a full magazine.</summary>
    public void FinishReload()
    {
        if (!isReloading)
        {
            return;
        }
        FinishReloadEarly();
        ammoClip = ammoClipMax;
    }

    /// <summary>A reload or bolt cycle ends: a fresh burst and a short cooldown (none for the player's gun).</summary>
    public void FinishReloadEarly()
    {
        boltWatchdogUntil = -1f;
        reloadWatchdogUntil = -1f;
        reloadRequested = false;
        if (!isReloading && boltState == 0)
        {
            return;
        }
        releasedAttack = true;
        isReloading = false;
        newAiBurst();
        boltState = 0;
        _cd = wep != null && wep!.isPlayer ? 0f : 0.3f;
    }

    /// <summary>Plays the rack sound at the gun.</summary>
    public void Rack() => PlayAt(rackSFX);

    protected void WorkBolt()
    {
        boltState = 2;
        boltWatchdogUntil = IsActiveWeaponOwner ? LevelTime + BoltWatchdogSeconds : -1f;
        SendMessage(WeaponMessages.ManualBolt);
    }

    private void PlayAt(string? sound)
    {
        if (!string.IsNullOrEmpty(sound) && Sound.instance != null)
        {
            var at = barrelExit != null ? barrelExit! : Transform;
            Sound.PlaySound(sound, at, Vector3.Zero, at.Position);
        }
    }

    /// <summary>Plays the shot sound attached to <paramref name="at"/>, at its position.</summary>
    protected void PlayShotSound(Transform at)
    {
        if (!string.IsNullOrEmpty(shotSFX) && Sound.instance != null)
        {
            Sound.PlaySound(shotSFX, at, Vector3.Zero, at.Position);
        }
    }

    /// <summary>The muzzle's recoil kick for a shot, remembered for its return over the cooldown.</summary>
    protected void KickMuzzle()
    {
        if (barrelExit != null)
        {
            const float deg = MathF.PI / 180f;
            barrelExit!.LocalRotation *= Quaternion.CreateFromYawPitchRoll(recoilAmount.Y * deg, recoilAmount.X * deg, recoilAmount.Z * deg);
            barrelExitRecoilRot = barrelExit.LocalRotation;
        }
    }

    /// <summary>The muzzle back at its rest rotation.</summary>
    protected void ResetMuzzle()
    {
        if (barrelExit != null)
        {
            barrelExit!.LocalRotation = barrelExitStartRot;
        }
    }

    /// <summary>Raises a hearing event for the shot, at most once per 0.5 s per gun.</summary>
    public void SpawnAttackSound(TargetPoint? by)
    {
        float now = LevelTime;
        if (now < attCD)
        {
            return;
        }
        attCD = now + 0.5f;
        SpatialGrid.AttackSound(Transform.Position, Sound.GetMaxDistance(shotSFX), by);
    }
}
