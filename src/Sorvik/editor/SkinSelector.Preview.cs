using System.Collections;
using System.Numerics;
using Sorvik.Ai.Hud;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Editor;

// The preview model of the spawn pickers: which picker shows it (several may share one model and hand it back
// and forth), its animator frozen on the first frame of a controller and resumed a frame later, and the
// one-second random weapon cycle.
public sealed partial class SkinSelector
{
    /// <summary>Seconds of unscaled time each weapon of the random cycle shows.</summary>
    public const float PreviewWeaponCycleSeconds = 1f;

    /// <summary>The picker that shows the preview now, or none.</summary>
    public Component? previewOwner;

    /// <summary>The object switched on and off with the preview: the selector's parent, or its own object without one; found on first need.</summary>
    public SceneObject? previewHost;

    /// <summary>Pickers that asked for the preview, the most recent last.</summary>
    public readonly List<Component> previewOwners = new();

    /// <summary>The weapon templates of the random cycle.</summary>
    public readonly List<Transform> previewWeaponCycle = new();

    /// <summary>Weapon names already in the cycle.</summary>
    public readonly HashSet<string> previewWeaponCycleNames = new(StringComparer.Ordinal);

    /// <summary>The animator on the rig root <see cref="myInvis"/>.</summary>
    public Animator? previewAnimator;

    /// <summary>The rig's own controller, remembered once.</summary>
    public AnimatorController? previewDefaultAnimatorController;

    /// <summary>The default controller was remembered.</summary>
    public bool previewAnimatorControllerCached;

    /// <summary>Position in the random cycle; −1 before it starts.</summary>
    public int previewWeaponCycleIndex = -1;

    /// <summary>Unscaled time (seconds) at which the cycle moves on.</summary>
    public float nextPreviewWeaponSwapTime;

    /// <summary>The random cycle runs.</summary>
    public bool previewWeaponCycling;

    /// <summary>The rig's error about missing preview bones was logged.</summary>
    public bool previewWeaponSetupErrorLogged;

    /// <summary>The rig's hip bone.</summary>
    public Transform? previewHips;

    /// <summary>Where the hips stand in the view (viewport, 0 to 1) under the baseline framing. Default the centre.</summary>
    public Vector2 previewHipViewportTarget = new(0.5f, 0.5f);

    /// <summary>The hip point was measured.</summary>
    public bool previewHipViewportTargetCached;

    /// <summary>Version of the animator freeze: a resume scheduled before a newer freeze does nothing.</summary>
    public int previewAnimatorResumeVersion;

    /// <summary>The framing component on <see cref="previewHost"/>, found on first need.</summary>
    public CameraScaler? previewCameraScaler;

    private bool previewCameraScalerLooked;

    /// <summary>
    /// <paramref name="owner"/> shows the preview: it becomes the current and most recent owner, the preview host
    /// is switched on and the hip point measured. Nothing unless this selector dresses a preview model with a rig.
    /// </summary>
    public void AcquirePreview(Component? owner)
    {
        if (!ServesPreview() || owner == null)
        {
            return;
        }
        FindPreviewHost();
        previewOwners.Remove(owner!);
        previewOwners.Add(owner!);
        previewOwner = owner;
        // The cycle ticks in this selector's frame step, which only an enabled selector gets.
        Enabled = true;
        previewHost!.SetActive(true);
        EnsurePreviewHipViewportTarget();
    }

    /// <summary>
    /// <paramref name="owner"/> stops showing the preview. When it was the current owner, the most recent earlier
    /// owner still showing one gets it back one frame later (through <see cref="ISpawnPreviewOwner.RestoreSpawnPreview"/>);
    /// with none left every weapon copy is released and the preview host switched off.
    /// </summary>
    public void ReleasePreview(Component? owner)
    {
        if (!ServesPreview() || owner is null)
        {
            return;
        }
        previewOwners.Remove(owner);
        if (!ReferenceEquals(previewOwner, owner))
        {
            return;
        }
        previewOwner = null;
        for (int i = previewOwners.Count - 1; i >= 0; i--)
        {
            var candidate = previewOwners[i];
            if (candidate && candidate is ISpawnPreviewOwner { IsSpawnPreviewActive: true } next)
            {
                HandBackNextFrame(candidate, next);
                return;
            }
            previewOwners.RemoveAt(i);
        }
        ReleasePreviewWeaponInstances(true, true);
        FindPreviewHost();
        previewHost!.SetActive(false);
    }

    /// <summary>True for a preview model with a rig to dress (<see cref="UIModel"/> set and <see cref="myInvis"/> present).</summary>
    public bool HasPreviewRig => UIModel && myInvis != null;

    private bool ServesPreview() => HasPreviewRig;

    private void FindPreviewHost()
    {
        if (previewHost == null)
        {
            previewHost = Transform.Parent is { } parent ? parent.SceneObject : SceneObject;
        }
    }

    // The hand-back waits a frame so the interface callbacks of this one (a picker closing, another opening) end
    // first. It runs on this selector, or on the owner while the model's object is not yet shown.
    // Nothing is handed back while the scene comes down (neither can run a routine then).
    private void HandBackNextFrame(Component candidate, ISpawnPreviewOwner next)
    {
        var runner = CanRunRoutines(this) ? this : CanRunRoutines(candidate) ? candidate : null;
        runner?.StartRoutine(HandBack(candidate, next));
    }

