using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.UI.Hud;

namespace Sorvik.Cinema;

// Switching the director on and off, its modes, hiding and restoring the interface, and the component's own
// creation, enable, disable and destroy steps.
public partial class CinematicDirector
{
    /// <summary>Touch and handheld button that enters or cycles the director; set by the scene author.</summary>
    public SceneObject? mobileEnterButton;

    /// <summary>Further enter and exit buttons, kept hidden; set by the scene author.</summary>
    public SceneObject? mobilePlayerEnterButton, mobileFreeExitButton, mobilePlayerExitButton;

    /// <summary>What the director hides while it runs; set by the scene author.</summary>
    public SceneObject?[]? cinematicHiddenObjects;

    /// <summary>The cinema HUD bound to the director, or null.</summary>
    public CinematicPlayerHud? playerHud;

    /// <summary>Layers the camera collides with; set by the scene author. Default every layer but layer 2.</summary>
    public int environmentMask = -5;

    /// <summary>The camera's collision layers, derived at creation from <see cref="environmentMask"/>.</summary>
    public int collisionMask;

    /// <summary>The layers that block sight to a subject; equal to <see cref="collisionMask"/>.</summary>
    public int visibilityMask;

    /// <summary>The current state; reported as Off while not active.</summary>
    public DirectorState directorState;

    /// <summary>The director is running.</summary>
    public bool active;

    /// <summary>0 off, 1 cinema, 2 cinema with the team counter hidden; reported as 0 while not active.</summary>
    public int cinematicMode;

    /// <summary>The partial director is still looking for the subject the player asked for.</summary>
    public bool pendingDirectorSelection;

    /// <summary>The director switched the free camera's object on at entry.</summary>
    public bool activatedFreeCamera;

    /// <summary>The eye button's state at entry, restored at exit.</summary>
    public int savedVisibilityState;

    /// <summary>The view camera's lens at entry (60 without a camera), restored at exit.</summary>
    public float savedFieldOfView;

    /// <summary>The objects hidden at entry, slot by slot as in <see cref="cinematicHiddenObjects"/>; an empty slot was not hidden.</summary>
    public SceneObject?[]? hiddenObjectsAtEntry;

    /// <summary>Each slot's own active flag at entry.</summary>
    public bool[]? hiddenObjectStates;

    /// <summary>Unscaled time of the next candidate refresh; 0 means at once.</summary>
    public float nextCandidateRefresh;

    // The mounted-family memory: which families of a known pair were already shown, and the last special family cut to.
    internal int knownMountedSubject, knownMountedOpponent, knownMountedFamilies;
    internal float knownMountedAt;
    internal Families.ShotFamily lastCommittedSpecialFamily;

    private static readonly string[] ExcludedCollisionLayers =
        ["Player", "AI", "Character Controller", "3DModelUI", "3DModelPlayer", "PostProcess"];

    /// <summary>The state is the full director (read from the field, whether or not the director runs).</summary>
    public bool IsFullDirector => directorState == DirectorState.FullDirector;

    /// <summary>The partial director has found the subject it was asked for and holds it.</summary>
    public bool IsPartialDirectorLocked => directorState == DirectorState.PartialDirector && !pendingDirectorSelection;

    /// <summary>The director runs, is not in the full director state, and its component is active and enabled.</summary>
    public bool IsDirecting => active && directorState != DirectorState.FullDirector && IsActiveAndEnabled;

    /// <summary>The game runs on a phone, a tablet or a handheld PC.</summary>
    private static bool HandheldPlatform => GameSettings.isMobile || GameSettings.isSteamDeck || SteamDeckInputMode.HardwareDetected;

    private static bool SettingsPageOpen => GameSettings.Page is { IsOpen: true };

    private static float Now => Time.UnscaledTime;

    protected override void Awake()
    {
        var current = Instance;
        if (current != null && !ReferenceEquals(current, this))
        {
            Log.Error(SecondDirectorMessage);
            Enabled = false;
            return;
        }
        Instance = this;
        CinematicDirectorHooks.VisibilityToggleExit = static () => Instance != null && Instance!.ConsumeVisibilityToggleForExit();
        CinematicDirectorHooks.MobileButtonsRefresh = static () => Instance?.RefreshMobileButtons();
        BuildCollisionMask();
        FindViewCamera();
    }

    protected override void OnEnable()
    {
        ResetMotionObservations();
        if (Instance == null)
        {
            Instance = this;
        }
        if (ReferenceEquals(Instance, this) && CinematicPlayerHud.Active is { } hud)
        {
            BindPlayerHud(hud);
        }
        RefreshMobileButtons();
    }

