using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Quality;

namespace Sorvik.Player;

/// <summary>
/// The camera of the player's soldier: cycles the third-person views and first person, keeps the third-person
/// camera out of walls, hides the head when the camera is in it and follows the battle scale. Sights force first
/// person while aiming.
/// </summary>
/// <remarks>
/// The rig object carries this component: its position follows the soldier and its yaw is the horizontal look.
/// The camera hangs under the parent of <see cref="TPSCamSibling"/> in third person and under the parent of
/// <see cref="FPSCamSibling"/> in first person. Every change of view blends the camera from where it was over
/// <see cref="cameraTransitionSeconds"/> of real time. Input runs in the per-frame step, the camera in the late
/// step after animation. Main thread only.
/// </remarks>
public sealed partial class TPSController : Component
{
    private static readonly ProfilerMarker lookMarker = new("Sorvik.Player.TPSControllerLook");
    private static readonly ProfilerMarker cameraMarker = new("Sorvik.Player.TPSControllerCamera");

    static TPSController()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The live player camera rig, or none.</summary>
    public static TPSController? instance;

    /// <summary>The controlled soldier; the rig follows its position.</summary>
    public Transform? charController;

    /// <summary>-1 before the first switch; 0..N-1 a third-person view; N first person.</summary>
    public int state = -1;

    /// <summary>The third-person views in cycling order.</summary>
    public CamCollection[] camStates = Array.Empty<CamCollection>();

    /// <summary>The active third-person view.</summary>
    public CamCollection? currentState;

    /// <summary>The camera.</summary>
    public Transform? camTransform;

    /// <summary>Markers whose parents hold the camera in third and first person.</summary>
    public Transform? TPSCamSibling, FPSCamSibling;

    /// <summary>The soldier's first-person look.</summary>
    public MouseLook? ml;

    /// <summary>Radius of the camera's wall cast in metres at battle scale 1. Default 0.18.</summary>
    public float cameraCollisionRadius = 0.18f;

    /// <summary>Distance kept from a wall the cast hits, metres at scale 1. Default 0.04.</summary>
    public float cameraCollisionPadding = 0.04f;

    /// <summary>Smoothing time, seconds of real time, while the camera moves back out after a wall. Default 0.18.</summary>
    public float cameraReturnSmoothTime = 0.18f;

    /// <summary>Layers the wall cast may hit before the character and interface layers are taken out. Default every layer but 2.</summary>
    public int cameraCollisionMask = ~(1 << 2);

    /// <summary>Length of a view change's blend, seconds of real time. Default 0.2; 0 or less cuts.</summary>
    public float cameraTransitionSeconds = 0.2f;

    /// <summary>Extra room around the head, metres at scale 1, before the head is hidden. Default 0.005.</summary>
    public float headTransitionSafetyPadding = 0.005f;

    /// <summary>The soldier's head bone.</summary>
    public Transform? invisHead;

    /// <summary>First person is active.</summary>
    public bool is_fps;

    /// <summary>Third-person vertical look, -1 (down) .. 1 (up).</summary>
    public float verticalCamTPS;

    /// <summary>The virtual-input player it reads.</summary>
    public int easy_input_player;

    /// <summary>The view the player chose, kept across forced first person.</summary>
    public int last_view_state;

    // Authored distance from the current view's pivot to its level anchor, metres at scale 1.
    private float _sphereDistance;

    private bool cameraTransitionActive;
    private float cameraTransitionElapsed;
    private Vector3 cameraTransitionFromPosition;
    private Quaternion cameraTransitionFromRotation = Quaternion.Identity;

    /// <summary>An instance exists and is in first person.</summary>
    public static bool getStaticIsFPS() => instance != null && instance!.is_fps;

    /// <summary><see cref="state"/>.</summary>
    public int getState() => state;

    /// <summary><see cref="is_fps"/>.</summary>
    public bool getFPS() => is_fps;

    /// <summary>Metres from the pivot the third-person camera stands at now.</summary>
    public float CurrentCameraDistance => currentCameraDistance;

    /// <summary>True while a change of view is still blending.</summary>
    public bool TransitionActive => cameraTransitionActive;

    private int ViewCount => camStates.Length;

    protected override void Start()
    {
        instance = this;
        CaptureCameraHierarchyScale();
        runtimeCameraCollisionMask = BuildCameraCollisionMask();
        state = -1;
        switchState();
        cameraTransitionActive = false;
        if (ViewCount > 0)
        {
            UpdateThirdPerson();
        }
        else
        {
            UpdateFirstPerson();
        }
    }

