using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Hud;

namespace Sorvik.Player;

/// <summary>
/// What the one- and two-hand sights share: the state machine driven by the weapon's "Equipped", "Secondary",
/// "UnSecondary", "die" and "sleep", the aiming progress, the field of view and look sensitivity of the owner of
/// aiming, and the rig of copies of the sight marker under the ADS parent that the weapon hand is pulled onto.
/// A sight is built disabled on every gun: "Equipped" by the player's soldier switches it on and builds the rig;
/// equipped by anyone else it removes itself, so guns of computer-controlled units cost nothing per frame.
/// </summary>
public abstract class IronSightRig : Component
{
    private static readonly ProfilerMarker stepMarker = new("Sorvik.Player.IronSightStep");

    /// <summary>Aiming is requested and held.</summary>
    public bool isZoomed;

    /// <summary>The sight marker on the weapon: the eye looks through it along its +Z.</summary>
    public Transform? ironSight;

    /// <summary>The weapon on the same object, found on "Equipped".</summary>
    public Weapon? w;

    /// <summary>Copy of the weapon's <see cref="Weapon.rightHand"/>.</summary>
    public bool isRightHand = true;

    /// <summary>The container of the wielder's root.</summary>
    public PlayerComponentContainer? pcc;

    /// <summary>Settled position of the sight marker under the ADS parent (metres, before presentation scaling).</summary>
    public Vector3 distance;

    /// <summary>The rig root: a copy of the sight marker under the ADS parent.</summary>
    public Transform? mainZoomThing;

    /// <summary>Where the weapon hand must be: the rig root's first child.</summary>
    public Transform? mainGrip;

    /// <summary>The sight shuts itself down in its next per-frame step.</summary>
    public bool kill;

    /// <summary>The field of view to return to, degrees.</summary>
    public float savedFOV;

    /// <summary>Zoom factor: aimed field of view = <see cref="savedFOV"/> / max(FOVZoom, 0.01). Default 1.</summary>
    public float FOVZoom = 1f;

    /// <summary>Seconds to go fully into aiming (at least 0.01). Default 1.</summary>
    public float ZoomInSeconds = 1f;

    /// <summary>The "Equipped" notification has arrived.</summary>
    public bool eqed;

    /// <summary>Sway strength handed to the sight sway on equip. Default 1.</summary>
    public float sway_strength = 1f;

    /// <summary>Aiming progress, 0 (hip) .. 1 (aimed).</summary>
    public float ZoomLerp;

    /// <summary>The transition's swing: 0.7 for one hand, 1 for two.</summary>
    protected abstract float MotionScale { get; }

    /// <summary>The copy of the marker under the main grip.</summary>
    protected Transform? sightCopy;

    /// <summary>The limb solver of the weapon hand, or null.</summary>
    protected LimbSolver? WeaponHandSolver => pcc && pcc!.bik ? (isRightHand ? pcc.bik!.rightHand : pcc.bik!.leftHand) : null;

    /// <summary>The limb solver of the support hand, or null.</summary>
    protected LimbSolver? SupportHandSolver => pcc && pcc!.bik ? (isRightHand ? pcc.bik!.leftHand : pcc.bik!.rightHand) : null;

    /// <summary>
    /// The frame the weapon hand's target is measured from: the weapon hand's own bone where the IK knows it (the
    /// solver moves that bone, and the weapon hangs from a holder a little off it), else the weapon's grip.
    /// </summary>
    protected Transform? HandFrame => WeaponHandSolver?.bone3 is { } bone && bone ? bone : w ? w!.hand_holder : null;

    /// <summary>
    /// Degrees the weapon hand's thumb turns about the gun's length once aimed: the animated hold keeps it raised
    /// beside the grip, where it would stand in the line of sight; aimed it lies over the top of the grip instead.
    /// </summary>
    public const float ThumbWrapDegrees = 80f;

    private Transform? thumb;
    private Quaternion thumbWrapped = Quaternion.Identity;
    private LimbSolver? thumbSolver;
    private float thumbBlend;
    private readonly Action thumbCallback;

    protected IronSightRig()
    {
        // PERF: one delegate for the pre-solve list, made once.
        thumbCallback = WrapThumbBeforeIk;
    }

    /// <summary>True while this sight owns aiming.</summary>
    public bool OwnsAiming => IronSight.IsAdsOwner(this);

