using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.TestSupport;

/// <summary>Damage payloads as the dispatcher hands them to scenery receivers, for tests.</summary>
public static class SceneryPayloads
{
    /// <summary>
    /// A hit of <paramref name="damage"/> at <paramref name="point"/> along <paramref name="direction"/>: ten values
    /// (the normal facing back along the hit, not melee), or eleven with the Explosion cause.
    /// </summary>
    public static object?[] Hit(float damage, Vector3 point, Vector3 direction, bool explosion = false, Transform? source = null, Transform? part = null)
    {
        var payload = new object?[explosion ? 11 : 10];
        payload[0] = damage;
        payload[1] = point;
        payload[2] = direction;
        payload[3] = source;
        payload[4] = part;
        payload[5] = false;
        payload[8] = -direction;
        if (explosion)
        {
            payload[10] = DamageCause.Explosion;
        }
        return payload;
    }
}
