using Sorvik.Ai;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The pending native reset of a unit entering or leaving a crowd cohort. The engine animator is rebound and
/// re-evaluated once, at a moment when no animation is being evaluated and only while the rig is still the one
/// captured; the lease retries every frame while enabled, hands a successful reset of a candidate to admission,
/// keeps a full-body melee candidate waiting for its first on-screen level-of-detail read-back, lends the engine
/// animator to a pursuit climb and brings the unit back to its cohort afterwards.
/// </summary>
public sealed class StockRifleActorResetLease : Component
{
    /// <summary>The rig identity noted for the hand-back after a climb.</summary>
    public sealed record TraversalBackendReturn(
        uint Epoch, uint Revision, Animator? Animator, HumanoidRigDescription? Avatar, AnimatorController? Controller,
        WeaponController? WeaponController, Weapon? Weapon, Transform? ActorRoot, Transform? RigParent, bool Armed, int ArmedFrame);

    private AI? actor;
    private Animator? animator;
    private bool restoreEnabled;
    private bool restoreKeep;
    private bool resetPending;
    private bool wasBound;
    private bool capturePolicyOnResume;
    private WeaponController? dormantAdmissionController;
    private Weapon? dormantAdmissionWeapon;
    private bool completing;
    private bool nativeTraversalTransfer;
    private bool nativeTraversalTransferSucceeded;
    private bool freshAdmissionReset;
    private bool waitingForFirstBladeLodReadback;
    private bool delayedBladeAdmission;
    private uint revision;
    private TraversalBackendReturn? traversalBackendReturn;

    /// <summary>A native reset is owed and not held back for a first read-back.</summary>
    public bool Pending => resetPending && !waitingForFirstBladeLodReadback;

    /// <summary>A full-body melee candidate waits for its first on-screen read-back before its reset.</summary>
    public bool DormantAdmission => resetPending && waitingForFirstBladeLodReadback;

    /// <summary>A rig identity for the hand-back after a climb is stored.</summary>
    public bool HasTraversalBackendReturn => traversalBackendReturn is not null;

    /// <summary>The unit is bound to a cohort entry.</summary>
    public bool IsBound => wasBound;

    /// <summary>Counts every capture; a reset that sees it change was overtaken by a newer capture.</summary>
    public uint Revision => revision;

    /// <summary>The stored hand-back record, if any.</summary>
    public TraversalBackendReturn? BackendReturn => traversalBackendReturn;

    /// <summary>The unit and animator the lease holds.</summary>
    public AI? Actor => actor;

    public Animator? CapturedAnimator => animator;

    // Every lease that exists, in creation order, active or not: shutdown ends the dormant ones.
    private static readonly List<StockRifleActorResetLease> live = new();

    static StockRifleActorResetLease()
    {
        EngineRuntime.RegisterReset(live.Clear);
    }

    internal static IReadOnlyList<StockRifleActorResetLease> Live => live;

    protected override void Awake()
    {
        live.Add(this);
        Enabled = false;
    }

    protected override void Update()
    {
        if (!ServiceTraversalBackendReturn())
        {
            TryFinish();
        }
    }

    protected override void OnDestroy()
    {
        live.Remove(this);
        traversalBackendReturn = null;
        if (EngineObject.Exists(actor))
        {
            StockRifleGameplayOwner.ForgetActor(actor);
        }
        resetPending = false;
        wasBound = false;
        delayedBladeAdmission = false;
        freshAdmissionReset = false;
        waitingForFirstBladeLodReadback = false;
        ForgetDormantPair();
    }

    /// <summary>Records a pending reset for a unit leaving a cohort; the lease stays disabled until its caller runs it.</summary>
    public void Capture(AI? owner, Animator? target, bool enabledPolicy, bool keepPolicy)
    {
        traversalBackendReturn = null;
        revision++;
        Hold(owner, target, enabledPolicy, keepPolicy);
        freshAdmissionReset = false;
        waitingForFirstBladeLodReadback = false;
        delayedBladeAdmission = false;
        wasBound = false;
        capturePolicyOnResume = false;
        ForgetDormantPair();
        resetPending = true;
        Enabled = false;
    }

