using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>Creates explosions.</summary>
public class ExplosionSpawner : Component
{
    public static ExplosionSpawner? instance;

    public static SceneObject? Spawn(Vector3 pos, Vector3 normal, Quaternion rot, float scale, Transform? owner) => null;
}
