using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>What a victim's weapon held when its unit died (ammunition, loose parts). Least form: nothing is captured.</summary>
public sealed class ZombieReanimationWeaponRuntimeState
{
    /// <summary>The state of <paramref name="source"/>, or none without a source.</summary>
    public static ZombieReanimationWeaponRuntimeState? Capture(Weapon? source, Transform? originalDyingActorRoot) => null;
}
