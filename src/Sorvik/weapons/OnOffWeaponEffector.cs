using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

/// <summary>
/// What a continuous weapon (<see cref="OnOffWeapon"/>) switches on while its trigger is held and off when it is
/// released. The base does nothing either way.
/// </summary>
public class OnOffWeaponEffector : Component
{
    /// <summary>The trigger went down.</summary>
    public virtual void On()
    {
    }

    /// <summary>The trigger came up.</summary>
    public virtual void Off()
    {
    }
}

/// <summary>An effector that runs a particle stream: played at its battle scale when switched on, stopped emitting when off.</summary>
public class ParticleOnOffWeaponEffector : OnOffWeaponEffector
{
    /// <summary>The stream.</summary>
    public ParticleSystem? ps;

    public override void On()
    {
        if (ps is null || !ps || ps.IsEmitting)
        {
            return;
        }
        ApplyBattleScale(ps.SceneObject);
        ps.Play();
    }

    public override void Off()
    {
        if (ps is not null && ps && ps.IsEmitting)
        {
            ps.Stop();
        }
    }

    /// <summary>Scales a spawned stream to its battle scale (its snapshot, its weapon's or its holder's).</summary>
    internal static void ApplyBattleScale(SceneObject effect)
    {
        // At battle scale 1 a stream never scaled before is left as authored, without scalers.
        BattleScaleCheats.ApplyToSpawnedEffect(effect);
    }
}

/// <summary>The plainest effector: it only remembers whether it is on.</summary>
public class SimpleOnOffWeaponEffector : OnOffWeaponEffector
{
    /// <summary>Switched on and not off since.</summary>
    public bool isOn;

    public override void On() => isOn = true;

    public override void Off() => isOn = false;
}
