using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Weapons;

/// <summary>
/// Wires a flamethrower's weapon template: a <see cref="FlameThrowerOnOffWeaponEffector"/> that its
/// <see cref="OnOffWeapon"/> switches, the flame stream of <see cref="EffectLibrary.FlameStreamName"/> under the
/// muzzle (its core burns what it reaches and leaves fire patches), the light its particle lights copy, and the
/// weapon's two lists of stream lights by level of detail. Refuses a stream whose fire patch template cannot burn.
/// </summary>
public static class FlamethrowerWiring
{
    /// <summary>Name of the stream's object under the muzzle.</summary>
    public const string StreamName = "Flame stream";

    /// <summary>Name of the light the stream's particle lights copy.</summary>
    public const string LightName = "Flame light";

    private static bool warnedNoStream;

    static FlamethrowerWiring()
    {
        EngineRuntime.RegisterReset(static () => warnedNoStream = false);
    }

    /// <summary>
    /// Refuses a flame stream template whose fire patch template is missing or has no <see cref="FlameEffectScript"/>:
    /// such a stream would burn nothing it reaches. A missing stream (the effects are off, already logged) passes.
    /// </summary>
    /// <exception cref="InvalidDataException">The patch template cannot burn; the message names the weapon key.</exception>
    public static void CheckPatchTemplate(string weaponKey, ObjectTemplate? stream)
    {
        if (stream is null)
        {
            return;
        }
        var damage = stream.Prototype.GetComponent<FireFlameThrowerDamage>();
        if (damage is null)
        {
            throw new InvalidDataException($"Weapon '{weaponKey}': its flame stream carries no FireFlameThrowerDamage, so its flame would burn nothing.");
        }
        var patch = damage.firePatchTemplate;
        if (patch is null || patch.Prototype.GetComponent<FlameEffectScript>() is null)
        {
            throw new InvalidDataException($"Weapon '{weaponKey}': its fire patch template {(patch is null ? "is missing" : $"'{patch.Name}' has no FlameEffectScript")}, so its flame would leave no fire.");
        }
    }

    /// <summary>
    /// Adds the effector, the stream and the light to a flamethrower's root (a weapon with flame lights); does
    /// nothing for another weapon. Without a stream template the flamethrower fires no flame, with one warning.
    /// </summary>
    public static FlameThrowerOnOffWeaponEffector? Configure(SceneObject root, WeaponModel model, Weapon weapon, OnOffWeapon onOff, WeaponDescriptor d, ObjectTemplate? stream)
    {
        if (d.FlameLights is not { } lights)
        {
            return null;
        }
        var effector = root.AddComponent<FlameThrowerOnOffWeaponEffector>();
        effector.flamethrowerWeapon = weapon;
        effector.desktopSettings = Settings(lights.Desktop);
        effector.mobileSettings = Settings(lights.Mobile);
        onOff.effector = effector;
        if (stream is null)
        {
            if (!warnedNoStream)
            {
                warnedNoStream = true;
                Log.Warning($"Weapon '{d.Key}' has no flame stream (the fire effects are missing): it sprays nothing.");
            }
            return effector;
        }
        var nozzle = model.Muzzle ?? model.Grip;
        var flame = stream.Instantiate(nozzle);
        flame.Name = StreamName;
        var core = flame.GetComponent<Engine.Rendering.Particles.ParticleSystem>();
        effector.ps = core;
        if (flame.GetComponent<FireFlameThrowerDamage>() is { } damage)
        {
            damage.wep = weapon;
        }
        // The template of the stream's particle lights: kept off, copied by the light module.
        var lightObject = new SceneObject(LightName);
        lightObject.Transform.SetParent(flame.Transform, worldPositionStays: false);
        lightObject.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        var light = lightObject.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.62f, 0.25f);
        light.Intensity = 1.4f;
        light.Range = 3f;
        light.Shadows = lights.Desktop[0].Shadows;
        light.Enabled = false;
        effector.flameLight = light;
        return effector;
    }

    private static List<FlameLightSettings> Settings(IReadOnlyList<FlameLightLevel> levels)
    {
        var list = new List<FlameLightSettings>(levels.Count);
        foreach (var l in levels)
        {
            list.Add(new FlameLightSettings(l.Ratio, l.Count, l.Shadows, l.Resolution));
        }
        return list;
    }
}
