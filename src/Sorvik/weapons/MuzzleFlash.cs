using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;

namespace Sorvik.Weapons;

/// <summary>
/// The flash at a gun's muzzle: one instance per gun, shown for <see cref="timer"/> seconds at each shot. It grows
/// from nothing to its full size (set by the shot's damage) over the first <see cref="maxSizeAt"/> of that time,
/// turned to a random angle about the barrel, and leaves a puff of smoke. Skipped for far or off-screen units and,
/// on weak devices, for all but near ones. Its light waits for the renderer's point lights: it is switched like
/// the flash but draws nothing yet.
/// </summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>The object of the flash's light, or none.</summary>
    public SceneObject? _l;

    /// <summary>The flash's light, or none.</summary>
    public Light? _ll;

    /// <summary>Seconds one flash lasts. Default 0.07.</summary>
    public float timer = 0.07f;

    /// <summary>Share of the duration after which the flash has its full size. Default 0.8.</summary>
    public float maxSizeAt = 0.8f;

    /// <summary>Full size of the current flash.</summary>
    public float dmg_scale;

    /// <summary>The battle-scale presentation has been applied for <see cref="preparedBattleScale"/>.</summary>
    public bool battleScalePrepared;

    /// <summary>The battle scale the presentation was applied for. Default 1.</summary>
    public float preparedBattleScale = 1f;

    /// <summary>Time left of the current flash.</summary>
    public float current_cd;

    /// <summary>The gun family whose smoke follows each flash ("rifle", ...); none for no smoke.</summary>
    public string? Family;

    /// <summary>A renderer the flash belongs to (the gun's); kept for the gun's own checks.</summary>
    public Renderer? Renderer;

    private bool shown;

    // Flashes made and not yet destroyed, by gun family: the battle's fill makes smoke for the families in use.
    private static readonly Dictionary<string, int> liveByFamily = new(StringComparer.Ordinal);
    private string? countedFamily;

    static MuzzleFlash()
    {
        EngineRuntime.RegisterReset(liveByFamily.Clear);
    }

    /// <summary>Guns of <paramref name="family"/> whose flash has been made and still stands.</summary>
    public static int CountOf(string family) => liveByFamily.GetValueOrDefault(family);

    /// <summary>Flashes at the given level of detail and screen presence are drawn.</summary>
    public static bool CanRender(int lodLevel, bool onScreen) =>
        lodLevel <= 3 && onScreen && (!RuntimePerformanceProfile.IsResourceConstrainedDevice || lodLevel < 2);

    /// <summary>
    /// Makes the flash of <paramref name="template"/> for a gun: placed at the muzzle (under the muzzle's parent,
    /// with the muzzle's local position and forward direction), scaled for the battle scale and hidden. None
    /// without a template or muzzle, or when the template has no flash.
    /// </summary>
    public static MuzzleFlash? Create(ObjectTemplate? template, Transform? muzzle)
    {
        if (template is null || muzzle is null || !muzzle)
        {
            return null;
        }
        var root = template.Instantiate(muzzle.Parent);
        var t = root.Transform;
        t.LocalPosition = muzzle.LocalPosition;
        t.LocalRotation = muzzle.LocalRotation;
        Combat.Cheats.BattleScaleCheats.ApplyToSpawnedEffect(t);
        var flash = root.GetComponent<MuzzleFlash>();
        if (flash is null)
        {
            EngineObject.Destroy(root);
            return null;
        }
        flash.Hide();
        if (flash.Family is { } family)
        {
            flash.countedFamily = family;
            liveByFamily[family] = CountOf(family) + 1;
        }
        return flash;
    }

    /// <summary>Stores the first light under the flash and its object.</summary>
    public void grabLight()
    {
        _ll = SceneObject.GetComponentInChildren<Light>(includeInactive: true);
        _l = _ll?.SceneObject;
    }

    /// <summary>Shows a flash for a shot of <paramref name="damage"/>, unless <see cref="CanRender"/> refuses.</summary>
    public void Enable(float damage, int lodLevel, bool onScreen)
    {
        if (!CanRender(lodLevel, onScreen))
        {
            return;
        }
        float scale = EffectScale;
        if (!battleScalePrepared || !Approximately(preparedBattleScale, scale))
        {
            battleScalePrepared = true;
            preparedBattleScale = scale;
        }
        Toggle(true, lodLevel, damage);
    }

    /// <summary>Shows (<paramref name="on"/>) or hides the flash.</summary>
    public void Toggle(bool on, int lodLevel, float damage)
    {
        bool hide = !on || lodLevel > 3 || (RuntimePerformanceProfile.IsResourceConstrainedDevice && lodLevel > 1);
        if (on && lodLevel <= 3)
        {
            current_cd = timer;
        }
        if (hide)
        {
            Hide();
            return;
        }
        shotSize = MathF.Min(damage * 0.0017f, 0.05f);
        dmg_scale = shotSize * EffectScale;
        var t = Transform;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ParticleSimulation.Random() * MathF.Tau);
        t.LocalScale = Vector3.Zero;
        shown = true;
        SceneObject.SetActive(true);
        SetLight(RuntimePerformanceProfile.AllowFastLights);
        PuffSmoke();
    }

    /// <summary>Size factor of a flash <paramref name="timeLeft"/> seconds before its end: 0 at the start, 1 once <see cref="maxSizeAt"/> of it has passed.</summary>
    public float SizeFactor(float timeLeft) => Math.Clamp((timeLeft - timer) / (timer * (1f - maxSizeAt) - timer), 0f, 1f);

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>One frame of a shown flash: grows it, then runs its time down and hides it at the end.</summary>
    internal void Advance(float deltaTime)
    {
        if (!shown)
        {
            return;
        }
        float t = SizeFactor(current_cd);
        Transform.LocalScale = new Vector3(dmg_scale * t);
        current_cd -= deltaTime;
        if (current_cd <= 0f)
        {
            Toggle(false, -1, 0f);
        }
    }

    protected override void OnDisable()
    {
        if (shown)
        {
            Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (countedFamily is { } family)
        {
            countedFamily = null;
            liveByFamily[family] = Math.Max(0, CountOf(family) - 1);
        }
    }

    // The flash sits under its gun, whose scale already reaches it; only what nothing above carries is applied here.
    private float EffectScale => Sorvik.Combat.Cheats.BattleScaleCheats.GetSpawnedEffectScale(Transform);

    // The smoke leaves the gun: it takes the gun's whole battle scale.
    private float SmokeScale => Sorvik.Combat.Cheats.BattleScaleCheats.GetSpawnedEffectWorldScale(Transform);

    // The flash size of the last shot before any battle scale.
    private float shotSize;

    private void Hide()
    {
        shown = false;
        Transform.LocalScale = Vector3.Zero;
        SetLight(false);
        SceneObject.SetActive(false);
    }

    private void SetLight(bool on)
    {
        if (_l && _l!.ActiveSelf != on)
        {
            _l.SetActive(on);
        }
    }

    private void PuffSmoke()
    {
        if (Family is null || EffectLibrary.Shared?.SmokeOf(Family) is not { } smoke)
        {
            return;
        }
        var effect = EffectPool.Take(smoke);
        var t = Transform;
        effect.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        ImpactEffects.ScalePooledCopy(effect.Transform, SmokeScale);
        if (effect.SceneObject.GetComponent<EmitterCollection>() is { } collection)
        {
            // Smoke follows the shot's strength: a full-size flash gives the authored puff.
            collection.resize(shotSize / 0.05f);
        }
        EffectPool.Play(effect);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
