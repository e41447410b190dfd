using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>
/// The sight of a weapon held in two hands. It aims as the one-hand sight does, and also holds the support hand
/// on a grip of its own, waits three frames after the equip before it can be used (then lays its rig out under the
/// ADS parent), hides a scoped weapon once fully aimed and shows its <see cref="ScopeCrossHair"/> over the screen,
/// and while aimed lets the support hand follow reload and bolt motions relative to the weapon hand.
/// </summary>
public sealed class TwoHandIronSight : IronSightRig
{
    /// <summary>Swing of the transition pose.</summary>
    public const float Motion = 1f;

    /// <summary>Frames after "Equipped" before the sight can be used.</summary>
    public const int ReadyDelayFrames = 3;

    /// <summary>Rate per second at which the support hand leaves its grip to follow a reload.</summary>
    public const float ManipulationGripReleaseSpeed = 10f;

    /// <summary>Rate per second at which it returns to the grip.</summary>
    public const float ManipulationGripRestoreSpeed = 7f;

    /// <summary>Name of the support hand's follow target under the rig root.</summary>
    public const string ManipulationTargetName = "ADS Weapon Manipulation Secondary Hand Target";

    /// <summary>Extra offset of the support grip in rig-root space, metres.</summary>
    public Vector3 adsSupportHandOffset;

    /// <summary>The support grip: the rig root's second child.</summary>
    public Transform? secondaryGrip;

    /// <summary>Where the support hand goes while it follows a reload.</summary>
    public Transform? manipulationSecondaryTarget;

    /// <summary>0..1: how far the support hand follows its animated place instead of the grip.</summary>
    public float weaponManipulationBlend;

    /// <summary>The pre-solve callback is in the left-hand solver's list.</summary>
    public bool manipulationPoseCallbackRegistered;

    /// <summary>The scope picture; none for a plain iron sight.</summary>
    public Sprite? ScopeCrossHair;

    /// <summary>Scale of the scope picture on screen.</summary>
    public float ScopeScale = 1f;

    /// <summary>The weapon's renderers, hidden while scoped.</summary>
    public List<Renderer> renderers = new();

    /// <summary>Set three frames after the equip.</summary>
    public bool ready;

    /// <summary>The rig was laid out on the first ready frame.</summary>
    public bool set_secondary_grip_pos;

    /// <summary>The scope picture is shown and the weapon hidden.</summary>
    public bool isScoped;

    private int equipFrame;
    private LimbSolver? subscribedSolver;
    private readonly Action manipulationCallback;

    public TwoHandIronSight()
    {
        // PERF: one delegate for the pre-solve list, made once.
        manipulationCallback = UpdateManipulationSecondaryTargetBeforeIk;
    }

    protected override float MotionScale => Motion;

    private Transform? SupportHandHold => pcc ? (isRightHand ? pcc!.leftHandHold : pcc!.rightHandHold) : null;

    // The support grip is measured from the support hand's bone where the IK knows it, as the main grip is.
    private Transform? SupportFrame => SupportHandSolver?.bone3 is { } bone && bone ? bone : SupportHandHold;

    protected override bool AcceptsSecondary => ready && set_secondary_grip_pos;

    protected override void OnEnable() => SubscribeManipulationPoseCallback();

    protected override void OnDisable()
    {
        UnsubscribeManipulationPoseCallback();
        base.OnDisable();
        weaponManipulationBlend = 0f;
    }

    protected override void BuildRig()
    {
        ready = false;
        set_secondary_grip_pos = false;
        isScoped = false;
        renderers.Clear();
        if (ScopeCrossHair is not null && w)
        {
            w!.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        }
        var supportFrame = SupportFrame;
        if (BuildCoreRig())
        {
            var hand = HandFrame;
            if (Exists(supportFrame))
            {
                secondaryGrip = IronSight.CopyAt("ADS Support Grip", supportFrame!);
            }
            IronSight.ConfigureRelativeTarget(mainGrip, mainZoomThing, ironSight, hand);
            CaptureSupportGrip();
            IronSight.ConfigureRelativeTarget(sightCopy, mainGrip, hand, ironSight);
            mainGrip!.SetSiblingIndex(0);
            if (Exists(secondaryGrip) && secondaryGrip!.Parent == mainZoomThing)
            {
                secondaryGrip.SetSiblingIndex(1);
            }
            CreateManipulationSecondaryTarget();
            SubscribeManipulationPoseCallback();
        }
        equipFrame = Time.FrameCount;
    }

    protected override bool ReadyForFrame()
    {
        if (!ready)
        {
            // Three frames after the equip, as a routine waiting three frames would.
            if (Time.FrameCount - equipFrame >= ReadyDelayFrames)
            {
                ready = true;
            }
            return false;
        }
        if (!set_secondary_grip_pos)
        {
            set_secondary_grip_pos = true;
            IronSight.ConfigureRigRoot(mainZoomThing, pcc ? pcc!.ironSightParent : null, ironSight, distance, w);
            IronSight.ConfigureRelativeTarget(mainGrip, mainZoomThing, ironSight, HandFrame);
            CaptureSupportGrip();
            return false;
        }
        return true;
    }

