using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>What a victim's weapon held when its unit died (ammunition, loose parts). Least form: nothing is captured.</summary>
public sealed class ZombieReanimationWeaponRuntimeState
{
    /// <summary>The state of <paramref name="source"/>, or none without a source.</summary>
    public static ZombieReanimationWeaponRuntimeState? Capture(Weapon? source, Transform? originalDyingActorRoot) => null;

    /// <summary>True when the weapon's magazine was finite.</summary>
    public bool HasFiniteAmmo => false;

    /// <summary>
    /// Whether a fresh copy may replace the source (false, with <paramref name="sourceWasReowned"/> set, when someone
    /// else took it); when it may, the source and its loose parts are cleared away.
    /// </summary>
    public bool PrepareFreshCopy(out bool sourceWasReowned)
    {
        sourceWasReowned = false;
        return false;
    }

    /// <summary>Another controller took the weapon.</summary>
    public void MarkEverReowned()
    {
    }

    /// <summary>Lowers <paramref name="target"/>'s magazine to the captured count.</summary>
    public void ApplyFiniteAmmo(Weapon? target)
    {
    }
}
