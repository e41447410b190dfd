using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Ai;

/// <summary>
/// A placed unit's path agent and local avoidance frozen while its placement pose sleeps: the agent cannot move
/// and does not search again, the avoidance is locked, and every flag goes back to what it was on resume.
/// </summary>
public sealed class AIPlacementNavigationState
{
    private PathAgent? agent;
    private LocalAvoidanceAgent? avoidance;
    private bool canMove, avoidanceLocked;
    private RepathMode repath;

    /// <summary>True between a successful <see cref="TrySuspend"/> and the next resume or forget.</summary>
    public bool Suspended { get; private set; }

    /// <summary>Set by the editor while a grabbed unit's agent waits to resume: no suspension until it clears.</summary>
    public bool GrabResumePending { get; set; }

    /// <summary>
    /// Freezes the agent and the avoidance (either may be missing). Refused while a grab resume is pending or the
    /// agent crosses an off-mesh link; a second call while suspended answers true and changes nothing.
    /// </summary>
    public bool TrySuspend(PathAgent? pathAgent, LocalAvoidanceAgent? localAvoidance)
    {
        if (Suspended)
        {
            return true;
        }
        if (GrabResumePending || (pathAgent != null && pathAgent!.traversingOffMeshLink))
        {
            return false;
        }
        agent = pathAgent != null ? pathAgent : null;
        avoidance = localAvoidance != null ? localAvoidance : null;
        if (agent is not null)
        {
            canMove = agent.canMove;
            repath = agent.autoRepath;
            if (canMove)
            {
                agent.canMove = false;
            }
            if (repath != RepathMode.Never)
            {
                agent.autoRepath = RepathMode.Never;
            }
        }
        if (avoidance is not null)
        {
            avoidanceLocked = avoidance.locked;
            if (!avoidanceLocked)
            {
                avoidance.locked = true;
            }
        }
        Suspended = true;
        return true;
    }

    /// <summary>Puts back the can-move flag, the repath mode and the avoidance lock as they were; nothing when not suspended.</summary>
    public void Restore()
    {
        if (!Suspended)
        {
            return;
        }
        if (agent != null)
        {
            if (agent!.autoRepath != repath)
            {
                agent.autoRepath = repath;
            }
            if (agent.canMove != canMove)
            {
                agent.canMove = canMove;
            }
        }
        if (avoidance != null && avoidance!.locked != avoidanceLocked)
        {
            avoidance.locked = avoidanceLocked;
        }
        Forget();
    }

    /// <summary>Drops the frozen state without putting anything back (the unit died).</summary>
    public void Forget()
    {
        agent = null;
        avoidance = null;
        Suspended = false;
    }

    /// <summary>The repath mode the agent had before it was frozen: true only while suspended and holding this very agent.</summary>
    public bool TryGetRepathMode(PathAgent? pathAgent, out RepathMode mode)
    {
        mode = repath;
        return Suspended && agent is not null && ReferenceEquals(agent, pathAgent);
    }
}
