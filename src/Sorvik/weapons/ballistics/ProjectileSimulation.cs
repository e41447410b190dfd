using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// The batched free flight of projectiles (the "Sorvik Ballistics" world): a compact copy of every projectile's
/// state and parameters in struct arrays indexed by slot, integrated in one parallel job per step that completes
/// before <see cref="Step"/> returns, with one prediction per slot. Slots are reserved while a projectile waits in
/// the pool and activated for each flight; every activation advances the slot's generation, so handles of an
/// earlier flight never match again. Each slot writes only its own records, so the result is the same with any
/// number of workers. Main thread only, apart from the job inside <see cref="Step"/>.
/// </summary>
public sealed class ProjectileSimulation : IDisposable
{
    /// <summary>Name of the simulation's world.</summary>
    public const string WorldName = "Sorvik Ballistics";

    /// <summary>Slots one work item integrates.</summary>
    public const int ChunkSize = 256;

    private static readonly ProfilerMarker IntegrationMarker = new("Sorvik.DOTS.ProjectileIntegration");

    private Entry[] entries;
    private ProjectileState[] states;
    private ProjectileParameters[] parameters;
    private ProjectilePrediction[] predictions;
    private int entryCount;
    private readonly Stack<int> freeSlots = new();
    private WorkerPool? workers;
    private readonly Action<int> integrateChunk;
    private ProjectileStep currentStep;
    private ulong stepNumber;
    private bool hasCurrentPredictions;
    private bool alive = true;

    private struct Entry
    {
        public uint Generation;
        public bool Allocated;
        public bool Active;
        public ulong ConsumedStep;
    }

    /// <param name="initialCapacity">Slots to make room for at once (at least 1).</param>
    /// <param name="workerPool">Threads that run the job (the caller included); none runs it on the calling thread.</param>
    public ProjectileSimulation(int initialCapacity, WorkerPool? workerPool = null)
    {
        int capacity = Math.Max(1, initialCapacity);
        entries = new Entry[capacity];
        states = new ProjectileState[capacity];
        parameters = new ProjectileParameters[capacity];
        predictions = new ProjectilePrediction[capacity];
        workers = workerPool;
        integrateChunk = IntegrateChunk;
    }

    private bool onSharedPool;

    /// <summary>A simulation whose job runs on the process's shared worker pool (as it is at each step).</summary>
    public static ProjectileSimulation OnSharedPool(int initialCapacity) => new(initialCapacity) { onSharedPool = true };

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsCreated => alive;

    /// <summary>Slots in flight.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Slots reserved or in flight.</summary>
    public int AllocatedCount { get; private set; }

    /// <summary>Number of the latest step that produced predictions; 0 before the first.</summary>
    public ulong StepNumber => stepNumber;