    // ---- Notifications ----

    /// <summary>"Equipped": on the player's soldier, switches the sight on and builds its rig; on anyone else's, removes it.</summary>
    public void Equipped()
    {
        if (eqed && Exists(mainZoomThing))
        {
            // A second equip rebuilds the rig rather than leaving the first one behind.
            RestoreOwnedAdsState();
            DestroyRig();
        }
        eqed = true;
        w = GetComponent<Weapon>();
        if (!w || !w!.isPlayer)
        {
            Shutdown();
            return;
        }
        Enabled = true;
        var cam = ActiveCameraRegistry.GetMostRecentCamera();
        if (!cam)
        {
            return;
        }
        savedFOV = cam!.FieldOfView;
        isZoomed = false;
        ZoomLerp = 0f;
        isRightHand = w.rightHand;
        pcc = w.Transform.Root.SceneObject.GetComponent<PlayerComponentContainer>();
        BuildRig();
        CaptureThumb();
        IronSightSway.sway_strength = sway_strength;
    }

    /// <summary>"Secondary": begins aiming.</summary>
    public void Secondary()
    {
        if (isZoomed || !AcceptsSecondary)
        {
            return;
        }
        var cam = ActiveCameraRegistry.GetMostRecentCamera();
        if (!cam)
        {
            return;
        }
        savedFOV = IronSight.ClaimAdsOwnership(this, cam!.FieldOfView);
        CrosshairUpdater.temporaryHideCrossHair = true;
        TPSController.forceFPS();
        if (!PrepareRigForAds())
        {
            RestoreOwnedAdsState();
            return;
        }
        isZoomed = true;
        if (w && mainZoomThing)
        {
            SetHandTargets();
        }
    }

    /// <summary>"UnSecondary": leaves aiming.</summary>
    public virtual void UnSecondary() => LeaveAiming();

    /// <summary>"die": shuts the sight down.</summary>
    public void die() => Shutdown();

    /// <summary>"sleep" (the dropped weapon came to rest): shuts the sight down.</summary>
    public void sleep() => Shutdown();

    // ---- Life cycle ----

    protected override void OnDisable()
    {
        thumbBlend = 0f;
        RestoreOwnedAdsState();
        ClearRigIk();
        ZoomLerp = 0f;
    }

    protected override void OnDestroy()
    {
        RestoreOwnedAdsState();
        DestroyRig();
    }

    protected override void Update()
    {
        using var scope = stepMarker.Auto();
        if (kill)
        {
            UnSecondary();
            RestoreOwnedAdsState();
            DestroyRig();
            Destroy(this);
            return;
        }
        if (!eqed || !ReadyForFrame())
        {
            return;
        }
        if (isZoomed && !TPSController.getStaticIsFPS())
        {
            // The player left first person: aiming ends here.
            UnSecondary();
        }
        StepProgress(Time.DeltaTime);
        float blend = IronSight.EvaluateAdsBlend(ZoomLerp);
        if (OwnsAiming)
        {
            IronSight.MatchRigScale(mainZoomThing, pcc ? pcc!.ironSightParent : null, ironSight, w);
            OwnerStep(blend);
            thumbBlend = blend;
            FadeBodyAim(blend);
        }
        else
        {
            thumbBlend = 0f;
            NonOwnerStep();
        }
        ApplyFieldOfView(blend);
    }

    // ---- Steps shared by both sights ----

    /// <summary>Advances <see cref="ZoomLerp"/> by <paramref name="dt"/> game seconds toward 1 while zoomed, else toward 0.</summary>
    public void StepProgress(float dt)
    {
        float enter = MathF.Max(float.IsFinite(ZoomInSeconds) ? ZoomInSeconds : 1f, 0.01f);
        dt = MathF.Max(dt, 0f);
        ZoomLerp += isZoomed ? dt / enter : -dt / IronSight.GetAdsExitDuration(ZoomInSeconds);
        ZoomLerp = Math.Clamp(ZoomLerp, 0f, 1f);
    }

