using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The body-hopper cheat: when an AI unit kills the controlled player, the player takes control of the killer. The
/// killer is captured at the lethal hit, the hop is queued when the player's death is complete, and the time
/// controller carries it out in a later frame in which time runs, so the pawn never changes in the middle of damage
/// dispatch. At most one hop waits or runs at a time. Main thread only.
/// </summary>
public static class BodyHopperCheat
{
    private static PendingHop? pendingHop;
    private static bool hopInProgress;

    static BodyHopperCheat()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>The killer a lethal hit on the player captured: its unit record (save component), health and root identity.</summary>
    public sealed class Target
    {
        public Component? save;
        public Health? health;
        public int rootInstanceId;
    }

    /// <summary>A queued hop: the killer, the free camera and editor interface to hide once it is taken, and the frame it was queued in.</summary>
    private sealed record PendingHop(Target target, SceneObject? freeCamera, SceneObject? editorUi, int queuedFrame);

    /// <summary>
    /// The killer of the player's lethal hit, or null when no hop may follow: body hopper off, a hit that was not an
    /// AI unit's (the player's own grenade included), no victim, or a killer that is the victim or no living,
    /// enabled AI unit with its record and loadout.
    /// </summary>
    public static Target? CaptureTarget(CombatCheatDamageSourceSnapshot damageSource, Transform? victimHierarchy)
    {
        if (!CheatSettings.BodyHopperModeEnabled || !damageSource.IsCaptured || !damageSource.WasAiSource || damageSource.IsPlayerAction
            || victimHierarchy is null || !victimHierarchy || PlayerPawnControl.Source is not { } units)
        {
            return null;
        }
        var sourceHealth = damageSource.SourceHealth is { } sh && sh ? sh : null;
        var killerRoot = sourceHealth is not null ? sourceHealth.Transform.Root
            : damageSource.SourceRoot is { } sr && sr ? sr.Root : null;
        if (killerRoot is null || !killerRoot || ReferenceEquals(killerRoot, victimHierarchy.Root))
        {
            return null;
        }
        var save = units.FindUnitRecord(killerRoot) ?? (sourceHealth is not null ? units.FindUnitRecordInParents(sourceHealth) : null);
        var health = sourceHealth;
        if (health is null && save is not null && units.UnitOfRecord(save) is AI unit && unit)
        {
            health = unit.health;
        }
        int rootId = killerRoot.SceneObject.InstanceId;
        if (!IsValid(save, health, rootId))
        {
            return null;
        }
        return new Target { save = save, health = health, rootInstanceId = rootId };
    }

    /// <summary>
    /// Whether the captured killer may still be taken over: its record, health and unit AI exist, belong to each other
    /// and to no player soldier, are all active and enabled, the unit lives and its root is the one captured.
    /// </summary>
    internal static bool IsValid(Component? save, Health? health, int expectedRootInstanceId)
    {
        if (save is null || !save || health is null || !health || PlayerPawnControl.Source is not { } units
            || units.UnitOfRecord(save) is not AI ai || !ai || ai.css is null)
        {
            return false;
        }
        if (!ReferenceEquals(ai.health, health) || !ReferenceEquals(health.ai, ai) || (health.pai is { } pai && pai))
        {
            return false;
        }
        if (!save.IsActiveAndEnabled || !ai.IsActiveAndEnabled || !health.IsActiveAndEnabled || health.isDead())
        {
            return false;
        }
        var root = save.Transform.Root.SceneObject;
        return root && root.ActiveInHierarchy && root.InstanceId == expectedRootInstanceId;
    }

    /// <summary>
    /// Queues the hop as the player's death script's last step, after the free camera and the editor interface were
    /// shown. Nothing without a target, or while a hop already waits or runs (the first one wins).
    /// </summary>
    public static void CompletePlayerDeath(Target? target, SceneObject? freeCamera, SceneObject? editorUi)
    {
        if (target is null || pendingHop is not null || hopInProgress)
        {
            return;
        }
        pendingHop = new PendingHop(target, freeCamera, editorUi, Time.FrameCount);
    }

    /// <summary>True when a hop queued in an earlier frame waits and time runs (never in the frame of the death).</summary>
    public static bool HasPendingHopReady => pendingHop is { } hop && Time.TimeScale > 0f && hop.queuedFrame < Time.FrameCount;

    /// <summary>Carries out the waiting hop when it is ready (it is taken off the queue first); otherwise nothing.</summary>
    public static void CommitPendingHop()
    {
        if (!HasPendingHopReady)
        {
            return;
        }
        var request = pendingHop;
        pendingHop = null;
        Execute(request);
    }

    /// <summary>
    /// Takes control of the killer when body hopper is still on, the battle runs with its scene populated and the
    /// killer is still valid; the free camera and the editor interface are hidden once control is taken. A failed
    /// take-over leaves the player dead in the free camera; a dropped request changes nothing.
    /// </summary>
    private static void Execute(PendingHop? request)
    {
        if (request is null || hopInProgress || !CheatSettings.BodyHopperModeEnabled || GameState.isEditing
            || GameState.ScenePopulationBlocksUnitInteraction || PlayerPawnControl.Source is not { } units)
        {
            return;
        }
        var target = request.target;
        if (!IsValid(target.save, target.health, target.rootInstanceId))
        {
            return;
        }
        bool taken;
        hopInProgress = true;
        try
        {
            taken = units.TakeControl(target.save!, target.health);
        }
        finally
        {
            hopInProgress = false;
        }
        if (!taken)
        {
            return;
        }
        if (request.freeCamera is { } camera && camera)
        {
            camera.SetActive(false);
        }
        if (request.editorUi is { } editor && editor)
        {
            editor.SetActive(false);
        }
    }

    /// <summary>Start-of-run state: no hop waits or runs.</summary>
    public static void ResetStatics()
    {
        pendingHop = null;
        hopInProgress = false;
    }
}
