using System.Collections;
using System.Numerics;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The attack component of a bow. The shot is the animation's: once "Attacking" is raised the bow states nock an
/// arrow ("SpawnVisual", shown in the drawing hand), draw ("InsertVisual", laid on the string) and loose it
/// ("SpawnProjectile", which the weapon's <see cref="ProjectileWeapon"/> launches). This component moves the
/// visible arrow and the string with the hand, ends the shot, paces the AI's shots, frees an AI shot that got
/// stuck, and under the player's rapid fire looses the arrow at the end of the frame from the resolved pose and
/// starts the next shot as soon as the bow states have ended. Times are level seconds (scaled).
/// </summary>
public partial class BowHelper : RequestAttackAi
{
    public static readonly int NockStateHash = AnimatorHash.Of("Bow_OH_Nock_01_L");
    public static readonly int DrawStateHash = AnimatorHash.Of("Bow_OH_Draw_01_L");
    public static readonly int FireStateHash = AnimatorHash.Of("Bow_OH_Fire_01_L");

    /// <summary>The wait of the deferred player shot: the end of the frame, after the frame's animation.</summary>
    public static readonly WaitForEndOfFrame EndOfFramePoseYield = WaitForEndOfFrame.Instance;

    /// <summary>Seconds after a request before an AI shot that never loosed counts as stuck.</summary>
    public const float AiAttackWatchdogSeconds = 4f;

    /// <summary>Seconds a cancelled shot keeps the bow from a new request.</summary>
    public const float CancelPauseSeconds = 0.3f;

    /// <summary>The pause after a shot is drawn from this range (seconds).</summary>
    public const float MinShotPause = 0.6f, MaxShotPause = 1.2f;

    private static readonly Vector3 HandArrowPosition = new(-0.081f, 0.0792f, -0.0562f);
    private static readonly Quaternion HandArrowRotation = Sorvik.Core.CameraMath.Euler(9.51f, 89.364f, 0f);
    private static readonly Quaternion AimTargetOffset = Sorvik.Core.CameraMath.Euler(0f, -15f, 0f);

    /// <summary>The weapon, looked up on first need.</summary>
    public Weapon? w;

    /// <summary>The visible arrow; its first child is its nock point.</summary>
    public Transform? visualArrow;

    /// <summary>The string, and its local rest position (zero until cached).</summary>
    public Transform? bowString;
    public Vector3 stringStartPos;

    /// <summary>The aim target of the upper-body aim, put under the wielder's head on equip.</summary>
    public Transform? ikAim;

    /// <summary>The transform whose rotation the string takes.</summary>
    public Transform? stringHelper;

    /// <summary>The weapon's projectile launcher on the same object.</summary>
    public ProjectileWeapon? projectileWeapon;

    /// <summary>The drawn arrow rides on the string until <see cref="noLerpTime"/>, then settles onto its rest pose by <see cref="lerpFinish"/>.</summary>
    public float noLerpTime, lerpFinish, activeLerpDuration = 0.5f;

    /// <summary>The string is drawn and follows the hand.</summary>
    public bool stretchBow;

    /// <summary>The player's deferred shot: its routine, a shot waiting for the end of the frame, and a repeat asked for.</summary>
    public Routine? rapidProjectileRoutine;
    public bool rapidProjectilePending, rapidRepeatRequested;

    /// <summary>The point a drawn arrow aims at.</summary>
    public Transform? arrowForwardRest;

    /// <summary>Earliest level time of the next AI shot; a request needs it strictly past.</summary>
    public float nextAttackTime = -1f;

    /// <summary>The animator that receives "Attacking".</summary>
    public Animator? _cAnim;

    /// <summary>An AI shot is under way, and the level time after which it counts as stuck.</summary>
    public bool aiAttackInProgress;
    public float aiAttackWatchdog = -1f;

    private static float Now => Time.TimeSinceLevelLoad;

    private Weapon? W
    {
        get
        {
            if (w is null || !w)
            {
                w = GetComponent<Weapon>();
            }
            return w;
        }
    }

    private float Scaled(float seconds) => W is { } weapon ? weapon.ScalePlayerActionDuration(seconds) : seconds;

    private void SetAttacking(bool value)
    {
        if (_cAnim != null)
        {
            CrowdRifleGameplayBridge.SetBool(_cAnim, AttackingAnimatorParameter, value);
        }
    }

    protected override void Awake()
    {
        projectileWeapon = GetComponent<ProjectileWeapon>();
        CacheStringRest();
    }

    protected override void OnDisable()
    {
        StopRoutine(rapidProjectileRoutine);
        rapidProjectileRoutine = null;
        rapidProjectilePending = false;
        rapidRepeatRequested = false;
    }

    private void CacheStringRest()
    {
        if (bowString != null)
        {
            stringStartPos = bowString.LocalPosition;
        }
    }

    // ---- The attack request ----

    public override void RequestAttackAI(Animator? cachedAnim)
    {
        if (!CanStartAiAttack(cachedAnim))
        {
            return;
        }
        _cAnim = cachedAnim;
        nextAttackTime = float.PositiveInfinity;
        aiAttackInProgress = true;
        aiAttackWatchdog = Now + AiAttackWatchdogSeconds;
        if (cachedAnim != null)
        {
            CrowdRifleGameplayBridge.SetBool(cachedAnim, AttackingAnimatorParameter, true);
        }
    }

    public override bool CanStartAiAttack(Animator? cachedAnim) => !stretchBow && !aiAttackInProgress && nextAttackTime < Now;

    public override bool IsAiAttackInProgress(Animator? cachedAnim) => aiAttackInProgress || stretchBow;

    /// <summary>Whether a state hash is one of the nock, draw and fire states.</summary>
    public static bool IsBowAttackState(int stateHash) => stateHash == NockStateHash || stateHash == DrawStateHash || stateHash == FireStateHash;

