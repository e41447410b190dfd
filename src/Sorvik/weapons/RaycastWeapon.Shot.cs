using System.Numerics;
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery.Glass;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Weapons;

// The unit's shot: the request, its commit once the pose is composed, and the ray walk of each pellet.
public partial class RaycastWeapon
{
    public override void RequestAttackAI(Animator? animator)
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        CrowdRifleGameplayBridge.SetBool(animator, AttackingAnimatorParameter, true);
        AttackAi(false);
    }

    public override bool CanStartAiAttack(Animator? animator) =>
        Time.TimeScale > 0f && _cd <= 0f && !isReloading && ammoClip > 0 && boltState == 0 && aiBurstCD <= 0f && aiBurst > 0;

    public override bool ShouldValidateAiFireSafety(Animator? animator) => CanStartAiAttack(animator);

    public override bool IsAiAttackInProgress(Animator? animator) => _cd > 0f || boltState != 0;

    /// <summary>Whether a unit's shot waits for its pose to be composed.</summary>
    public bool HasPendingAiShot => hasPendingAiShot;

    public void AttackAi() => AttackAi(false);

    /// <summary>Queues a unit's shot for the late step; <paramref name="heldOnly"/> when only held automatic fire asks.</summary>
    public void AttackAi(bool heldOnly)
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        if (!CanStartAiAttack(null))
        {
            FireAiFromComposedPose(0f);
            return;
        }
        var unit = UnitAi;
        var target = unit != null ? AI.GetDeferredRangedShotTarget(unit, wep) : null;
        bool same = hasPendingAiShot && SorvikPostPoseGameplayQueue.Contains(this) && ReferenceEquals(pendingAiShotOwner, unit)
            && ReferenceEquals(pendingAiShotWeapon, wep) && ReferenceEquals(pendingAiShotTarget, target);
        if (target is null || !SorvikPostPoseGameplayQueue.TryEnqueue(unit, wep, this, postPoseAiShot, postPoseAiShotCancelled))
        {
            CancelPendingAiShot();
            UnAttack();
            return;
        }
        if (!same)
        {
            pendingAiShotCooldownFrame = -1;
            pendingAiShotCooldownStep = 0f;
            pendingAiShotIsHeldOnly = heldOnly;
        }
        else
        {
            pendingAiShotIsHeldOnly = pendingAiShotIsHeldOnly && heldOnly;
        }
        pendingAiShotOwner = unit;
        pendingAiShotWeapon = wep;
        pendingAiShotTarget = target;
        hasPendingAiShot = true;
        releasedAttack = false;
        // The aim is solved in this frame's late step, before the shot leaves.
        wep?.aiAim?.SorvikWakeNextAimSolve();
    }

    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker commitMarker = new("Sorvik.Weapons.AiShotCommit");

    /// <summary>The late step's commit of a queued shot, from the composed pose.</summary>
    public void CommitAiShotAfterPose()
    {
        using var profile = commitMarker.Auto();
        if (!hasPendingAiShot || Time.TimeScale <= 0f)
        {
            return;
        }
        var unit = pendingAiShotOwner;
        var weapon = pendingAiShotWeapon;
        var target = pendingAiShotTarget;
        bool released = releasedAttack;
        float advance = pendingAiShotCooldownFrame == Time.FrameCount ? pendingAiShotCooldownStep : 0f;
        CancelPendingAiShot();
        if (kill || wep == null || !ReferenceEquals(wep, weapon) || unit == null || !AI.CanCommitDeferredRangedShot(unit, weapon, target))
        {
            UnAttack();
            return;
        }
        FireAiFromComposedPose(advance);
        if (released)
        {
            releasedAttack = true;
        }
    }

    /// <summary>The queue dropped the shot (unit dead, animator or weapon changed, editor entered).</summary>
    public void CancelAiShotAfterPose()
    {
        ClearPendingAiShotState();
        releasedAttack = true;
    }

    /// <summary>Takes this gun's work out of the post-pose queue and forgets the pending shot.</summary>
    public void CancelPendingAiShot()
    {
        if (hasPendingAiShot || SorvikPostPoseGameplayQueue.Contains(this))
        {
            SorvikPostPoseGameplayQueue.Cancel(this);
        }
        ClearPendingAiShotState();
    }

    public void ClearPendingAiShotState()
    {
        hasPendingAiShot = false;
        pendingAiShotOwner = null;
        pendingAiShotWeapon = null;
        pendingAiShotTarget = null;
        pendingAiShotIsHeldOnly = false;
        pendingAiShotCooldownFrame = -1;
        pendingAiShotCooldownStep = 0f;
    }

    /// <summary>
    /// The unit's shot from the muzzle where the composed pose holds it; <paramref name="cooldownAdvance"/> is the
    /// part of the new cooldown this frame's step has already counted. With the gun not ready it works the bolt,
    /// reloads an empty magazine or starts the pause after a spent burst instead.
    /// </summary>
    public void FireAiFromComposedPose(float cooldownAdvance)
    {
        if (!TryStartAiShot())
        {
            return;
        }
        float factor = automatic ? 1.1f : GameRandom.Range(1.8f, 2.6f);
        _cd = MathF.Max(0f, coolDown * factor - cooldownAdvance);
        int n = ConsumeAmmoForAttack();
        wep?.aiAim?.SorvikWakeNextAimSolve();
        aiBurst = ammoClip <= 0 ? 0 : automatic ? aiBurst - 1 : 3;
        releasedAttack = false;
        RestoreAimedHands();
        var muzzle = barrelExit != null ? barrelExit! : Transform;
        if (barrelExit != null)
        {
            barrelExit!.LocalRotation = barrelExitStartRot;
        }
        var o = muzzle.Position;
        var q = muzzle.Rotation;
        owner ??= Transform.Root.SceneObject.GetComponent<TargetPoint>();
        SpawnAttackSound(owner);
        if (!string.IsNullOrEmpty(shotSFX) && Sound.instance != null)
        {
            Sound.PlaySound(shotSFX, muzzle, Vector3.Zero, o);
        }
        ShotsFired++;
        float spread = AiSpread();
        float deg = MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            float x = GameRandom.Range(-spread, spread);
            float y = GameRandom.Range(-spread, spread);
            var r = q * Quaternion.CreateFromYawPitchRoll(y * deg, x * deg, 0f);
            ShootPellet(o, Vector3.Transform(Vector3.UnitZ, r), r, o);
            SendMessage(WeaponMessages.SuccessfulAttack);
        }
        shotEffectOn();
        if (barrelExit != null)
        {
            barrelExit!.LocalRotation *= Quaternion.CreateFromYawPitchRoll(recoilAmount.Y * deg, recoilAmount.X * deg, recoilAmount.Z * deg);
            barrelExitRecoilRot = barrelExit.LocalRotation;
        }
        if (boltAction && ammoClip > 0)
        {
            boltState = 1;
        }
        if (cooldownAdvance > 0f && coolDown * factor > 0f && _cd == 0f)
        {
            CompleteShotCooldown();
            if (barrelExit != null)
            {
                barrelExit!.LocalRotation = barrelExitStartRot;
            }
        }
    }

    /// <summary>One pellet from <paramref name="o"/> along <paramref name="d"/>: a simulated bullet, or the ray walk.</summary>
    public void ShootPellet(Vector3 o, Vector3 d, Quaternion r, Vector3 tracerFrom)
    {
        float pelletDamage = damage / Math.Max(1, bulletsPerShot);
        if (useTrueBallistics)
        {
            ProjectileUpdateManager.InstantiateProjectile(ballisticProfile, o, r, Transform.Root, pelletDamage,
                owner != null ? owner!.team : AiEnums.Team.None, wep);
            return;
        }
        var root = Transform.Root;
        var e = o + MissDistance * d;
        // The shot's source, current while its hits are delivered.
        using var source = CombatCheatDamageContext.Push(CombatCheatDamageContext.Capture(wep, root));
        // One query gives every collider on the line; walking them nearest first is the same as restarting the
        // ray just past each hit on the shooter's own body or on a trigger, and crosses each trigger once.
        RaysCast++;
        int n = Physics.RaycastNonAlloc(o, d, pelletHits, float.PositiveInfinity, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        RaycastHitOrder.SortByDistance(pelletHits.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            var hit = pelletHits[i];
            var hitTransform = hit.Collider!.Transform;
            if (ReferenceEquals(hitTransform.Root, root))
            {
                continue;
            }
            if (hit.Collider.IsTrigger)
            {
                DispatchHitscanTrigger(hit, d);
                SpawnImpactEffect(hit, hitTransform, tracerFrom);
                e = hit.Point;
                continue;
            }
            var headgearSurface = DispatchHitscanSolid(hit, hitTransform, d, pelletDamage, root);
            SpawnImpactEffect(hit, hitTransform, tracerFrom, headgearSurface);
            e = hit.Point;
            break;
        }
        Array.Clear(pelletHits, 0, n);
        // Loose debris along the shot's line is knocked by one pellet's damage.
        Sorvik.Scenery.ScenerySettle.PushAlong(tracerFrom, e, pelletDamage);
        BulletTracer.Trace(tracerFrom, e, wep);
    }

    // A pellet's solid hit: the worn-attachment impact opens around the damage, so protective headgear may absorb
    // the pellet (no damage and no ignition then) or be knocked off when the impact closes. Returns the surface
    // kind of the protective headgear the pellet met, if any, for its impact effect.
    private MaterialBase.MaterialName? DispatchHitscanSolid(in RaycastHit hit, Transform hitTransform, Vector3 d, float pelletDamage, Transform root)
    {
        var receiver = hitTransform.Root;
        MaterialBase.MaterialName? headgearSurface = null;
        if (CharacterAttachmentImpact.TryGetProtectiveHeadgear(receiver, hitTransform, out var headgear))
        {
            headgearSurface = CharacterAttachmentImpact.GetProtectiveSurfaceMaterialName(headgear, hitTransform);
        }
        using var impact = BeginHitscanAttachmentImpact(hit, d, pelletDamage, out float profileEnergy);
        if (!impact.SuppressDamage)
        {
            IncendiaryBulletCheat.TryIgniteCurrentPlayerBullet(wep, root, hitTransform, hit.Collider, hit.Point, hit.Normal);
            Notifier.TakeBulletDamage(receiver, pelletDamage, hit.Point, d, root, hitTransform, DismemberChance,
                DismemberStrength, hit.Normal, wep is not null && wep ? wep.decals : null, profileEnergy);
        }
        return headgearSurface;
    }

    /// <summary>
    /// Opens the worn-attachment impact of a pellet's solid hit; the momentum and energy it carries are those of the
    /// gun's cartridge profile at launch speed (none without a profile). <paramref name="profileEnergy"/> is the
    /// impact energy handed to the damage: that energy, or -1 without a profile.
    /// </summary>
    public CharacterAttachmentImpactScope BeginHitscanAttachmentImpact(in RaycastHit hit, Vector3 direction, float rawDamage, out float profileEnergy)
    {
        float momentum = 0f, energy = 0f;
        if (TryGetConfiguredBallisticProfile(out var profile) && profile!.Mass > 0f)
        {
            momentum = profile.Mass * profile.StartSpeed;
            energy = 0.5f * profile.Mass * profile.StartSpeed * profile.StartSpeed;
        }
        bool transfer = momentum > 0f || energy > 0f;
        profileEnergy = transfer ? energy : -1f;
        var t = hit.Collider!.Transform;
        return CharacterAttachmentImpact.Begin(CharacterAttachmentImpactKind.Hitscan, t.Root, t, hit.Point, direction, hit.Normal,
            rawDamage, false, momentum, energy, transfer, 0f, 0f, false);
    }

    // The surface's impact effect at a pellet's hit: facing up on water, else back at the shot's origin, sized by
    // the pellet's share of the damage. Protective headgear shows its own surface's effect.
    private void SpawnImpactEffect(in RaycastHit hit, Transform hitTransform, Vector3 shotOrigin, MaterialBase.MaterialName? headgearSurface = null)
    {
        // One surface lookup gives both the effect and whether it lands on water.
        var surface = ObjMaterial.FindForHit(hit.Collider, hitTransform);
        var effect = headgearSurface is { } kind ? MaterialBase.match(kind) : ObjMaterial.ImpactEffectOf(surface, hit.Collider);
        bool water = surface is { ObjMat: MaterialBase.MaterialName.Water };
        Sorvik.Weapons.ImpactEffects.SpawnForRay(effect, water, hit.Point, shotOrigin, damage, bulletsPerShot,
            Sorvik.Combat.Cheats.BattleScaleCheats.WorldEffectScale);
    }

    private static readonly RaycastHit[] pelletHits = new RaycastHit[64];

    private static void ForgetPelletHits() => Array.Clear(pelletHits);

    /// <summary>
    /// A pellet crossing a trigger: the trigger's object gets the glass contact damage (the pellet's damage for glass
    /// routed to a breakable owner, 0 for any other trigger).
    /// </summary>
    public void DispatchHitscanTrigger(in RaycastHit hit, Vector3 direction)
    {
        var t = hit.Collider!.Transform;
        var context = default(SorvikActionContext);
        float glass = BreakableGlass.ProjectileContactDamage(hit.Collider, damage / Math.Max(1, bulletsPerShot));
        Notifier.TakeDamageWithActionContext(t.Root, glass, hit.Point, direction, Transform.Root, t, false, DismemberChance,
            DismemberStrength, hit.Normal, null, ref context);
    }

    private float DismemberChance => wep != null ? wep!.dismemberment_chance : 0f;

    private DismembermentStrength DismemberStrength => wep != null ? wep!.dismemberment_strength : DismembermentStrength.Weak;
}
