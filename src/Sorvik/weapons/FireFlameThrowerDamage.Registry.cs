using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public sealed partial class FireFlameThrowerDamage
{
    public static Transform? GetFireRegistryKey(Transform? target)
    {
        if (target == null)
        {
            return null;
        }
        var root = target!.Root;
        return root != target && (root.SceneObject.GetComponent<Health>() is not null || root.SceneObject.GetComponent<RagdollController>() is not null)
            ? root
            : target;
    }

    public static void RegisterFirePatch(Transform? registryKey, FlameEffectScript? patch, bool victimAlreadyDead, bool countsAsLivingFighter)
    {
    }

    public static void PruneFireRegistry()
    {
    }
}
