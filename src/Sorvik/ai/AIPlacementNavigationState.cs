using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Ai;

/// <summary>
/// A placed unit's path agent and local avoidance frozen while its placement pose sleeps: the agent cannot move
/// and does not search again, the avoidance is locked, and every flag goes back to what it was on resume. All of
/// it goes through the agent's movement facade.
/// </summary>
public sealed class AIPlacementNavigationState
{
    private PathAgent? agent;
    private LocalAvoidanceAgent? avoidance;
    private bool canMove, avoidanceLocked;
    private RepathMode repath;

    /// <summary>True between a successful <see cref="TrySuspend"/> and the next resume or forget.</summary>
    public bool Suspended { get; private set; }

    /// <summary>
    /// Freezes the agent and the avoidance (either may be missing): the agent stops where its transform stands and
    /// any local pursuit ends. Refused while the editor's grab resume waits for the agent or the agent crosses an
    /// off-mesh link; a second call while suspended answers true and changes nothing.
    /// </summary>
    public bool TrySuspend(PathAgent? pathAgent, LocalAvoidanceAgent? localAvoidance)
    {
        if (Suspended)
        {
            return true;
        }
        var movement = ActorMovement.For(pathAgent);
        if (movement is not null && (NavigationQueue.IsEditorGrabResumePending(pathAgent) || movement.traversingOffMeshLink))
        {
            return false;
        }
        agent = movement is not null ? pathAgent : null;
        avoidance = localAvoidance != null ? localAvoidance : null;
        Suspended = true;
        if (movement is not null)
        {
            canMove = movement.canMove;
            repath = (RepathMode)movement.RepathMode;
            movement.canMove = false;
            movement.RepathMode = (byte)RepathMode.Never;
            movement.ResetMovementState();
        }
        if (avoidance is null)
        {
            return true;
        }
        // The avoidance moves with its path agent's velocity, which standing still has made zero.
        if (movement is not null)
        {
            avoidanceLocked = movement.GetAvoidanceLocked(avoidance);
            movement.SetAvoidanceLocked(avoidance, true);
        }
        else
        {
            avoidanceLocked = avoidance.locked;
            avoidance.locked = true;
        }
        return true;
    }

    /// <summary>
    /// Puts back the can-move flag, the repath mode and the avoidance lock as they were, after the agent has been
    /// made to start again from its transform; nothing when not suspended.
    /// </summary>
    public void Restore()
    {
        if (!Suspended)
        {
            return;
        }
        var savedAgent = agent;
        var savedAvoidance = avoidance;
        bool savedCanMove = canMove, savedLocked = avoidanceLocked;
        var savedRepath = repath;
        Forget();
        var movement = ActorMovement.For(savedAgent);
        if (movement is not null)
        {
            movement.ResetMovementState();
            movement.canMove = savedCanMove;
            movement.RepathMode = (byte)savedRepath;
        }
        if (savedAvoidance != null)
        {
            if (movement is not null)
            {
                movement.SetAvoidanceLocked(savedAvoidance, savedLocked);
            }
            else
            {
                savedAvoidance!.locked = savedLocked;
            }
        }
    }

    /// <summary>Drops the frozen state without putting anything back (the unit died).</summary>
    public void Forget()
    {
        agent = null;
        avoidance = null;
        canMove = avoidanceLocked = false;
        repath = RepathMode.Never;
        Suspended = false;
    }

    /// <summary>
    /// The repath mode the agent had before it was frozen (never when nothing is frozen): true only while suspended
    /// and holding this very agent.
    /// </summary>
    public bool TryGetRepathMode(PathAgent? pathAgent, out RepathMode mode)
    {
        mode = repath;
        return Suspended && agent is not null && ReferenceEquals(agent, pathAgent);
    }
}
