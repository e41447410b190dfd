using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>Explodes where its hit effect appears.</summary>
public class ExplosionInstanceSpawner : Component
{
    public float scale;
    public Transform? owner;

    public void Setup(Transform? owner)
    {
    }
}
