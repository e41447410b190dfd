using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Graphics;

/// <summary>
/// The particle systems of one impact effect, played as one: turned to face a hit along a chosen axis and
/// resized by the hit's strength. Hit effects of guns, ballistics and blades use it.
/// </summary>
public sealed class EmitterCollection : Component
{
    /// <summary>Which axis of the effect <see cref="setForward(Vector3)"/> points along the look direction.</summary>
    public enum Axistorotate
    {
        Back = 0,
        Down = 1,
        Forward = 2,
        Left = 3,
        Right = 4,
        Up = 5,
    }

    /// <summary>The axis turned to face. Default <see cref="Axistorotate.Right"/>.</summary>
    public Axistorotate forwardAxis = Axistorotate.Right;

    /// <summary>A positive value caps the resize factor; 0 or less never caps.</summary>
    public float maxScale;

    /// <summary>Factor every resize is multiplied by. Default 1.</summary>
    public float scaleAdjust = 1f;

    /// <summary>The effect's particle systems (filled by <see cref="grabPs"/>).</summary>
    public ParticleSystem[] ps = Array.Empty<ParticleSystem>();

    /// <summary>Collects the particle systems on and under the object, inactive ones included.</summary>
    public void grabPs() => ps = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();

    protected override void Awake()
    {
        if (ps.Length == 0)
        {
            grabPs();
        }
    }

    /// <summary>Looks at <paramref name="pos"/>, then turns so that <see cref="forwardAxis"/> points along that look.</summary>
    public void setForward(Vector3 pos)
    {
        var t = Transform;
        var look = pos - t.Position;
        if (!(look.LengthSquared() > 1e-12f))
        {
            return;
        }
        setForward(LookRotation(Vector3.Normalize(look)));
    }

    /// <summary>Takes the rotation <paramref name="q"/>, then turns so that <see cref="forwardAxis"/> points along q's forward.</summary>
    public void setForward(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var look = Vector3.Transform(Vector3.UnitZ, q);
        Transform.Rotation = Aligned(q, forwardAxis, look);
    }

    /// <summary>
    /// Multiplies the start size of every particle system by <see cref="scaleAdjust"/> × <paramref name="scale"/>
    /// (0 when not positive), capped by a positive <see cref="maxScale"/>; repeated calls multiply again.
    /// </summary>
    public void resize(float scale)
    {
        float s = scaleAdjust * scale;
        if (!(s > 0f))
        {
            s = 0f;
        }
        if (maxScale > 0f && maxScale < s)
        {
            s = maxScale;
        }
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i])
            {
                ps[i].ScaleStartSize(s);
            }
        }
    }

    /// <summary>Plays every particle system with those under it.</summary>
    public void ManuallyPlay()
    {
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i])
            {
                ps[i].Play(withChildren: true);
            }
        }
    }

    /// <summary>The rotation <paramref name="q"/> turned so that <paramref name="axis"/> points along <paramref name="look"/>.</summary>
    internal static Quaternion Aligned(Quaternion q, Axistorotate axis, Vector3 look)
    {
        Vector3 local;
        Vector3 target;
        switch (axis)
        {
            case Axistorotate.Back:
                local = Vector3.UnitZ;
                target = -look;
                break;
            case Axistorotate.Down:
                local = Vector3.UnitY;
                target = -look;
                break;
            case Axistorotate.Left:
                local = Vector3.UnitX;
                target = -look;
                break;
            case Axistorotate.Right:
                local = Vector3.UnitX;
                target = look;
                break;
            case Axistorotate.Up:
                local = Vector3.UnitY;
                target = look;
                break;
            default:
                return q;
        }
        var current = Vector3.Transform(local, q);
        return Quaternion.Normalize(FromTo(current, target) * q);
    }

    /// <summary>The look rotation along <paramref name="forward"/> (unit length) with world up, or about world forward when looking straight up or down.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        var up = MathF.Abs(forward.Y) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, forward));
        var u = Vector3.Cross(forward, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, from);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