    private static bool CanRunRoutines(Component c) => !c.IsDestroyed && !c.SceneObject.IsPendingDestroy && c.SceneObject.ActiveInHierarchy;

    private IEnumerator HandBack(Component candidate, ISpawnPreviewOwner next)
    {
        yield return null;
        if (candidate && next.IsSpawnPreviewActive)
        {
            if (previewOwner == null || ReferenceEquals(previewOwner, candidate))
            {
                next.RestoreSpawnPreview();
            }
            yield break;
        }
        previewOwners.Remove(candidate);
        if (previewOwner == null)
        {
            FindPreviewHost();
            previewHost!.SetActive(false);
        }
    }

    /// <summary>
    /// Takes the animator of the rig root when none is known and prepares it for the preview: its own controller
    /// remembered once, animated also while unseen and without root motion. True when there is one.
    /// </summary>
    public bool EnsurePreviewAnimator()
    {
        if (previewAnimator == null && myInvis != null)
        {
            previewAnimator = myInvis!.SceneObject.GetComponent<Animator>();
        }
        if (previewAnimator == null)
        {
            return false;
        }
        if (!previewAnimatorControllerCached)
        {
            previewDefaultAnimatorController = previewAnimator!.Controller;
            previewAnimatorControllerCached = true;
        }
        // The engine's animators play in scaled frame time and move no root: the preview only needs it seen.
        previewAnimator!.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        return true;
    }

    /// <summary>Freezes the animator on the first frame of its controller (a newer freeze voids a pending resume).</summary>
    public void InitializePreviewAnimatorFirstFrame()
    {
        if (previewAnimator == null || !previewAnimator!.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        previewAnimatorResumeVersion++;
        previewAnimator.Speed = 0f;
        previewAnimator.Rebind();
        previewAnimator.Update(0f);
    }

    /// <summary>Lets the animator run again one frame from now, unless it is frozen anew in between.</summary>
    public void ResumePreviewAnimatorNextFrame()
    {
        if (previewAnimator == null)
        {
            return;
        }
        int version = ++previewAnimatorResumeVersion;
        if (CanRunRoutines(this))
        {
            StartRoutine(ResumeAnimator(version));
        }
    }

    private IEnumerator ResumeAnimator(int version)
    {
        yield return null;
        if (version == previewAnimatorResumeVersion && previewAnimator != null && previewAnimator!.SceneObject.ActiveInHierarchy)
        {
            previewAnimator.Speed = 1f;
        }
    }

    /// <summary>Gives the animator back the rig's own controller and freezes it on that controller's first frame.</summary>
    public void RestorePreviewAnimatorController()
    {
        if (!EnsurePreviewAnimator() || !previewAnimatorControllerCached)
        {
            return;
        }
        previewAnimator!.Controller = previewDefaultAnimatorController;
        InitializePreviewAnimatorFirstFrame();
    }

    protected override void Update()
    {
        if (!previewWeaponCycling || previewWeaponCycle.Count == 0 || Time.UnscaledTime < nextPreviewWeaponSwapTime)
        {
            return;
        }
        previewWeaponCycleIndex = (previewWeaponCycleIndex + 1) % previewWeaponCycle.Count;
        ShowPreviewWeapon(previewWeaponCycle[previewWeaponCycleIndex]);
        ApplyPreviewHipAnchor();
        ResumePreviewAnimatorNextFrame();
        nextPreviewWeaponSwapTime = Time.UnscaledTime + PreviewWeaponCycleSeconds;
    }

    protected override void OnDisable()
    {
        previewAnimatorResumeVersion++;
        if (previewAnimator != null)
        {
            previewAnimator!.Speed = 1f;
        }
        if (UIModel && previewHeadOnRotationCached)
        {
            Transform.LocalRotation = previewHeadOnLocalRotation;
        }
    }

    protected override void OnDestroy() => ReleasePreviewWeaponInstances(false, false);

    /// <summary>
    /// A picker's preview in one go: <paramref name="owner"/> takes the preview, the model is dressed with the
    /// loadout (a preview spawn, drawing from the model's own random stream; <paramref name="walk"/> null keeps the
    /// walk behaviour), <paramref name="backdrop"/> is tinted for the team the model resolves to and the weapon
    /// option <paramref name="weaponOption"/> goes into its hand. False when the preview spawn fails. Objects made
    /// here take presentation ids, so they never shift the battle's object ids.
    /// </summary>
    internal bool ShowPickerPreview(Component owner, int collection, int skin, int weaponId, int team, AiEnums.WalkBehaviour? walk,
        TeamPreviewBackdropTint? backdrop, string? weaponOption)
    {
        using (EngineObject.PresentationIds())
        {
            AcquirePreview(owner);
            collectionNum = collection;
            skinID = skin;
            wepID = weaponId;
            teamID = Math.Max(team, 0);
            if (walk is { } behaviour)
            {
                walkBehaviour = behaviour;
            }
            bool shown = spawn(false, true);
            if (backdrop != null)
            {
                backdrop!.SetTeam(ResolveSelectedTeam());
            }
            if (!shown)
            {
                return false;
            }
            SetPreviewWeaponSelection(weaponOption);
        }
        return true;
    }
}
