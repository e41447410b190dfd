using System.Collections;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies;

/// <summary>A humanoid bone of a rig and its weight.</summary>
public sealed record HumanBone(string bone, float weight = 1f);

/// <summary>Shows or hides the renderers of a ragdoll's invisible dummy rig.</summary>
public sealed class dummyOptions : Component
{
    public List<Renderer?> rendererList = new();
    public Transform? connectedRagdoll;
    private bool renderDummyStored;

    /// <summary>Whether the dummy's renderers draw; setting it switches every listed renderer.</summary>
    public bool renderDummy
    {
        get => renderDummyStored;
        set
        {
            renderDummyStored = value;
            foreach (var r in rendererList)
            {
                if (r != null)
                {
                    r!.Enabled = value;
                }
            }
        }
    }

    /// <summary>Appends the first renderer of this node and of each descendant, depth first.</summary>
    public void findAllRenderers() => Collect(Transform);

    private void Collect(Transform t)
    {
        if (t.SceneObject.GetComponent<Renderer>() is { } r)
        {
            rendererList.Add(r);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }
}

/// <summary>Drives a rigid body towards a target node by setting its velocities every physics step.</summary>
public sealed class limbFollow : Component
{
    public Transform? target;
    public Rigidbody? rb;
    public bool followRotation;
    public bool useWorldSpaceRotation;
    public float rotationStrength;
    public bool followPosition;
    public bool useWorldSpacePosition;
    public float positionalStrength;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Warning(Name + " doesn't have a rigidbody component!");
            return;
        }
        rb!.MaxAngularVelocity = MathF.Max(rotationStrength, 7f);
    }

    protected override void FixedUpdate()
    {
        if (rb == null || rb!.IsKinematic || target == null)
        {
            return;
        }
        var body = rb!;
        if (followRotation && rotationStrength > 0f)
        {
            Quaternion wanted;
            if (useWorldSpaceRotation)
            {
                wanted = target!.Rotation;
            }
            else
            {
                var before = Transform.Rotation;
                Transform.LocalRotation = target!.LocalRotation;
                wanted = Transform.Rotation;
                Transform.Rotation = before;
            }
            var delta = Difference(wanted, body.Rotation);
            float euler = EulerDegrees(delta).Length();
            body.MaxAngularVelocity = MathF.Max(MathF.Max(rotationStrength, euler), 7f);
            body.AngularVelocity = Vector3.Zero;
            body.AddTorque(new Vector3(delta.X, delta.Y, delta.Z) / Time.FixedDeltaTime, ForceMode.VelocityChange);
        }
        if (followPosition && positionalStrength > 0f)
        {
            Vector3 d;
            if (useWorldSpacePosition)
            {
                d = target!.Position - body.Position;
            }
            else
            {
                var parent = body.Transform.Parent;
                var local = parent == null ? body.Position : parent!.InverseTransformPoint(body.Position);
                d = target!.LocalPosition - local;
            }
            body.Velocity = FollowVelocity(d, positionalStrength);
        }
    }

    /// <summary>The velocity towards an offset: its direction times strength times its length (zero for a tiny offset).</summary>
    public static Vector3 FollowVelocity(Vector3 offset, float strength)
    {
        float length = offset.Length();
        return length <= 0.00001f ? Vector3.Zero : offset / length * strength * length;
    }

    /// <summary>The inverse of the parent's world rotation times <paramref name="childRotation"/>.</summary>
    public static Quaternion RelativeLocalRotation(Transform parent, Quaternion childRotation) => Quaternion.Inverse(parent.Rotation) * childRotation;

    /// <summary><paramref name="a"/> times the inverse of <paramref name="b"/>.</summary>
    public static Quaternion Difference(Quaternion a, Quaternion b) => a * Quaternion.Inverse(b);

    private static Vector3 EulerDegrees(Quaternion q)
    {
        // Each angle in 0 to 360, as the step's speed cap expects.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        static float Wrap(float r) => ((r * 180f / MathF.PI) % 360f + 360f) % 360f;
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }
}

/// <summary>
/// Gives a limb continuous collision for the one physics step after a death impulse, so a hard push does not
/// carry it through the ground, then restores the mode it had and removes itself.
/// </summary>
public sealed class TemporaryDeathLimbCollisionMode : Component
{
    public CollisionDetectionMode restoreMode;
    public bool armed;
    public Rigidbody? cachedBody;

    /// <summary>Switches a dynamic body to continuous collision until the next physics step has run.</summary>
    public static void PromoteForInitialImpulse(Rigidbody? body)
    {
        if (body == null || body!.IsKinematic || body.CollisionDetectionMode == CollisionDetectionMode.ContinuousDynamic)
        {
            return;
        }
        var mode = body.SceneObject.GetComponent<TemporaryDeathLimbCollisionMode>() ?? body.SceneObject.AddComponent<TemporaryDeathLimbCollisionMode>();
        if (!mode.armed)
        {
            mode.restoreMode = body.CollisionDetectionMode;
            mode.armed = true;
        }
        mode.cachedBody = body;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
    }

    protected override void Start() => StartRoutine(RestoreAfterStep());

    private IEnumerator RestoreAfterStep()
    {
        cachedBody ??= GetComponent<Rigidbody>();
        if (armed && cachedBody != null && cachedBody!.CollisionDetectionMode == CollisionDetectionMode.ContinuousDynamic)
        {
            yield return WaitForFixedUpdate.Instance;
            if (cachedBody != null && cachedBody!.CollisionDetectionMode == CollisionDetectionMode.ContinuousDynamic)
            {
                cachedBody.CollisionDetectionMode = restoreMode;
            }
        }
        Destroy(this);
    }
}
