using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

public sealed partial class FireFlameThrowerDamage : Component
{
    public static bool TryCreateSingleFirePatch(ObjectTemplate? patchTemplate, Weapon? sourceWeapon, Transform? target,
        Collider? hitCollider, Vector3 worldPosition, Vector3 surfaceNormal, ContinousDamageSourceSnapshot sourceSnapshot,
        SorvikActionContext? fireActionContext = null) => false;
}
