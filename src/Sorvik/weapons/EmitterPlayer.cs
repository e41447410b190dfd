using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// A self-disabling effect: enabling it replays its particle systems and lights its light only near the camera;
/// after the longest of its systems has run it disables itself (and its object).
/// </summary>
public sealed class EmitterPlayer : Component
{
    /// <summary>Longest duration among the particle systems, seconds.</summary>
    public float max_length;

    /// <summary>The object of the effect's light, or none.</summary>
    public SceneObject? _l;

    /// <summary>A renderer whose visibility gates playback, or none.</summary>
    public Renderer? r;

    /// <summary>Kept for authored data; not used.</summary>
    public Camera? saved_cam;

    /// <summary>The particle systems played.</summary>
    public ParticleSystem[] ps = Array.Empty<ParticleSystem>();

    private float disableAt = float.PositiveInfinity;

    /// <summary>Light within this many units of the active camera is switched on.</summary>
    public const float LightDistance = 9f;

    /// <summary>Collects the first light's object, the particle systems under the object and their longest duration.</summary>
    public void grabPs()
    {
        var light = SceneObject.GetComponentInChildren<Light>(includeInactive: true);
        _l = light?.SceneObject;
        ps = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        for (int i = 0; i < ps.Length; i++)
        {
            max_length = MathF.Max(max_length, ps[i].Duration);
        }
    }

    protected override void Awake()
    {
        if (ps.Length == 0)
        {
            grabPs();
        }
    }

    protected override void OnEnable() => Toggle(true);

    protected override void OnDisable() => Toggle(false);

    /// <summary>Plays (true) or stops and hides (false) the effect.</summary>
    public void Toggle(bool b)
    {
        if (!b || (r is not null && !r.IsVisible))
        {
            disableAt = float.PositiveInfinity;
            if (_l)
            {
                _l!.SetActive(false);
            }
            SceneObject.SetActive(false);
            return;
        }
        Combat.Cheats.BattleScaleCheats.ApplyToSpawnedEffect(Transform);
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i])
            {
                ps[i].Clear(withChildren: false);
                ps[i].Play(withChildren: false);
            }
        }
        disableAt = Time.GameTime + max_length;
        if (_l)
        {
            var cam = Camera.Main;
            bool near = cam is not null && System.Numerics.Vector3.DistanceSquared(cam.Transform.Position, Transform.Position) <= LightDistance * LightDistance;
            _l!.SetActive(near);
        }
    }

    protected override void Update()
    {
        if (Time.GameTime >= disableAt)
        {
            Enabled = false;
        }
    }
}
