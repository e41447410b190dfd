using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

// The player's side of the gun cycle: the press buffer, reload requests and the rapid-fire batch.
public abstract partial class GunWeapon
{
    public const float PlayerAttackBufferSeconds = 0.14f;
    public const int ResourceConstrainedRapidShotsPerUpdate = 8;
    public const int DesktopRapidShotsPerUpdate = 16;

    /// <summary>Spread divisors of a player's pellets: aiming down sights, and from the hip.</summary>
    protected static readonly float[] playerSpreadDivisors = { 69.9f, 39.9f };

    /// <summary>Game time until which a player's press is remembered; -1 none.</summary>
    public float playerAttackBufferedUntil = -1f;

    /// <summary>Set while an extra rapid-fire shot is fired, so that it does not buffer itself.</summary>
    public bool suppressPlayerAttackBuffer;

    /// <summary>Set while an extra rapid-fire shot is fired: no sound, hearing event, muzzle flash or recoil.</summary>
    public bool suppressRapidShotPresentation;

    protected bool UsesInfinitePlayerAmmo => wep != null && wep!.UsesInfinitePlayerAmmo;

    /// <summary>A cartridge is loaded, or infinite player ammunition applies.</summary>
    public bool HasUsableAmmo => ammoClip >= 1 || UsesInfinitePlayerAmmo;

    protected bool IsPlayersWeapon => wep != null && wep!.isPlayer;

    /// <summary>The rapid-fire cheat's trigger is held on this, the controller's current weapon.</summary>
    public bool IsRapidPlayerAttackHeld =>
        wep != null && wep!.UsesRapidPlayerFire && wep.wc != null && ReferenceEquals(wep.wc!.GetWeapon(), wep) && wep.wc.IsPrimaryAttackHeld;

    /// <summary>Pellets one shot counts against the rapid-fire budget of a resource-constrained device.</summary>
    protected abstract int RapidPelletsPerShot { get; }

    /// <summary>Pellets the rapid-fire batch may fire per frame on a resource-constrained device.</summary>
    protected abstract int ResourceConstrainedRapidPelletsPerUpdate { get; }

    /// <summary>The cooldown of a player's shot: the rapid-fire cheat may shorten it; never below 0.</summary>
    public float GetPlayerShotCooldown() => MathF.Max(0f, wep != null ? wep!.ScalePlayerShotCooldown(coolDown) : coolDown);