    protected override void OnDisable()
    {
        CancelPrewarmedCut();
        ResetMotionObservations();
        ResetMountedFamilyKnowledge();
        ResetDiscoveryQueue();
        ResetTeamPreference();
        CinematicHeroBoost.Clear(this);
        if (ReferenceEquals(Instance, this))
        {
            if (SceneObject.ActiveInHierarchy)
            {
                SetEnabled(false);
            }
            active = false;
            cinematicMode = 0;
            ResetDirectorControls();
            playerHud = null;
            Instance = null;
        }
        TeamCounterHooks.RefreshVisibility();
    }

    protected override void OnDestroy()
    {
        ResetMotionObservations();
        CinematicHeroBoost.Clear(this);
    }

    /// <summary>
    /// Derives the camera's collision layers: <see cref="environmentMask"/> within the default raycast layers, less
    /// the unit, player, model-preview and post-process layers; the sight layers are the same. Empties the caches
    /// keyed by collider and by body.
    /// </summary>
    public void BuildCollisionMask()
    {
        int mask = environmentMask & PhysicsSettings.DefaultRaycastLayers;
        for (int i = 0; i < ExcludedCollisionLayers.Length; i++)
        {
            int layer = LayerMask.NameToLayer(ExcludedCollisionLayers[i]);
            if (layer >= 0)
            {
                mask &= ~(1 << layer);
            }
        }
        collisionMask = mask;
        visibilityMask = mask;
        cameraColliderOwners.Clear();
        foregroundAnatomy.Clear();
    }

    /// <summary>Switches the director on or off. A refused entry is silent: read <see cref="IsActive"/> after.</summary>
    public void SetEnabled(bool enable)
    {
        if (enable)
        {
            SwitchOn();
        }
        else
        {
            SwitchOff();
        }
    }

    /// <summary>
    /// The one entry for mode changes: below 1 switches off, above 2 counts as 2; an off director is switched on
    /// first and stays off when the entry is refused.
    /// </summary>
    public void SetMode(int requested)
    {
        if (requested < 1)
        {
            SetEnabled(false);
            return;
        }
        if (requested > 2)
        {
            requested = 2;
        }
        if (!active)
        {
            SetEnabled(true);
            if (!active)
            {
                return;
            }
        }
        if (requested != cinematicMode)
        {
            ResetDirectorGestureAdmission();
            DirectorModeReport.Entered(requested);
        }
        cinematicMode = requested;
        TeamCounterHooks.RefreshVisibility();
    }

    /// <summary>Switches off when running, else on in mode 1.</summary>
    public void Toggle() => SetMode(active ? 0 : 1);

    /// <summary>The handheld enter button: cycles the modes while running, else enters mode 1.</summary>
    public void EnableFromMobileButton()
    {
        if (GameState.isEditing || GameState.HasActivePlayerControl || !HandheldPlatform)
        {
            return;
        }
        SetMode(active ? (cinematicMode + 1) % 3 : 1);
    }

    /// <summary>The handheld exit control: switches off on a handheld platform.</summary>
    public void ExitFromMobileVisibility()
    {
        if (HandheldPlatform)
        {
            SetMode(0);
        }
    }

    /// <summary>
    /// Called first by the HUD eye button: while running the press leaves the director, the HUD comes back fully
    /// visible and the button must do nothing else (true); otherwise false and the press is the button's.
    /// </summary>
    public bool ConsumeVisibilityToggleForExit()
    {
        if (!active)
        {
            return false;
        }
        savedVisibilityState = 0;
        SetMode(0);
        return true;
    }

    /// <summary>
    /// Switches the director off because the player takes control of a unit. An error while switching off is
    /// logged and not passed on, so the hand-over always goes on.
    /// </summary>
    public static void EndForCommittedControlTransfer()
    {
        var director = Instance;
        if (director == null)
        {
            return;
        }
        try
        {
            director!.SetEnabled(false);
        }
        catch (Exception e)
        {
            Log.Exception(e, "The cinematic director could not be switched off for the control hand-over");
        }
    }

    // True when the director may not run this frame: it steps aside for the editor, player control and the settings.
    private bool MustStepAside =>
        GameState.isEditing || GameState.HasActivePlayerControl || SettingsPageOpen || !HasFreeCamera || !GameSettings.IsInitialized;

