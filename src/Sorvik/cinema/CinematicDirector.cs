using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Cinema;

/// <summary>States of the automatic cinematographer.</summary>
public enum DirectorState
{
    /// <summary>The director is not running.</summary>
    Off = 0,

    /// <summary>The director picks subjects and cuts on its own.</summary>
    Auto = 1,

    /// <summary>The player asked for another subject; the director finds it, then holds it.</summary>
    PartialDirector = 2,

    /// <summary>The player flies the camera by hand; the director only adds the hand-held feel.</summary>
    FullDirector = 3,
}

/// <summary>
/// The automatic cinematographer of a battle scene: one component that films the running battle by posing the
/// scene's free camera on its own. Its method families live in the partial files beside this one and share the
/// fields declared in each. This file holds the single instance, the queries other subsystems ask of it and the
/// scene author's references. Main thread only.
/// </summary>
public partial class CinematicDirector : Component
{
    /// <summary>Seconds of the unscaled clock between two candidate refreshes.</summary>
    public const float CandidateRefreshSeconds = 0.25f;

    /// <summary>The longest camera step of one frame, seconds: a longer frame still advances the camera by this much.</summary>
    public const float MaximumCameraStep = 0.1f;

    /// <summary>The error logged by a second director, which then disables itself.</summary>
    public const string SecondDirectorMessage = "More than one CinematicDirector is active.";

    static CinematicDirector()
    {
        EngineRuntime.RegisterReset(static () => Instance = null);
    }

    /// <summary>The scene's director, or null.</summary>
    public static CinematicDirector? Instance { get; protected set; }

    /// <summary>A director exists and is running.</summary>
    public static bool IsActive => Instance != null && Instance!.active;

    /// <summary>Off while no director runs, else the running director's state.</summary>
    public static DirectorState CurrentDirectorState => IsActive ? Instance!.directorState : DirectorState.Off;

    /// <summary>The cinematic mode (1 or 2) while a director runs, 0 otherwise.</summary>
    public static int CurrentMode => IsActive ? Instance!.cinematicMode : 0;

    /// <summary>A director runs while a unit is player-controlled.</summary>
    public static bool BlocksPlayerInput => IsActive && GameState.activePlayer;

    /// <summary>A director runs on a phone or tablet.</summary>
    public static bool BlocksMobileInput => IsActive && GameSettings.isMobile;

    // The free camera and the editor input belong to the folders above the director's: they are held as plain
    // components, so that only the methods of this file name their types.

    /// <summary>
    /// The free camera (a <see cref="FlyCamera"/>) the director poses; set by the scene author, best through
    /// <see cref="Bind"/>. Without one the director stays off.
    /// </summary>
    public Component? freeCamera;

    /// <summary>The HUD eye button; set by the scene author, may be null.</summary>
    public VisibilityToggle? visibilityToggle;

    /// <summary>
    /// The desktop editor input (a <see cref="KeyboardMouseEditor"/>), whose pending gestures are cancelled on
    /// entry; set by the scene author, may be null.
    /// </summary>
    public Component? editorController;

    /// <summary>The camera component on the free camera's object (null without a free camera), found at creation.</summary>
    public Camera? viewCamera;

    /// <summary>
    /// Binds the scene author's references: the free camera (and its view camera), the editor input and the eye
    /// button. Call before the director's object wakes, or again later: the view camera follows the free camera.
    /// </summary>
    public void Bind(FlyCamera? camera, KeyboardMouseEditor? editor, VisibilityToggle? toggle)
    {
        freeCamera = camera;
        editorController = editor;
        visibilityToggle = toggle;
        viewCamera = camera != null ? camera!.GetComponent<Camera>() : null;
    }

    /// <summary>
    /// Binds the free camera of <paramref name="cameraObject"/> when the director wakes, for a scene being built
    /// whose camera object gets its free camera as it wakes (before the director, which is made after it).
    /// </summary>
    public void BindOnWake(SceneObject? cameraObject, KeyboardMouseEditor? editor, VisibilityToggle? toggle)
    {
        freeCameraSource = cameraObject;
        Bind(cameraObject != null ? cameraObject!.GetComponent<FlyCamera>() : null, editor, toggle);
    }

    // The object whose free camera the director takes when it wakes without one.
    private SceneObject? freeCameraSource;

    /// <summary>
    /// Asked by a free camera at the start of its step while the director is active: false means the director
    /// owns the camera this frame and the camera skips its own move and look.
    /// </summary>
    public virtual bool AllowManualFlyInput(FlyCamera camera) => AllowsManualFlight(ReferenceEquals(camera, Fly()));

    // Everything below touches the scene author's player and editor objects; the rest of the director reaches
    // them only through these few steps.

    // The free camera the director poses, or null when none is set or the one set is not a free camera.
    private FlyCamera? Fly() => freeCamera as FlyCamera;

    private bool HasFreeCamera => Fly() != null;

    private bool FreeCameraObjectActiveSelf => Fly() is { } fly && fly.SceneObject.ActiveSelf;

    private bool FreeCameraActiveInScene => Fly() is { } fly && fly.SceneObject.ActiveInHierarchy;

    private void SetFreeCameraObjectActive(bool value)
    {
        if (Fly() is { } fly)
        {
            fly.SceneObject.SetActive(value);
        }
    }

    private void FindViewCamera()
    {
        if (Fly() == null && freeCameraSource != null)
        {
            freeCamera = freeCameraSource!.GetComponent<FlyCamera>();
        }
        freeCameraSource = null;
        viewCamera = Fly() is { } fly ? fly.GetComponent<Camera>() : null;
    }

    private void StopFreeCameraMotion()
    {
        if (Fly() is { } fly)
        {
            fly.ResetDirectedMotion();
        }
    }

    /// <summary>Places the free camera at a pose as its own look angles (no roll) and keeps its angle state in step.</summary>
    protected void ApplyFreeCameraPose(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (Fly() is { } fly)
        {
            fly.ApplyDirectedPose(position, rotation);
        }
    }

    // Leaves the camera where it stands and hands its pose back to manual flight.
    private void ReleaseFreeCamera()
    {
        if (Fly() is not { } fly)
        {
            return;
        }
        var t = fly.Transform;
        fly.ApplyDirectedPose(t.Position, t.Rotation);
        fly.ResetDirectedMotion();
    }

    private void CancelEditorEntryGestures()
    {
        if (editorController as KeyboardMouseEditor is { } editor)
        {
            editor.CancelCinematicEntryGestures();
        }
    }

    private int EyeButtonState => visibilityToggle != null ? visibilityToggle!.State : 0;

    private bool HasEyeButton => visibilityToggle != null;

    private void SetEyeButtonState(int state)
    {
        if (visibilityToggle != null)
        {
            visibilityToggle!.SetState(state);
        }
    }

    private SceneObject? EyeButtonObject => visibilityToggle != null ? visibilityToggle!.SceneObject : null;
}
