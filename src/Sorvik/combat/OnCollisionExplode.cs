using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat;

/// <summary>
/// Turns its object into an explosion the first physics step it touches something that counts: a unit, a prop
/// or any body with a rigid body. Resting on static level geometry, touching a trigger or anything while the
/// editor is open sets nothing off. Main thread only.
/// </summary>
public sealed class OnCollisionExplode : Component
{
    /// <summary>Blast scale asked of the spawner. Default 10.</summary>
    public float scale = 10f;

    private bool exploded;

    private void OnCollisionEnter(Collision collision) => Touch(collision.Collider);

    private void OnCollisionStay(Collision collision) => Touch(collision.Collider);

    /// <summary>
    /// One contact with <paramref name="other"/>: explodes (once) unless editing, the other is a trigger, or it
    /// is static level geometry (no rigid body, on the environment layer).
    /// </summary>
    public void Touch(Collider? other)
    {
        if (exploded || IsDestroyed || GameState.isEditing || other is null || !other || other.IsTrigger)
        {
            return;
        }
        if (other.AttachedRigidbody is null && other.SceneObject.Layer == PhysicsSettings.ENVLayer)
        {
            return;
        }
        exploded = true;
        float snapshot = ExplosionSpawner.GetSpawnedEffectWorldScale(Transform);
        ExplosionSpawner.SpawnWithScaleSnapshot(Transform.Position + new Vector3(0f, 0.1f * snapshot, 0f), Vector3.UnitY, Quaternion.Identity,
            scale, null, snapshot);
        Destroy(SceneObject);
    }
}