    /// <summary>The support grip where the support hand holds the weapon now, plus <see cref="adsSupportHandOffset"/>.</summary>
    public void CaptureSupportGrip()
    {
        var frame = SupportFrame;
        if (!Exists(frame) || !Exists(secondaryGrip))
        {
            return;
        }
        IronSight.ConfigureRelativeTarget(secondaryGrip, mainZoomThing, ironSight, frame);
        if (secondaryGrip!.Parent == mainZoomThing && Exists(mainZoomThing))
        {
            secondaryGrip.LocalPosition += adsSupportHandOffset;
        }
    }

    /// <summary>The support hand's follow target, once, at the rig root's origin.</summary>
    public void CreateManipulationSecondaryTarget()
    {
        if (Exists(manipulationSecondaryTarget) || !Exists(mainZoomThing))
        {
            return;
        }
        var target = new SceneObject(ManipulationTargetName).Transform;
        target.SetParent(mainZoomThing, worldPositionStays: false);
        target.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        manipulationSecondaryTarget = target;
    }

    /// <summary>Puts the follow step into the left hand's pre-solve list (once).</summary>
    public void SubscribeManipulationPoseCallback()
    {
        if (manipulationPoseCallbackRegistered || !pcc || !pcc!.bik)
        {
            return;
        }
        subscribedSolver = pcc.bik!.leftHand;
        subscribedSolver.preSolve.Add(manipulationCallback);
        manipulationPoseCallbackRegistered = true;
    }

    /// <summary>Takes the follow step out of the pre-solve list; the flag clears even when the IK is gone.</summary>
    public void UnsubscribeManipulationPoseCallback()
    {
        subscribedSolver?.preSolve.Remove(manipulationCallback);
        subscribedSolver = null;
        manipulationPoseCallbackRegistered = false;
    }

    protected override bool PrepareRigForAds()
    {
        if (!w || !pcc || !Exists(pcc!.ironSightParent) || !Exists(ironSight) || !Exists(mainZoomThing) || !Exists(mainGrip) || !Exists(w!.hand_holder)
            || !Exists(secondaryGrip) || !Exists(SupportHandHold))
        {
            return false;
        }
        IronSight.ConfigureRigRoot(mainZoomThing, pcc.ironSightParent, ironSight, distance, w);
        IronSight.ApplyAdsTransitionPose(mainZoomThing, distance, ZoomLerp, isRightHand, MotionScale, w);
        return true;
    }

    protected override void SetHandTargets()
    {
        if (WeaponHandSolver is { } main)
        {
            main.target = mainGrip;
        }
        if (SupportHandSolver is { } support)
        {
            support.target = secondaryGrip;
        }
    }

    public override void UnSecondary()
    {
        if (!isZoomed)
        {
            return;
        }
        RestoreScopeRenderers();
        if (Exists(mainZoomThing))
        {
            IronSight.ApplyAdsTransitionPose(mainZoomThing, distance, ZoomLerp, isRightHand, MotionScale, w);
        }
        else
        {
            Shutdown();
        }
        LeaveAiming();
    }

    protected override void BeforeOwnerLeaves() => DisableScopeEffect();

    public override void RestoreOwnedAdsState()
    {
        RestoreScopeRenderers();
        base.RestoreOwnedAdsState();
    }

    protected override void AfterFieldOfViewRestored() => DisableScopeEffect();

    protected override void OwnerStep(float blend)
    {
        if (!isScoped)
        {
            IronSight.ApplyAdsTransitionPose(mainZoomThing, distance, ZoomLerp, isRightHand, MotionScale, w);
            EnterScopeWhenAimed();
        }
        StepManipulationBlend(Time.DeltaTime);
        Weigh(pcc && pcc!.bik ? pcc.bik!.rightHand : null, blend);
        Weigh(pcc && pcc!.bik ? pcc.bik!.leftHand : null, blend);
    }

    protected override void NonOwnerStep()
    {
        weaponManipulationBlend = 0f;
        RestoreSecondaryHandTarget();
    }

    // Fully aimed with a scope picture: the weapon disappears, the rig drops out of view and the picture shows.
    private void EnterScopeWhenAimed()
    {
        if (ZoomLerp < 1f || ScopeCrossHair is null || kill)
        {
            return;
        }
        if (!Exists(mainZoomThing))
        {
            Shutdown();
            return;
        }
        isScoped = true;
        SetRenderers(false);
        mainZoomThing!.LocalPosition = distance + new Vector3(0f, -100f, 0f);
        FullscreenEffect.EnableEffect(FullscreenEffect.ScopeKey, ScopeCrossHair, ScopeScale, false);
    }

