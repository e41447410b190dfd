using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Graphics.Quality;

namespace Sorvik.Tests.Player;

/// <summary>
/// A soldier standing at the origin facing +z with a head bone, and a player camera rig over it with three
/// over-the-shoulder views (pivot 1.6 m up and 0.4 m right, the camera 3 m behind the pivot when level) and
/// the first-person marker at the eyes. The rig starts on its first frame.
/// </summary>
internal sealed class PlayerCameraRig
{
    public const float ViewDistance = 3f;
    public static readonly Vector3 Pivot = new(0.4f, 1.6f, 0f);

    public readonly Transform Soldier;
    public readonly Transform Head;
    public readonly Transform HeadVisual;
    public readonly Transform Camera;
    public readonly MouseLook Look;
    public readonly TPSController Controller;

    public PlayerCameraRig()
    {
        Soldier = new SceneObject("Soldier").Transform;
        var spine = new SceneObject("Spine").Transform;
        spine.SetParent(Soldier, false);
        Head = new SceneObject("Head").Transform;
        Head.SetParent(spine, false);
        Head.LocalPosition = new Vector3(0f, 1.65f, 0f);
        // The rig's own bone at the top of the head comes first and draws nothing: the drawn piece is the visual.
        new SceneObject("HeadTop").Transform.SetParent(Head, false);
        HeadVisual = new SceneObject("Head_mesh").Transform;
        HeadVisual.SceneObject.AddComponent<MeshRenderer>();
        HeadVisual.SetParent(Head, false);
        var eyes = new SceneObject("FirstPersonCam").Transform;
        eyes.SetParent(Head, false);
        eyes.LocalPosition = new Vector3(0f, 0.05f, 0.12f);

        var rigObject = new SceneObject("PlayerCameraRig");
        var tpsHolder = new SceneObject("ThirdPersonHolder").Transform;
        tpsHolder.SetParent(rigObject.Transform, false);
        var tpsMarker = new SceneObject("ThirdPersonCam").Transform;
        tpsMarker.SetParent(tpsHolder, false);

        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>().NearClip = 0.02f;
        Camera = cameraObject.Transform;
        Camera.SetParent(tpsHolder, false);

        Look = new MouseLook { cameraTransform = Camera };
        Controller = rigObject.AddComponent<TPSController>();
        Controller.charController = Soldier;
        Controller.camTransform = Camera;
        Controller.TPSCamSibling = tpsMarker;
        Controller.FPSCamSibling = eyes;
        Controller.invisHead = Head;
        Controller.ml = Look;
        Controller.camStates = [View(rigObject.Transform, "Near"), View(rigObject.Transform, "Mid"), View(rigObject.Transform, "Far")];
    }

    private static CamCollection View(Transform rig, string name)
    {
        var view = new SceneObject(name).AddComponent<CamCollection>();
        view.Transform.SetParent(rig, false);
        view.Transform.LocalPosition = Pivot;
        view.cams.Add(Anchor(view.Transform, new Vector3(0f, -1.2f, -2.75f)));
        view.cams.Add(Anchor(view.Transform, new Vector3(0f, 0f, -ViewDistance)));
        view.cams.Add(Anchor(view.Transform, new Vector3(0f, 1.5f, -2.6f)));
        return view;
    }

    private static Transform Anchor(Transform view, Vector3 offset)
    {
        var anchor = new SceneObject("Anchor").Transform;
        anchor.SetParent(view, false);
        anchor.LocalPosition = offset;
        return anchor;
    }
}
