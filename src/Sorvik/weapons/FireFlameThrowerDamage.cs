using System.Numerics;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.Particles;

namespace Sorvik.Weapons;

public sealed partial class FireFlameThrowerDamage : Component
{
    public ParticleSystem? part;
    public DecalCollection? burnDecal;
    public ObjectTemplate? firePatchTemplate;
    public Weapon? wep;
    public Vector3 decalScale = new(1.5f, 1.5f, 0.5f);
}