    protected override void Update()
    {
        using var scope = lookMarker.Auto();
        if (CinematicDirector.BlocksPlayerInput)
        {
            return;
        }
        var input = EasyInput.Player(easy_input_player);
        if (state >= 0 && state < ViewCount && currentState != null)
        {
            float look = IronSight.lookSensitivityScale * BattleScaleCheats.PlayerTurnScale * Time.DeltaTime;
            bool invert = GameSettings.TryGetValue("invertY", out float inverted) && inverted > 0.5f;
            float ySens = GameSettings.TryGetValue("ySensTPS", out float y) ? y : 3f;
            float xSens = GameSettings.TryGetValue("xSensTPS", out float x) ? x : 700f;
            float vertical = (input.GetInputStrength(KeyInputNames.AimUp) - input.GetInputStrength(KeyInputNames.AimDn)) * look * ySens;
            if (invert)
            {
                vertical = -vertical;
            }
            verticalCamTPS = Math.Clamp(verticalCamTPS + vertical, -1f, 1f);
            float yaw = (input.GetInputStrength(KeyInputNames.AimRt) - input.GetInputStrength(KeyInputNames.AimLt)) * look * xSens;
            if (yaw != 0f)
            {
                Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
            }
        }
        if (input.GetInputUp(KeyInputNames.View))
        {
            switchState();
        }
    }

    protected override void LateUpdate()
    {
        using var scope = cameraMarker.Auto();
        NormalizeCameraHierarchyScale();
        if (state >= 0 && state < ViewCount)
        {
            UpdateThirdPerson();
        }
        else if (state == ViewCount)
        {
            UpdateFirstPerson();
        }
    }

