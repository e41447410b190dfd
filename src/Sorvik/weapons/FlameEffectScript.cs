using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

public sealed class FlameEffectScript : Component
{
    public void Initialize(Transform? target, Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal)
    {
    }
}
