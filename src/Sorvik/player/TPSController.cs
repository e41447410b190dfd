using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>
/// The camera of the player's soldier: cycles the third-person views and first person, keeps the third-person
/// camera out of walls, hides the head when the camera is in it and follows the battle scale. Sights force first
/// person while aiming.
/// </summary>
// Pending: the whole rig behaviour.
public sealed class TPSController : Component
{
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

    /// <summary>The soldier's head bone.</summary>
    public Transform? invisHead;

    /// <summary>First person is active.</summary>
    public bool is_fps;

    /// <summary>Third-person vertical look, -1..1.</summary>
    public float verticalCamTPS;

    /// <summary>The virtual-input player it reads.</summary>
    public int easy_input_player;

    /// <summary>The view the player chose, kept across forced first person.</summary>
    public int last_view_state;

    /// <summary>An instance exists and is in first person.</summary>
    public static bool getStaticIsFPS() => instance != null && instance!.is_fps;

    /// <summary><see cref="state"/>.</summary>
    public int getState() => state;

    /// <summary><see cref="is_fps"/>.</summary>
    public bool getFPS() => is_fps;

    /// <summary>To the next view.</summary>
    public void switchState() { }

    /// <summary>First person for a sight; nothing without a rig.</summary>
    public static void forceFPS() { }

    /// <summary>Back to the player's view after a sight; nothing without a rig.</summary>
    public static void exitForcedFPS() { }
}
