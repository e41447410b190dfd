using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A projectile thrown as a physical body.</summary>
public class RigidbodyProjectile : Component
{
}
