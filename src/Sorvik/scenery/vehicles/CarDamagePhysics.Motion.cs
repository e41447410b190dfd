using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Vehicles;

// Hinged leaves and the body's settling: pushes by hits and collisions, and the per-frame swing and tilt.
public sealed partial class CarDamagePhysics
{
    /// <summary>
    /// A hit of <paramref name="dmg"/> along <paramref name="direction"/> on <paramref name="hinge"/>. An intact
    /// hinge is kicked towards its wider limit whatever the direction and gathers the damage; the hit that takes it
    /// to its threshold leaves it loose and gives its part a <see cref="CollisionForwarder"/> to this car. A loose
    /// hinge is swung along the direction by twice the damage.
    /// </summary>
    public void PushByHit(CarHinge hinge, float dmg, Vector3 direction)
    {
        if (!hinge.IsLoose)
        {
            hinge.angularVelocity -= dmg / 1.5f * WideSide(hinge);
            hinge.damageAccumulated += dmg;
            if (hinge.IsLoose && hinge.part is { } part && part)
            {
                var forwarder = part.SceneObject.GetComponent<CollisionForwarder>() ?? part.SceneObject.AddComponent<CollisionForwarder>();
                forwarder.parent = this;
            }
            return;
        }
        SwingLoose(hinge, 2f * dmg, direction);
    }

    /// <summary>
    /// A collision of a hinged part: nothing while paused or when the other side has no body; otherwise the first
    /// hinge of <paramref name="child"/> swings along the relative velocity by its length × the other body's mass
    /// × 0.1, intact or not.
    /// </summary>
    public void OnChildCollisionEnter(Collision collision, Transform child)
    {
        if (!(Time.TimeScale > 0f) || collision?.Rigidbody is not { } other || !other || child is null || FindHinge(child) is not { } hinge)
        {
            return;
        }
        var relative = collision.RelativeVelocity;
        SwingLoose(hinge, relative.Length() * other.Mass * 0.1f, relative);
    }

    // The loose rule: the swing grows when it already runs the pushed way, else it starts over that way.
    private static void SwingLoose(CarHinge hinge, float amount, Vector3 direction)
    {
        float t = PushSide(hinge, direction);
        if (Sign(hinge.angularVelocity) == t)
        {
            hinge.angularVelocity += amount * t;
        }
        else
        {
            hinge.angularVelocity = amount * t;
        }
    }

    // -1 when the hinge opens wider on its positive side, else 1.
    private static float WideSide(CarHinge hinge) => MathF.Abs(hinge.minSwingAngle) < MathF.Abs(hinge.maxSwingAngle) ? -1f : 1f;

    // Which way a push along direction swings the part: the side of the chosen axis it comes from, times the wide side.
    private static float PushSide(CarHinge hinge, Vector3 direction)
    {
        var part = hinge.part;
        var axis = part is null || !part ? Vector3.Zero : hinge.impulseDirection switch
        {
            CarHingeDirection.Right => part.Right,
            CarHingeDirection.Up => part.Up,
            _ => part.Forward,
        };
        float s = Sign(Vector3.Dot(axis, direction));
        if (hinge.invertDamageImpulse)
        {
            s = -s;
        }
        return s * WideSide(hinge);
    }

    protected override void Update()
    {
        if (!(Time.TimeScale > 0f))
        {
            return;
        }
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: every hinge swings, and the body settles towards popped wheels.</summary>
    public void Step(float dt)
    {
        var hinges = carHinges;
        for (int i = 0; hinges is not null && i < hinges.Length; i++)
        {
            if (hinges[i] is { } hinge)
            {
                Swing(hinge, dt);
            }
        }
        if ((wheelFLPopped || wheelFRPopped || wheelBLPopped || wheelBRPopped) && !(anchoredVehicle is { } v && v))
        {
            Settle(dt);
        }
    }

    /// <summary>
    /// Swings <paramref name="hinge"/> over <paramref name="dt"/>: an intact one is pulled shut by its spring, a loose
    /// one only slows and bounces back off its limits. The part's rotation is written only when the angle or the
    /// part's rotation changed since the last write.
    /// </summary>
    public static void Swing(CarHinge hinge, float dt)
    {
        if (!hinge.IsLoose)
        {
            hinge.angularVelocity += dt * (-hinge.stiffness * hinge.swingAngle - hinge.damping * hinge.angularVelocity);
        }
        else
        {
            hinge.angularVelocity += dt * hinge.angularVelocity * (-hinge.damping / 7f);
            if ((hinge.swingAngle >= hinge.maxSwingAngle && hinge.angularVelocity > 0f)
                || (hinge.angularVelocity < 0f && hinge.swingAngle <= hinge.minSwingAngle))
            {
                hinge.angularVelocity = -hinge.angularVelocity;
            }
        }
        hinge.swingAngle = Math.Clamp(hinge.swingAngle + hinge.angularVelocity * dt, hinge.minSwingAngle, hinge.maxSwingAngle);
        if (hinge.part is not { } part || !part)
        {
            return;
        }
        // PERF: a hinge at rest writes nothing, so resting doors cost no transform updates.
        if (hinge.shown && hinge.swingAngle == hinge.shownAngle && SameRotation(part.LocalRotation, hinge.shownRotation))
        {
            return;
        }
        part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, hinge.swingAngle * (MathF.PI / 180f));
        hinge.shown = true;
        hinge.shownAngle = hinge.swingAngle;
        hinge.shownRotation = part.LocalRotation;
    }

    // The body moves a share of the way to its pose over the popped wheels.
    private void Settle(float dt)
    {
        if (mainBody is not { } body || !body)
        {
            return;
        }
        if (!started)
        {
            RecordStartPose();
        }
        TargetPose(out var rotation, out var position);
        float k = Math.Clamp(dt * lerpSpeed, 0f, 1f);
        body.Rotation = Quaternion.Slerp(body.Rotation, rotation, k);
        body.Position = Vector3.Lerp(body.Position, position, k);
    }

    /// <summary>
    /// Where the body settles: with all four wheels popped it keeps its start rotation and drops by
    /// <see cref="maxYChange"/>; otherwise it turns its up axis onto the mean normal of the wheel points (each popped
    /// one lowered by <see cref="maxYChange"/>) and follows their centre.
    /// </summary>
    public void TargetPose(out Quaternion rotation, out Vector3 position)
    {
        var drop = new Vector3(0f, maxYChange, 0f);
        if (wheelFLPopped && wheelFRPopped && wheelBLPopped && wheelBRPopped)
        {
            rotation = initialRotation;
            position = initialPosition + drop;
            return;
        }
        var fl = initPosFL + (wheelFLPopped ? drop : Vector3.Zero);
        var fr = initPosFR + (wheelFRPopped ? drop : Vector3.Zero);
        var bl = initPosBL + (wheelBLPopped ? drop : Vector3.Zero);
        var br = initPosBR + (wheelBRPopped ? drop : Vector3.Zero);
        var na = Normalized(Vector3.Cross(fr - fl, br - fl));
        var nb = Normalized(Vector3.Cross(br - fl, bl - fl));
        var n = Normalized(na + nb);
        var up = Vector3.Transform(Vector3.UnitY, initialRotation);
        rotation = Quaternion.Normalize(FromTo(up, n) * initialRotation);
        position = initialPosition + ((fl + fr + bl + br) * 0.25f - initialWheelsCenter);
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>The shortest rotation turning <paramref name="from"/> onto <paramref name="to"/>; none for a zero vector.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 0.00001f || lt < 0.00001f)
        {
            return Quaternion.Identity;
        }
        var a = from / lf;
        var b = to / lt;
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
