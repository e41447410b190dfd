using System.Numerics;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons;

/// <summary>
/// The throw cycle of throwing stars and knives. A unit's request starts the throw animation; the animation shows
/// the star in the hand ("SpawnVisual") and lets it go ("SpawnProjectile", on which the weapon's launcher makes
/// the projectile); a random pause follows before the next throw. A throw whose release never comes is given up
/// after <see cref="ThrowWatchdogSeconds"/>.
/// </summary>
public sealed class NinjaThrowHelper : RequestAttackAi
{
    /// <summary>Seconds a throw may wait for its release before it is abandoned.</summary>
    public const float ThrowWatchdogSeconds = 4f;

    /// <summary>Seconds after a cancelled throw before the next may start.</summary>
    public const float CancelPauseSeconds = 0.3f;

    public Weapon? w;

    /// <summary>The star or knife shown in the hand between "SpawnVisual" and the release.</summary>
    public Transform? visualInHand;

    /// <summary>The aim point, parented to the wielder's head when equipped.</summary>
    public Transform? ikAim;

    /// <summary>Range of the pause after a throw, seconds. Default (1, 1).</summary>
    public Vector2 rndAttackSpeed = new(1f, 1f);

    /// <summary>Euler rotation (degrees) of the aim point relative to the head.</summary>
    public Vector3 ikAimOffset;

    /// <summary>Level time from which the next throw may start; infinity while a throw is under way. Default -1.</summary>
    public float nextAttackTime = -1f;

    /// <summary>The animator of the last request.</summary>
    public Animator? _cAnim;

    /// <summary>A throw is under way, and the level time at which it is given up (-1 none).</summary>
    public bool aiAttackInProgress;
    public float aiAttackWatchdog = -1f;

    private static float LevelTime => Time.TimeSinceLevelLoad;

    protected override void Awake() => w ??= GetComponent<Weapon>();

    public override void RequestAttackAI(Animator? animator)
    {
        if (aiAttackInProgress || LevelTime < nextAttackTime)
        {
            return;
        }
        _cAnim = animator;
        nextAttackTime = float.PositiveInfinity;
        aiAttackInProgress = true;
        aiAttackWatchdog = LevelTime + ThrowWatchdogSeconds;
        CrowdRifleGameplayBridge.SetBool(animator, AttackingAnimatorParameter, true);
    }

    public override bool CanStartAiAttack(Animator? animator) => !aiAttackInProgress && nextAttackTime < LevelTime;

    public override bool IsAiAttackInProgress(Animator? animator) => aiAttackInProgress;

    /// <summary>Ends the throw without a release: the next may start after a short pause; the hand is emptied.</summary>
    public void CancelProjectileAttack()
    {
        aiAttackInProgress = false;
        aiAttackWatchdog = -1f;
        nextAttackTime = LevelTime + CancelPauseSeconds;
        EndAttackAnimation();
        ShowInHand(false);
    }

    /// <summary>The weapon is in the hand ("Equipped"): the aim point goes onto the wielder's head, turned by its offset.</summary>
    public void Equipped()
    {
        var head = w != null && w!.wc != null ? w.wc!.head : null;
        if (ikAim is null || !ikAim || head is null || !head)
        {
            return;
        }
        ikAim.SetParent(head, false);
        ikAim.LocalPosition = Vector3.Zero;
        const float deg = MathF.PI / 180f;
        ikAim.LocalRotation = Quaternion.CreateFromYawPitchRoll(ikAimOffset.Y * deg, ikAimOffset.X * deg, ikAimOffset.Z * deg);
    }

    /// <summary>The animation shows the star in the hand ("SpawnVisual").</summary>
    public void SpawnVisual() => ShowInHand(true);

    /// <summary>The release ("SpawnProjectile"): the attack succeeded, the hand is empty and the pause before the next throw starts.</summary>
    public void SpawnProjectile()
    {
        aiAttackInProgress = false;
        aiAttackWatchdog = -1f;
        SendMessage(WeaponMessages.SuccessfulAttack);
        ShowInHand(false);
        EndAttackAnimation();
        float pause = GameRandom.Range(rndAttackSpeed.X, rndAttackSpeed.Y);
        nextAttackTime = LevelTime + (w != null ? w!.ScalePlayerActionDuration(pause) : pause);
    }

    /// <summary>A buffered attack was dropped ("CancelBufferedAttack"): the throw ends.</summary>
    public void CancelBufferedAttack() => CancelProjectileAttack();

    /// <summary>The weapon was discarded: the throw is cleared and this part removed.</summary>
    public void die()
    {
        aiAttackInProgress = false;
        aiAttackWatchdog = -1f;
        // A weapon that is its own shown star lies visible where it drops.
        if (visualInHand is not null && visualInHand && Transform.IsChildOf(visualInHand))
        {
            ShowInHand(true);
        }
        Destroy(this);
    }

    protected override void Update()
    {
        float now = LevelTime;
        if (aiAttackInProgress && aiAttackWatchdog >= 0f && now >= aiAttackWatchdog)
        {
            CancelProjectileAttack();
        }
        // Rapid fire keeps throwing while the player holds the attack, as soon as each pause has passed.
        if (w != null && w!.UsesRapidPlayerFire && w.wc is { } wc && ReferenceEquals(wc.GetWeapon(), w) && wc.IsPrimaryAttackHeld
            && now > nextAttackTime && w.GetAnim() is { } anim && !CrowdRifleGameplayBridge.GetBool(anim, AttackingAnimatorParameter))
        {
            wc.useWeapon();
        }
    }

    private void EndAttackAnimation()
    {
        if (_cAnim is not null && _cAnim)
        {
            CrowdRifleGameplayBridge.SetBool(_cAnim, AttackingAnimatorParameter, false);
        }
    }

    // The weapon itself as the shown star (its mesh on its root) is hidden by its renderers: switching its object
    // off would stop this component and the launcher with it, and the release would never come.
    private void ShowInHand(bool shown)
    {
        if (visualInHand is null || !visualInHand)
        {
            return;
        }
        if (!Transform.IsChildOf(visualInHand))
        {
            visualInHand.SceneObject.SetActive(shown);
            return;
        }
        visualInHand.SceneObject.GetComponents(inHandRenderers);
        foreach (var r in inHandRenderers)
        {
            r.Enabled = shown;
        }
        inHandRenderers.Clear();
    }

    private static readonly List<Renderer> inHandRenderers = new(2);
}
