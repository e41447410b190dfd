using Sorvik.Combat;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// Gives the explosion spawner its content: the explosion template (the blast's look from the effects library
/// and the <see cref="Explosion"/> that deals its damage) and the generated blast sounds.
/// </summary>
public static class ExplosionEffects
{
    /// <summary>The blast sounds, "explosion_1" to "explosion_4"; the first gives the AI's hearing range.</summary>
    public static readonly string[] Sounds = { "explosion_1", "explosion_2", "explosion_3", "explosion_4" };

    /// <summary>The explosion template: the <see cref="Explosion"/> that deals its damage and the <see cref="ExplosionEffect"/> that shows it.</summary>
    public static ObjectTemplate CreateTemplate() => new("Explosion", static o =>
    {
        o.AddComponent<ExplosionEffect>();
        o.AddComponent<Explosion>();
    });

    /// <summary>Fills a spawner that has no template or sounds yet.</summary>
    public static ExplosionSpawner Install(ExplosionSpawner spawner)
    {
        ArgumentNullException.ThrowIfNull(spawner);
        spawner.explosion_template ??= CreateTemplate();
        spawner.burnDecal ??= Sorvik.Combat.Bodies.Gore.DecalSets.Get(Sorvik.Combat.Bodies.Gore.DecalSets.BlastScorch);
        if (spawner.explosionSounds.Count == 0)
        {
            spawner.explosionSounds.AddRange(Sounds);
        }
        return spawner;
    }
}