    /// <summary>Reserves a slot (not yet flying) and returns its handle.</summary>
    /// <exception cref="ObjectDisposedException">The simulation was disposed.</exception>
    public ProjectileHandle Reserve()
    {
        RequireAlive();
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
        }
        else
        {
            slot = entryCount++;
            Grow(slot + 1);
        }
        ref var entry = ref entries[slot];
        uint generation = entry.Generation + 1;
        if (generation == 0)
        {
            generation = 1;
        }
        entry = new Entry { Generation = generation, Allocated = true };
        predictions[slot] = default;
        AllocatedCount++;
        return new ProjectileHandle(slot, generation);
    }

    /// <summary>Starts a flight in a reserved slot; the reservation's handle is stale afterwards.</summary>
    /// <exception cref="InvalidOperationException">The handle does not name a live reservation.</exception>
    /// <exception cref="ObjectDisposedException">The simulation was disposed.</exception>
    public ProjectileHandle Activate(ProjectileHandle handle, in ProjectileState state, in ProjectileParameters flight)
    {
        RequireAlive();
        if (!TryGetEntry(handle))
        {
            throw new InvalidOperationException("Cannot activate an expired projectile reservation.");
        }
        ref var entry = ref entries[handle.Index];
        uint generation = entry.Generation == uint.MaxValue ? 1u : entry.Generation + 1;
        if (!entry.Active)
        {
            ActiveCount++;
        }
        entry.Active = true;
        entry.ConsumedStep = 0;
        entry.Generation = generation;
        predictions[handle.Index] = default;
        states[handle.Index] = state;
        parameters[handle.Index] = flight;
        return new ProjectileHandle(handle.Index, generation);
    }

    /// <summary>True when the handle names a reserved or flying slot of this flight.</summary>
    public bool IsReserved(ProjectileHandle handle) => TryGetEntry(handle);

    /// <summary>True when the handle names a flying slot of this flight.</summary>
    public bool IsActive(ProjectileHandle handle) => TryGetEntry(handle) && entries[handle.Index].Active;

    /// <summary>Stops a flight; the slot stays reserved. Nothing for a stale handle.</summary>
    public void Deactivate(ProjectileHandle handle)
    {
        if (!IsActive(handle))
        {
            return;
        }
        entries[handle.Index].Active = false;
        ActiveCount--;
        predictions[handle.Index] = default;
    }

    /// <summary>Frees the slot for reuse. Nothing for a stale handle.</summary>
    public void Release(ProjectileHandle handle)
    {
        if (!TryGetEntry(handle))
        {
            return;
        }
        ref var entry = ref entries[handle.Index];
        if (entry.Active)
        {
            ActiveCount--;
        }
        entry.Allocated = false;
        entry.Active = false;
        predictions[handle.Index] = default;
        freeSlots.Push(handle.Index);
        AllocatedCount--;
    }

    /// <summary>
    /// Integrates every flying slot once and publishes the predictions of this step; false (and no predictions)
    /// when disabled, with no time to step or with nothing in flight.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The simulation was disposed.</exception>
    public bool Step(in ProjectileStep step, bool simulationEnabled)
    {
        RequireAlive();
        hasCurrentPredictions = false;
        if (!simulationEnabled || !(step.DeltaTime > 0f) || !float.IsFinite(step.DeltaTime) || ActiveCount == 0)
        {
            return false;
        }
        IntegrationMarker.Begin();
        try
        {
            stepNumber = stepNumber == ulong.MaxValue ? 1 : stepNumber + 1;
            currentStep = step;
            int chunks = (entryCount + ChunkSize - 1) / ChunkSize;
            var pool = onSharedPool ? WorkerPool.Shared : workers;
            if (pool is null)
            {
                for (int i = 0; i < chunks; i++)
                {
                    IntegrateChunk(i);
                }
            }
            else
            {
                pool.Run(chunks, integrateChunk);
            }
        }
        finally
        {
            IntegrationMarker.End();
        }
        hasCurrentPredictions = true;
        return true;
    }

    // Runs on worker threads: reads only the step copied before the job and writes only its own slots.
    private void IntegrateChunk(int chunk)
    {
        int start = chunk * ChunkSize;
        int end = Math.Min(start + ChunkSize, entryCount);
        var step = currentStep;
        ulong number = stepNumber;
        for (int i = start; i < end; i++)
        {
            ref var entry = ref entries[i];
            if (!entry.Allocated || !entry.Active)
            {
                continue;
            }
            var prediction = ProjectileIntegrator.Predict(states[i], parameters[i], step);
            states[i] = prediction.State;
            prediction.Generation = entry.Generation;
            prediction.Step = number;
            predictions[i] = prediction;
        }
    }

    /// <summary>Hands out the prediction of the current step for a flying slot, at most once per step.</summary>
    public bool TryConsumePrediction(ProjectileHandle handle, out ProjectilePrediction prediction)
    {
        prediction = default;
        if (!hasCurrentPredictions || !IsActive(handle))
        {
            return false;
        }
        ref var entry = ref entries[handle.Index];
        ref var stored = ref predictions[handle.Index];
        if (stored.Generation != handle.Generation || stored.Step == 0 || stored.Step != stepNumber || stored.Step == entry.ConsumedStep)
        {
            return false;
        }
        prediction = stored;
        entry.ConsumedStep = stored.Step;
        return true;
    }

    /// <summary>The unconsumed prediction of the current step for a flying slot, left in place.</summary>
    public bool TryPeekPrediction(ProjectileHandle handle, out ProjectilePrediction prediction)
    {
        prediction = default;
        if (!hasCurrentPredictions || !IsActive(handle))
        {
            return false;
        }
        ref var stored = ref predictions[handle.Index];
        if (stored.Generation != handle.Generation || stored.Step == 0 || stored.Step != stepNumber || stored.Step == entries[handle.Index].ConsumedStep)
        {
            return false;
        }
        prediction = stored;
        return true;
    }

    /// <summary>Overwrites a flying slot's state with the projectile's actual one; false for a stale handle.</summary>
    public bool Reconcile(ProjectileHandle handle, in ProjectileState state)
    {
        if (!IsActive(handle))
        {
            return false;
        }
        states[handle.Index] = state;
        return true;
    }

    /// <summary>The state a flying slot holds now (false and zero for a stale handle).</summary>
    public bool TryGetState(ProjectileHandle handle, out ProjectileState state)
    {
        state = default;
        if (!IsActive(handle))
        {
            return false;
        }
        state = states[handle.Index];
        return true;
    }

    /// <summary>Puts every flying slot whose prediction of this step was not consumed back to its state before the step.</summary>
    public void RollbackUnconsumedPredictions()
    {
        if (!alive || !hasCurrentPredictions)
        {
            return;
        }
        for (int i = 0; i < entryCount; i++)
        {
            ref var entry = ref entries[i];
            ref var p = ref predictions[i];
            if (!entry.Allocated || !entry.Active || entry.ConsumedStep == stepNumber || p.Step != stepNumber || p.Generation != entry.Generation)
            {
                continue;
            }
            states[i] = new ProjectileState(p.PreviousPosition, p.PreviousRotation, p.PreviousVelocity, p.State.DeathTime);
            p = default;
        }
    }

    /// <summary>Frees everything; later calls do nothing and reservations fail.</summary>
    public void Dispose()
    {
        if (!alive)
        {
            return;
        }
        alive = false;
        entries = [];
        states = [];
        parameters = [];
        predictions = [];
        entryCount = 0;
        freeSlots.Clear();
        ActiveCount = 0;
        AllocatedCount = 0;
        hasCurrentPredictions = false;
        workers = null;
    }

    private bool TryGetEntry(ProjectileHandle handle) =>
        alive && handle.Index >= 0 && handle.Index < entryCount && handle.Generation != 0
        && entries[handle.Index].Allocated && entries[handle.Index].Generation == handle.Generation;

    private void RequireAlive()
    {
        if (!alive)
        {
            throw new ObjectDisposedException(nameof(ProjectileSimulation));
        }
    }

    private void Grow(int needed)
    {
        if (needed <= predictions.Length)
        {
            return;
        }
        int length = predictions.Length;
        while (length < needed)
        {
            length *= 2;
        }
        Array.Resize(ref entries, length);
        Array.Resize(ref states, length);
        Array.Resize(ref parameters, length);
        Array.Resize(ref predictions, length);
    }
}