    protected override void OnDisable()
    {
        cameraTransitionActive = false;
        ReleaseHiddenHead();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// To the next view: third-person views in order, then first person, then the first view again. The camera
    /// blends from where it stands now. Also the handheld perspective button and a short view tap.
    /// </summary>
    public void switchState()
    {
        NormalizeCameraHierarchyScale();
        Vector3 fromPosition = camTransform != null ? camTransform!.Position : Transform.Position;
        Quaternion fromRotation = camTransform != null ? camTransform!.Rotation : Transform.Rotation;

        state++;
        if (state > ViewCount)
        {
            state = 0;
        }
        if (state < ViewCount)
        {
            EnterThirdPerson(fromPosition);
        }
        else
        {
            EnterFirstPerson(fromPosition);
        }
        BeginCameraTransition(fromPosition, fromRotation);
        last_view_state = state;
    }

    /// <summary>First person for a sight, remembering the player's view; nothing without a rig or when the player chose first person.</summary>
    public static void forceFPS()
    {
        var rig = instance;
        if (rig == null)
        {
            return;
        }
        int chosen = rig!.last_view_state;
        if (chosen == rig.ViewCount)
        {
            return;
        }
        rig.state = rig.ViewCount - 1;
        rig.switchState();
        rig.last_view_state = chosen;
    }

    /// <summary>Back to the player's view after a sight; nothing without a rig or when the player chose first person.</summary>
    public static void exitForcedFPS()
    {
        var rig = instance;
        if (rig == null)
        {
            return;
        }
        int chosen = rig!.last_view_state;
        if (chosen == rig.ViewCount)
        {
            return;
        }
        rig.state = chosen - 1;
        rig.switchState();
        rig.last_view_state = chosen;
    }

    private void EnterThirdPerson(Vector3 fromPosition)
    {
        is_fps = false;
        float pitch = ml?.getPitchAngleLerp() ?? 0f;
        ml?.setFPSActive(false, 0f);
        Transform.SetParent(null, worldPositionStays: true);
        NormalizeCameraHierarchyScale();
        if (charController != null)
        {
            Transform.Position = charController!.Position;
        }
        HangCameraUnder(TPSCamSibling);
        currentState = camStates[state];
        if (state == 0)
        {
            verticalCamTPS = pitch;
        }
        _sphereDistance = currentState != null && currentState!.cams.Count > 1 && currentState.cams[1] != null
            ? Vector3.Distance(currentState.cams[1].Position, currentState.Transform.Position)
            : 0f;
        float s = BattleScaleCheats.ControlledPlayerWorldScale;
        lastCameraScale = s;
        if (currentState != null)
        {
            var pivot = ScaleThirdPersonPoint(currentState!.Transform.Position, s);
            float distance = Vector3.Distance(fromPosition, pivot);
            currentCameraDistance = MathF.Max(0.02f * s, MathF.Min(distance, s * _sphereDistance));
        }
        cameraDistanceVelocity = 0f;
    }

    private void EnterFirstPerson(Vector3 fromPosition)
    {
        is_fps = true;
        if (charController != null)
        {
            Transform.SetParent(charController, worldPositionStays: true);
        }
        NormalizeCameraHierarchyScale();
        HangCameraUnder(FPSCamSibling);
        if (camTransform != null && FPSCamSibling != null)
        {
            camTransform!.SetPositionAndRotation(FPSCamSibling!.Position, FPSCamSibling.Rotation);
        }
        ml?.setFPSActive(true, verticalCamTPS);
        if (camTransform != null)
        {
            camTransform!.Position = fromPosition;
        }
    }

    private void HangCameraUnder(Transform? marker)
    {
        if (camTransform == null || marker == null)
        {
            return;
        }
        camTransform!.SetParent(marker!.Parent, worldPositionStays: true);
        camTransform.LocalScale = authoredCameraLocalScale;
    }

    private void UpdateThirdPerson()
    {
        if (charController == null || camTransform == null)
        {
            return;
        }
        Transform.Position = charController!.Position;
        RebaseCameraForScaleChange();
        if (!TryGetThirdPersonTargets(out var desired, out var desiredRotation, out var pivot))
        {
            return;
        }
        float target = GetCollisionLimitedDistance(pivot, desired);
        if (currentCameraDistance <= 0f)
        {
            currentCameraDistance = target;
        }
        else if (target < currentCameraDistance)
        {
            currentCameraDistance = target;
            cameraDistanceVelocity = 0f;
        }
        else if (target > currentCameraDistance)
        {
            currentCameraDistance = Damping.SmoothDamp(currentCameraDistance, target, ref cameraDistanceVelocity, cameraReturnSmoothTime, ClampedUnscaledDeltaTime);
        }

        var offset = desired - pivot;
        float length = offset.Length();
        var direction = length > 0.00001f ? offset / length : Vector3.Zero;
        float p = AdvanceCameraTransition();
        var position = Vector3.Lerp(cameraTransitionFromPosition, pivot + direction * currentCameraDistance, Math.Clamp(p, 0f, 1f));
        camTransform!.SetPositionAndRotation(position, Quaternion.Slerp(cameraTransitionFromRotation, desiredRotation, p));
        AdjustHead(CameraIntersectsHeadSafetyVolume(position));
    }

    private void UpdateFirstPerson()
    {
        if (camTransform == null || FPSCamSibling == null)
        {
            return;
        }
        float p = AdvanceCameraTransition();
        var position = Vector3.Lerp(cameraTransitionFromPosition, FPSCamSibling!.Position, Math.Clamp(p, 0f, 1f));
        camTransform!.Position = position;
        AdjustHead(p >= 1f || CameraIntersectsHeadSafetyVolume(position));
    }

    /// <summary>
    /// The camera pose of the current view for the vertical look, and its pivot, both scaled about the rig by the
    /// battle scale. False without a view, with fewer than three anchors or when the anchors sit on the pivot.
    /// </summary>
    public bool TryGetThirdPersonTargets(out Vector3 desiredPosition, out Quaternion desiredRotation, out Vector3 pivotPosition)
    {
        desiredPosition = default;
        desiredRotation = Quaternion.Identity;
        pivotPosition = default;
        var view = currentState;
        if (view == null || view!.cams.Count < 3)
        {
            return false;
        }
        var up = view.cams[0];
        var level = view.cams[1];
        var down = view.cams[2];
        if (up == null || level == null || down == null)
        {
            return false;
        }
        float v = verticalCamTPS;
        Transform from, to;
        float t;
        if (v >= 0f)
        {
            from = level;
            to = up;
            t = Math.Clamp(v, 0f, 1f);
        }
        else
        {
            from = down;
            to = level;
            t = Math.Clamp(v + 1f, 0f, 1f);
        }
        var viewPosition = view.Transform.Position;
        var direction = Vector3.Lerp(from.Position, to.Position, t) - viewPosition;
        if (direction.LengthSquared() <= 0.0001f)
        {
            return false;
        }
        direction = Vector3.Normalize(direction);
        desiredRotation = Quaternion.Slerp(from.Rotation, to.Rotation, t);
        float s = BattleScaleCheats.ControlledPlayerWorldScale;
        pivotPosition = ScaleThirdPersonPoint(viewPosition, s);
        desiredPosition = ScaleThirdPersonPoint(viewPosition + direction * _sphereDistance, s);
        return true;
    }

    /// <summary>A point moved away from the rig's position by the factor <paramref name="scale"/>.</summary>
    public Vector3 ScaleThirdPersonPoint(Vector3 point, float scale)
    {
        var origin = Transform.Position;
        return origin + (point - origin) * scale;
    }

    /// <summary>Advances a running view blend by the capped real frame time; its smoothstep progress, 1 when none runs.</summary>
    public float AdvanceCameraTransition()
    {
        if (!cameraTransitionActive || cameraTransitionSeconds <= 0f)
        {
            cameraTransitionActive = false;
            return 1f;
        }
        cameraTransitionElapsed += ClampedUnscaledDeltaTime;
        float x = MathF.Min(cameraTransitionElapsed / cameraTransitionSeconds, 1f);
        if (x >= 1f)
        {
            cameraTransitionActive = false;
        }
        return x * x * (3f - 2f * x);
    }

    /// <summary>Starts a view blend from the given camera pose.</summary>
    public void BeginCameraTransition(Vector3 fromPosition, Quaternion fromRotation)
    {
        cameraTransitionFromPosition = fromPosition;
        cameraTransitionFromRotation = fromRotation;
        cameraTransitionElapsed = 0f;
        cameraTransitionActive = cameraTransitionSeconds > 0f;
    }

    private static float ClampedUnscaledDeltaTime => MathF.Min(Time.UnscaledDeltaTime, 0.1f);
}
