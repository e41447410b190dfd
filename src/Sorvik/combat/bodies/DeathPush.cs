using Sorvik.Scenery.Props;

namespace Sorvik.Combat.Bodies;

/// <summary>The death push of a unit's death data onto its ragdoll, through the corpse's push prop.</summary>
public static class DeathPush
{
    private static readonly object?[] deathPushValues = new object?[4];

    /// <summary>
    /// Gives the ragdoll of <paramref name="controller"/> the death push of normalised death data: the hit part
    /// (slot 2) becomes the part its dismemberment connection names, when it names one (written back into slot 2),
    /// and <paramref name="push"/> pushes with the damage (slot 5), point (slot 0), direction (slot 1) and the
    /// name of the body the part resolves to. Main thread only.
    /// </summary>
    public static void PushDeath(this DamagePushPhysics push, RagdollController controller, object?[] data)
    {
        var hitPart = (Sorvik.Engine.Core.Transform)data[2]!;
        if (hitPart.SceneObject.GetComponent<DismembermentConnection>() is { } connection && connection.overrideTransform != null)
        {
            hitPart = connection.overrideTransform!;
            data[2] = hitPart;
        }
        deathPushValues[0] = data[5];
        deathPushValues[1] = data[0];
        deathPushValues[2] = data[1];
        deathPushValues[3] = controller.GetImpactBodyName(hitPart);
        push.take_damage_die(deathPushValues);
        Array.Clear(deathPushValues);
    }
}
