using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>The blast component on a spawned explosion effect.</summary>
public class Explosion : Component
{
    /// <summary>Full-damage radius (m). Default 1.</summary>
    public float center_radius = 1f;

    /// <summary>Outer radius (m). Default 2.</summary>
    public float max_radius = 2f;

    /// <summary>Damage at or inside the full-damage radius. Default 300.</summary>
    public float default_damage_center = 300f;

    /// <summary>Damage at the outer radius. Default 20.</summary>
    public float default_damage_edge = 20f;

    /// <summary>The explosion's owner, set at explosion time.</summary>
    public Transform? _t;

    /// <summary>Runs the blast with the scale and owner.</summary>
    public void Explode(float _scale, Transform? owner)
    {
    }

    /// <summary>Runs the blast with the scale and owner; the context is not used.</summary>
    public void Explode(float _scale, Transform? owner, SorvikActionContext actionContext)
    {
    }

    /// <summary>Runs the blast with the scale and owner; the context is not used.</summary>
    public void ExplodeWithOptionalAttribution(float _scale, Transform? owner, SorvikActionContext? actionContext)
    {
    }
}
