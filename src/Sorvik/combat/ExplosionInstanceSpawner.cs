using Sorvik.Engine.Core;

namespace Sorvik.Combat;

public class ExplosionInstanceSpawner : Component
{
    public void Setup(Transform? owner)
    {
    }
}
