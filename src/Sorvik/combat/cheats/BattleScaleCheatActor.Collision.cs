using Sorvik.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

// The controlled titan's collision profile: its movement capsule meets default-layer objects and AI units even
// where the layer matrix would not, while its other colliders on the same body ignore the default, AI and
// environment layers, so only the capsule meets the world. Every change is recorded and put back exactly.
public sealed partial class BattleScaleCheatActor
{
    /// <summary>A collider's include and exclude layers and layer-override priority before the titan profile changed them.</summary>
    public readonly record struct ColliderOverrideSnapshot(Collider Collider, int IncludeLayers, int ExcludeLayers, int Priority);

    private readonly List<ColliderOverrideSnapshot> playerColliderOverrideSnapshots = new();
    private static readonly List<Collider> colliderScratch = new();

    /// <summary>The colliders the titan profile changed, in the order they were recorded (empty while it is off).</summary>
    public IReadOnlyList<ColliderOverrideSnapshot> PlayerColliderOverrides => playerColliderOverrideSnapshots;

    /// <summary>The titan profile for a player pawn that is the controlled player at an actor scale above 1.01; otherwise none.</summary>
    public void RefreshPlayerCollisionProfile() =>
        RefreshPlayerCollisionProfile(player != null && health is not null && health && CheatSettings.IsControlledPlayer(health)
            && BattleScaleCheats.GetActorScale(health) > BattleScaleCheats.TitanCollisionThreshold);

    /// <summary>Puts back any earlier override, then gives the body the titan profile when <paramref name="useTitanProfile"/> is set.</summary>
    public void RefreshPlayerCollisionProfile(bool useTitanProfile)
    {
        RestorePlayerCollisionProfile();
        if (!useTitanProfile || body == null || movement == null)
        {
            SetEnlargedObstacleTraversal(false);
            return;
        }
        var capsule = movement!.ResolveCapsule();
        int defaultLayer = PhysicsSettings.DefaultLayer, playerLayer = PhysicsSettings.PlayerLayer;
        int environmentLayer = PhysicsSettings.ENVLayer, aiLayer = PhysicsSettings.AiLayer;
        if (defaultLayer < 0 || playerLayer < 0 || environmentLayer < 0 || aiLayer < 0 || capsule == null)
        {
            SetEnlargedObstacleTraversal(false);
            return;
        }
        // Where the level keeps the player's body out of the units, the titan stays out of them too.
        int aiBit = Physics.GetIgnoreLayerCollision(playerLayer, aiLayer) ? 0 : 1 << aiLayer;
        int mask = (1 << defaultLayer) | aiBit;

        CaptureColliderOverride(capsule!);
        capsule!.IncludeLayers |= mask;
        capsule.LayerOverridePriority = Math.Max(capsule.LayerOverridePriority, TitanMotorCollisionPriority);

        colliderScratch.Clear();
        body!.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        try
        {
            for (int i = 0; i < colliderScratch.Count; i++)
            {
                var c = colliderScratch[i];
                if (ReferenceEquals(c, capsule) || c.IsTrigger || c.SceneObject.Layer != playerLayer)
                {
                    continue;
                }
                // A collider of another body below this one (a held prop, a limb of its own) keeps its layers.
                var owner = c.SceneObject.GetComponentInParent<Rigidbody>(true);
                if (!ReferenceEquals(owner, body))
                {
                    continue;
                }
                CaptureColliderOverride(c);
                c.ExcludeLayers |= mask | (1 << environmentLayer);
                c.LayerOverridePriority = Math.Max(c.LayerOverridePriority, TitanMotorCollisionPriority);
            }
        }
        finally
        {
            colliderScratch.Clear();
        }
        SetEnlargedObstacleTraversal(true);
    }

    /// <summary>Records <paramref name="collider"/>'s include and exclude layers and priority so they can be put back.</summary>
    public void CaptureColliderOverride(Collider collider) =>
        playerColliderOverrideSnapshots.Add(new ColliderOverrideSnapshot(collider, collider.IncludeLayers, collider.ExcludeLayers, collider.LayerOverridePriority));

    /// <summary>Puts back every recorded collider that still exists and forgets the records.</summary>
    public void RestorePlayerCollisionProfile()
    {
        for (int i = 0; i < playerColliderOverrideSnapshots.Count; i++)
        {
            var s = playerColliderOverrideSnapshots[i];
            if (s.Collider is { } c && c)
            {
                c.IncludeLayers = s.IncludeLayers;
                c.ExcludeLayers = s.ExcludeLayers;
                c.LayerOverridePriority = s.Priority;
            }
        }
        playerColliderOverrideSnapshots.Clear();
    }

    /// <summary>Puts the colliders back and switches the enlarged obstacle traversal off: control left this unit.</summary>
    public void RestorePlayerCollisionProfileForUnbind()
    {
        RestorePlayerCollisionProfile();
        SetEnlargedObstacleTraversal(false);
    }

    /// <summary>Whether the titan's movement component is told to step over obstacles at its size (last value set).</summary>
    public bool EnlargedObstacleTraversal { get; private set; }

    // The titan's movement component steps over obstacles at its size while the titan profile is on.
    private void SetEnlargedObstacleTraversal(bool on)
    {
        if (movement != null)
        {
            EnlargedObstacleTraversal = on;
            movement.enlargedObstacleTraversalEnabled = on;
        }
    }
}
