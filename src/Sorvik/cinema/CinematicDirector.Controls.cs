using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI;
using EngineInput = Sorvik.Engine.Input.Input;
using Sorvik.UI.Controller;

namespace Sorvik.Cinema;

/// <summary>
/// Edge admission of the player's director gestures: a gesture fires only on a fresh press, so a button held
/// through a refused frame (a popup, the settings page) must be released before it counts again.
/// </summary>
public struct CinematicDirectorGestureGate
{
    /// <summary>The primary press (left mouse button, primary trigger) was released at the last allowed frame.</summary>
    public bool primaryReady;

    /// <summary>The secondary press (right mouse button, secondary trigger) was released at the last allowed frame.</summary>
    public bool secondaryReady;

    /// <summary>The camera-motion input was at rest at the last allowed frame.</summary>
    public bool motionReady;

    /// <summary>Motion above this strength is a camera-move gesture.</summary>
    public const float MotionFire = 0.2f;

    /// <summary>Motion at or below this strength re-arms the motion gesture.</summary>
    public const float MotionRest = 0.1f;

    /// <summary>No gesture: this frame changes nothing.</summary>
    public const int None = 0;

    /// <summary>A request for another subject.</summary>
    public const int Partial = 1;

    /// <summary>The player takes the camera by hand.</summary>
    public const int Full = 2;

    /// <summary>Every input must be released (motion: brought to rest) before it fires again.</summary>
    public void RequireRelease()
    {
        primaryReady = false;
        secondaryReady = false;
        motionReady = false;
    }

    /// <summary>
    /// Reads one frame: <see cref="Partial"/> for a world tap or a fresh primary press over the world,
    /// <see cref="Full"/> for fresh camera motion or a fresh secondary press over the world, else
    /// <see cref="None"/>. A frame that is not allowed disarms every input.
    /// </summary>
    public int Read(bool allowed, bool primaryHeld, bool secondaryHeld, float motion, bool pointerIsWorld, bool worldTap)
    {
        if (!allowed)
        {
            RequireRelease();
            return None;
        }
        bool primary = primaryHeld && primaryReady;
        bool secondary = secondaryHeld && secondaryReady;
        bool moved = motion > MotionFire && motionReady;
        primaryReady = !primaryHeld;
        secondaryReady = !secondaryHeld;
        if (motion <= MotionRest)
        {
            motionReady = true;
        }
        else if (motion > MotionFire)
        {
            motionReady = false;
        }
        if (worldTap || (pointerIsWorld && primary))
        {
            RequireRelease();
            return Partial;
        }
        return moved || (secondary && pointerIsWorld) ? Full : None;
    }
}

/// <summary>
/// Follows one touch that began over the world and answers true once, when it ends as a short tap: within
/// the tolerance of where it began, over the world, and within <see cref="MaximumSeconds"/>.
/// </summary>
public struct CinematicDirectorTapGate
{
    /// <summary>Longest touch, seconds, that still counts as a tap.</summary>
    public const float MaximumSeconds = 0.5f;

    /// <summary>A touch that began over the world is being followed.</summary>
    public bool tracking;

    /// <summary>The followed touch's finger id.</summary>
    public int finger;

    /// <summary>Where the touch began, screen pixels.</summary>
    public Vector2 start;

    /// <summary>When the touch began, seconds of the unscaled clock.</summary>
    public float startedAt;

    /// <summary>Stops following the touch.</summary>
    public void Cancel() => tracking = false;

    /// <summary>
    /// Reads one frame of a touch: true when the followed touch ends here as a tap. A touch that moves beyond
    /// <paramref name="tolerance"/> pixels, leaves the world, is cancelled or lasts longer is no tap.
    /// </summary>
    public bool Read(int finger, TouchPhase phase, Vector2 position, bool world, float now, float tolerance)
    {
        if (phase == TouchPhase.Began)
        {
            this.finger = finger;
            start = position;
            startedAt = now;
            tracking = world;
            return false;
        }
        if (!tracking || finger != this.finger)
        {
            return false;
        }
        if (phase != TouchPhase.Canceled && world && Vector2.Distance(position, start) <= tolerance)
        {
            if (phase != TouchPhase.Ended)
            {
                return false;
            }
            tracking = false;
            return now - startedAt <= MaximumSeconds;
        }
        tracking = false;
        return false;
    }
}

// The player's controls of a running director: taps, clicks and the gamepad that ask for a subject, and camera
// input that takes the camera over by hand.
public partial class CinematicDirector
{
    /// <summary>Handheld triggers count as pressed above this value.</summary>
    public const float TriggerPressed = 0.25f;

