namespace Sorvik.Engine.Physics;

/// <summary>Where the time of one simulation step went, in milliseconds of wall clock (see <see cref="Physics.LastStepTimings"/>).</summary>
/// <param name="SyncMs">Transform sync, hit-volume refit, joint building and step settings.</param>
/// <param name="SolveMs">Jitter2's step: collision detection, solver and integration.</param>
/// <param name="WriteBackMs">Body poses written to transforms, joint break checks.</param>
/// <param name="ContactsMs">Contact and trigger bookkeeping (messages are sent later, in the after-simulation step).</param>
/// <param name="SolveAllocatedBytes">Bytes Jitter2 allocated on the calling thread during its step (arbiters and islands it had no pooled object for).</param>
/// <param name="HitVolumesPlaced">Hit volumes placed again in the sync (those whose transform or geometry changed).</param>
/// <param name="HotBodies">Bodies the step visited (awake, or kinematic with work to do).</param>
/// <param name="ActiveContacts">Jitter2's touching shape pairs of awake bodies after the step (what the contact bookkeeping read).</param>
/// <param name="JointsVisited">Joints the step's joint walks visited (building, live-list upkeep, substeps, break checks): what the live and changed joints cost, not the parked ones.</param>
public readonly record struct PhysicsStepTimings(double SyncMs, double SolveMs, double WriteBackMs, double ContactsMs, long SolveAllocatedBytes, int HitVolumesPlaced = 0, int HotBodies = 0, int ActiveContacts = 0, long JointsVisited = 0);