    /// <summary>Records a pending reset for a candidate, with the animator's flags of now (or of the resume when paused).</summary>
    public void CaptureFresh(AI? owner, Animator? target)
    {
        Capture(owner, target, target != null && target.Enabled, target != null && target.KeepAnimatorStateOnDisable);
        freshAdmissionReset = true;
        var wc = owner != null ? owner.wc : null;
        dormantAdmissionController = wc;
        dormantAdmissionWeapon = wc != null ? wc.GetWeapon() : null;
        capturePolicyOnResume = Time.TimeScale <= 0f;
    }

    /// <summary>The unit was admitted to a cohort entry.</summary>
    public void Bound(AI? owner, Animator? target, bool enabledPolicy, bool keepPolicy)
    {
        traversalBackendReturn = null;
        Hold(owner, target, enabledPolicy, keepPolicy);
        resetPending = false;
        wasBound = true;
        Enabled = false;
        freshAdmissionReset = false;
        waitingForFirstBladeLodReadback = false;
        delayedBladeAdmission = false;
        capturePolicyOnResume = false;
        ForgetDormantPair();
    }

    /// <summary>Runs the pending reset now if it can run, else keeps retrying every frame.</summary>
    public void Request()
    {
        if (!resetPending || actor == null || animator == null)
        {
            return;
        }
        Enabled = true;
        TryFinish();
    }

    /// <summary>Turns a bound or pending lease into a pending reset that retries every frame.</summary>
    public void QueueForReload()
    {
        traversalBackendReturn = null;
        if (!wasBound && !resetPending)
        {
            return;
        }
        resetPending = true;
        wasBound = false;
        Enabled = true;
        freshAdmissionReset = false;
        waitingForFirstBladeLodReadback = false;
        delayedBladeAdmission = false;
        ForgetDormantPair();
    }

    /// <summary>Ends everything the lease holds.</summary>
    public void Terminal()
    {
        traversalBackendReturn = null;
        resetPending = false;
        wasBound = false;
        delayedBladeAdmission = false;
        freshAdmissionReset = false;
        waitingForFirstBladeLodReadback = false;
        ForgetDormantPair();
        Enabled = false;
    }

    /// <summary>One attempt at the native reset; unsafe moments make it wait a frame.</summary>
    public void TryFinish()
    {
        if (EngineObject.Exists(actor) && actor!.PursuitTraversalOwnsAnimation && IsAlive(actor))
        {
            return;
        }
        if (!resetPending || completing)
        {
            return;
        }
        if (Time.TimeScale <= 0f || !SceneObject.ActiveInHierarchy
            || (EngineObject.Exists(actor) && !actor!.IsActiveAndEnabled)
            || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation || (EngineObject.Exists(actor) && actor!.MustDeferAnimationMutation()))
        {
            return;
        }
        if (delayedBladeAdmission && !DormantIdentityCurrent(actor))
        {
            Terminal();
            return;
        }
        if (!nativeTraversalTransfer && freshAdmissionReset && EngineObject.Exists(actor) && EngineObject.Exists(animator)
            && ReferenceEquals(actor!.anim, animator) && IsAlive(actor)
            && StockRifleGameplayOwner.WaitingForFirstBladeLod(actor))
        {
            waitingForFirstBladeLodReadback = true;
            delayedBladeAdmission = true;
            Enabled = false;
            return;
        }
        waitingForFirstBladeLodReadback = false;
        resetPending = false;
        Enabled = false;
        delayedBladeAdmission = false;
        ForgetDormantPair();
        if (!EngineObject.Exists(actor) || !EngineObject.Exists(animator) || !ReferenceEquals(actor!.anim, animator) || !IsAlive(actor))
        {
            return;
        }
        if (capturePolicyOnResume)
        {
            restoreEnabled = animator!.Enabled;
            restoreKeep = animator.KeepAnimatorStateOnDisable;
            capturePolicyOnResume = false;
        }
        // The action policy decides what an admission that follows the reset keeps; a reset that lends the engine
        // animator to a climb admits nothing, so a chasing blade unit the policy would not consider still gets it.
        bool preserveIdleMacheteAction = false;
        if (freshAdmissionReset && !nativeTraversalTransfer
            && !StockRifleGameplayOwner.TryGetNativeResetActionPolicy(actor, out preserveIdleMacheteAction))
        {
            return;
        }
        completing = true;
        uint noted = revision;
        bool succeeded;
        try
        {
            succeeded = RunNativeReset(actor, animator!, preserveIdleMacheteAction);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            completing = false;
            StockRifleGameplayOwner.Warn(actor, "Stock rifle native reset failed; no candidate admission: " + e.Message);
            return;
        }
        catch
        {
            completing = false;
            throw;
        }
        completing = false;
        if (succeeded && !resetPending && revision == noted)
        {
            if (nativeTraversalTransfer)
            {
                nativeTraversalTransferSucceeded = true;
            }
            else
            {
                StockRifleGameplayOwner.TryAdmitReset(actor, this);
            }
        }
    }