    /// <summary>How long a unit chosen with the controller is preferred, seconds of the unscaled clock.</summary>
    public const float ControllerSubjectSeconds = 2.5f;

    /// <summary>The mouse is ignored for this many frames after the last touch.</summary>
    public const int TouchMouseFrames = 2;

    /// <summary>Phase added to the free-director sway at each request for another subject.</summary>
    private const float PartialPhaseStep = 1.73f;

    /// <summary>Phase offset of the free-director sway from the shot's when the player takes the camera.</summary>
    private const float FullPhaseOffset = 3.17f;

    /// <summary>Edge admission of the mouse, trigger and motion gestures.</summary>
    internal CinematicDirectorGestureGate directorGestures;

    /// <summary>The touch followed as a possible tap.</summary>
    internal CinematicDirectorTapGate directorTap;

    /// <summary>Frame number when the controls last ran; -1 before.</summary>
    internal int directorInputFrame = -1;

    /// <summary>Last frame with a touch; -10 before.</summary>
    internal int lastDirectorTouchFrame = -10;

    /// <summary>The partial director has captured the pose it holds while it looks for the asked-for subject.</summary>
    internal bool partialDirectorPoseCaptured;

    /// <summary>The subject last filmed before the player asked for another.</summary>
    internal TargetPoint? lastSpectatedSubject;

    /// <summary>The subject the player asked the director to leave.</summary>
    internal TargetPoint? excludedDirectorSubject;

    /// <summary>The subject the player cycled to with a controller.</summary>
    internal TargetPoint? requestedControllerSubject;

    /// <summary>Until when (unscaled seconds) the controller's unit is preferred.</summary>
    internal float controllerSubjectUntil;

    /// <summary>Game time at which the free-director hand-held motion began.</summary>
    internal float fullDirectorStartedAt;

    /// <summary>Phase of the free-director hand-held motion.</summary>
    internal float fullDirectorPhase;

    /// <summary>
    /// Reads the player's director gestures once per frame: a world tap or click asks for another subject, fresh
    /// camera motion or a secondary press over the world takes the camera by hand.
    /// </summary>
    public void UpdateDirectorControls()
    {
        int frame = Time.FrameCount;
        if (!active || !HasFreeCamera || directorInputFrame == frame)
        {
            return;
        }
        directorInputFrame = frame;
        bool allowed = DirectorInputAllowed();
        int touches = EngineInput.TouchCount;
        bool worldTap = ReadDirectorWorldTap(allowed, touches, touches == 1 ? EngineInput.GetTouch(0) : default);
        bool mouseCounts = touches == 0 && lastDirectorTouchFrame + TouchMouseFrames < frame;

        var input = EasyInput.Player(InputPlayer());
        float motion = AxisStrength(input, KeyInputNames.WalkRht, KeyInputNames.WalkLft);
        motion = MathF.Max(motion, AxisStrength(input, KeyInputNames.WalkFwd, KeyInputNames.WalkBwd));
        motion = MathF.Max(motion, AxisStrength(input, KeyInputNames.WalkUpw, KeyInputNames.WalkDwd));
        motion = MathF.Max(motion, AxisStrength(input, KeyInputNames.AimRt, KeyInputNames.AimLt));
        motion = MathF.Max(motion, AxisStrength(input, KeyInputNames.AimUp, KeyInputNames.AimDn));

        bool primaryTrigger = false, secondaryTrigger = false;
        if (GameSettings.isSteamDeck)
        {
            var pad = DeckControllerInput.Current;
            primaryTrigger = pad.primary > TriggerPressed;
            secondaryTrigger = pad.secondary > TriggerPressed;
        }
        bool pointerIsWorld = primaryTrigger || secondaryTrigger;
        if (!pointerIsWorld && mouseCounts && (EngineInput.GetMouseButtonDown(0) || EngineInput.GetMouseButtonDown(1)))
        {
            pointerIsWorld = PointerIsWorld(EngineInput.MousePosition);
        }
        bool primaryHeld = (mouseCounts && EngineInput.GetMouseButton(0)) || primaryTrigger;
        bool secondaryHeld = secondaryTrigger || (mouseCounts && EngineInput.GetMouseButton(1));
        int gesture = directorGestures.Read(allowed, primaryHeld, secondaryHeld, motion, pointerIsWorld, worldTap);
        if (gesture == CinematicDirectorGestureGate.Full)
        {
            BeginFullDirector();
        }
        else if (gesture == CinematicDirectorGestureGate.Partial)
        {
            BeginPartialDirector();
        }
    }

