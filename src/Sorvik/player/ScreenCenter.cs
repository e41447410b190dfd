using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Navigation;

namespace Sorvik.Player;

/// <summary>
/// The player camera's screen-centre aim point: what the player's shots, the soldier's melee facing and the
/// perfect-accuracy cheat aim at. Its own position follows the far point under the screen centre every frame and
/// is the answer when nothing lies under the crosshair. The first one made is <see cref="instance"/>; a later one
/// removes its own object while that one is live, and takes its place when it is switched off. Main thread only.
/// </summary>
public sealed class ScreenCenter : Component
{
    /// <summary>A camera direction shorter than this counts as none (metres).</summary>
    public const float MinimumDirectionLength = 0.00001f;

    /// <summary>The live aim point, or none.</summary>
    public static ScreenCenter? instance;

    /// <summary>The player camera; when none is set, the nearest camera at or above this object.</summary>
    public Camera? pCam;

    /// <summary>The player camera rig, whose first-person flag decides where the aim ray starts; when none is set, the nearest rig above this object.</summary>
    public TPSController? tps;

    static ScreenCenter()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>Whether the player camera is in first person: the aim point's rig's flag, else the live rig's.</summary>
    public static bool getFPS()
    {
        var center = instance;
        return center != null && center!.tps != null ? center.tps!.is_fps : TPSController.getStaticIsFPS();
    }

    /// <summary>The point a shot from <paramref name="barrelExit"/> (world space) should aim at.</summary>
    public Vector3 closestRaycast(Vector3 barrelExit) => closestRaycast(barrelExit, 0f);

    /// <summary>
    /// The point under the screen centre: the first solid thing on the camera's forward line, else the far aim point.
    /// In first person the line starts at the camera; in third person at the depth of <paramref name="maxNear"/>
    /// plus <paramref name="offset"/> metres, so it starts beyond the player's own soldier.
    /// </summary>
    public Vector3 closestRaycast(Vector3 maxNear, float offset)
    {
        var camera = pCam;
        if (camera == null)
        {
            return Transform.Position;
        }
        var cameraTransform = camera!.Transform;
        var forward = cameraTransform.Forward;
        float length = forward.Length();
        if (length < MinimumDirectionLength || !float.IsFinite(length))
        {
            return Transform.Position;
        }
        forward /= length;
        var cameraPosition = cameraTransform.Position;
        Vector3 origin;
        if (tps != null && tps!.is_fps)
        {
            origin = cameraPosition;
        }
        else
        {
            float depth = Vector3.Distance(cameraPosition, maxNear) + offset;
            origin = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, depth));
        }
        if (PhysicsQueryBridge.Raycast(new Ray(origin, forward), float.PositiveInfinity, PhysicsSettings.DefaultRaycastLayers,
                QueryTriggerInteraction.Ignore, out var hit))
        {
            return hit.Point;
        }
        return Transform.Position;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this) && instance!.IsActiveAndEnabled)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // An aim point left behind switched off (a parked rig) gives way to a live one.
        if (instance == null || !instance!.IsActiveAndEnabled)
        {
            instance = this;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // Made as part of the camera rig: the camera and the rig are the ones it sits under.
        pCam ??= GetComponentInParent<Camera>(true);
        tps ??= GetComponentInParent<TPSController>(true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate() => FollowFarPoint();

    /// <summary>Moves this object to the far point under the screen centre; nothing without a camera.</summary>
    public void FollowFarPoint()
    {
        if (pCam != null)
        {
            Transform.Position = pCam!.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, pCam.FarClip));
        }
    }
}