    /// <summary>The owner narrows the live camera by the blend; at progress 0 it gives back the view, the look factor and, once released, ownership.</summary>
    protected void ApplyFieldOfView(float blend)
    {
        if (!OwnsAiming)
        {
            return;
        }
        var cam = ActiveCameraRegistry.GetMostRecentCamera();
        if (!cam)
        {
            return;
        }
        float aimed = savedFOV / MathF.Max(FOVZoom, 0.01f);
        cam!.FieldOfView = savedFOV + Math.Clamp(blend, 0f, 1f) * (aimed - savedFOV);
        if (ZoomLerp > 0f)
        {
            IronSight.UpdateLookSensitivity(savedFOV, aimed, blend);
            return;
        }
        cam.FieldOfView = savedFOV;
        IronSight.ResetLookSensitivity();
        if (!isZoomed)
        {
            IronSight.ReleaseAdsOwnership(this);
        }
    }

    /// <summary>Leaving aiming: the owner gives up the aim flag, the hidden crosshair and forced first person; the view widens in the per-frame step.</summary>
    protected void LeaveAiming()
    {
        if (!isZoomed)
        {
            return;
        }
        if (!OwnsAiming)
        {
            isZoomed = false;
            return;
        }
        BeforeOwnerLeaves();
        IronSight.enabled = false;
        CrosshairUpdater.temporaryHideCrossHair = false;
        isZoomed = false;
        TPSController.exitForcedFPS();
        if (!TPSController.getStaticIsFPS())
        {
            // Back in third person the sight leaves at once; in first person it runs down in the per-frame step.
            ZoomLerp = 0f;
        }
    }

    /// <summary>Gives back everything the sight took while it owned aiming; a sight that does not own it only stops asking.</summary>
    public virtual void RestoreOwnedAdsState()
    {
        if (!OwnsAiming)
        {
            isZoomed = false;
            return;
        }
        var cam = ActiveCameraRegistry.GetMostRecentCamera();
        if (cam && savedFOV > 0f)
        {
            cam!.FieldOfView = savedFOV;
        }
        AfterFieldOfViewRestored();
        IronSight.enabled = false;
        IronSight.ResetLookSensitivity();
        CrosshairUpdater.temporaryHideCrossHair = false;
        TPSController.exitForcedFPS();
        IronSight.ReleaseAdsOwnership(this);
        isZoomed = false;
        ZoomLerp = 0f;
    }

    /// <summary>Shut down on "die", "sleep" or a foreign equip: the next per-frame step removes the sight (at once when it is switched off).</summary>
    protected void Shutdown()
    {
        kill = true;
        RestoreOwnedAdsState();
        ClearRigIk();
        ZoomLerp = 0f;
        if (!Enabled && !IsDestroyed)
        {
            DestroyRig();
            Destroy(this);
        }
    }

    /// <summary>
    /// While the sight is up the hands hold the gun on the eye line, so the spine's aim at the gun's own axis fades
    /// out with the blend (a turned spine moves the shoulder and a one-handed gun off the line); at the hip it is
    /// whole again.
    /// </summary>
    protected void FadeBodyAim(float blend)
    {
        if (pcc && pcc!.bik is { } ik && ik && ik.aim.transform != null)
        {
            ik.aim.positionWeight = 1f - Math.Clamp(blend, 0f, 1f);
        }
    }

    /// <summary>A solver is cleared: no target, weights 0.</summary>
    protected static void ClearSolver(LimbSolver? solver)
    {
        if (solver is null)
        {
            return;
        }
        solver.target = null;
        solver.positionWeight = 0f;
        solver.rotationWeight = 0f;
    }

    /// <summary>Sets a solver's position and rotation weights.</summary>
    protected static void Weigh(LimbSolver? solver, float weight)
    {
        if (solver is not null)
        {
            solver.positionWeight = weight;
            solver.rotationWeight = weight;
        }
    }

    /// <summary>The rig root, the main grip under it and the sight copy under that, from the marker and the weapon hand.</summary>
    protected bool BuildCoreRig()
    {
        var hand = HandFrame;
        if (!IronSight.Present(ironSight) || !IronSight.Present(hand))
        {
            return false;
        }
        mainZoomThing = IronSight.CopyAt("ADS Rig " + SceneObject.Name, ironSight!);
        mainGrip = IronSight.CopyAt("ADS Main Grip", hand!);
        sightCopy = IronSight.CopyAt("ADS Sight", ironSight!);
        return true;
    }

