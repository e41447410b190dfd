using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// A unit's ragdoll as the push props below the combat code see it: whether its unit is dead, where a death push
/// looks for the body it names, and how a struck body is readied for that push. Main thread only.
/// </summary>
public interface IDeathPushRagdoll : IRagdollBody
{
    /// <summary>
    /// Where a death push searches for the body it names: the first connection's body transform when the ragdoll
    /// has connections and that transform is set, else the topmost ancestor of the ragdoll.
    /// </summary>
    Transform DeathSearchRoot { get; }

    /// <summary>The ragdoll's first rigid body; none when it has no bodies.</summary>
    Rigidbody? FirstBody { get; }

    /// <summary>True with the body part's rigid body when <paramref name="hit"/> resolves to one of the ragdoll's parts.</summary>
    bool TryResolveImpactBody(Transform? hit, out Rigidbody? body);

    /// <summary>Switches <paramref name="body"/> to continuous collision for the coming physics step.</summary>
    void PromoteForInitialImpulse(Rigidbody body);
}

/// <summary>
/// A dead unit frozen by a cheat: its kinematic body does not move on hits; their pushes are queued until it thaws.
/// </summary>
public interface IFrozenDeathImpulse
{
    /// <summary>Queues a push of <paramref name="damage"/> at <paramref name="point"/> (world) along <paramref name="direction"/>.</summary>
    void QueueDeathImpulse(float damage, Vector3 point, Vector3 direction);
}