    /// <summary>The identity a delayed blade admission was captured with is still the unit's.</summary>
    public bool DormantIdentityCurrent(AI? owner)
    {
        if (!delayedBladeAdmission || !StockRifleGameplayOwner.Requested || !EngineObject.Exists(owner) || !ReferenceEquals(owner, actor))
        {
            return false;
        }
        if (!EngineObject.Exists(animator) || !ReferenceEquals(owner!.anim, animator))
        {
            return false;
        }
        var wc = dormantAdmissionController;
        if (!EngineObject.Exists(wc) || !ReferenceEquals(owner.wc, wc) || !ReferenceEquals(wc!.ai, owner))
        {
            return false;
        }
        return EngineObject.Exists(dormantAdmissionWeapon) && ReferenceEquals(wc.GetWeapon(), dormantAdmissionWeapon);
    }

    /// <summary>Called by the unit's per-frame step while a dormant admission is on screen at level 0.</summary>
    public void AfterFirstBladeLodReadback(AI? owner)
    {
        if (Time.TimeScale <= 0f || !waitingForFirstBladeLodReadback || !freshAdmissionReset || !resetPending
            || !ReferenceEquals(owner, actor) || !StockRifleGameplayOwner.HasCurrentPublishedLodReadback(owner))
        {
            return;
        }
        if (DormantIdentityCurrent(owner))
        {
            if (!owner!.onScreen || owner.currentLOD > 0)
            {
                return;
            }
            if (StockRifleGameplayOwner.TryReadDormantBladeAdmissionIdle(owner, dormantAdmissionWeapon, out bool idle))
            {
                if (!idle)
                {
                    return;
                }
                waitingForFirstBladeLodReadback = false;
                Enabled = true;
                TryFinish();
                return;
            }
        }
        Terminal();
    }

    /// <summary>
    /// Lends the engine animator to a pursuit climb: runs the pending reset now without admission. True only when
    /// it ran and nothing changed meanwhile; a lost attempt puts the reset back when nothing else changed.
    /// </summary>
    public bool RequestNativeForTraversal(AI? expectedActor, Animator? expectedAnimator)
    {
        if (nativeTraversalTransfer || completing || !resetPending || !EngineObject.Exists(actor) || !ReferenceEquals(actor, expectedActor)
            || !EngineObject.Exists(animator) || !ReferenceEquals(animator, expectedAnimator) || !ReferenceEquals(actor!.anim, animator))
        {
            return false;
        }
        if (actor.PursuitTraversalOwnsAnimation || Time.TimeScale <= 0f || actor.MustDeferAnimationMutation() || !actor.IsActiveAndEnabled
            || !SceneObject.ActiveInHierarchy || !IsAlive(actor) || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation
            || (delayedBladeAdmission && !DormantIdentityCurrent(actor)))
        {
            return false;
        }
        uint noted = revision;
        var notedWc = actor.wc;
        var notedWeapon = notedWc != null ? notedWc.GetWeapon() : null;
        var notedController = animator!.Controller;
        bool answer = false;
        try
        {
            nativeTraversalTransfer = true;
            nativeTraversalTransferSucceeded = false;
            Enabled = true;
            TryFinish();
            answer = nativeTraversalTransferSucceeded && revision == noted && !resetPending
                && Same(expectedActor, expectedAnimator, notedWc, notedWeapon, notedController)
                && !actor.PursuitTraversalOwnsAnimation && Time.TimeScale > 0f && !CrowdRifleGameplayBridge.IsAdmitted(actor);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            answer = false;
        }
        finally
        {
            nativeTraversalTransfer = false;
            nativeTraversalTransferSucceeded = false;
        }
        if (!answer && revision == noted && Same(expectedActor, expectedAnimator, notedWc, notedWeapon, notedController))
        {
            resetPending = true;
            Enabled = true;
        }
        return answer;
    }