    /// <summary>The player's attack ("Attack"): fires, works the bolt or starts a reload as the gun's state allows.</summary>
    public void Attack()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (IsPlayersWeapon)
        {
            reloadRequested = false;
        }
        if (!suppressPlayerAttackBuffer && IsPlayersWeapon && IsActiveWeaponOwner)
        {
            playerAttackBufferedUntil = Time.GameTime + PlayerAttackBufferSeconds;
        }
        if (isReloading)
        {
            if (singleInsert && ammoClip >= 1)
            {
                SendMessage(WeaponMessages.FinishSingleInsertEarly);
            }
            return;
        }
        bool hasCartridge = ammoClip > 0 || UsesInfinitePlayerAmmo;
        if (_cd <= 0f && hasCartridge && boltState == 0)
        {
            playerAttackBufferedUntil = -1f;
            _cd = recoilCooldownDuration = MathF.Max(GetPlayerShotCooldown(), 0.0001f);
            FirePlayerShot();
            if (boltAction && (ammoClip > 0 || UsesInfinitePlayerAmmo))
            {
                boltState = 1;
            }
        }
        else if (boltAction && _cd <= 0f && boltState == 1 && hasCartridge)
        {
            WorkBolt();
        }
        else if (ammoClip <= 0 && !UsesInfinitePlayerAmmo)
        {
            TryStartReload();
        }
    }

    /// <summary>
    /// The shot of a player's press once the gun was ready and its cooldown set: takes the cartridge, notes whether
    /// the trigger was already let go, fires the pellets or rounds and shows the shot.
    /// </summary>
    protected abstract void FirePlayerShot();

    /// <summary>
    /// The largest angle, in degrees, by which a player's pellet strays on each axis: none with the perfect-accuracy
    /// cheat, less when aiming down the sights.
    /// </summary>
    protected float PlayerSpread()
    {
        float g = playerSpreadDivisors[PlayerAim.AimingDownSights ? 0 : 1];
        float i = PerfectAccuracyCheat.GetAngularInaccuracy(wep, innacuracy);
        return i / g;
    }

    /// <summary>
    /// The world pose a player's shot leaves from: in first person the camera's position, in third person the
    /// muzzle's, turned at the point under the crosshair. Without a player camera (and for a shot not the player's)
    /// the muzzle's own pose.
    /// </summary>
    protected void GetPlayerShotPose(Transform muzzle, out Vector3 origin, out Quaternion rotation)
    {
        if (IsPlayersWeapon && PlayerAim.TryGetShotPose(muzzle.Position, muzzle.Up, out origin, out rotation))
        {
            return;
        }
        origin = muzzle.Position;
        rotation = muzzle.Rotation;
    }

    /// <summary>The kick of a player's shot on the aimed sight: the shot's cooldown and the strength of the gun's recoil.</summary>
    protected void KickPlayerSight() => PlayerAim.Recoil(recoilCooldownDuration, recoilAmount.Length());

    /// <summary>Whether the trigger counts as let go after a player's shot (an AI's shot never holds it).</summary>
    protected bool PlayerReleasedAttack => IsPlayersWeapon ? wep!.wc == null || !wep.wc!.IsPrimaryAttackHeld : false;

    /// <summary>Forgets a buffered player press ("CancelBufferedAttack").</summary>
    public void CancelBufferedAttack() => playerAttackBufferedUntil = -1f;

    /// <summary>The player asks for a reload ("EmptyOut"): now, or after the cooldown for the player's current gun.</summary>
    public void EmptyOut()
    {
        if (UsesInfinitePlayerAmmo)
        {
            reloadRequested = false;
            if (isReloading)
            {
                wep!.CancelReload();
            }
            return;
        }
        if (!isReloading && ammoClipMax > 0 && ammoClip < ammoClipMax)
        {
            if (_cd > 0f)
            {
                reloadRequested = IsPlayersWeapon && IsActiveWeaponOwner;
            }
            else
            {
                reloadRequested = false;
                StartManualReload();
            }
            return;
        }
        reloadRequested = false;
    }

    /// <summary>Ends a running reload or bolt cycle from outside.</summary>
    public void UnSetReloadingVault()
    {
        if (wep != null)
        {
            wep!.CancelReload();
            return;
        }
        isReloading = false;
        boltState = 0;
        boltWatchdogUntil = -1f;
        reloadWatchdogUntil = -1f;
        reloadRequested = false;
    }

    protected void StartManualReload()
    {
        if (boltState != 0 && wep != null)
        {
            wep!.CancelReload();
        }
        TryStartReload();
    }

    // A reload the player asked for during the cooldown starts at the first step after it.
    private bool TryConsumeReloadRequest()
    {
        if (!reloadRequested)
        {
            return false;
        }
        reloadRequested = false;
        if (UsesInfinitePlayerAmmo || wep == null || !IsPlayersWeapon || !IsActiveWeaponOwner || isReloading || ammoClipMax <= 0 || ammoClip >= ammoClipMax)
        {
            return false;
        }
        StartManualReload();
        return isReloading;
    }

    // A press shortly before the gun was ready fires as soon as it is.
    private bool TryConsumeBufferedPlayerAttack(float overrun)
    {
        if (playerAttackBufferedUntil < 0f)
        {
            return false;
        }
        if (!IsActiveWeaponOwner || !IsPlayersWeapon || Time.GameTime > playerAttackBufferedUntil)
        {
            playerAttackBufferedUntil = -1f;
            return false;
        }
        bool hasCartridge = ammoClip > 0 || UsesInfinitePlayerAmmo;
        if (_cd <= 0f && !isReloading && boltAction && boltState == 1 && hasCartridge)
        {
            WorkBolt();
            return false;
        }
        if (_cd > 0f || isReloading || boltState != 0 || !hasCartridge)
        {
            return false;
        }
        playerAttackBufferedUntil = -1f;
        if (wep!.UsesRapidPlayerFire)
        {
            FireInternalRapidAttack(true, true);
            _cd = MathF.Max(0f, _cd - overrun);
        }
        else
        {
            Attack();
        }
        return true;
    }

    private bool TryContinueHeldRapidBoltCycle()
    {
        if (IsRapidPlayerAttackHeld && boltAction && boltState == 1 && _cd <= 0f && !isReloading && (ammoClip > 0 || UsesInfinitePlayerAmmo))
        {
            WorkBolt();
            return true;
        }
        return false;
    }

    /// <summary>The rapid-fire cheat's batch: as many shots as the time elapsed allows, within the frame's budget.</summary>
    public void FireRapidPlayerAutomatic(float elapsed)
    {
        int n = DesktopRapidShotsPerUpdate;
        if (RuntimePerformanceProfile.IsResourceConstrainedDevice)
        {
            int p = Math.Max(1, RapidPelletsPerShot);
            int budget = ResourceConstrainedRapidPelletsPerUpdate;
            n = Math.Min(p <= budget ? budget / p : 1, ResourceConstrainedRapidShotsPerUpdate);
        }
        FireInternalRapidAttack(true, true);
        while (true)
        {
            if (_cd <= 0f || releasedAttack || !(ammoClip > 0 || UsesInfinitePlayerAmmo) || boltState != 0 || wep == null || !wep!.UsesRapidPlayerFire)
            {
                return;
            }
            if (elapsed < _cd)
            {
                _cd = MathF.Max(0f, _cd - elapsed);
                return;
            }
            if (n == 1)
            {
                return;
            }
            elapsed -= _cd;
            _cd = 0f;
            n--;
            FireInternalRapidAttack(false, false);
        }
    }

    private void FireInternalRapidAttack(bool refreshAttackAnimation, bool playShotPresentation)
    {
        bool bufferBefore = suppressPlayerAttackBuffer, presentationBefore = suppressRapidShotPresentation;
        suppressPlayerAttackBuffer = true;
        suppressRapidShotPresentation = presentationBefore || !playShotPresentation;
        try
        {
            if (refreshAttackAnimation && wep != null)
            {
                wep!.WeaponAttack();
            }
            else
            {
                Attack();
            }
        }
        finally
        {
            suppressPlayerAttackBuffer = bufferBefore;
            suppressRapidShotPresentation = presentationBefore;
        }
    }
}