    private void SwitchOn()
    {
        if (active)
        {
            return;
        }
        ResetMotionObservations();
        if (MustStepAside || UiBlockerUp)
        {
            return;
        }
        CancelEditorEntryGestures();
        savedVisibilityState = EyeButtonState;
        activatedFreeCamera = !FreeCameraObjectActiveSelf;
        savedFieldOfView = viewCamera != null ? viewCamera!.FieldOfView : 60f;

        cinematicMode = 1;
        active = true;
        if (activatedFreeCamera)
        {
            SetFreeCameraObjectActive(true);
        }
        StopFreeCameraMotion();
        ResetDirectorControls();
        pendingDirectorSelection = false;
        DirectorModeReport.Entered(1);

        ClearStoryMemory();
        ResetMountedFamilyKnowledge();
        ResetTeamPreference();
        ResetRecoveryCounters();
        ResetDiscoveryQueue();
        ClearShot();

        CaptureAndHideUi();
        SetEyeButtonState(2);
        RefreshMobileButtons();
        TeamCounterHooks.RefreshVisibility();
    }

    private void SwitchOff()
    {
        ResetMotionObservations();
        CinematicHeroBoost.Clear(this);
        if (!active)
        {
            return;
        }
        active = false;
        cinematicMode = 0;
        DirectorModeReport.Entered(0);
        TeamCounterHooks.RefreshVisibility();
        ResetMountedFamilyKnowledge();
        ResetTeamPreference();
        heroes = default;

        if (viewCamera != null && savedFieldOfView > 0f)
        {
            viewCamera!.FieldOfView = savedFieldOfView;
        }

        ResetDirectorControls();
        pendingDirectorSelection = false;
        ClearShot();
        storySubject = null;
        storyOpponent = null;
        storyImpact = default;
        ResetRecoveryCounters();
        ResetDiscoveryQueue();

        if (HasFreeCamera)
        {
            ReleaseFreeCamera();
            if (activatedFreeCamera && GameState.activePlayer)
            {
                SetFreeCameraObjectActive(false);
            }
        }
        activatedFreeCamera = false;

        RestoreHiddenUi();
        SetEyeButtonState(savedVisibilityState);
        RefreshMobileButtons();
    }

    private static bool UiBlockerUp => Sorvik.UI.Hud.UIBlocker.isActive;

    // Forgets every story: the impacts and interests, the subject and opponent, the narrative, the heroes and
    // what the audience knows. The hero search starts again from now.
    private void ClearStoryMemory()
    {
        nextImpactAcceptAt = 0f;
        nextPoseTraceAt = 0f;
        nextCandidateRefresh = 0f;
        bestCount = 0;
        impactSequence = 0;
        combatInterestCursor = 0;
        lastDirectedImpactSequence = 0;
        storyStartedAt = 0f;
        Array.Clear(combatInterests);
        storyImpact = default;
        storySubject = null;
        storyOpponent = null;
        narrative = default;
        heroes = default;
        heroPrimaryState = default;
        heroSecondaryState = default;
        Array.Clear(audienceKnowledge);
        castSearchStartedAt = Now;
    }

    private void ResetRecoveryCounters()
    {
        failedRecoveryAttempts = 0;
        failedBroadRecoveryAttempts = 0;
        unreadableSince = -1f;
        unreadableSeconds = 0f;
        movementRecoveryWakeScheduled = false;
    }

    // No valid shot, and no impact shown by it.
    private void ClearShot()
    {
        shot = default;
        shotImpact = default;
    }

    /// <summary>Drops the queue of encounters still to be tried, and the kept candidates while they were that queue.</summary>
    public void ResetDiscoveryQueue()
    {
        if (discoveryQueueActive)
        {
            bestCount = 0;
        }
        discoveryQueueActive = false;
    }

    /// <summary>Forgets which families of a known pair were shown and the last special family cut to.</summary>
    public void ResetMountedFamilyKnowledge()
    {
        knownMountedSubject = 0;
        knownMountedOpponent = 0;
        knownMountedFamilies = 0;
        knownMountedAt = 0f;
        lastCommittedSpecialFamily = Families.ShotFamily.General;
    }

    /// <summary>Forgets the kill hold of the current shot's family rig, when it has one.</summary>
    public void ClearMountedKillHold()
    {
        var rig = shot.familyRig;
        if (rig == null)
        {
            return;
        }
        rig.killVictimCount = 0;
        rig.firstKillAt = 0f;
        rig.killHoldUntil = 0f;
        Array.Clear(rig.killVictimIds);
    }

    /// <summary>Forgets the team populations and the team discovery favours.</summary>
    public void ResetTeamPreference()
    {
        Array.Clear(teamLivingCounts);
        Array.Clear(priorityTargetCursors);
        preferredTeam = default;
        nextTeamPopulationRefresh = 0f;
        preferredTeamSince = 0f;
        preferredTeamExposure = 0f;
        minimumLivingTeamCount = 0;
        otherTeamCursor = 0;
        otherTeamVisitDue = false;
    }

