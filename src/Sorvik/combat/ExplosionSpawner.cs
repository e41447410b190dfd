using Sorvik.Engine.Core;

namespace Sorvik.Combat;

public sealed class ExplosionSpawner : Component
{
    public List<string> explosionSounds = new();

    public static ExplosionSpawner? instance { get; private set; }
}
