using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryHingedSign
{
    private static readonly Color PinColour = new(0.23f, 0.23f, 0.21f, 1f);
    private static Mesh? pinMesh;
    private static Texture2D? plainWhite;

    /// <summary>
    /// Lets the board go of all fasteners but one: it becomes a body hanging on a pin at its top corner away from
    /// <paramref name="point"/> (world), turning in its own plane within the room it has, and is pushed along
    /// <paramref name="direction"/> (unit) by <paramref name="damage"/>, or flicked back when it has little room to
    /// fall but some the other way.
    /// </summary>
    public void Swing(Vector3 point, Vector3 direction, float damage)
    {
        board ??= GetComponent<MeshRenderer>();
        var mesh = panelMesh ?? board?.Mesh;
        if (mesh is null)
        {
            return;
        }
        var t = Transform;
        var bounds = mesh.Bounds;
        var c = bounds.Center;
        var e = bounds.Extents;
        var lossy = t.LossyScale;
        var scale = Vector3.Max(Vector3.Abs(lossy), new Vector3(1e-4f));

        bool wideX = e.X > e.Z;
        int wide = wideX ? 0 : 2;
        int thin = wideX ? 2 : 0;
        var hingeAxis = wideX ? Vector3.UnitZ : Vector3.UnitX;
        var side = OpenSide(bounds, thin, hingeAxis, direction);
        float outwardSign = Get(side, thin) >= 0f ? 1f : -1f;

        MakeDynamic();
        var b = body!;
        b.AngularDrag = 0.25f;

        float worldHeight = 2f * e.Y * scale.Y;
        float pin = 0.75f * Math.Clamp(0.1f * worldHeight, 0.045f, 0.105f);
        float inset = 0.6f * pin;
        var hitLocal = t.InverseTransformPoint(point);
        float reach = Get(e, wide) - inset / Get(scale, wide);
        var pivot = c;
        Set(ref pivot, wide, Get(hitLocal, wide) < Get(c, wide) ? Get(c, wide) + reach : Get(c, wide) - reach);
        pivot.Y = c.Y + e.Y - inset / scale.Y;

        var outwardWorld = t.TransformDirection(side);
        outward = outwardWorld.LengthSquared() > 1e-12f ? Vector3.Normalize(outwardWorld) : Vector3.Zero;
        FreeFromMounting();
        Physics.SyncTransforms();

        var jointAxis = Vector3.Normalize(t.TransformDirection(hingeAxis));
        var a = jointAxis;
        float fall = RoomToSwing(t.TransformPoint(pivot), ref a, out float lift);
        // The room was measured with the board where the probe left it, so the pin holds it there.
        var p = t.TransformPoint(pivot);

        var joint = SceneObject.AddComponent<HingeJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = pivot;
        joint.Axis = hingeAxis;
        joint.ConnectedAnchor = p;
        float fallLimit = fall >= farSteps[^1] ? 150f : fall;
        float otherLimit = lift >= liftSteps[^1] ? 150f : lift;
        joint.Limits = Vector3.Dot(a, jointAxis) > 0f
            ? new JointLimits(-otherLimit, fallLimit) { Bounciness = LimitBounciness }
            : new JointLimits(-fallLimit, otherLimit) { Bounciness = LimitBounciness };
        joint.UseLimits = true;
        hinge = joint;

        MakePin(pivot, thin, e, c, outwardSign, scale, hingeAxis, pin);

        HoldMounting();
        swinging = true;
        SignsSwung++;
        SceneryBroken.signsSwinging++;
        b.WakeUp();

        if (direction.Y > -0.3f && fall < 20f && lift > 4f)
        {
            Flick(p, a, bounds, scale, wide, lift - 1f);
        }
        else
        {
            b.AddForceAtPosition(direction * Math.Clamp(0.15f * MathF.Sqrt(damage), 0.25f, 1.6f), point, ForceMode.VelocityChange);
        }
    }

    // The dark metal pin through the board at the pivot, from the wall behind it to a little in front of it.
    private void MakePin(Vector3 pivot, int thin, Vector3 e, Vector3 c, float outwardSign, Vector3 scale, Vector3 hingeAxis, float size)
    {
        var t = Transform;
        var back = pivot;
        Set(ref back, thin, Get(c, thin) - Get(e, thin) * outwardSign);
        float gap = Gap(t.TransformPoint(back), -outward, 0.25f);
        float thickness = 2f * Get(e, thin) * Get(scale, thin);

        var o = new SceneObject(PinName) { Layer = SceneObject.Layer };
        o.SetActive(false);
        var pt = o.Transform;
        pt.SetParent(t, worldPositionStays: false);
        var along = pivot;
        Set(ref along, thin, Get(pivot, thin) + outwardSign * (0.3f * size - gap) / 2f / Get(scale, thin));
        pt.LocalPosition = along;
        var turn = FromTo(Vector3.UnitY, hingeAxis);
        pt.LocalRotation = turn;
        float length = (0.3f * size + thickness + gap) / 2f;
        pt.LocalScale = new Vector3(
            size / ScaleAlong(Vector3.Transform(Vector3.UnitX, turn), scale),
            length / ScaleAlong(Vector3.Transform(Vector3.UnitY, turn), scale),
            size / ScaleAlong(Vector3.Transform(Vector3.UnitZ, turn), scale));

        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = PinMesh();
        if (board is { } surface && surface)
        {
            renderer.SharedMaterial = surface.SharedMaterial;
        }
        var tint = new MaterialPropertyBlock();
        tint.SetColor("_Color", PinColour);
        tint.SetTexture("_MainTex", PlainWhite());
        renderer.SetPropertyBlock(tint);
        var shape = o.AddComponent<CapsuleCollider>();
        shape.Radius = 0.5f;
        shape.Height = 2f;
        shape.ExcludeLayers = Physics.AllLayers;
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Metal;
        o.SetActive(true);
        fastener = pt;
        SceneryDamageRouting.Register(pt, t);
        Physics.SyncTransforms();
    }

    // The sign's scale along the sign axis a turned pin axis mostly lies on.
    private static float ScaleAlong(Vector3 turned, Vector3 scale) =>
        MathF.Abs(turned.X) > 0.5f ? scale.X : MathF.Abs(turned.Y) > 0.5f ? scale.Y : scale.Z;

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(d));
    }

    // A cylinder of diameter 1 and height 2 about its centre, shared by every pin.
    private static Mesh PinMesh()
    {
        if (pinMesh is not null)
        {
            return pinMesh;
        }
        var mesh = Primitives.CreateCylinder(0.5f, 2f, 12);
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i].Y -= 1f;
        }
        mesh.Vertices = vertices;
        mesh.Name = PinName;
        return pinMesh = mesh;
    }

    private static Texture2D PlainWhite()
    {
        if (plainWhite is not null)
        {
            return plainWhite;
        }
        return plainWhite = Texture2D.Solid(1, 1, Color.White, "Plain white");
    }

    /// <summary>
    /// Throws a board with little room to fall the other way about <paramref name="pivot"/> (world): enough spin about
    /// −<paramref name="fall"/> to lift its centre as far as turning it by the smaller of <paramref name="room"/> and a
    /// size-dependent 6 to 25 degrees would. Nothing when that turn would not raise the centre.
    /// </summary>
    public void Flick(Vector3 pivot, Vector3 fall, Bounds bounds, Vector3 scale, int span, float room)
    {
        if (body is not { } b || !b)
        {
            return;
        }
        float d = 2f * Get(bounds.Extents, span) * Get(scale, span);
        float h = 2f * bounds.Extents.Y * scale.Y;
        float angle = Math.Clamp(MathF.Asin(Math.Clamp(0.4f / MathF.Max(d, 0.01f), 0f, 1f)) * (180f / MathF.PI), 6f, 25f);
        float turn = MathF.Min(room, angle);
        var r = Transform.TransformPoint(bounds.Center) - pivot;
        float rise = Turn(r, fall, -turn).Y - r.Y;
        if (!(rise > 0f))
        {
            return;
        }
        var across = r - Vector3.Dot(r, fall) * fall;
        float omega = MathF.Sqrt(2f * -Physics.Gravity.Y * rise / ((h * h + d * d) / 12f + across.LengthSquared()));
        if (!float.IsFinite(omega))
        {
            return;
        }
        var spin = -fall * omega;
        b.AngularVelocity = spin;
        b.Velocity = Vector3.Cross(spin, r);
    }

    /// <summary>
    /// Tears the sign off: no hinge, no pin, a free body thrown along <paramref name="direction"/> at
    /// <paramref name="point"/> and out of what it was set into. Nothing when it is loose already.
    /// </summary>
    public void Drop(Vector3 point, Vector3 direction)
    {
        if (loose)
        {
            return;
        }
        board ??= GetComponent<MeshRenderer>();
        MakeDynamic();
        if (hinge is { } joint && joint)
        {
            joint.Enabled = false;
            Destroy(joint);
        }
        hinge = null;
        if (fastener is { } pin && pin)
        {
            SceneryDamageRouting.Unregister(pin, Transform);
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(pin.GetComponent<Collider>());
            pin.SceneObject.SetActive(false);
            Destroy(pin.SceneObject);
        }
        fastener = null;
        swinging = false;
        loose = true;
        wear = 0f;
        SignsDown++;
        SceneryBroken.signsDown++;
        var b = body!;
        var down = -Vector3.UnitY;
        var held = mounting;
        if (held is null)
        {
            b.AddForceAtPosition(0.65f * direction + 0.25f * down, point, ForceMode.Impulse);
            return;
        }
        float depth = 0f;
        var own = OwnShapes();
        for (int i = 0; i < own.Count; i++)
        {
            for (int j = 0; j < held.Length; j++)
            {
                if (held[j] is { } m && m && Penetrates(own[i], m, out _, out float d) && d > depth)
                {
                    depth = d;
                }
            }
        }
        own.Clear();
        var across = outward.LengthSquared() > 1e-6f ? direction - Vector3.Dot(direction, outward) * outward : direction;
        b.AddForceAtPosition(0.65f * across + Math.Clamp(5f * depth, 0.25f, 1.2f) * b.Mass * outward + 0.25f * down, point, ForceMode.Impulse);
        mounting = null;
        RestoreMounting(held);
    }
}
