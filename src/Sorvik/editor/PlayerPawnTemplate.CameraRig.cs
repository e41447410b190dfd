using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Quality;
using Sorvik.Player;

namespace Sorvik.Editor;

// The player's camera rig: the rig root follows the soldier and turns with the horizontal look; under it hang the
// three third-person views, the third-person marker, the camera with its sight parent and aim point, and the
// mount that turns the free camera when the soldier dies.
public static partial class PlayerPawnTemplate
{
    /// <summary>Field of view of the player camera, degrees (vertical), before any sight narrows it.</summary>
    public const float CameraFieldOfView = 60f;

    /// <summary>Near clip of the player camera: close enough for a rifle held before the eye, metres.</summary>
    public const float CameraNearClip = 0.05f;

    /// <summary>Far clip of the player camera, metres.</summary>
    public const float CameraFarClip = 1500f;

    /// <summary>Names of the rig's objects.</summary>
    public const string CameraName = "PlayerCamera", TpsMarkerName = "TPSCamSibling", FpsMarkerName = "FPSCamSibling",
        SightParentName = "ADS", ScreenCenterName = "ScreenCenter", DeathCamName = "DeathCamPosition";

    /// <summary>How far below the head bone each view's look pivot lies, metres: about the top of the shoulders.</summary>
    public const float PivotBelowHeadBone = 0.12f;

    /// <summary>
    /// One third-person view: its name, and the camera's place from the pivot (x right, y up, z forward, metres)
    /// with its pitch (degrees, positive looks down) for looking fully up, level and fully down.
    /// </summary>
    public readonly record struct ViewPose(string Name, Vector3 Up, float UpPitch, Vector3 Level, float LevelPitch, Vector3 Down, float DownPitch);

    /// <summary>
    /// The views in cycling order: close over the right shoulder, wider and higher behind the right shoulder, and
    /// close over the left shoulder. Looking up, the camera drops and comes in so the sky fills the view past the
    /// head; looking down, it rises over the shoulder to see the ground before the feet.
    /// </summary>
    public static readonly ViewPose[] Views =
    [
        new("OverRightShoulder", new(0.45f, -0.45f, -1.5f), -30f, new(0.5f, 0.12f, -2.2f), 4f, new(0.45f, 0.95f, -1.7f), 42f),
        new("WideRight", new(0.7f, -0.5f, -2.6f), -25f, new(0.8f, 0.4f, -3.8f), 6f, new(0.7f, 1.7f, -3f), 45f),
        new("OverLeftShoulder", new(-0.45f, -0.45f, -1.5f), -30f, new(-0.5f, 0.12f, -2.2f), 4f, new(-0.45f, 0.95f, -1.7f), 42f),
    ];

    /// <summary>Where the death view's mount sits behind and above the soldier (metres from the rig root), and its pitch.</summary>
    public static readonly Vector3 DeathCamOffset = new(0f, 2.6f, -4f);

    /// <summary>Pitch of the death view, degrees down.</summary>
    public const float DeathCamPitch = 28f;

    private sealed record RigParts(TPSController Controller, Transform Camera, Transform DeathCamPosition);

    private static RigParts BuildCameraRig(Transform spawner, PawnParts pawn)
    {
        var root = Inactive(CameraRigName, spawner, LayerOrDefault("Player", Sorvik.Engine.Physics.Layers.Player));
        var tps = root.AddComponent<TPSController>();
        float pivotHeight = pawn.HeadHeight - PivotBelowHeadBone;
        var views = new CamCollection[Views.Length];
        for (int i = 0; i < Views.Length; i++)
        {
            views[i] = BuildView(root.Transform, Views[i], pivotHeight);
        }

        var tpsMarker = Child(root.Transform, TpsMarkerName, Vector3.Zero, Quaternion.Identity);
        var fpsMarker = Child(pawn.FpsParent, FpsMarkerName, Vector3.Zero, Quaternion.Identity);

        // The camera starts at the first view's level pose.
        var first = views[0].cams[1];
        var camera = Child(root.Transform, CameraName, first.LocalPosition + views[0].Transform.LocalPosition, first.LocalRotation);
        var cam = camera.SceneObject.AddComponent<Camera>();
        cam.FieldOfView = CameraFieldOfView;
        cam.NearClip = CameraNearClip;
        cam.FarClip = CameraFarClip;
        // The pickers' preview model is filmed by its own camera alone.
        cam.CullingMask = ~SpawnPreviewHost.PreviewLayerMask;
        camera.SceneObject.AddComponent<ActiveCamera>().cam = cam;
        CameraPostProcessEnabler.Attach(cam);
        var sight = Child(camera, SightParentName, Vector3.Zero, Quaternion.Identity);
        sight.SceneObject.AddComponent<IronSightSway>();
        Child(camera, ScreenCenterName, Vector3.Zero, Quaternion.Identity).SceneObject.AddComponent<ScreenCenter>();
        pawn.Container.ironSightParent = sight;

        var death = Child(root.Transform, DeathCamName, DeathCamOffset, Pitch(DeathCamPitch));

        tps.charController = pawn.Pawn.Transform;
        tps.camStates = views;
        tps.currentState = views[0];
        tps.camTransform = camera;
        tps.TPSCamSibling = tpsMarker;
        tps.FPSCamSibling = fpsMarker;
        tps.invisHead = pawn.Head;
        // The soldier's look and the rig's third-person turn read the same camera.
        var look = pawn.Controller.mouseLook!;
        look.cameraTransform = camera;
        tps.ml = look;
        pawn.Controller.TPSForward = root.Transform;
        return new RigParts(tps, camera, death);
    }

    private static CamCollection BuildView(Transform rig, ViewPose pose, float pivotHeight)
    {
        var view = Child(rig, pose.Name, new Vector3(0f, pivotHeight, 0f), Quaternion.Identity);
        var collection = view.SceneObject.AddComponent<CamCollection>();
        collection.cams.Add(Child(view, "Up", pose.Up, Pitch(pose.UpPitch)));
        collection.cams.Add(Child(view, "Level", pose.Level, Pitch(pose.LevelPitch)));
        collection.cams.Add(Child(view, "Down", pose.Down, Pitch(pose.DownPitch)));
        return collection;
    }

    private static Transform Child(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        return o.Transform;
    }

    // Positive pitch looks down (a turn about the right axis).
    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromYawPitchRoll(0f, degrees * MathF.PI / 180f, 0f);
}
