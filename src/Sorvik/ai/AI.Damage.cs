using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Ai;

// What the unit's AI learns from the damage it takes, and the least form of the body's leaving the battle.
public sealed partial class AI
{
    private static readonly List<Renderer> deathRendererScratch = new();
    private static readonly List<Collider> deathColliderScratch = new();

    /// <summary>Whoever dealt the lethal hit, or none.</summary>
    public Transform? lethalDamageSource;

    /// <summary>Remembers who dealt the lethal hit.</summary>
    public void RecordLethalDamageSource(Transform? damager) => lethalDamageSource = damager;

    /// <summary>Sets the cause the coming death is reported with.</summary>
    public void SetPendingDeathCause(DamageCause cause) => pendingDeathCause = cause;

    /// <summary>
    /// Takes a dead unit out of the battle until bodies can fall: it leaves the team registry and the spatial grid
    /// (its target point is switched off), and its body, weapon and hit volumes are hidden so nothing sees, aims
    /// at or hits it any more.
    /// </summary>
    private void LeaveBattleAsDead()
    {
        if (selfTarget != null)
        {
            selfTarget!.Enabled = false;
        }
        if (selfGridEntity != null)
        {
            SpatialGrid.DeRegister(selfGridEntity);
        }
        SceneObject.GetComponentsInChildren(deathRendererScratch, includeInactive: true);
        foreach (var r in deathRendererScratch)
        {
            r.Enabled = false;
        }
        deathRendererScratch.Clear();
        SceneObject.GetComponentsInChildren(deathColliderScratch, includeInactive: true);
        foreach (var c in deathColliderScratch)
        {
            c.Enabled = false;
        }
        deathColliderScratch.Clear();
        if (avoidanceAgent != null)
        {
            avoidanceAgent!.Enabled = false;
        }
        if (pathAgent != null)
        {
            pathAgent!.Enabled = false;
        }
    }
}