    private static float AxisStrength(InputManager input, string positive, string negative) =>
        MathF.Abs(input.GetInputStrength(positive) - input.GetInputStrength(negative));

    // The free camera's input player, player 0 without a free camera.
    private int InputPlayer() => Fly() is { } fly ? fly.easy_input_player : 0;

    /// <summary>
    /// Whether the player's director gestures count this frame: not without focus, while input is blocked, a
    /// popup or the settings page is up, world input is held by the interface or the controller navigation, or
    /// while the cinema, pause or view input is held.
    /// </summary>
    public bool DirectorInputAllowed()
    {
        if (!Application.IsFocused || EasyInput.BlockInput || UiBlockerUp || SettingsPageOpen
            || DesktopInputFocus.BlocksWorldInput || SteamDeckTextInput.NavigationOwnsUI)
        {
            return false;
        }
        var input = EasyInput.Player(InputPlayer());
        if (input.GetInput(KeyInputNames.Cinema) || input.GetInput(KeyInputNames.Pause) || input.GetInput(KeyInputNames.View))
        {
            return false;
        }
        return AdaptiveControllerNavigation.ConsumedFrame != Time.FrameCount;
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies on the screen and over no interface element.</summary>
    public static bool PointerIsWorld(Vector2 screenPosition) =>
        screenPosition.X >= 0f && screenPosition.Y >= 0f && screenPosition.X < UIScreen.Width && screenPosition.Y < UIScreen.Height
        && !GameSettings.IsTouchOverUIObject(screenPosition.X, screenPosition.Y);

    /// <summary>
    /// Reads this frame's touches into the tap gate: only a single touch while input is allowed is followed; any
    /// touch marks the frame so the mouse waits. True when a world tap ends this frame.
    /// </summary>
    public bool ReadDirectorWorldTap(bool allowed, int touchCount, Touch touch)
    {
        int frame = Time.FrameCount;
        if (touchCount >= 1)
        {
            lastDirectorTouchFrame = frame;
        }
        if (touchCount == 1 && allowed)
        {
            float tolerance = MathF.Max(0.025f * Math.Min(UIScreen.Width, UIScreen.Height), 12f);
            return directorTap.Read(touch.FingerId, touch.Phase, touch.Position, PointerIsWorld(touch.Position), Now, tolerance);
        }
        directorTap.Cancel();
        return false;
    }

    /// <summary>
    /// The player asked for another subject: the story so far is forgotten, the current subject is left out, and
    /// the next candidate refresh (this frame) looks for a new one while the camera holds its pose.
    /// </summary>
    public void BeginPartialDirector()
    {
        if (!active)
        {
            return;
        }
        CancelPrewarmedCut();
        partialDirectorPoseCaptured = false;
        requestedControllerSubject = null;
        excludedDirectorSubject = shot.valid ? shot.subject : lastSpectatedSubject;
        directorState = DirectorState.PartialDirector;
        directorGestures.RequireRelease();

        ClearMountedKillHold();
        CinematicHeroBoost.Clear(this);
        heroes = default;
        heroPrimaryState = default;
        heroSecondaryState = default;
        ResetMotionObservations();
        ResetDiscoveryQueue();
        ResetMountedFamilyKnowledge();
        ClearShot();
        storyImpact = default;
        storySubject = null;
        storyOpponent = null;
        narrative = default;

        frameExitRecoveryRequested = false;
        cameraRecoveryRequested = false;
        failedRecoveryAttempts = 0;
        failedBroadRecoveryAttempts = 0;
        bestCount = 0;
        movementRecoveryWakeScheduled = false;
        unreadableSince = -1f;
        unreadableSeconds = 0f;

        pendingDirectorSelection = true;
        nextCandidateRefresh = 0f;
        ReleaseFreeCamera();
        fullDirectorStartedAt = Time.GameTime;
        fullDirectorPhase += PartialPhaseStep;
    }

    /// <summary>
    /// The player takes the camera by hand: the director stops choosing and only adds the hand-held feel; the
    /// lens saved at entry comes back. Nothing when already in the full director.
    /// </summary>
    public void BeginFullDirector()
    {
        if (!active || directorState == DirectorState.FullDirector)
        {
            return;
        }
        CancelPrewarmedCut();
        partialDirectorPoseCaptured = false;
        if (shot.valid)
        {
            lastSpectatedSubject = shot.subject;
        }
        ClearMountedKillHold();

        CinematicHeroBoost.Suspend(this, true);
        ResetMotionObservations();
        ResetDiscoveryQueue();
        pendingDirectorSelection = false;
        requestedControllerSubject = null;
        excludedDirectorSubject = null;

        fullDirectorStartedAt = Time.GameTime;
        fullDirectorPhase = shot.handheldPhase + FullPhaseOffset;
        if (viewCamera != null)
        {
            viewCamera!.FieldOfView = savedFieldOfView;
        }
        ReleaseFreeCamera();
        directorState = DirectorState.FullDirector;
    }

    /// <summary>
    /// Re-arms the gesture admission: every input needs a fresh press, the controls do not run again this frame,
    /// the followed touch is dropped and the mouse waits out the next frames.
    /// </summary>
    public void ResetDirectorGestureAdmission()
    {
        int frame = Time.FrameCount;
        directorGestures.RequireRelease();
        directorInputFrame = frame;
        directorTap.Cancel();
        lastDirectorTouchFrame = frame;
    }

    // Manual flight of a camera while the director runs: another camera, or an off director, flies freely; the
    // director's own camera flies only in the full director, level again, and only while director input counts.
    private bool AllowsManualFlight(bool ownCamera)
    {
        if (!active || !ownCamera)
        {
            return true;
        }
        UpdateDirectorControls();
        if (directorState != DirectorState.FullDirector || Fly() is not { } fly)
        {
            return false;
        }
        fly.Transform.Rotation = CameraMath.Euler(fly.currentYAngle, fly.currentXAngle, 0f);
        if (DirectorInputAllowed())
        {
            return true;
        }
        fly.ResetDirectedMotion();
        return false;
    }

    /// <summary>
    /// Asks for the next (+1) or previous (-1) unit by instance id, wrapping round, from the handheld layer; the
    /// chosen unit is preferred by the partial director for <see cref="ControllerSubjectSeconds"/>.
    /// </summary>
    /// <returns>True when a unit was chosen.</returns>
    public bool CycleControllerSubject(int direction)
    {
        if (direction == 0 || !active)
        {
            return false;
        }
        var current = requestedControllerSubject is { } requested && requested
            ? requested
            : shot.valid && shot.subject is { } subject && subject ? subject : lastSpectatedSubject;
        bool hasCurrent = current is not null && current;
        int currentId = hasCurrent ? current!.InstanceId : 0;
        bool next = direction >= 1;

        TargetPoint? step = null, wrap = null;
        foreach (var pair in AiRegister.team_dictionary)
        {
            var list = pair.Value;
            for (int i = 0; i < list.Count; i++)
            {
                var unit = list[i];
                if (unit is null || !unit || (hasCurrent && ReferenceEquals(unit, current)) || !IsUsableSubject(unit) || unit.GetCachedAI() == null)
                {
                    continue;
                }
                int id = unit.InstanceId;
                if (next)
                {
                    if ((!hasCurrent || id > currentId) && (step is null || id < step.InstanceId))
                    {
                        step = unit;
                    }
                    if (wrap is null || id < wrap.InstanceId)
                    {
                        wrap = unit;
                    }
                }
                else
                {
                    if ((!hasCurrent || id < currentId) && (step is null || id > step.InstanceId))
                    {
                        step = unit;
                    }
                    if (wrap is null || id > wrap.InstanceId)
                    {
                        wrap = unit;
                    }
                }
            }
        }
        var chosen = step ?? wrap;
        if (chosen is null)
        {
            return false;
        }
        BeginPartialDirector();
        requestedControllerSubject = chosen;
        controllerSubjectUntil = Now + ControllerSubjectSeconds;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="subject"/> is left out while the partial director looks for the asked-for subject:
    /// every unit but a living controller choice while it lasts, else the subject the player asked to leave.
    /// </summary>
    public bool ExcludedByDirectorSelection(TargetPoint subject)
    {
        if (directorState != DirectorState.PartialDirector)
        {
            return false;
        }
        if (pendingDirectorSelection && requestedControllerSubject is { } requested)
        {
            if (Now < controllerSubjectUntil && IsUsableSubject(requested))
            {
                return !ReferenceEquals(subject, requested);
            }
            requestedControllerSubject = null;
        }
        return pendingDirectorSelection && subject is not null && ReferenceEquals(subject, excludedDirectorSubject);
    }
}
