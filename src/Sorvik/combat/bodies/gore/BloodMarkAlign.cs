using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// Lays a splat object onto the surface ahead of it: cast along its forward axis, it moves onto the hit facing
/// into the surface, lifted a little, sized and spun by the marks' cosmetic stream, shows its renderer and removes
/// itself; with nothing ahead the object is destroyed. Main thread only.
/// </summary>
public sealed class realignToNormal_CS : Component
{
    /// <summary>How far ahead a surface is looked for (m).</summary>
    public const float Reach = 2f;

    /// <summary>The splat's renderer, shown once it lies on a surface.</summary>
    public Renderer? rend;

    /// <summary>The last ray hit.</summary>
    public RaycastHit hit;

    /// <summary>True when a surface was found and the splat laid on it; false when the object was destroyed.</summary>
    public bool initialCast()
    {
        var t = Transform;
        if (!Physics.Raycast(t.Position, t.Forward, out hit, Reach, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            Destroy(SceneObject);
            return false;
        }
        var rotation = bloodMark_CS.FromTo(-Vector3.UnitZ, hit.Normal);
        t.SetPositionAndRotation(hit.Point, rotation);
        t.Position -= t.Forward * 0.003f;
        t.LocalScale *= 0.3f + 1.0f * bloodMark_CS.Cosmetic();
        float spin = 360f * bloodMark_CS.Cosmetic() * (MathF.PI / 180f);
        t.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin), t.Rotation);
        if (rend is not null && rend)
        {
            rend.Enabled = true;
        }
        Destroy(this);
        return true;
    }
}