    /// <summary>
    /// Hides the interface the director runs without: every object of <see cref="cinematicHiddenObjects"/> but the
    /// touch enter button on touch devices, the cinema HUD's own objects and the player exit button, recording
    /// each slot's own active flag; on a handheld platform the eye button stays visible. Allocates once per entry.
    /// </summary>
    public void CaptureAndHideUi()
    {
        var objects = cinematicHiddenObjects;
        int n = objects?.Length ?? 0;
        if (hiddenObjectStates == null || hiddenObjectStates.Length != n)
        {
            hiddenObjectStates = new bool[n];
        }
        var recorded = new SceneObject?[n];
        hiddenObjectsAtEntry = recorded;
        bool touch = GameSettings.UsesTouchControls;
        bool handheld = HandheldPlatform;
        var eye = EyeButtonObject;
        for (int i = 0; i < n; i++)
        {
            var o = objects![i];
            if (o != null && touch && ReferenceEquals(o, mobileEnterButton))
            {
                continue;
            }
            if (o != null && o!.GetComponentInParent<CinematicPlayerHud>(includeInactive: true) != null)
            {
                continue;
            }
            recorded[i] = o;
            hiddenObjectStates[i] = o != null && o!.ActiveSelf;
            if (o == null || ReferenceEquals(o, mobilePlayerExitButton) || (handheld && eye != null && ReferenceEquals(o, eye)))
            {
                continue;
            }
            o!.SetActive(false);
        }
        if (playerHud != null)
        {
            playerHud!.CaptureAndHide();
        }
    }

    /// <summary>Gives every hidden object that still exists its own active flag from entry back.</summary>
    public void RestoreHiddenUi()
    {
        if (playerHud != null)
        {
            playerHud!.RestoreHidden();
        }
        var recorded = hiddenObjectsAtEntry;
        hiddenObjectsAtEntry = null;
        var states = hiddenObjectStates;
        if (recorded == null || states == null)
        {
            return;
        }
        int n = Math.Min(recorded.Length, states.Length);
        for (int i = 0; i < n; i++)
        {
            var o = recorded[i];
            if (o != null)
            {
                o!.SetActive(states[i]);
            }
        }
    }

    /// <summary>
    /// Shows the touch enter button only where it can be used, keeps the other enter and exit buttons hidden and
    /// lets a bound cinema HUD refresh its own.
    /// </summary>
    public void RefreshMobileButtons()
    {
        bool enter = false;
        if (GameSettings.IsInitialized && HandheldPlatform)
        {
            bool touch = GameSettings.UsesTouchControls;
            if (GameState.isEditing || (active && !touch) || GameState.HasActivePlayerControl || !FreeCameraActiveInScene || !HasEyeButton)
            {
                enter = false;
            }
            else
            {
                enter = EyeButtonState > 1 ? active && touch : true;
            }
        }
        if (mobileEnterButton != null && mobileEnterButton!.ActiveSelf != enter)
        {
            mobileEnterButton.SetActive(enter);
        }
        Deactivate(mobileFreeExitButton);
        if (playerHud == null)
        {
            Deactivate(mobilePlayerEnterButton);
            Deactivate(mobilePlayerExitButton);
        }
        else
        {
            playerHud!.RefreshButtons();
        }
    }

    private static void Deactivate(SceneObject? o)
    {
        if (o != null && o!.ActiveSelf)
        {
            o.SetActive(false);
        }
    }

    /// <summary>Binds an active and enabled cinema HUD; the one bound before gives its objects back and hides its buttons.</summary>
    public void BindPlayerHud(CinematicPlayerHud? hud)
    {
        if (hud == null || !hud!.IsActiveAndEnabled || ReferenceEquals(hud, playerHud))
        {
            return;
        }
        var previous = playerHud;
        playerHud = hud;
        if (previous != null)
        {
            previous!.RestoreHidden();
            previous.SetButtons(false, false);
        }
        if (active)
        {
            hud.CaptureAndHide();
        }
        RefreshMobileButtons();
    }

    /// <summary>Unbinds the bound cinema HUD, which gives its objects back and hides its buttons.</summary>
    public void UnbindPlayerHud(CinematicPlayerHud? hud)
    {
        if (hud == null || !ReferenceEquals(hud, playerHud))
        {
            return;
        }
        playerHud = null;
        hud!.RestoreHidden();
        hud.SetButtons(false, false);
        if (IsActiveAndEnabled)
        {
            RefreshMobileButtons();
        }
    }

    /// <summary>Cancels a prewarmed cut, forgets the player's subject choices and sets the state for the running flag.</summary>
    public void ResetDirectorControls()
    {
        CancelPrewarmedCut();
        partialDirectorPoseCaptured = false;
        directorState = active ? DirectorState.Auto : DirectorState.Off;
        ResetDirectorGestureAdmission();
        lastSpectatedSubject = null;
        excludedDirectorSubject = null;
        requestedControllerSubject = null;
    }
}
