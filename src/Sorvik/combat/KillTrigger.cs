using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat;

/// <summary>
/// A trigger volume that destroys whatever enters it: every collider inside gives its root 99999 damage at each
/// physics step it stays. Triggers entering it and everything while editing are ignored.
/// </summary>
public sealed class KillTrigger : Component
{
    /// <summary>Damage of each hit: more than any health.</summary>
    public const float KillDamage = 99999f;

    /// <summary>Dismember chance of its hits. Default 0.</summary>
    public float dismemberChance;

    /// <summary>Dismemberment strength of its hits. Default Weakest.</summary>
    public DismembermentStrength dismemberStrength = DismembermentStrength.Weakest;

    // A volume without a body of its own gets a still one, so that it reports what enters it.
    protected override void Start()
    {
        if (GetComponent<Rigidbody>() is null)
        {
            var body = SceneObject.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    private void OnTriggerEnter(Collider other) => Kill(other);

    private void OnTriggerStay(Collider other) => Kill(other);

    private void Kill(Collider other)
    {
        if (GameState.isEditing || other is null || !other || other.IsTrigger)
        {
            return;
        }
        var root = other.Transform.Root;
        Notifier.TakeDamage(root, KillDamage, root.Position, Vector3.Zero, Transform.Root, other.Transform, false, dismemberChance,
            dismemberStrength, Vector3.UnitY, null);
    }
}
