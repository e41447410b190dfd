using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.App;

/// <summary>Gives breakable scenery the blast being dispatched and the ballistic settings' hit effects.</summary>
internal sealed class SceneryHitServiceSource : ISceneryHitServices
{
    public int CurrentBlastId => Explosion.CurrentSceneryBlastId;

    public void SpawnHitEffect(ObjectTemplate effect, Vector3 point, Vector3 normal, float damage, Vector3 effectNormal)
    {
        var hit = new RaycastHit { Point = point, Normal = normal };
        BallisticSettings.InstantiateFX(hit, effect, damage, effectNormal);
    }
}
