using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

public static class PerfectAccuracyCheat
{
    public static bool IsEnabledFor(Weapon? weapon) => false;

    public static bool TryGetAimRotation(Weapon? weapon, Transform? owner, Vector3 launchPosition, Vector3 fallbackUp, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        return false;
    }
}
