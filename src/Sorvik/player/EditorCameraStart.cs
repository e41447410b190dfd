using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Player;

/// <summary>
/// A level's editor camera start: its own position and rotation are where the editor camera begins. At start
/// it puts the camera there, unless a saved battle waiting to be restored will place the camera itself
/// (in the transition scenes it always applies).
/// </summary>
public sealed class EditorCameraStart : Component
{
    /// <summary>Build indexes of the transition scenes, where the pose always applies.</summary>
    private const int TransitionScene = 3, AlternateTransitionScene = 4;

    // TODO: run before ordinary components' start steps once the scheduler supports an execution order.
    protected override void Start()
    {
        int index = SceneObject.Scene.BuildIndex;
        if (!SaveState.restorePending || index == TransitionScene || index == AlternateTransitionScene)
        {
            ApplyToEditorCamera(null);
        }
    }

    /// <summary>
    /// Puts <paramref name="editorCamera"/> (or, when null, the scene's editor camera, inactive ones included)
    /// at this marker's world pose: through its free-fly camera when it has one (motion stopped, manual input
    /// ignored for three frames), else directly. False when there is no editor camera.
    /// </summary>
    public bool ApplyToEditorCamera(EditorCamera? editorCamera)
    {
        var camera = editorCamera ? editorCamera : EditorCamera.Find();
        if (!camera)
        {
            return false;
        }
        var fly = camera!.GetComponent<FlyCamera>();
        if (fly is not null)
        {
            fly.SetWorldPose(Transform.Position, Transform.Rotation);
        }
        else
        {
            camera.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
        return true;
    }
}