    /// <summary>Destroys the rig and frees the hands of it.</summary>
    protected virtual void DestroyRig()
    {
        ReleaseThumb();
        ClearRigIk();
        if (mainZoomThing is not null)
        {
            if (mainZoomThing)
            {
                Destroy(mainZoomThing.SceneObject);
            }
            mainZoomThing = null;
            mainGrip = null;
            sightCopy = null;
        }
    }

    /// <summary>
    /// Finds the weapon hand's thumb (the hand bone's child named "Thumb…" with a joint below it) and works out
    /// its aimed pose: turned <see cref="ThumbWrapDegrees"/> about the gun's length toward the side of the grip
    /// away from the hand, so it lies over the grip. Hooks the pose into the weapon hand's pre-solve list, which
    /// runs after animation wrote the hold. A hand without such a thumb keeps its animated one.
    /// </summary>
    protected void CaptureThumb()
    {
        ReleaseThumb();
        var solver = WeaponHandSolver;
        if (solver?.bone3 is not { } hand || !hand || !w)
        {
            return;
        }
        Transform? found = null;
        for (int i = 0; i < hand.ChildCount; i++)
        {
            var child = hand.GetChild(i);
            if (child.SceneObject.Name.StartsWith("Thumb", StringComparison.Ordinal) && child.ChildCount > 0)
            {
                found = child;
                break;
            }
        }
        if (found is null)
        {
            return;
        }
        var inverseHand = Quaternion.Inverse(hand.Rotation);
        var gun = w!.Transform.Rotation;
        var along = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, gun), inverseHand);
        // The right hand's thumb goes over to the gun's left, the left hand's to its right.
        var across = Vector3.Transform(Vector3.Transform(isRightHand ? -Vector3.UnitX : Vector3.UnitX, gun), inverseHand);
        var tip = found.GetChild(0);
        var raised = Vector3.Transform(tip.Position - found.Position, inverseHand);
        if (along.LengthSquared() < 1e-8f || raised.LengthSquared() < 1e-10f)
        {
            return;
        }
        along = Vector3.Normalize(along);
        float turn = ThumbWrapDegrees * (MathF.PI / 180f) * (Vector3.Dot(Vector3.Cross(along, raised), across) < 0f ? -1f : 1f);
        thumb = found;
        thumbWrapped = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(along, turn) * found.LocalRotation);
        thumbSolver = solver;
        solver.preSolve.Add(thumbCallback);
    }

    /// <summary>The thumb's pose while aimed, blended in with the aim: runs in the weapon hand's pre-solve list.</summary>
    public void WrapThumbBeforeIk()
    {
        if (thumbBlend > 0f && Exists(thumb))
        {
            thumb!.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(thumb.LocalRotation, thumbWrapped, Math.Clamp(thumbBlend, 0f, 1f)));
        }
    }

    private void ReleaseThumb()
    {
        thumbSolver?.preSolve.Remove(thumbCallback);
        thumbSolver = null;
        thumb = null;
        thumbBlend = 0f;
    }

    /// <summary>True when the object is present (a destroyed object counts as absent).</summary>
    protected static bool Exists(Transform? t) => IronSight.Present(t);

    // ---- What each sight adds ----

    /// <summary>"Secondary" is taken now.</summary>
    protected virtual bool AcceptsSecondary => true;

    /// <summary>The per-frame step may go on past the equip (the two-hand sight waits and lays its rig out first).</summary>
    protected virtual bool ReadyForFrame() => true;

    /// <summary>Builds the rig on "Equipped".</summary>
    protected abstract void BuildRig();

    /// <summary>Puts the rig under the ADS parent at the current progress; false when something it needs is missing.</summary>
    protected abstract bool PrepareRigForAds();

    /// <summary>The hands' targets once aiming begins.</summary>
    protected abstract void SetHandTargets();

    /// <summary>The owner's pose and hand weights for this frame.</summary>
    protected abstract void OwnerStep(float blend);

    /// <summary>A sight that does not own aiming this frame.</summary>
    protected virtual void NonOwnerStep() { }

    /// <summary>Frees the hands held by this rig.</summary>
    protected abstract void ClearRigIk();

    /// <summary>Runs first in the owner's branch of leaving aiming.</summary>
    protected virtual void BeforeOwnerLeaves() { }

    /// <summary>Runs right after the restore gave the camera back its view.</summary>
    protected virtual void AfterFieldOfViewRestored() { }
}