    /// <summary>Whether any layer of <paramref name="animator"/> is in, or blending into, a bow state.</summary>
    public static bool IsBowAttackAnimationActive(Animator? animator)
    {
        if (animator == null)
        {
            return false;
        }
        for (int layer = 0; layer < animator.LayerCount; layer++)
        {
            if (CrowdRifleGameplayBridge.HasCurrentOrNextState(animator, layer, NockStateHash)
                || CrowdRifleGameplayBridge.HasCurrentOrNextState(animator, layer, DrawStateHash)
                || CrowdRifleGameplayBridge.HasCurrentOrNextState(animator, layer, FireStateHash))
            {
                return true;
            }
        }
        return false;
    }

    // ---- Messages ----

    /// <summary>"Equipped": caches the string's rest and puts the aim target under the wielder's head.</summary>
    public void Equipped()
    {
        if (bowString == null && visualArrow != null)
        {
            // A bow without its own string point draws from where its arrow lies on the string.
            var point = new SceneObject("String").Transform;
            point.SetParent(Transform, worldPositionStays: false);
            point.LocalPosition = visualArrow.Parent == Transform ? visualArrow.LocalPosition : Vector3.Zero;
            bowString = point;
        }
        CacheStringRest();
        if (ikAim != null && W?.wc is { } wc && wc.head != null)
        {
            ikAim.SetParent(wc.head, worldPositionStays: false);
            ikAim.LocalPosition = Vector3.Zero;
            ikAim.LocalRotation = AimTargetOffset;
        }
    }

    /// <summary>"SpawnVisual", the nock: the arrow appears in the drawing hand.</summary>
    public void SpawnVisual()
    {
        if (visualArrow == null)
        {
            return;
        }
        visualArrow.SceneObject.SetActive(true);
        if (W?.wc is { } wc && wc.weaponHolderRight != null)
        {
            MoveVisualArrow(wc.weaponHolderRight!, true);
        }
    }

    /// <summary>"InsertVisual", the draw: the arrow goes onto the string, which now follows the hand.</summary>
    public void InsertVisual()
    {
        float d = Scaled(0.2f), l = Scaled(0.5f), now = Now;
        activeLerpDuration = l;
        noLerpTime = now + d;
        lerpFinish = now + d + l;
        if (bowString != null)
        {
            MoveVisualArrow(bowString, false);
        }
        stretchBow = true;
    }

    /// <summary>"SpawnProjectile", the loose: ends the shot (the launcher launches the arrow on the same message).</summary>
    public void SpawnProjectile() => CompleteProjectileShot();

    /// <summary>"CancelBufferedAttack": abandons the shot.</summary>
    public void CancelBufferedAttack() => CancelStuckAiAttack();

    /// <summary>Abandons the shot.</summary>
    public void CancelProjectileAttack() => CancelStuckAiAttack();

    /// <summary>Ends a shot: string at rest, arrow hidden, "Attacking" off, the next shot 0.6 to 1.2 s away.</summary>
    public void CompleteProjectileShot()
    {
        aiAttackInProgress = false;
        stretchBow = false;
        W?.successful_attack();
        RestString();
        if (visualArrow != null)
        {
            visualArrow.SceneObject.SetActive(false);
        }
        SetAttacking(false);
        nextAttackTime = Now + GameRandom.Range(MinShotPause, MaxShotPause);
    }

    /// <summary>Frees a stuck or cancelled shot; the bow takes a request again 0.3 s later.</summary>
    public void CancelStuckAiAttack()
    {
        StopRoutine(rapidProjectileRoutine);
        rapidProjectileRoutine = null;
        rapidProjectilePending = false;
        rapidRepeatRequested = false;
        aiAttackInProgress = false;
        stretchBow = false;
        nextAttackTime = Now + CancelPauseSeconds;
        SetAttacking(false);
        if (visualArrow != null)
        {
            visualArrow.SceneObject.SetActive(false);
        }
        RestString();
    }

    /// <summary>"die": the drawn arrow goes, the string rests, the component goes.</summary>
    public void die()
    {
        aiAttackInProgress = false;
        if (stretchBow && visualArrow != null)
        {
            visualArrow.SceneObject.SetActive(false);
        }
        RestString();
        stretchBow = false;
        Destroy(this);
    }

    private void RestString()
    {
        if (bowString == null)
        {
            return;
        }
        bowString.LocalPosition = stringStartPos;
        if (stringHelper != null)
        {
            bowString.Rotation = stringHelper.Rotation;
        }
    }

    /// <summary>Moves the arrow under <paramref name="newParent"/> so that its nock sits on it; in the hand it takes the hand's hold.</summary>
    public void MoveVisualArrow(Transform newParent, bool isHand)
    {
        var arrow = visualArrow;
        if (arrow == null || newParent == null)
        {
            return;
        }
        if (arrow.ChildCount > 0)
        {
            var nock = arrow.GetChild(0);
            nock.SetParent(null, worldPositionStays: true);
            arrow.SetParent(nock, worldPositionStays: true);
            nock.SetParent(newParent, worldPositionStays: false);
            nock.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            arrow.SetParent(newParent, worldPositionStays: true);
            nock.SetParent(arrow, worldPositionStays: true);
            // The nock stays the first child, so the next move finds it.
            nock.SetAsFirstSibling();
        }
        else
        {
            arrow.SetParent(newParent, worldPositionStays: false);
            arrow.LocalPosition = Vector3.Zero;
        }
        if (isHand)
        {
            arrow.SetLocalPositionAndRotation(HandArrowPosition, HandArrowRotation);
        }
        else
        {
            arrow.LocalRotation = Quaternion.Identity;
        }
    }
}