    /// <summary>Stores the rig identity to hand the unit back to its cohort after a climb.</summary>
    public void RememberTraversalBackendReturn(AI? owner, Animator? target, uint epoch, HumanoidRigDescription? avatar, AnimatorController? controller,
        WeaponController? equipment, Weapon? weapon, Transform? actorRoot, Transform? rigParent)
    {
        if (!EngineObject.Exists(owner) || !ReferenceEquals(owner, actor) || !EngineObject.Exists(target) || !ReferenceEquals(target, animator)
            || resetPending || completing || Time.TimeScale <= 0f)
        {
            return;
        }
        traversalBackendReturn = new TraversalBackendReturn(epoch, revision, target, avatar, controller, equipment, weapon, actorRoot, rigParent, false, 0);
    }

    /// <summary>Arms the stored hand-back; it is serviced from the next frame on.</summary>
    public void ArmTraversalBackendReturn(AI? owner)
    {
        var record = traversalBackendReturn;
        if (!EngineObject.Exists(owner) || !ReferenceEquals(owner, actor) || record is null || resetPending || record.Revision != revision)
        {
            return;
        }
        traversalBackendReturn = record with { Armed = true, ArmedFrame = Time.FrameCount };
        Enabled = true;
    }

    /// <summary>Services an armed hand-back; true when this frame's step is used up by it.</summary>
    public bool ServiceTraversalBackendReturn()
    {
        var record = traversalBackendReturn;
        if (record is null || !record.Armed)
        {
            return false;
        }
        if (Time.TimeScale <= 0f || Time.DeltaTime <= 0f || Time.FrameCount == record.ArmedFrame)
        {
            return true;
        }
        if (!resetPending && !completing && record.Revision == revision && EngineObject.Exists(actor)
            && ReferenceEquals(animator, record.Animator) && TraversalIdentityCurrent(actor!, record))
        {
            if (actor!.PursuitTraversalOwnsAnimation || actor.PursuitTraversalAnimationRestorePending || !actor.CanServicePursuitTraversalBackendReturn())
            {
                return true;
            }
            if (!ReferenceEquals(animator!.Controller, record.Controller) || CrowdRifleGameplayBridge.IsAdmitted(actor))
            {
                traversalBackendReturn = null;
                Enabled = false;
                return true;
            }
            traversalBackendReturn = null;
            CaptureFresh(actor, animator);
            Enabled = true;
            TryFinish();
            return true;
        }
        traversalBackendReturn = null;
        if (!resetPending)
        {
            Enabled = false;
        }
        return true;
    }

    // The unit's rig is still the one noted for the hand-back, under the same pursuit lifetime.
    private static bool TraversalIdentityCurrent(AI owner, TraversalBackendReturn record) =>
        owner.PursuitTraversalBackendIdentityCurrent(record.Epoch, record.Animator, record.Avatar, record.WeaponController, record.Weapon,
            record.ActorRoot, record.RigParent);

    private bool Same(AI? expectedActor, Animator? expectedAnimator, WeaponController? wc, Weapon? weapon, AnimatorController? controller) =>
        ReferenceEquals(actor, expectedActor) && ReferenceEquals(animator, expectedAnimator) && EngineObject.Exists(actor)
        && ReferenceEquals(actor!.anim, animator) && ReferenceEquals(actor.wc, wc)
        && ReferenceEquals(wc != null ? wc.GetWeapon() : null, weapon) && EngineObject.Exists(animator) && ReferenceEquals(animator!.Controller, controller)
        && actor.IsActiveAndEnabled && IsAlive(actor);

    private bool RunNativeReset(AI? owner, Animator target, bool preserveIdleMacheteAction) =>
        AI.ResetStockRifleNativeOwner(owner, target, restoreEnabled, restoreKeep, preserveIdleMacheteAction, false);

    private void Hold(AI? owner, Animator? target, bool enabledPolicy, bool keepPolicy)
    {
        actor = owner;
        animator = target;
        restoreEnabled = enabledPolicy;
        restoreKeep = keepPolicy;
        if (owner != null)
        {
            owner.stockRifleResetLease = this;
        }
    }

    private void ForgetDormantPair()
    {
        dormantAdmissionController = null;
        dormantAdmissionWeapon = null;
    }

    internal static bool IsAlive(AI? unit) =>
        EngineObject.Exists(unit) && !unit!.died && unit.health != null && !unit.health.isDead();
}