    /// <summary>Moves the manipulation blend toward 1 during a reload or bolt cycle while aimed, else toward 0, over <paramref name="dt"/> game seconds.</summary>
    public void StepManipulationBlend(float dt)
    {
        if (isScoped || !isRightHand)
        {
            weaponManipulationBlend = 0f;
            RestoreSecondaryHandTarget();
            return;
        }
        bool reloadOrCycle = isZoomed && w && w!.isPlayer && w.IsReloadOrCycleInProgress();
        float goal = reloadOrCycle ? 1f : 0f;
        float step = MathF.Max(dt, 0f) * (reloadOrCycle ? ManipulationGripReleaseSpeed : ManipulationGripRestoreSpeed);
        float gap = goal - weaponManipulationBlend;
        weaponManipulationBlend = MathF.Abs(gap) <= step ? goal : weaponManipulationBlend + MathF.Sign(gap) * step;
    }

    /// <summary>
    /// Inside the limb IK, before the left hand solves: while the support hand follows a reload, its target is its
    /// animated place relative to the weapon hand, carried along by the correction the IK gives the weapon hand.
    /// </summary>
    public void UpdateManipulationSecondaryTargetBeforeIk()
    {
        var bik = pcc ? pcc!.bik : null;
        if (!(weaponManipulationBlend > 0.0001f) || !eqed || kill || isScoped || !isRightHand || !w || !w!.isPlayer || !OwnsAiming
            || !bik || !Exists(mainGrip) || !Exists(secondaryGrip) || !Exists(manipulationSecondaryTarget))
        {
            RestoreSecondaryHandTarget();
            return;
        }
        var left = bik!.leftHand;
        if (!ReferenceEquals(left.target, secondaryGrip) && !ReferenceEquals(left.target, manipulationSecondaryTarget))
        {
            return;
        }
        var right = bik.rightHand;
        if (right.bone3 is not { } rightBone || !rightBone || left.bone3 is not { } leftBone || !leftBone)
        {
            return;
        }
        float pw = Math.Clamp(right.positionWeight, 0f, 1f), rw = Math.Clamp(right.rotationWeight, 0f, 1f);
        var predictedPosition = Vector3.Lerp(rightBone.Position, mainGrip!.Position, pw);
        var predictedRotation = Quaternion.Slerp(rightBone.Rotation, mainGrip.Rotation, rw);
        var delta = Quaternion.Normalize(predictedRotation * Quaternion.Inverse(rightBone.Rotation));
        var followPosition = predictedPosition + Vector3.Transform(leftBone.Position - rightBone.Position, delta);
        var followRotation = Quaternion.Normalize(delta * leftBone.Rotation);
        float t = Math.Clamp(weaponManipulationBlend, 0f, 1f);
        manipulationSecondaryTarget!.SetPositionAndRotation(
            Vector3.Lerp(secondaryGrip!.Position, followPosition, t),
            Quaternion.Normalize(Quaternion.Slerp(secondaryGrip.Rotation, followRotation, t)));
        SetSecondaryHandTarget(manipulationSecondaryTarget);
    }

    /// <summary>The support-hand solver's target becomes <paramref name="target"/>.</summary>
    public void SetSecondaryHandTarget(Transform? target)
    {
        if (SupportHandSolver is { } support)
        {
            support.target = target;
        }
    }

    /// <summary>Puts the support hand back on its grip when it was following a reload.</summary>
    public void RestoreSecondaryHandTarget()
    {
        if (SupportHandSolver is { } support && Exists(secondaryGrip) && Exists(manipulationSecondaryTarget)
            && ReferenceEquals(support.target, manipulationSecondaryTarget))
        {
            support.target = secondaryGrip;
        }
    }

    private void RestoreScopeRenderers()
    {
        if (ScopeCrossHair is null)
        {
            return;
        }
        SetRenderers(true);
        isScoped = false;
    }

    private void SetRenderers(bool on)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r)
            {
                r.Enabled = on;
            }
        }
    }

    private static void DisableScopeEffect()
    {
        if (FullscreenEffect.instance && FullscreenEffect.instance!.scope)
        {
            FullscreenEffect.DisableEffect(FullscreenEffect.ScopeKey);
        }
    }

    protected override void ClearRigIk()
    {
        if (!pcc || !pcc!.bik)
        {
            return;
        }
        ClearIfOurs(pcc.bik!.rightHand);
        ClearIfOurs(pcc.bik!.leftHand);
    }

    private void ClearIfOurs(LimbSolver solver)
    {
        var t = solver.target;
        if (t is not null && (ReferenceEquals(t, mainGrip) || ReferenceEquals(t, secondaryGrip) || ReferenceEquals(t, manipulationSecondaryTarget)))
        {
            ClearSolver(solver);
        }
    }

    protected override void DestroyRig()
    {
        UnsubscribeManipulationPoseCallback();
        base.DestroyRig();
        secondaryGrip = null;
        manipulationSecondaryTarget = null;
        weaponManipulationBlend = 0f;
    }
}
