using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Props;

/// <summary>The damage props' reading of a damage payload: damage (slot 0), point (1), direction (2) and hit part (4).</summary>
internal static class DamagePropPayload
{
    /// <summary>
    /// True with the four values when the payload holds at least five slots, a float at 0, vectors at 1 and 2 and
    /// a transform or nothing at 4; false for any other payload.
    /// </summary>
    public static bool TryRead(object?[]? arr, out float damage, out Vector3 point, out Vector3 direction, out Transform? part)
    {
        damage = 0f;
        point = direction = Vector3.Zero;
        part = null;
        if (arr is null || arr.Length < 5 || arr[0] is not float d || arr[1] is not Vector3 p || arr[2] is not Vector3 dir
            || (arr[4] is not null and not Transform))
        {
            return false;
        }
        damage = d;
        point = p;
        direction = dir;
        part = arr[4] as Transform;
        return true;
    }
}
