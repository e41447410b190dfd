using System.Numerics;
using System.Reflection;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

/// <summary>A unit root with a pursuit motor, a host that writes poses straight onto the root, and boxes to stand on.</summary>
internal sealed class PursuitMotorTestScene : IDisposable, IPursuitTraversalHost
{
    public const float Radius = 0.4f;
    public const float Height = 1.8f;

    public PursuitMotorTestScene()
    {
        EngineRuntime.Reset();
        Physics.MultiThreaded = false;
        Time.TimeScale = 1f;
        Root = new SceneObject("unit").Transform;
        Motor = new PursuitTraversalMotor(Root, this, 1);
        Capsule = new PursuitTraversalCapsule { Radius = Radius, Height = Height, SupportRadius = Radius, GuidanceHeight = Height };
    }

    public Transform Root { get; }

    public PursuitTraversalMotor Motor { get; }

    public PursuitTraversalCapsule Capsule { get; set; }

    /// <summary>What the host answers when the motor hands the unit back to navigation.</summary>
    public bool NavigationAccepts { get; set; }

    public int NavigationReturns { get; private set; }

    public float LastAnimationProgress { get; private set; } = -1f;

    /// <summary>The motor's padding for the test capsule.</summary>
    public static float Padding => Radius * 0.025f;

    public void Dispose() => EngineRuntime.Reset();

    public static BoxCollider Box(Vector3 centre, Vector3 size, string name = "box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Places the root and reads the capsule, as a granted tick does first.</summary>
    public void Place(Vector3 position)
    {
        Root.Position = position;
        Physics.SyncTransforms();
        Assert.True(Motor.ReadCapsule());
    }

    public T Field<T>(string name) => (T)typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Motor)!;

    public void SetField<T>(string name, T value) => typeof(PursuitTraversalMotor).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Motor, value);

    public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
    {
        capsule = Capsule;
        return true;
    }

    public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
    {
        speed = 0f;
        stopDistance = 0f;
        return false;
    }

    public bool IsActorCollider(Collider? collider) => collider is null;

    public bool TryAcquireMovement() => true;

    public void HoldMovement()
    {
    }

    public void WritePose(Vector3 position, Quaternion rotation)
    {
        Root.SetPositionAndRotation(position, rotation);
        Physics.SyncTransforms();
    }

    public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance)
    {
        NavigationReturns++;
        return NavigationAccepts;
    }

    public bool TryBeginTraversalAnimation(bool ascent) => true;

    public void UpdateTraversalAnimation(float progress, Vector3 velocity) => LastAnimationProgress = progress;

    public void EndTraversalAnimation(bool terminal)
    {
    }
}
